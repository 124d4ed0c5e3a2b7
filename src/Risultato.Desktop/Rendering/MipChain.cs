using Raylib_cs;

namespace Risultato.Desktop;

/// <summary>
/// Mipmap levels made on the CPU with a 2x2 box filter, laid out one after another as raylib expects
/// them in an image. Software GL spends a long first call compiling its own mipmap path on the window
/// thread; levels made here can be made on any thread and are uploaded with the picture in one go.
/// </summary>
public static unsafe class MipChain
{
    /// <summary>Levels down to 1x1 for a picture of this size.</summary>
    public static int LevelCount(int width, int height)
    {
        int n = 1;
        while (width > 1 || height > 1) { width = Math.Max(1, width / 2); height = Math.Max(1, height / 2); n++; }
        return n;
    }

    /// <summary>Bytes of every level of a picture with <paramref name="channels"/> bytes a pixel.</summary>
    public static long Bytes(int width, int height, int channels)
    {
        long total = 0;
        for (int l = LevelCount(width, height); l > 0; l--)
        {
            total += (long)width * height * channels;
            width = Math.Max(1, width / 2); height = Math.Max(1, height / 2);
        }
        return total;
    }

    /// <summary>
    /// A new raylib image (its memory from raylib, so UnloadImage frees it) holding the picture and all its
    /// levels; the source is left alone. Null for a pixel format other than 8-bit grey, grey+alpha or RGBA.
    /// </summary>
    public static Image? Build(in Image source)
    {
        int channels = source.Format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        if (channels == 0 || source.Mipmaps != 1 || source.Width <= 0 || source.Height <= 0) return null;
        int w = source.Width, h = source.Height;
        long size = Bytes(w, h, channels);
        byte* data = (byte*)Raylib.MemAlloc((uint)size);
        if (data == null) return null;
        Buffer.MemoryCopy(source.Data, data, size, (long)w * h * channels);
        byte* src = data;
        int levels = LevelCount(w, h);
        for (int l = 1; l < levels; l++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            byte* dst = src + (long)w * h * channels;
            Halve(src, w, h, dst, nw, nh, channels);
            src = dst; w = nw; h = nh;
        }
        return new Image { Data = data, Width = source.Width, Height = source.Height, Mipmaps = levels, Format = source.Format };
    }

    // Each target pixel averages the 2x2 block above it (a 1-wide side repeats its one row or column).
    private static void Halve(byte* src, int w, int h, byte* dst, int nw, int nh, int channels)
    {
        int stride = w * channels;
        for (int y = 0; y < nh; y++)
        {
            int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
            byte* r0 = src + (long)y0 * stride, r1 = src + (long)y1 * stride;
            byte* o = dst + (long)y * nw * channels;
            for (int x = 0; x < nw; x++)
            {
                int x0 = Math.Min(2 * x, w - 1) * channels, x1 = Math.Min(2 * x + 1, w - 1) * channels;
                for (int c = 0; c < channels; c++)
                    o[x * channels + c] = (byte)((r0[x0 + c] + r0[x1 + c] + r1[x0 + c] + r1[x1 + c] + 2) >> 2);
            }
        }
    }
}
