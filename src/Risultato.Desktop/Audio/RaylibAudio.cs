using System.Runtime.InteropServices;
using Raylib_cs;
using Risultato.Engine;

namespace Risultato.Desktop;

/// <summary>
/// Sounds and music on the default audio device. Without a device every call is a no-op. Decoded sounds are
/// cached in the clip's HostHandle; a music stream keeps reading its WAV bytes while it plays, so they stay
/// pinned until the stream is unloaded.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private static readonly byte[] wavType = { (byte)'.', (byte)'w', (byte)'a', (byte)'v', 0 };

    private sealed class SoundHandle { public Sound Sound; }

    private sealed class MusicHandle
    {
        public Music Music;
        public GCHandle Pin;
    }

    private readonly ILog log;
    private readonly List<SoundHandle> sounds = new();
    private readonly List<MusicHandle> musics = new();
    private MusicHandle? current;

    private readonly AudioDevice device;

    public RaylibAudio(ILog log, AudioDevice device) { this.log = log; this.device = device; }

    private bool resolved, available;

    /// <summary>True once the device opened; false while it is opening and when there is none.</summary>
    public bool IsAvailable => available;

    /// <summary>True until the device opened or was found missing (learnt on the frame after, in <see cref="Update"/>).</summary>
    public bool IsOpening => !resolved;

    // On the game thread: the device is used from here on only once the worker that opened it is done.
    private void Resolve()
    {
        if (resolved || !device.Opened.IsCompleted) return;
        resolved = true;
        available = Raylib.IsAudioDeviceReady();
        if (!available) log.Info("No audio device: the game runs silently");
    }

    public void PlaySound(AudioClip clip, float volume)
    {
        if (!IsAvailable) return;
        if (clip.HostHandle is not SoundHandle h)
        {
            h = new SoundHandle();
            Wave wave = Raylib.LoadWaveFromMemory(".wav", clip.WavBytes);
            if (wave.SampleCount > 0) h.Sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            if (!Raylib.IsSoundValid(h.Sound)) log.Warning($"[RaylibAudio] cannot decode the sound {clip.Name}");
            clip.HostHandle = h;
            sounds.Add(h);
        }
        if (h.Sound.FrameCount == 0) return;
        Raylib.SetSoundVolume(h.Sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(h.Sound);
    }

    public void PlayMusic(AudioClip clip, float volume)
    {
        if (!IsAvailable) return;
        if (clip.HostHandle is not MusicHandle h)
        {
            h = new MusicHandle { Pin = GCHandle.Alloc(clip.WavBytes, GCHandleType.Pinned) };
            fixed (byte* type = wavType)
                h.Music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)h.Pin.AddrOfPinnedObject(), clip.WavBytes.Length);
            if (!Raylib.IsMusicValid(h.Music)) log.Warning($"[RaylibAudio] cannot decode the music {clip.Name}");
            h.Music.Looping = true;
            clip.HostHandle = h;
            musics.Add(h);
        }
        if (current != null && current != h) Raylib.StopMusicStream(current.Music);
        current = h;
        if (!Raylib.IsMusicValid(h.Music)) return;
        Raylib.SetMusicVolume(h.Music, Math.Clamp(volume, 0f, 1f));
        if (!Raylib.IsMusicStreamPlaying(h.Music)) Raylib.PlayMusicStream(h.Music);
    }

    public void SetMusicVolume(float volume)
    {
        if (current != null && Raylib.IsMusicValid(current.Music)) Raylib.SetMusicVolume(current.Music, Math.Clamp(volume, 0f, 1f));
    }

    public void StopMusic()
    {
        if (current != null && Raylib.IsMusicValid(current.Music)) Raylib.StopMusicStream(current.Music);
        current = null;
    }

    public void Update()
    {
        if (!resolved) Resolve();
        if (current != null && Raylib.IsMusicValid(current.Music)) Raylib.UpdateMusicStream(current.Music);
    }

    public void Dispose()
    {
        current = null;
        foreach (SoundHandle s in sounds) if (Raylib.IsSoundValid(s.Sound)) Raylib.UnloadSound(s.Sound);
        foreach (MusicHandle m in musics)
        {
            if (Raylib.IsMusicValid(m.Music)) Raylib.UnloadMusicStream(m.Music);
            if (m.Pin.IsAllocated) m.Pin.Free();
        }
        sounds.Clear();
        musics.Clear();
        // A device still opening is waited for (briefly) so that it is not closed under the worker opening it.
        if (device.IsStarted && !device.Opened.IsCompleted && !device.Opened.Wait(CloseWait)) return;
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }

    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(2);
}

/// <summary>
/// The default audio device, opened once on a worker (the sound system takes a while); the game sees it from the
/// frame after it opened. The desktop opens it once the first frame is on the screen: beside the window's own
/// start it held the window back and met the first draw's memory. Raylib's log must be routed first, or the
/// device's lines go to the console.
/// </summary>
public sealed class AudioDevice
{
    private readonly TaskCompletionSource<bool> opened = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int started;

    /// <summary>Completes once the device was opened (true) or found missing (false).</summary>
    public Task<bool> Opened => opened.Task;

    /// <summary>True once <see cref="OpenAhead"/> was called.</summary>
    public bool IsStarted => Volatile.Read(ref started) != 0;

    /// <summary>Starts opening the device on a worker; later calls do nothing.</summary>
    public void OpenAhead()
    {
        if (Interlocked.Exchange(ref started, 1) == 0) Task.Run(Open);
    }

    private void Open()
    {
        try
        {
            AlsaSilencer.Install();
            Raylib.InitAudioDevice();
        }
        finally { opened.TrySetResult(Raylib.IsAudioDeviceReady()); }
    }
}
