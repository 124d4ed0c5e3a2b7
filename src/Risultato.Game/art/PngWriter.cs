/*
 * Encodes a pixel buffer as a complete PNG: the signature, then the IHDR, IDAT and IEND chunks in
 * that fixed order. Write prepares each payload in memory, because WriteChunk must send the length
 * ahead of the data and the checksum behind it. The checksum table is built once, at type
 * initialisation, and only read after that.
 */
using System.IO.Compression;

namespace Risultato.Game.Art;

/// <summary>Writes RGBA8 pictures (row 0 at the top) as PNG: one IDAT, filter 0, zlib from the framework.</summary>
public static class PngWriter
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// Both checks run before the first byte goes out, so rejected input leaves the stream
    /// untouched. The stream stays open for the caller.
    /// </summary>
    public static void Write(Stream stream, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a PNG needs at least one pixel");
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer must hold width * height * 4 bytes", nameof(rgba));

        stream.Write(Signature);

        // The last three bytes stay zero: deflate, the standard filter method, no interlacing.
        var ihdr = new byte[13];
        WriteBigEndian(ihdr, 0, (uint)width);
        WriteBigEndian(ihdr, 4, (uint)height);
        ihdr[8] = 8;   // bits per channel
        ihdr[9] = 6;   // RGBA
        WriteChunk(stream, "IHDR", ihdr);

        using (var raw = new MemoryStream())
        {
            // Disposing this stream flushes the remaining data and the zlib trailer, so raw may
            // only be read after the block ends.
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                int stride = width * 4;
                for (int y = 0; y < height; y++)
                {
                    z.WriteByte(0);
                    z.Write(rgba, y * stride, stride);
                }
            }
            WriteChunk(stream, "IDAT", raw.ToArray());
        }
        WriteChunk(stream, "IEND", Array.Empty<byte>());
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> head = stackalloc byte[8];
        WriteBigEndian(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The checksum covers type and data but not the length. It runs on through both calls and
        // is inverted once, at the end.
        uint crc = Crc(0xFFFFFFFFu, head[4..]);
        crc = Crc(crc, data) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        WriteBigEndian(tail, 0, crc);
        s.Write(tail);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>CRC-32 of PNG chunks (polynomial 0xEDB88320), as a plain table.</summary>
    internal static uint Crc32(ReadOnlySpan<byte> bytes) => Crc(0xFFFFFFFFu, bytes) ^ 0xFFFFFFFFu;

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // For n = 128, seven shifts leave 1 and the eighth step gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static void WriteBigEndian(Span<byte> b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }
}
