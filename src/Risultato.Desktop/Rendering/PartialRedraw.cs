using Raylib_cs;
using Risultato.Engine;

namespace Risultato.Desktop;

/// <summary>
/// Draws a frame by redrawing only the areas of the window that changed since the last one drawn (the draw list
/// says where) into the <see cref="KeptPicture"/>, then copies the picture to the window. On software GL nearly
/// all of a frame's cost is filling pixels, so a frame costs in proportion to what changed, plus the copy. A
/// new or resized picture, another canvas or backdrop, are drawn in full. Without the GL's framebuffer copy,
/// every frame is drawn in full straight into the window, as before.
///
/// With <see cref="CheckVariable"/>=1 every frame drawn in part is also drawn in full into a second picture and
/// the two are compared pixel for pixel; a difference is logged as an error (for the window tests).
/// </summary>
public sealed unsafe class PartialRedraw : IDisposable
{
    public const string CheckVariable = "RISULTATO_REDRAW_CHECK";

    private readonly RaylibRenderer renderer;
    private readonly ILog log;
    private readonly KeptPicture kept = new();
    private readonly KeptPicture? check;
    private bool holds;
    private bool broken;
    private long framesInPart, framesInFull, pixelsInPart, windowPixelsInPart, checkedFrames, differingFrames;

    public PartialRedraw(RaylibRenderer renderer, ILog log, bool checkEveryFrame)
    {
        this.renderer = renderer;
        this.log = log;
        if (checkEveryFrame) check = new KeptPicture();
    }

    /// <summary>Frames drawn in part, and those checked against a full draw that differed.</summary>
    public long FramesInPart => framesInPart;
    public long DifferingFrames => differingFrames;

    /// <summary>One line for the log: how the frames were drawn.</summary>
    public string Summary =>
        $"{framesInPart} drawn in part ({(windowPixelsInPart == 0 ? 0 : 100.0 * pixelsInPart / windowPixelsInPart):0.0} % of their pixels), {framesInFull} in full"
        + (check != null ? $", {checkedFrames} checked against a full draw, {differingFrames} differed" : "");

    /// <summary>Draws <paramref name="list"/>'s frame into the window (between BeginDrawing and EndDrawing).</summary>
    public void Draw(DrawList list)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (broken || w <= 0 || h <= 0 || !kept.Usable)
        {
            list.Replay(renderer);
            holds = false;
            framesInFull++;
            return;
        }
        try
        {
            if (kept.Ensure(w, h)) holds = false;
        }
        catch (InvalidOperationException e)
        {
            log.Warning($"[PartialRedraw] {e.Message}: every frame is drawn in full");
            broken = true;
            Draw(list);
            return;
        }
        kept.Begin();
        bool inPart = holds && !list.ChangedEverywhere;
        if (inPart)
        {
            var box = new Letterbox(w, h, list.CanvasSize.X, list.CanvasSize.Y);
            float pixel = box.Scale > 0 ? 1f / box.Scale : 1f;
            renderer.BeginCounting();
            for (int i = 0; i < list.ChangedAreaCount; i++) list.ReplayArea(renderer, list.ChangedArea(i), pixel);
            framesInPart++;
            pixelsInPart += renderer.PixelsThisFrame;
            windowPixelsInPart += (long)w * h;
        }
        else
        {
            list.Replay(renderer);
            framesInFull++;
        }
        kept.End();
        holds = true;
        if (inPart && check != null) Check(list, w, h);
        kept.CopyToWindow();
    }

    private void Check(DrawList list, int w, int h)
    {
        check!.Ensure(w, h);
        check.Begin();
        list.Replay(renderer);
        check.End();
        checkedFrames++;
        long differing = DifferingPixels(kept.Target.Texture, check.Target.Texture);
        if (differing == 0) return;
        differingFrames++;
        log.Error($"[PartialRedraw] frame drawn in part differs from its full draw in {differing} pixels");
    }

    private static long DifferingPixels(Texture2D a, Texture2D b)
    {
        byte* pa = (byte*)Rlgl.ReadTexturePixels(a.Id, a.Width, a.Height, PixelFormat.UncompressedR8G8B8A8);
        byte* pb = (byte*)Rlgl.ReadTexturePixels(b.Id, b.Width, b.Height, PixelFormat.UncompressedR8G8B8A8);
        try
        {
            if (pa == null || pb == null) return -1;
            long n = (long)a.Width * a.Height, differing = 0;
            uint* ua = (uint*)pa, ub = (uint*)pb;
            for (long i = 0; i < n; i++)
                if (ua[i] != ub[i]) differing++;
            return differing;
        }
        finally
        {
            if (pa != null) Raylib.MemFree(pa);
            if (pb != null) Raylib.MemFree(pb);
        }
    }

    public void Dispose()
    {
        kept.Dispose();
        check?.Dispose();
    }
}
