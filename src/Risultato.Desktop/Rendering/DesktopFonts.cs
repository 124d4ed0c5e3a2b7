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

    /// <summary>
    /// Starts rasterising both fonts on worker threads (no window needed), so <see cref="Load"/> after the
    /// window opens only uploads the atlases. Optional: Load rasterises by itself when handed none.
    /// </summary>
    public static PreparedFonts BeginPreparing(string regularPath, string boldPath, StartupCache? cache = null)
    {
        int[] cps = FontCodepoints.All();
        var regular = Task.Run(() => FontCacheFormat.Prepare(regularPath, AtlasSize, cps, cache));
        var bold = boldPath == regularPath ? regular : Task.Run(() => FontCacheFormat.Prepare(boldPath, AtlasSize, cps, cache));
        return new PreparedFonts(regular, bold);
    }

    public static DesktopFonts? Load(string regularPath, string boldPath, ILog log, GlUpload gl, PreparedFonts? prepared = null)
    {
        var r = Take(prepared?.Regular, regularPath);
        var b = boldPath == regularPath ? r : Take(prepared?.Bold, boldPath);
        StartupTrace.Mark("font atlases rasterised");
        if (!File.Exists(regularPath)) { log.Error($"[RaylibFont] font file not found: {regularPath}"); return null; }
        RaylibFont? regular = FontUpload.Load(r, regularPath, log, gl);
        if (regular == null) return null;
        if (boldPath == regularPath) return new DesktopFonts(regular, regular);
        RaylibFont? bold = File.Exists(boldPath) ? FontUpload.Load(b, boldPath, log, gl) : null;
        if (bold == null) log.Error($"[RaylibFont] could not load the font {boldPath}");
        return new DesktopFonts(regular, bold ?? regular);
    }

    // A preparation started for another file is not used (and its memory is left to the process).
    private static PreparedFont? Take(Task<PreparedFont?>? task, string path)
    {
        var prepared = task?.GetAwaiter().GetResult();
        return prepared != null && prepared.Path == path ? prepared : FontRaster.Prepare(path, AtlasSize, FontCodepoints.All());
    }

    public void Dispose()
    {
        RegularFont.Dispose();
        if (!ReferenceEquals(BoldFont, RegularFont)) BoldFont.Dispose();
    }
}

/// <summary>The two font atlases being rasterised on workers, from <see cref="DesktopFonts.BeginPreparing"/>.</summary>
public sealed record PreparedFonts(Task<PreparedFont?> Regular, Task<PreparedFont?> Bold);
