using System.Text.Json;
using Risultato.Engine;
using Risultato.Game.Art;
using Risultato.Game.Game;
using Risultato.Game.Localization;
using Risultato.Game.Seams;
using Risultato.Game.SceneSetup;

using Risultato.Files;

namespace Risultato.Desktop;

/// <summary>
/// Does the start-up work that needs no window on worker threads while the window is being created, so
/// that the scene build and the first frame find it done: the art and the pack backgrounds painted, the
/// sounds synthesised (once the audio device opened; none without one), and the catalogue and language-file
/// readers run once so their code is compiled. Every shared result is made behind a lock or a Lazy: when the scene asks for
/// something first, it waits for the work in progress instead of doing it twice. What the first frame does not show
/// (the pack backgrounds a first start paints for the cache) waits until that frame is on the screen, so that its
/// memory and processor time are not spent while the window opens; they are painted one at a time straight into
/// the cache file, and read back from it when first drawn. Once that file is written, <see cref="TakeStoredArt"/>
/// hands the game thread the art still painted in memory, which then lets its pixels go as well. One per run,
/// made by the <see cref="StartupPipeline"/>.
/// </summary>
public sealed class StartupWarmer
{
    // The pack screen paints pack i's background with seed 101 + i; other seeds would only waste a worker.
    private const int PackBackgroundSeedBase = 101;

    public const int WindowIconSize = 64;
    private const string WindowIconSection = "window-icon/64";

    private readonly TaskCompletionSource<byte[]?> windowIcon = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The window icon's RGBA8 pixels (<see cref="WindowIconSize"/> square), once the art is read or painted; null if that failed.</summary>
    public Task<byte[]?> WindowIcon => windowIcon.Task;

    private readonly TaskCompletionSource firstFrame = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private readonly ILog log;
    private readonly StartupCache? cache;
    private readonly AudioDevice audio;
    private readonly Lazy<ArtLibrary> art;
    private readonly Lazy<IReadOnlyDictionary<string, AudioClip>> sounds = new(SoundSynth.CreateAll);

    // What making the art found: the cache file it came from (null when painted) and the icon stored beside it.
    private CacheFile? stored;
    private bool painted;
    private byte[]? storedIcon;

    public StartupWarmer(ILog log, StartupCache? cache, AudioDevice audio)
    {
        this.log = log;
        this.cache = cache;
        this.audio = audio;
        art = new Lazy<ArtLibrary>(RestoreOrPaint, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The synthesised sounds, made on a worker once the audio device opened (or by the first scene that needs them).</summary>
    public Lazy<IReadOnlyDictionary<string, AudioClip>> Sounds => sounds;

    /// <summary>The painted pictures: read from the cache or painted, by whichever asks first; a second asker waits for the first.</summary>
    public ArtLibrary Art => art.Value;

    // The work kept for after the first frame starts anyway after this long (a window that never presents).
    private static readonly TimeSpan FirstFrameWait = TimeSpan.FromSeconds(5);

    /// <summary>The first frame is on the screen, or the window is closing: the work kept for later may start.</summary>
    public void FirstFrameShown() => firstFrame.TrySetResult();

    private StoredArt? storedArt;

    /// <summary>
    /// A first start's painted art once the cache file holding it is written, for the game thread to apply; null
    /// before that, when the write failed, on a later start, and once taken (it is handed out once).
    /// </summary>
    public StoredArt? TakeStoredArt() =>
        Volatile.Read(ref storedArt) == null ? null : Interlocked.Exchange(ref storedArt, null);

    public void Start()
    {
        Queue(log, "painting the art", () =>
        {
            try { PrepareArt(); }
            finally { windowIcon.TrySetResult(null); }
        });
        // Only for a device that opened: without one the game makes no sounds at all.
        audio.Opened.ContinueWith(static (opened, state) =>
        {
            var self = (StartupWarmer)state!;
            if (opened.Result) Queue(self.log, "synthesising the sounds", () => _ = self.sounds.Value);
        }, this, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        // Only the just-in-time compiler gains from running the readers early; a native build has them compiled.
        if (System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled) Queue(log, "reading the catalogue", static () =>
        {
            Catalogue.Build(ShippedFiles.PackInfosIn(ShippedFiles.LevelsDirectory()));
            LocalizationData.Parse("{\"items\":[{\"key\":\"k\",\"value\":\"v\"}]}");
        });
    }

    // The art from the cache when this build wrote one, its textures left on disk until first drawn;
    // otherwise painted (with every pack background) and written to the cache for the next start.
    private ArtLibrary RestoreOrPaint()
    {
        stored = cache?.Open(cache.ArtPath, StartupCache.BuildKey);
        if (stored != null && ArtLibrary.Restore(stored, LeaveOnDisk) is ArtLibrary restored)
        {
            storedIcon = stored.ReadBytes(WindowIconSection);
            if (storedIcon != null && storedIcon.Length == WindowIconSize * WindowIconSize * 4) return restored;
        }
        painted = true;
        return ArtLibrary.Create();
    }

    private void PrepareArt()
    {
        var art = Art;
        byte[]? icon;
        if (!painted)
        {
            windowIcon.TrySetResult(storedIcon);
            // What the first frame draws is read while the window opens, so that frame only uploads it.
            RaylibRenderer.ReadAhead(art.Atlas);
            RaylibRenderer.ReadAhead(art.HomeBackground.Texture);
            return;
        }
        stored?.Dispose();
        stored = null;
        icon = AppIcon.Rgba(WindowIconSize);
        windowIcon.TrySetResult(icon);
        if (cache == null) return;
        // What the first frame shows goes to the cache at once, while the window is still opening: once it is
        // written the game thread lets the painted pixels go (at the first frame when the disk was quick enough),
        // and the first draw reads them from the file as a later start's does. The first frame never waits for it.
        if (cache.Write(cache.ArtPath, StartupCache.BuildKey, w => StoreArt(w, art, icon, null)) && cache.Open(cache.ArtPath, StartupCache.BuildKey) is CacheFile early)
        {
            if (ArtLibrary.Restore(early, LeaveOnDisk) is ArtLibrary fromEarly && StoredArt.Match(art, fromEarly) is StoredArt handOver)
            {
                handOver.ReadAhead();
                Volatile.Write(ref storedArt, handOver);
            }
            else early.Dispose();
        }
        // The pack backgrounds are painted for the file only, one at a time, once the first frame is up; the
        // library then takes them from the file, as a later start does.
        var packs = new List<(Color, Color, int)>(CatalogueAuthoring.Packs.Count);
        for (int i = 0; i < CatalogueAuthoring.Packs.Count; i++)
            packs.Add((CatalogueAuthoring.Packs[i].color, CatalogueAuthoring.Packs[i].colorWheel, PackBackgroundSeedBase + i));
        cache.WriteLater(cache.ArtPath, StartupCache.BuildKey, w => StoreArt(w, art, icon, packs), prepare: () => firstFrame.Task.Wait(FirstFrameWait), written: () =>
        {
            // Its pictures stay on disk until drawn: the file stays open for them.
            var file = cache.Open(cache.ArtPath, StartupCache.BuildKey);
            if (file != null && ArtLibrary.Restore(file, LeaveOnDisk) is ArtLibrary fromFile)
            {
                art.AdoptPackBackgrounds(fromFile);
                // What the library painted itself (the atlas, the home background, pack backgrounds the game asked
                // for meanwhile) is in the file too: the game thread lets those pixels go.
                Volatile.Write(ref storedArt, StoredArt.Match(art, fromFile));
            }
            else file?.Dispose();
        });
    }

    // Every picture of the library into a cache file: those painted in memory with their mipmap levels, those
    // already left in an earlier cache file copied from it with theirs.
    private static void StoreArt(CacheFile.Writer w, ArtLibrary art, byte[] icon, IReadOnlyList<(Color, Color, int)>? packs)
    {
        art.Store(w, (section, texture) => RaylibRenderer.StoreMipLevels(w, section, texture), packs,
            (section, texture) => RaylibRenderer.CopyStored(w, section, texture));
        w.Add(WindowIconSection, icon);
    }

    private static Texture LeaveOnDisk(Risultato.Game.Art.ISectionReader file, string section, string name, int width, int height) =>
        new(name, width, height, null) { HostHandle = new StoredPicture(file, section) };

    private static void Queue(ILog log, string what, Action work) =>
        ThreadPool.UnsafeQueueUserWorkItem(static s =>
        {
            try { s.work(); }
            catch (Exception e) { s.log.Error("[StartupWarmer] " + s.what + " ahead failed: " + e.Message); }
        }, (log, what, work), preferLocal: false);
}
