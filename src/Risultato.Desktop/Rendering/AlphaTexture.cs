using System.Runtime.InteropServices;
using Raylib_cs;

namespace Risultato.Desktop;

/// <summary>
/// Coverage-only pictures (the font atlases) kept at one byte a pixel on the GPU: uploaded as an 8-bit
/// grey texture and read back as white with that byte as alpha (a texture swizzle), which is what raylib's
/// grey+alpha atlas holds in twice the memory. Needs OpenGL 3.3 and the GL entry point raylib loaded;
/// without them the caller uploads grey+alpha as before.
/// </summary>
public static unsafe class AlphaTexture
{
    private const int GlTexture2D = 0x0DE1, GlTextureSwizzleRgba = 0x8E46, GlOne = 1, GlRed = 0x1903;

    private static delegate* unmanaged<int, int, int*, void> texParameteriv;
    private static bool resolved;

    /// <summary>Makes an uploaded 8-bit grey texture read as (1, 1, 1, grey); false when the GL cannot.</summary>
    public static bool ReadGreyAsAlpha(uint textureId)
    {
        if (!Resolve() || textureId == 0) return false;
        int* mask = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
        Rlgl.EnableTexture(textureId);
        texParameteriv(GlTexture2D, GlTextureSwizzleRgba, mask);
        Rlgl.DisableTexture();
        return true;
    }

    // raylib loads the GL functions through glad and exports glad's pointer slots.
    private static bool Resolve()
    {
        if (resolved) return texParameteriv != null;
        resolved = true;
        if (Rlgl.GetVersion() is not (GlVersion.OpenGl33 or GlVersion.OpenGl43)) return false;
        if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out IntPtr lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "glad_glTexParameteriv", out IntPtr slot) || slot == 0) return false;
        texParameteriv = (delegate* unmanaged<int, int, int*, void>)*(IntPtr*)slot;
        return texParameteriv != null;
    }

    /// <summary>The alpha bytes of a grey+alpha picture (every level), as a new raylib image of 8-bit grey; null if it is not grey+alpha.</summary>
    public static Raylib_cs.Image? AlphaOf(in Raylib_cs.Image greyAlpha)
    {
        if (greyAlpha.Format != PixelFormat.UncompressedGrayAlpha || greyAlpha.Data == null) return null;
        long n = LevelBytes(greyAlpha.Width, greyAlpha.Height, greyAlpha.Mipmaps);
        byte* dst = (byte*)Raylib.MemAlloc((uint)n);
        if (dst == null) return null;
        byte* src = (byte*)greyAlpha.Data;
        for (long i = 0; i < n; i++) dst[i] = src[2 * i + 1];
        return new Raylib_cs.Image { Data = dst, Width = greyAlpha.Width, Height = greyAlpha.Height, Mipmaps = greyAlpha.Mipmaps, Format = PixelFormat.UncompressedGrayscale };
    }

    /// <summary>The other way: white grey+alpha from 8-bit alpha (every level), for a GL without swizzles.</summary>
    public static Raylib_cs.Image? GreyAlphaOf(in Raylib_cs.Image alpha)
    {
        if (alpha.Format != PixelFormat.UncompressedGrayscale || alpha.Data == null) return null;
        long n = LevelBytes(alpha.Width, alpha.Height, alpha.Mipmaps);
        byte* dst = (byte*)Raylib.MemAlloc((uint)(2 * n));
        if (dst == null) return null;
        byte* src = (byte*)alpha.Data;
        for (long i = 0; i < n; i++) { dst[2 * i] = 255; dst[2 * i + 1] = src[i]; }
        return new Raylib_cs.Image { Data = dst, Width = alpha.Width, Height = alpha.Height, Mipmaps = alpha.Mipmaps, Format = PixelFormat.UncompressedGrayAlpha };
    }

    /// <summary>Bytes of an 8-bit picture with this many levels (every level when it has a full chain).</summary>
    public static long LevelBytes(int width, int height, int mipmaps)
    {
        long total = 0;
        for (int l = 0; l < mipmaps; l++)
        {
            total += (long)width * height;
            width = Math.Max(1, width / 2); height = Math.Max(1, height / 2);
        }
        return total;
    }
}
