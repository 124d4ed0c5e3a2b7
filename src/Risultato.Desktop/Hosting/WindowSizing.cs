namespace Risultato.Desktop;

/// <summary>Picks the starting window size: portrait 9:16, no larger than most of the monitor.</summary>
public static class WindowSizing
{
    public const int DefaultWidth = 540, DefaultHeight = 960;
    public const int MinWidth = 90, MinHeight = 160;

    /// <summary>Shrinks (never grows) the default size to fit 90 % of the monitor, keeping 9:16.</summary>
    public static (int Width, int Height) Fit(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (DefaultWidth, DefaultHeight);
        float k = MathF.Min(1f, MathF.Min(monitorWidth * 0.9f / DefaultWidth, monitorHeight * 0.9f / DefaultHeight));
        int h = Math.Max(160, (int)(DefaultHeight * k));
        int w = Math.Max(90, (int)MathF.Round(h * 9f / 16f));
        return (w, h);
    }
}
