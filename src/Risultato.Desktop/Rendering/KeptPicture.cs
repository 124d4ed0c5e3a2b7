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
    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBufferBit = 0x4000, Nearest = 0x2600;

    private delegate* unmanaged<int, uint, void> bindFramebuffer;
    private delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void> blitFramebuffer;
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
        if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out IntPtr lib)) return false;
        IntPtr Slot(string name) => NativeLibrary.TryGetExport(lib, name, out IntPtr slot) && slot != 0 ? *(IntPtr*)slot : 0;
        bindFramebuffer = (delegate* unmanaged<int, uint, void>)Slot("glad_glBindFramebuffer");
        blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void>)Slot("glad_glBlitFramebuffer");
        usable = bindFramebuffer != null && blitFramebuffer != null;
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
        uint tex = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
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
