using System.Runtime.InteropServices;
using Raylib_cs;

namespace Risultato.Desktop;

/// <summary>
/// The window's last picture, kept in a texture of the window's size so that a frame can redraw only what changed
/// and then copy the whole picture to the window. The window's own back buffer cannot hold it: after a swap its
/// content is undefined (and raylib offers no way to ask the system whether it was kept). Drawing into the picture
/// uses the same pixel grid and projection as drawing into the window, so the pixels are the same.
/// Colour only (no depth buffer: the game draws in order). Made at the first <see cref="Ensure"/>; one per window,
/// on the thread that draws.
/// </summary>
public sealed unsafe class KeptPicture : IDisposable
{
    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBufferBit = 0x4000, Nearest = 0x2600,
        Texture2DTarget = 0x0DE1, Rgba8 = 0x8058, Bgra = 0x80E1, UnsignedByte = 0x1401,
        MinFilter = 0x2801, MagFilter = 0x2800;

    private delegate* unmanaged<int, uint, void> bindFramebuffer;
    private delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void> blitFramebuffer;
    private delegate* unmanaged<int, uint*, void> genTextures;
    private delegate* unmanaged<int, uint, void> bindTexture;
    private delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> texImage2D;
    private delegate* unmanaged<int, int, int, void> texParameteri;
    private bool resolved, usable;
    private RenderTexture2D target;

    /// <summary>Whether the GL can keep a picture and copy it to the window (the entry points exist).</summary>
    public bool Usable => Resolve();

    public int Width => target.Texture.Width;
    public int Height => target.Texture.Height;

    /// <summary>The framebuffer drawn into between <see cref="Begin"/> and <see cref="End"/>, for reading it back.</summary>
    public RenderTexture2D Target => target;

    private bool Resolve()
    {
        if (resolved) return usable;
        resolved = true;
        if (Rlgl.GetVersion() is not (GlVersion.OpenGl33 or GlVersion.OpenGl43)) return false;
        if (!GladFunctions.TryOpen(out var gl)) return false;
        bindFramebuffer = (delegate* unmanaged<int, uint, void>)gl["glad_glBindFramebuffer"];
        blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void>)gl["glad_glBlitFramebuffer"];
        genTextures = (delegate* unmanaged<int, uint*, void>)gl["glad_glGenTextures"];
        bindTexture = (delegate* unmanaged<int, uint, void>)gl["glad_glBindTexture"];
        texImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)gl["glad_glTexImage2D"];
        texParameteri = (delegate* unmanaged<int, int, int, void>)gl["glad_glTexParameteri"];
        usable = bindFramebuffer != null && blitFramebuffer != null && genTextures != null && bindTexture != null
            && texImage2D != null && texParameteri != null;
        return usable;
    }

    /// <summary>
    /// A picture of <paramref name="width"/> by <paramref name="height"/> pixels; true when it was (re)made and so
    /// holds nothing yet (it must be drawn in full), false when the one kept is that size. Throws when not
    /// <see cref="Usable"/>.
    /// </summary>
    public bool Ensure(int width, int height)
    {
        if (!Resolve()) throw new InvalidOperationException("the GL cannot keep a picture");
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height) return false;
        Free();
        uint fbo = Rlgl.LoadFramebuffer();
        // Declared as blue-green-red-alpha data, software GL stores the picture in the window's own byte order,
        // and the copy to the window is then a plain copy of rows instead of a shader pass over every pixel.
        uint tex;
        genTextures(1, &tex);
        bindTexture(Texture2DTarget, tex);
        texImage2D(Texture2DTarget, 0, Rgba8, width, height, 0, Bgra, UnsignedByte, null);
        texParameteri(Texture2DTarget, MinFilter, Nearest);
        texParameteri(Texture2DTarget, MagFilter, Nearest);
        bindTexture(Texture2DTarget, 0);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(tex);
            throw new InvalidOperationException($"a {width}x{height} framebuffer could not be made");
        }
        target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = tex, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        return true;
    }

    /// <summary>Draws go into the picture until <see cref="End"/> (with the window's projection).</summary>
    public void Begin() => Raylib.BeginTextureMode(target);

    public void End() => Raylib.EndTextureMode();

    /// <summary>Copies the whole picture into the window's back buffer, pixel for pixel (call between BeginDrawing and EndDrawing, no scissor on).</summary>
    public void CopyToWindow()
    {
        Rlgl.DrawRenderBatchActive();
        int w = target.Texture.Width, h = target.Texture.Height;
        bindFramebuffer(ReadFramebuffer, target.Id);
        bindFramebuffer(DrawFramebuffer, 0);
        blitFramebuffer(0, 0, w, h, 0, 0, w, h, ColorBufferBit, Nearest);
        bindFramebuffer(ReadFramebuffer, 0);
    }

    private void Free()
    {
        if (target.Id == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.UnloadTexture(target.Texture.Id);
        Rlgl.UnloadFramebuffer(target.Id);
        target = default;
    }

    public void Dispose() => Free();
}
