/*
 * Makes damaged copies of the installed DejaVu Sans in memory, leaving the file on disk as it is.
 * Make looks up where a font table starts through Table, then overwrites a few big-endian 16-bit
 * fields at fixed offsets inside it. A caller walks Kinds and hands each name to Make, where null
 * means there is no font to work from.
 */
using System.Buffers.Binary;

namespace Risultato.Tests.Desktop;

/// <summary>DejaVu Sans with metrics a hostile file could carry: each passed the old check and crashed or starved the rasteriser.</summary>
internal static class CraftedFonts
{
    public const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>
    /// Each string must match a case in Make exactly, since an unknown kind throws there.
    /// </summary>
    public static readonly string[] Kinds =
    [
        "ascender and descender 0",
        "ascender 1, descender 0",
        "ascender 10, descender 0",
        "glyph boxes of ±32767",
        "units per em 0",
        "units per em 1",
        "a line gap of 32767",
        "a font box inside out",
    ];

    /// <summary>The crafted font, or null when DejaVu Sans is not installed.</summary>
    public static byte[]? Make(string kind)
    {
        if (!File.Exists(DejaVu)) return null;
        byte[] f = File.ReadAllBytes(DejaVu);
        int hhea = Table(f, "hhea"), head = Table(f, "head");
        void Put(int at, int value) => BinaryPrimitives.WriteInt16BigEndian(f.AsSpan(at), (short)value);
        switch (kind)
        {
            case "ascender and descender 0": Put(hhea + 4, 0); Put(hhea + 6, 0); break;
            case "ascender 1, descender 0": Put(hhea + 4, 1); Put(hhea + 6, 0); break;
            case "ascender 10, descender 0": Put(hhea + 4, 10); Put(hhea + 6, 0); break;
            case "units per em 0": Put(head + 18, 0); break;
            case "units per em 1": Put(head + 18, 1); break;
            case "a line gap of 32767": Put(hhea + 8, 32767); break;
            // The box's left edge, 1000, lands to the right of its right edge, -1000.
            case "a font box inside out": Put(head + 36, 1000); Put(head + 40, -1000); break;
            case "glyph boxes of ±32767":
                int loca = Table(f, "loca"), glyf = Table(f, "glyf"), maxp = Table(f, "maxp");
                bool longOffsets = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(head + 50)) == 1;
                int glyphs = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(maxp + 4));
                for (int g = 0; g < glyphs; g++)
                {
                    // The short format stores half the byte offset, so a stored 50 means byte 100.
                    long start = longOffsets ? BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(loca + 4 * g)) : 2L * BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(loca + 2 * g));
                    long end = longOffsets ? BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(loca + 4 * g + 4)) : 2L * BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(loca + 2 * g + 2));
                    // An empty glyph has no header, so writing here would spoil the next glyph's
                    // data.
                    if (end == start) continue;
                    int at = glyf + (int)start;
                    Put(at + 2, -32767); Put(at + 4, -32767); Put(at + 6, 32767); Put(at + 8, 32767);
                }
                break;
            default: throw new ArgumentException(kind);
        }
        return f;
    }

    public static int Table(byte[] font, string tag)
    {
        // Directory records are 16 bytes each from byte 12: tag, checksum, offset, length. The
        // third record's offset is therefore read at 12 + 32 + 8 = 52.
        int tables = font[4] << 8 | font[5];
        for (int i = 0; i < tables; i++)
            if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag)
                return BinaryPrimitives.ReadInt32BigEndian(font.AsSpan(12 + 16 * i + 8));
        throw new InvalidOperationException(tag);
    }
}
