using Raylib_cs;

namespace Risultato.Desktop;

/// <summary>
/// Coverage-only pictures (the font atlases) at one byte a pixel: what raylib's grey+alpha atlas holds in
/// twice the memory (its grey is all white). <see cref="GlUpload.ReadGreyAsAlpha"/> shows them as white with
/// that byte as alpha; without it they go back to grey+alpha.
/// </summary>
public static unsafe class AlphaTexture
{
    /// <summary>White grey+alpha from 8-bit coverage (every level), for a GL without swizzles.</summary>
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
