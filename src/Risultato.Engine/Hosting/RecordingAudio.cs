namespace Risultato.Engine;

/// <summary>Audio for tests: remembers what was played.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    private readonly List<string> played = new();

    /// <summary>Set to play a device that is still opening: nothing is available until it is cleared.</summary>
    public bool Opening { get; set; }

    public bool IsAvailable => !Opening;
    public bool IsOpening => Opening;

    /// <summary>Names of the sound clips played, in order.</summary>
    public IReadOnlyList<string> Played => played;

    public string? CurrentMusic { get; private set; }
    public float MusicVolume { get; private set; }
    public float LastSoundVolume { get; private set; }
    public int UpdateCount { get; private set; }

    public void PlaySound(AudioClip clip, float volume) { played.Add(clip.Name); LastSoundVolume = volume; }
    public void PlayMusic(AudioClip clip, float volume) { CurrentMusic = clip.Name; MusicVolume = volume; }
    public void SetMusicVolume(float volume) => MusicVolume = volume;
    public void StopMusic() => CurrentMusic = null;
    public void Update() => UpdateCount++;

    public void Clear() => played.Clear();
}
