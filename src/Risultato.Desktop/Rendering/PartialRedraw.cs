using System.Runtime.InteropServices;
using Raylib_cs;
using Risultato.Engine;

namespace Risultato.Desktop;

/// <summary>
/// Draws a frame by redrawing only the areas of the window that changed since the last one drawn (the draw list
/// says where). On software GL nearly all of a frame's cost is filling pixels, so a frame then costs in proportion
/// to what changed. Two ways to keep the last picture, the first one the GL offers:
/// - the back buffer itself, never swapped: the areas are drawn into it and only they are copied to the window
///   (<see cref="FrontCopy"/>, X11 with a software rasteriser);
/// - a <see cref="KeptPicture"/>: the areas are drawn into it and the whole picture is copied into the back buffer,
///   which is swapped as usual.
/// Without either, and for the first frame, every frame is drawn in full straight into the window. A picture not
/// kept yet, resized, or on another canvas or backdrop is drawn in full. <see cref="ModeVariable"/> chooses a way
/// by hand ("whole", "picture"), for measuring one against another.
///
/// With <see cref="CheckVariable"/>=1 every frame drawn in part is also drawn in full and the two are compared
/// pixel for pixel; a difference is logged as an error (for the window tests).
/// </summary>
public sealed unsafe class PartialRedraw : IDisposable
{
    public const string CheckVariable = "RISULTATO_REDRAW_CHECK";
    public const string ModeVariable = "RISULTATO_REDRAW";

    private enum Way { Whole, Picture, Front }

    private readonly RaylibRenderer renderer;
    private readonly ILog log;
    private readonly Way way;
    private readonly FrontCopy? front;
    private readonly KeptPicture kept = new();
    private readonly KeptPicture? check;
    private readonly bool checking;
    // The kept picture (or the back buffer) holds the last frame drawn, at this size.
    private bool holds;
    private int heldWidth, heldHeight;
    private long framesInPart, framesInFull, shownAgain, pixelsInPart, windowPixelsInPart, checkedFrames, differingFrames;

    public PartialRedraw(RaylibRenderer renderer, ILog log, bool checkEveryFrame, string? mode)
    {
        this.renderer = renderer;
        this.log = log;
        checking = checkEveryFrame;
        string why = "";
        if (mode == "whole") way = Way.Whole;
        else if (mode != "picture" && (front = FrontCopy.Find(out why)) != null) way = Way.Front;
        else way = kept.Usable ? Way.Picture : Way.Whole;
        if (checking && way == Way.Picture) check = new KeptPicture();
        log.Info($"[PartialRedraw] {Describe(way)}{(why.Length > 0 && way != Way.Front ? " (the back buffer is not kept: " + why + ")" : "")}");
    }

    private static string Describe(Way w) => w switch
    {
        Way.Front => "changed areas drawn into the back buffer and copied to the window",
        Way.Picture => "changed areas drawn into a kept picture, copied whole to the window",
        _ => "every frame drawn in full",
    };

    /// <summary>Frames drawn in part, and those checked against a full draw that differed.</summary>
    public long FramesInPart => framesInPart;
    public long DifferingFrames => differingFrames;

    /// <summary>One line for the log: how the frames were drawn.</summary>
    public string Summary =>
        $"{framesInPart} drawn in part ({(windowPixelsInPart == 0 ? 0 : 100.0 * pixelsInPart / windowPixelsInPart):0.0} % of their pixels), {framesInFull} in full, {shownAgain} shown again unchanged"
        + (checking ? $", {checkedFrames} checked against a full draw, {differingFrames} differed" : "");

    /// <summary>
    /// Draws <paramref name="list"/>'s frame (between BeginDrawing and the frame's end); <paramref name="first"/>
    /// for the program's first frame (drawn in full, straight into the window), <paramref name="wholeWindow"/>
    /// when the window needs its whole picture shown again. True when the caller ends the frame with EndDrawing
    /// (a swap); false when the frame is already on the window and the back buffer must not be swapped.
    /// </summary>
    public bool Draw(DrawList list, bool first, bool wholeWindow)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (first || way == Way.Whole || w <= 0 || h <= 0)
        {
            list.Replay(renderer);
            framesInFull++;
            holds = false;   // a swap follows: the back buffer's content is undefined after it
            return true;
        }
        if (way == Way.Picture) return DrawIntoPicture(list, w, h);

        bool inPart = holds && w == heldWidth && h == heldHeight && !list.ChangedEverywhere;
        if (inPart && list.ChangedAreaCount == 0)
        {
            // Nothing changed, but the window wants its picture again (uncovered, refreshed): it is all in the back buffer.
            front!.Show(0, 0, w, h);
            shownAgain++;
        }
        else if (inPart)
        {
            DrawAreas(list, w, h);
            if (checking) CheckBackBuffer(list, w, h);
            if (wholeWindow) front!.Show(0, 0, w, h);
            else
                for (int i = 0; i < renderer.AreaCount; i++)
                {
                    var (x, y, bw, bh) = renderer.Area(i);
                    front!.Show(x, y, bw, bh);
                }
        }
        else
        {
            list.Replay(renderer);
            framesInFull++;
            front!.Show(0, 0, w, h);
        }
        holds = true;
        heldWidth = w;
        heldHeight = h;
        return false;
    }

    /// <summary>The window was swapped without a frame drawn (minimised): the back buffer no longer holds the picture.</summary>
    public void SwappedWithoutDrawing()
    {
        if (way == Way.Front) holds = false;
    }

    private bool DrawIntoPicture(DrawList list, int w, int h)
    {
        try
        {
            if (kept.Ensure(w, h)) holds = false;
        }
        catch (InvalidOperationException e)
        {
            log.Warning($"[PartialRedraw] {e.Message}: every frame is drawn in full");
            list.Replay(renderer);
            framesInFull++;
            return true;
        }
        kept.Begin();
        bool inPart = holds && !list.ChangedEverywhere;
        if (inPart && list.ChangedAreaCount == 0) shownAgain++;
        else if (inPart) DrawAreas(list, w, h);
        else
        {
            list.Replay(renderer);
            framesInFull++;
        }
        kept.End();
        holds = true;
        if (inPart && list.ChangedAreaCount > 0 && check != null) CheckPicture(list, w, h);
        kept.CopyToWindow();
        return true;
    }

    private void DrawAreas(DrawList list, int w, int h)
    {
        var box = new Letterbox(w, h, list.CanvasSize.X, list.CanvasSize.Y);
        float pixel = box.Scale > 0 ? 1f / box.Scale : 1f;
        renderer.BeginCounting();
        for (int i = 0; i < list.ChangedAreaCount; i++) list.ReplayArea(renderer, list.ChangedArea(i), pixel);
        framesInPart++;
        pixelsInPart += renderer.PixelsThisFrame;
        windowPixelsInPart += (long)w * h;
    }

    private void CheckPicture(DrawList list, int w, int h)
    {
        check!.Ensure(w, h);
        check.Begin();
        list.Replay(renderer);
        check.End();
        Compare(ReadTexture(kept.Target.Texture), ReadTexture(check.Target.Texture), (long)w * h);
    }

    // The back buffer drawn in part, read; then drawn in full (which leaves it right either way) and read again.
    private void CheckBackBuffer(DrawList list, int w, int h)
    {
        byte* part = ReadBackBuffer(w, h);
        list.Replay(renderer);
        Compare(part, ReadBackBuffer(w, h), (long)w * h);
    }

    private void Compare(byte* a, byte* b, long pixels)
    {
        try
        {
            checkedFrames++;
            long differing = a == null || b == null ? -1 : 0;
            if (differing == 0)
            {
                uint* ua = (uint*)a, ub = (uint*)b;
                for (long i = 0; i < pixels; i++)
                    if (ua[i] != ub[i]) differing++;
            }
            if (differing == 0) return;
            differingFrames++;
            log.Error($"[PartialRedraw] frame drawn in part differs from its full draw in {differing} pixels");
        }
        finally
        {
            NativeMemory.Free(a);
            NativeMemory.Free(b);
        }
    }

    private static byte* ReadTexture(Texture2D t)
    {
        byte* raylib = (byte*)Rlgl.ReadTexturePixels(t.Id, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8);
        if (raylib == null) return null;
        nuint size = (nuint)t.Width * (nuint)t.Height * 4;
        byte* copy = (byte*)NativeMemory.Alloc(size);
        Buffer.MemoryCopy(raylib, copy, size, size);
        Raylib.MemFree(raylib);
        return copy;
    }

    private static byte* ReadBackBuffer(int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Image img = Raylib.LoadImageFromScreen();
        try
        {
            if (img.Data == null || img.Width != w || img.Height != h || img.Format != PixelFormat.UncompressedR8G8B8A8) return null;
            nuint size = (nuint)w * (nuint)h * 4;
            byte* copy = (byte*)NativeMemory.Alloc(size);
            Buffer.MemoryCopy(img.Data, copy, size, size);
            return copy;
        }
        finally { Raylib.UnloadImage(img); }
    }

    public void Dispose()
    {
        kept.Dispose();
        check?.Dispose();
    }
}
