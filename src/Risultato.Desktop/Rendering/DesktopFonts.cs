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

    public static DesktopFonts? Load(string regularPath, string boldPath, ILog log)
    {
        int[] cps = FontCodepoints.All();
        RaylibFont? regular = RaylibFont.Load(regularPath, AtlasSize, cps, log);
        if (regular == null) return null;
        if (boldPath == regularPath) return new DesktopFonts(regular, regular);
        RaylibFont? bold = RaylibFont.Load(boldPath, AtlasSize, cps, log);
        return new DesktopFonts(regular, bold ?? regular);
    }

    public void Dispose()
    {
        RegularFont.Dispose();
        if (!ReferenceEquals(BoldFont, RegularFont)) BoldFont.Dispose();
    }
}
