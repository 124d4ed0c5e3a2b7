namespace Risultato.Desktop;

/// <summary>Picks the starting window size: portrait 9:16, no larger than most of the monitor.</summary>
public static class WindowSizing
{
    public const int DefaultWidth = 540, DefaultHeight = 960;
    /// <summary>
    /// The smallest window: the game's smallest text (about 45 canvas units of 1920) stays at 12 px. Below it,
    /// text becomes unreadable long before the screens stop fitting.
    /// </summary>
    public const int MinWidth = 288, MinHeight = 512;

    /// <summary>A requested size grown to the minimum where it falls short.</summary>
    public static (int Width, int Height) AtLeastMinimum(int width, int height) => (Math.Max(MinWidth, width), Math.Max(MinHeight, height));

    /// <summary>Shrinks (never grows) the default size to fit 90 % of the monitor, keeping 9:16.</summary>
    public static (int Width, int Height) Fit(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (DefaultWidth, DefaultHeight);
        float k = MathF.Min(1f, MathF.Min(monitorWidth * 0.9f / DefaultWidth, monitorHeight * 0.9f / DefaultHeight));
        int h = Math.Max(MinHeight, (int)(DefaultHeight * k));
        int w = Math.Max(MinWidth, (int)MathF.Round(h * 9f / 16f));
        return (w, h);
    }
}
