using System.Text.Json.Nodes;
using Risultato.Engine;
using Risultato.Game.Art;
using Risultato.Game.Save;

namespace Risultato.Game.Seams;

/// <summary>
/// Plays the game's named sounds and its music loop through the host's audio, and keeps the two
/// switches (music, sound effects) in its own record "sound_manager". Lifecycle: Awake takes the
/// global accessor, registers with the save store and reads the switches back (both on in a fresh
/// game); Start begins the music when it is on. Without an audio device every call is silent and the
/// log says so once.
/// </summary>
public sealed class SoundPlayer : Component, ISoundPlayer, ISaveable, IUpdatable
{
    public const string SaveIdValue = "sound_manager";
    public const string MusicClipId = "music";

    public float soundEffectsVolume = 1f;
    public float musicVolume = 0.45f;

    /// <summary>
    /// The synthesised clips, made once when first needed (synthesising takes a moment): the front end's set when it
    /// hands one over (the desktop makes it on a worker once the audio device opened), else this player's own.
    /// Set before the object wakes.
    /// </summary>
    public Lazy<IReadOnlyDictionary<string, AudioClip>> sounds = new(SoundSynth.CreateAll);

    private IReadOnlyDictionary<string, AudioClip> clips = new Dictionary<string, AudioClip>();

    /// <summary>How many clips this player can play: none without an audio device.</summary>
    internal int ClipCount => clips.Count;
    private bool isMusicOn = true, isSoundEffectsOn = true;
    private bool silenceLogged, musicPlaying;

    public string SaveId => SaveIdValue;
    public bool IsMusicOn => isMusicOn;
    public bool IsSoundEffectsOn => isSoundEffectsOn;
    public bool IsMusicPlaying => musicPlaying;

    private IAudioBackend Audio => Scene.Hosting.Audio;

    protected override void Awake()
    {
        base.Awake();
        // Without a device nothing is ever played: the clips (a few MiB of samples) are not made at all.
        EnsureClips();
        Scene.Game.SaveStore.Register(this);
        var record = Scene.Game.SaveStore.GetRecord(SaveIdValue);
        if (record != null) Load(record);
    }

    protected override void Start()
    {
        if (isMusicOn) StartMusic();
    }

    // The host may open the device after the first frames: the music starts once it is there.
    public void Update()
    {
        if (!awaitingDevice) return;
        if (Audio.IsAvailable)
        {
            awaitingDevice = false;
            EnsureClips();
            if (isMusicOn) StartMusic();
        }
        else if (!Audio.IsOpening) awaitingDevice = false;
    }

    private bool awaitingDevice = true;

    private void EnsureClips()
    {
        if (clips.Count == 0 && Audio.IsAvailable) clips = sounds.Value;
    }

    private void Load(JsonObject record)
    {
        isMusicOn = record["is_music_on"] == null || SaveRead.Bool(record["is_music_on"]);
        isSoundEffectsOn = record["is_sound_effects_on"] == null || SaveRead.Bool(record["is_sound_effects_on"]);
    }

    public SaveRecord Save() => new SaveRecord()
        .Set("is_music_on", isMusicOn)
        .Set("is_sound_effects_on", isSoundEffectsOn);

    public void Play(string soundId)
    {
        if (!isSoundEffectsOn || !CanPlay()) return;
        if (!clips.TryGetValue(soundId, out var clip))
        {
            Scene.Log.Warning($"[SoundPlayer] no sound with id '{soundId}'");
            return;
        }
        Audio.PlaySound(clip, soundEffectsVolume);
    }

    public void SetSoundTypeOn(SoundType type, bool on)
    {
        if (type == SoundType.Music)
        {
            if (isMusicOn == on) return;
            isMusicOn = on;
            if (on) StartMusic();
            else StopMusic();
        }
        else
        {
            if (isSoundEffectsOn == on) return;
            isSoundEffectsOn = on;
        }
        Scene.Game.SaveStore.Write();
    }

    private void StartMusic()
    {
        if (musicPlaying || !CanPlay() || !clips.TryGetValue(MusicClipId, out var clip)) return;
        Audio.PlayMusic(clip, musicVolume);
        musicPlaying = true;
    }

    private void StopMusic()
    {
        if (!musicPlaying) return;
        musicPlaying = false;
        if (Audio.IsAvailable) Audio.StopMusic();
    }

    private bool CanPlay()
    {
        if (Audio.IsAvailable) return true;
        if (Audio.IsOpening) return false;
        if (!silenceLogged)
        {
            silenceLogged = true;
            Scene.Log.Info("[SoundPlayer] no audio device: the game runs silently");
        }
        return false;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        StopMusic();
    }
}
