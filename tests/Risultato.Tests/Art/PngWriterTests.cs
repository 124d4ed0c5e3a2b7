/*
 * Checks the PNG writer by taking its output apart with independent code. The test writes a 5 by 3
 * image to memory, reads the fixed header fields, walks the chunks while checking their CRCs, then
 * inflates the image data and compares it row by row with the input. A second test passes a buffer
 * that doesn't fit the stated size.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Risultato.Game.Art;

namespace Risultato.Tests.Art;

public class PngWriterTests
{
    [Fact]
    public void WritesSignatureHeaderAndPixelsThatDecodeBack()
    {
        int w = 5, h = 3;
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 7);
        var ms = new MemoryStream();
        PngWriter.Write(ms, w, h, rgba);
        var png = ms.ToArray();

        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        Assert.Equal(13, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(8)));
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(png, 12, 4));
        Assert.Equal(w, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(h, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        // Eight bits per channel, and colour type 6, which is RGB with alpha.
        Assert.Equal(8, png[24]); Assert.Equal(6, png[25]);

        // Walk the chunks, checking every CRC and collecting the image data.
        var idat = new MemoryStream();
        var types = new List<string>();
        // The step is at the end of the body: a chunk takes its data plus 12 bytes for length,
        // type and CRC.
        for (int at = 8; at < png.Length;)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            types.Add(type);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + len));
            // The CRC covers the type and the data but not the length field.
            Assert.Equal(Crc32(png.AsSpan(at + 4, 4 + len)), crc);
            if (type == "IDAT") idat.Write(png, at + 8, len);
            at += 12 + len;
        }
        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, types);

        idat.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
        var rows = raw.ToArray();
        // A row has one filter byte before its pixels: 3 * (1 + 5 * 4) = 63 bytes.
        Assert.Equal(h * (1 + w * 4), rows.Length);
        for (int y = 0; y < h; y++)
        {
            // Filter 0 leaves the row unchanged, so its bytes can be compared directly with the
            // input.
            Assert.Equal(0, rows[y * (1 + w * 4)]);
            Assert.Equal(rgba.AsSpan(y * w * 4, w * 4).ToArray(), rows.AsSpan(y * (1 + w * 4) + 1, w * 4).ToArray());
        }
    }

    // Bit by bit, independent of the writer's table.
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? (c >> 1) ^ 0xEDB88320 : c >> 1;
        }
        return ~c;
    }

    /// <summary>
    /// A 4 by 4 image needs 64 bytes; ten must be refused.
    /// </summary>
    [Fact]
    public void RejectsABufferOfTheWrongSize() =>
        Assert.Throws<ArgumentException>(() => PngWriter.Write(new MemoryStream(), 4, 4, new byte[10]));
}
