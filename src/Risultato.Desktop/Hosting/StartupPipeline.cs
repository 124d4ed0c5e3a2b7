using Risultato.Engine;

namespace Risultato.Desktop;

/// <summary>
/// The desktop's start-up, one object made in <see cref="Program"/> and handed down: the start-up cache in the data
/// folder, the fonts looked up and rasterised on workers while the window opens, the art read from the cache or
/// painted beside them (<see cref="StartupWarmer"/>), and the audio device opened once the first frame is shown.
/// What a first start made is kept in the cache, so later starts read it instead. Nothing of it is process-wide:
/// everything a part needs it is handed here.
/// </summary>
public sealed class StartupPipeline
{
    private readonly ILog log;
    private readonly string? fontPath;
    private Task<FoundFonts?>? fonts;

    public StartupPipeline(ILog log, string dataDirectory, string? fontPath)
    {
        this.log = log;
        this.fontPath = fontPath;
        Cache = new StartupCache(dataDirectory, log);
        Audio = new AudioDevice();
        Warmer = new StartupWarmer(log, Cache, Audio);
    }

    public StartupCache Cache { get; }
    public AudioDevice Audio { get; }
    public StartupWarmer Warmer { get; }

    /// <summary>The font files and their atlases being rasterised; null when no usable font was found.</summary>
    public Task<FoundFonts?> Fonts => fonts ?? throw new InvalidOperationException("the start-up was not started");

    /// <summary>Starts the work beside the window: the warmer, and the font lookup (fontconfig takes a while) and rasterising.</summary>
    public void Start()
    {
        Warmer.Start();
        fonts = Task.Run(FindFonts);
    }

    private FoundFonts? FindFonts()
    {
        // Without --font, the files fontconfig named last time (still there and usable) save asking it again.
        // A file whose atlas the cache holds as it is now is not read again: only the cache will be.
        int[] codepoints = FontCodepoints.All();
        var found = fontPath == null
            ? Cache.RememberedFonts(p => FontCacheFormat.IsCached(p, DesktopFonts.AtlasSize, codepoints, Cache) || FontFileCheck.IsUsable(p))
            : null;
        if (found == null)
        {
            found = FontLocator.Find(fontPath, FontFileCheck.IsUsable);
            if (found != null && fontPath == null) Cache.RememberFonts(found.Value);
        }
        StartupTrace.Mark("fonts found");
        if (found == null) return null;
        var (regular, bold) = found.Value;
        return new FoundFonts(regular, bold, DesktopFonts.BeginPreparing(regular, bold, Cache));
    }
}

/// <summary>The regular and bold font files the game draws with, and their atlases being rasterised.</summary>
public sealed record FoundFonts(string Regular, string Bold, PreparedFonts Prepared);
