namespace Risultato.Desktop;

/// <summary>
/// Decides, frame by frame, whether the window is drawn again. A frame whose draw list is the last one drawn
/// is not: the window keeps its picture and the loop only polls and waits. It is drawn when the picture
/// changed, when the window asks for it (its first frame, a resize, focus or minimising changed, a screenshot
/// or a capture to be read back), and at least every <see cref="RefreshSeconds"/>: a window system without a
/// compositor may lose a covered window's picture and not every one of them says so.
/// </summary>
public sealed class RedrawPolicy
{
    /// <summary>The longest an unchanged window goes without being drawn again.</summary>
    public const double RefreshSeconds = 1.0;

    private bool drawnOnce;
    private double sinceDrawn;

    /// <summary>Frames drawn and frames that kept the last picture, since the start.</summary>
    public long Drawn { get; private set; }
    public long Kept { get; private set; }

    /// <summary>One frame: <paramref name="dt"/> seconds since the one before; true when it is to be drawn.</summary>
    public bool ShouldDraw(double dt, bool sceneChanged, bool windowAsks)
    {
        sinceDrawn += dt;
        bool draw = !drawnOnce || sceneChanged || windowAsks || sinceDrawn >= RefreshSeconds;
        if (draw) { drawnOnce = true; sinceDrawn = 0; Drawn++; }
        else Kept++;
        return draw;
    }
}
