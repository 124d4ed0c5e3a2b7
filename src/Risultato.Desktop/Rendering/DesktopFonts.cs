using Risultato.Engine;

namespace Risultato.Desktop;

/// <summary>The two fonts the game draws with. One file may serve both roles (then it is loaded once).</summary>
public sealed class DesktopFonts : IFontSet, IDisposable
{
    public const int AtlasSize = 112;

    private DesktopFonts(RaylibFont regular, RaylibFont bold) { RegularFont = regular; BoldFont = bold; }

    public RaylibFont RegularFont { get; }
    public RaylibFont BoldFont { get; }
    public IFont Regular => RegularFont;
    public IFont Bold => BoldFont;

    private static Task<RaylibFont.Prepared?>? preparingRegular, preparingBold;

    /// <summary>
    /// Starts rasterising both fonts on worker threads (no window needed), so <see cref="Load"/> after the
    /// window opens only uploads the atlases. Optional: Load rasterises by itself when this was not called.
    /// </summary>
    public static void BeginPreparing(string regularPath, string boldPath, StartupCache? cache = null)
    {
        int[] cps = FontCodepoints.All();
        preparingRegular = Task.Run(() => RaylibFont.Prepare(regularPath, AtlasSize, cps, cache));
        preparingBold = boldPath == regularPath ? preparingRegular : Task.Run(() => RaylibFont.Prepare(boldPath, AtlasSize, cps, cache));
    }

    public static DesktopFonts? Load(string regularPath, string boldPath, ILog log)
    {
        if (preparingRegular == null || preparingBold == null) BeginPreparing(regularPath, boldPath);
        var r = Take(ref preparingRegular, regularPath);
        var b = boldPath == regularPath ? r : Take(ref preparingBold, boldPath);
        preparingRegular = preparingBold = null;
        StartupTrace.Mark("font atlases rasterised");
        if (!File.Exists(regularPath)) { log.Error($"[RaylibFont] font file not found: {regularPath}"); return null; }
        RaylibFont? regular = RaylibFont.Load(r, regularPath, log);
        if (regular == null) return null;
        if (boldPath == regularPath) return new DesktopFonts(regular, regular);
        RaylibFont? bold = File.Exists(boldPath) ? RaylibFont.Load(b, boldPath, log) : null;
        if (bold == null) log.Error($"[RaylibFont] could not load the font {boldPath}");
        return new DesktopFonts(regular, bold ?? regular);
    }

    // A preparation started for another file is not used (and its memory is left to the process).
    private static RaylibFont.Prepared? Take(ref Task<RaylibFont.Prepared?>? task, string path)
    {
        var prepared = task?.GetAwaiter().GetResult();
        return prepared != null && prepared.Path == path ? prepared : RaylibFont.Prepare(path, AtlasSize, FontCodepoints.All());
    }

    public void Dispose()
    {
        RegularFont.Dispose();
        if (!ReferenceEquals(BoldFont, RegularFont)) BoldFont.Dispose();
    }
}
