namespace Risultato.Engine;

/// <summary>A sound as a complete WAV file in memory (16-bit PCM). The host decodes it on first play.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, byte[] wavBytes) { Name = name; WavBytes = wavBytes; }

    public string Name { get; }
    public byte[] WavBytes { get; }

    /// <summary>Owned by the host: its decoded sound or music stream.</summary>
    public object? HostHandle { get; set; }
}

/// <summary>Where sounds go. The desktop plays them on the audio device; tests record them.</summary>
public interface IAudioBackend
{
    /// <summary>False when there is no audio device (or not yet one): every call is then a no-op.</summary>
    bool IsAvailable { get; }

    /// <summary>True while the device is still being opened: <see cref="IsAvailable"/> may turn true at a later frame.</summary>
    bool IsOpening => false;

    void PlaySound(AudioClip clip, float volume);

    void PlayMusic(AudioClip clip, float volume);

    void SetMusicVolume(float volume);

    void StopMusic();

    /// <summary>Called once per frame by the host (music streams need feeding).</summary>
    void Update();
}
