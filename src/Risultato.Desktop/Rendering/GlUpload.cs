using System.Runtime.InteropServices;
using Raylib_cs;

namespace Risultato.Desktop;

/// <summary>
/// Texture uploads that raylib makes more costly than they need be. A mipmapped picture goes into immutable
/// storage (glTexStorage2D, then each level with glTexSubImage2D): raylib's level-by-level glTexImage2D
/// makes software GL hold the texture about twice over (7 MiB instead of 4 for the art atlas). A coverage-only
/// picture (8-bit grey) can be read as white with that byte as alpha through a swizzle. Both need the GL entry
/// points raylib loaded through glad (it exports their pointer slots); without them raylib's own path is used.
/// One per window, made once the window exists; the entry points are looked up at its first upload.
/// </summary>
public sealed unsafe class GlUpload
{
    private const int Texture2D = 0x0DE1, TextureSwizzleRgba = 0x8E46, One = 1, Red = 0x1903, Rgba = 0x1908,
        R8 = 0x8229, Rgba8 = 0x8058, UnsignedByte = 0x1401, UnpackAlignment = 0x0CF5, NoError = 0;

    private delegate* unmanaged<int, int, int*, void> texParameteriv;
    private delegate* unmanaged<int, int, int, int, int, void> texStorage2D;
    private delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> texSubImage2D;
    private delegate* unmanaged<int, uint*, void> genTextures;
    private delegate* unmanaged<int, uint, void> bindTexture;
    private delegate* unmanaged<int, int, void> pixelStorei;
    private delegate* unmanaged<int> getError;
    private bool resolved, usable;

    private bool Resolve()
    {
        if (resolved) return usable;
        resolved = true;
        if (Rlgl.GetVersion() is not (GlVersion.OpenGl33 or GlVersion.OpenGl43)) return false;
        if (!GladFunctions.TryOpen(out var gl)) return false;
        texParameteriv = (delegate* unmanaged<int, int, int*, void>)gl["glad_glTexParameteriv"];
        texStorage2D = (delegate* unmanaged<int, int, int, int, int, void>)gl["glad_glTexStorage2D"];
        texSubImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)gl["glad_glTexSubImage2D"];
        genTextures = (delegate* unmanaged<int, uint*, void>)gl["glad_glGenTextures"];
        bindTexture = (delegate* unmanaged<int, uint, void>)gl["glad_glBindTexture"];
        pixelStorei = (delegate* unmanaged<int, int, void>)gl["glad_glPixelStorei"];
        getError = (delegate* unmanaged<int>)gl["glad_glGetError"];
        usable = bindTexture != null;
        return usable;
    }

    /// <summary>Makes an uploaded 8-bit grey texture read as (1, 1, 1, grey); false when the GL cannot.</summary>
    public bool ReadGreyAsAlpha(uint textureId)
    {
        if (!Resolve() || texParameteriv == null || textureId == 0) return false;
        int* mask = stackalloc int[] { One, One, One, Red };
        bindTexture(Texture2D, textureId);
        texParameteriv(Texture2D, TextureSwizzleRgba, mask);
        bindTexture(Texture2D, 0);
        return true;
    }

    /// <summary>
    /// Uploads an RGBA8 or 8-bit grey image with all its levels; raylib's upload when the image has one
    /// level, another format, or the GL lacks immutable storage. The result is raylib's texture as usual.
    /// </summary>
    public Texture2D Upload(in Image image)
    {
        int channels = image.Format switch { PixelFormat.UncompressedR8G8B8A8 => 4, PixelFormat.UncompressedGrayscale => 1, _ => 0 };
        if (image.Mipmaps <= 1 || channels == 0 || image.Data == null || !Resolve()
            || texStorage2D == null || texSubImage2D == null || genTextures == null || pixelStorei == null || getError == null)
            return Raylib.LoadTextureFromImage(image);

        Rlgl.DrawRenderBatchActive();
        for (int i = 0; i < 32 && getError() != NoError; i++) { }   // errors left by earlier calls are not this upload's
        uint id;
        genTextures(1, &id);
        bindTexture(Texture2D, id);
        pixelStorei(UnpackAlignment, 1);
        texStorage2D(Texture2D, image.Mipmaps, channels == 4 ? Rgba8 : R8, image.Width, image.Height);
        byte* level = (byte*)image.Data;
        int w = image.Width, h = image.Height;
        for (int l = 0; l < image.Mipmaps; l++)
        {
            texSubImage2D(Texture2D, l, 0, 0, w, h, channels == 4 ? Rgba : Red, UnsignedByte, level);
            level += (long)w * h * channels;
            w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
        }
        bool failed = getError() != NoError;
        bindTexture(Texture2D, 0);
        if (failed)
        {
            Rlgl.UnloadTexture(id);
            return Raylib.LoadTextureFromImage(image);
        }
        return new Texture2D { Id = id, Width = image.Width, Height = image.Height, Mipmaps = image.Mipmaps, Format = image.Format };
    }
}
