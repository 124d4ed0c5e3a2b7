using System.Buffers.Binary;
using Risultato.Game.Save;

using Risultato.Files;

namespace Risultato.Desktop;

/// <summary>
/// Checks a font file in managed code before its bytes reach the native rasteriser, which trusts every
/// offset it reads: a file that is not a font, or a truncated one, would crash the process. The check
/// covers what the rasteriser reads: the sfnt header and table directory (every table inside the file),
/// head, hhea, hmtx, maxp, cmap (the Unicode subtable it picks) and the outlines: for TrueType outlines
/// loca and every glyph in glyf (points and composite references, no cycles); for CFF outlines the table's place.
/// It also holds the metrics the rasteriser scales by within the bounds of a real font: units per em, the
/// ascender, descender and line gap, the font's box and every glyph's box. The rasteriser divides by the
/// ascender less the descender and sizes each glyph's bitmap from its box, so a zero, a tiny or a huge value
/// there would crash it or make it ask for gigabytes.
/// </summary>
public static class FontFileCheck
{
    /// <summary>Larger than any font the game could want (a full CJK font is about 20 MiB).</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    public static bool IsUsable(string path) => Problem(path) == null;

    /// <summary>Null when the file is a font the rasteriser can read; otherwise why not, in a few words.</summary>
    public static string? Problem(string path)
    {
        switch (DataFiles.KindOf(path))
        {
            case DataFileKind.Missing: return "the file does not exist";
            case DataFileKind.Other: return "it is not a regular file";
        }
        // The native bytes are freed on return; the answer is a separate string, so nothing points
        // into them afterwards.
        using var bytes = FontFileBytes.Read(path, MaxBytes, out string? problem);
        return bytes == null ? problem : Problem(bytes.Span);
    }

    /// <summary>The same check on the bytes of a font file.</summary>
    public static string? Problem(ReadOnlySpan<byte> f)
    {
        if (f.Length < 12) return "it is too short to be a font";
        uint version = U32(f, 0);
        bool cff = version == Tag("OTTO");
        if (version != 0x00010000 && version != Tag("true") && !cff) return "it is not a TrueType or OpenType font";
        int numTables = U16(f, 4);
        if (numTables == 0 || 12 + 16L * numTables > f.Length) return "its table directory is cut short";

        var tables = new Dictionary<uint, (int Offset, int Length)>();
        for (int i = 0; i < numTables; i++)
        {
            int at = 12 + 16 * i;
            uint offset = U32(f, at + 8), length = U32(f, at + 12);
            if ((long)offset + length > f.Length) return $"its table {TagText(U32(f, at))} lies beyond the end of the file";
            tables[U32(f, at)] = ((int)offset, (int)length);
        }

        foreach (string needed in new[] { "head", "hhea", "hmtx", "maxp", "cmap" })
            if (!tables.ContainsKey(Tag(needed))) return $"it has no {needed} table";

        var head = Table(f, tables, "head");
        if (head.Length < 54 || U32(head, 12) != 0x5F0F3CF5) return "its head table is damaged";
        int locaFormat = (short)U16(head, 50);
        int unitsPerEm = U16(head, 18);
        if (unitsPerEm is < MinUnitsPerEm or > MaxUnitsPerEm) return $"its head table gives {unitsPerEm} units per em (a font has {MinUnitsPerEm} to {MaxUnitsPerEm})";

        var maxp = Table(f, tables, "maxp");
        if (maxp.Length < 6) return "its maxp table is damaged";
        int glyphs = U16(maxp, 4);
        if (glyphs == 0) return "it has no glyphs";

        var hhea = Table(f, tables, "hhea");
        if (hhea.Length < 36) return "its hhea table is damaged";
        int metrics = U16(hhea, 34);
        if (metrics == 0 || metrics > glyphs) return "its hhea table is damaged";
        int ascender = S16(hhea, 4), descender = S16(hhea, 6), lineGap = S16(hhea, 8);
        int height = ascender - descender;
        if (ascender <= 0 || descender > 0 || height * 4 < unitsPerEm || height > 4 * unitsPerEm || lineGap < -unitsPerEm || lineGap > 4 * unitsPerEm)
            return $"its line metrics are out of bounds (ascender {ascender}, descender {descender}, line gap {lineGap} for {unitsPerEm} units per em)";
        if (BoxProblem(S16(head, 36), S16(head, 38), S16(head, 40), S16(head, 42), height) is string box) return "its head table's box " + box;
        if (Table(f, tables, "hmtx").Length < 4L * metrics + 2L * (glyphs - metrics)) return "its hmtx table is cut short";

        string? cmapProblem = CheckCmap(Table(f, tables, "cmap"));
        if (cmapProblem != null) return cmapProblem;

        if (cff)
        {
            var cffTable = Table(f, tables, "CFF ");
            if (cffTable.Length < 4 || cffTable[0] != 1 || cffTable[2] < 4 || cffTable[2] > cffTable.Length) return "its CFF table is damaged";
            return null;
        }
        if (!tables.ContainsKey(Tag("loca")) || !tables.ContainsKey(Tag("glyf"))) return "it has no outlines (loca and glyf tables)";
        if (locaFormat is not (0 or 1)) return "its head table gives an unknown loca format";
        return CheckGlyphs(Table(f, tables, "loca"), Table(f, tables, "glyf"), locaFormat == 1, glyphs, height);
    }

    /// <summary>Units per em as the format allows them.</summary>
    public const int MinUnitsPerEm = 16, MaxUnitsPerEm = 16384;

    /// <summary>How many times the line's height (ascender less descender) a box may measure each way: real fonts stay within three.</summary>
    public const int MaxBoxInLines = 6;

    private static string? BoxProblem(int xMin, int yMin, int xMax, int yMax, int lineHeight)
    {
        if (xMin > xMax || yMin > yMax) return $"is inside out ({xMin},{yMin} to {xMax},{yMax})";
        if (xMax - xMin > MaxBoxInLines * lineHeight || yMax - yMin > MaxBoxInLines * lineHeight)
            return $"is out of bounds ({xMin},{yMin} to {xMax},{yMax} for a line {lineHeight} high)";
        return null;
    }

    private static string? CheckCmap(ReadOnlySpan<byte> cmap)
    {
        if (cmap.Length < 4) return "its cmap table is damaged";
        int count = U16(cmap, 2);
        if (4 + 8L * count > cmap.Length) return "its cmap table is cut short";
        bool unicode = false;
        for (int i = 0; i < count; i++)
        {
            int platform = U16(cmap, 4 + 8 * i), encoding = U16(cmap, 4 + 8 * i + 2);
            uint offset = U32(cmap, 4 + 8 * i + 4);
            if (offset + 4L > cmap.Length) return "a cmap subtable lies beyond the table";
            var sub = cmap[(int)offset..];
            // Subtables for other platforms or encodings only have their place checked, and do not
            // count as a Unicode map.
            bool picked = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!picked) continue;
            unicode = true;
            int format = U16(sub, 0);
            // These four formats keep a 32-bit length at byte 4, the others a 16-bit one at byte
            // 2. A subtable too short to hold the long form gets MaxValue, so the next test
            // rejects it.
            long length = format is 8 or 10 or 12 or 13 ? (sub.Length >= 8 ? U32(sub, 4) : long.MaxValue) : U16(sub, 2);
            if (length > sub.Length) return "a cmap subtable is cut short";
            // From here the subtable is measured against the length it declares, not against
            // whatever follows it in the table.
            sub = sub[..(int)length];
            // The smallest size the subtable's own counts imply. Format 4 stores twice its segment
            // count and has four 2-byte arrays: 3 segments are stored as 6 and need 16 + 24 = 40
            // bytes. A format not listed gives -1, which is reported as unreadable.
            long needed = format switch
            {
                0 => 262,
                4 => sub.Length >= 14 ? 16 + 4L * U16(sub, 6) : long.MaxValue,
                6 => sub.Length >= 10 ? 10 + 2L * U16(sub, 8) : long.MaxValue,
                12 or 13 => sub.Length >= 16 ? 16 + 12L * U32(sub, 12) : long.MaxValue,
                _ => -1,
            };
            if (needed < 0) return $"its Unicode cmap subtable has format {format}, which the game cannot read";
            if (needed > sub.Length) return "a cmap subtable is cut short";
        }
        return unicode ? null : "it has no Unicode character map";
    }

    private static string? CheckGlyphs(ReadOnlySpan<byte> loca, ReadOnlySpan<byte> glyf, bool longOffsets, int glyphs, int lineHeight)
    {
        if (loca.Length < (glyphs + 1L) * (longOffsets ? 4 : 2)) return "its loca table is cut short";
        long Offset(ReadOnlySpan<byte> l, int i) => longOffsets ? U32(l, 4 * i) : 2L * U16(l, 2 * i);

        var components = new List<int>[glyphs];
        for (int g = 0; g < glyphs; g++)
        {
            long start = Offset(loca, g), end = Offset(loca, g + 1);
            if (start > end || end > glyf.Length) return $"its glyph {g} lies outside the glyf table";
            if (end == start) continue;
            string? problem = CheckGlyph(glyf[(int)start..(int)end], glyphs, lineHeight, out components[g]!);
            if (problem != null) return $"its glyph {g} is damaged ({problem})";
        }
        // A composite glyph that contains itself, directly or not, would never end.
        var state = new byte[glyphs];
        for (int g = 0; g < glyphs; g++)
            if (HasCycle(g, components, state, 0)) return $"its glyph {g} is made of itself";
        return null;
    }

    /// <summary>
    /// Depth-first search: state 0 is unvisited, 1 is on the current path, 2 is finished. Meeting a
    /// 1 again closes a cycle. Finished glyphs are skipped for later starting glyphs too, and the
    /// depth limit bounds the recursion by reporting a deeper chain as a cycle.
    /// </summary>
    private static bool HasCycle(int g, List<int>[] components, byte[] state, int depth)
    {
        if (state[g] == 2 || components[g] == null) return false;
        if (state[g] == 1 || depth > 64) return true;
        state[g] = 1;
        foreach (int c in components[g])
            if (HasCycle(c, components, state, depth + 1)) return true;
        state[g] = 2;
        return false;
    }

    private static string? CheckGlyph(ReadOnlySpan<byte> g, int glyphs, int lineHeight, out List<int>? components)
    {
        components = null;
        if (g.Length < 10) return "header cut short";
        if (BoxProblem(S16(g, 2), S16(g, 4), S16(g, 6), S16(g, 8), lineHeight) is string box) return "its box " + box;
        int contours = (short)U16(g, 0);
        int at = 10;
        if (contours >= 0)
        {
            if (at + 2L * contours + 2 > g.Length) return "contours cut short";
            int points = contours == 0 ? 0 : U16(g, at + 2 * (contours - 1)) + 1;
            at += 2 * contours;
            at += 2 + U16(g, at);
            // Flags, with repeats; then the x and y coordinates, whose sizes the flags give.
            long xBytes = 0, yBytes = 0;
            for (int p = 0; p < points;)
            {
                if (at >= g.Length) return "flags cut short";
                byte flag = g[at++];
                int repeat = 1;
                if ((flag & 8) != 0)
                {
                    if (at >= g.Length) return "flags cut short";
                    repeat += g[at++];
                }
                int x = (flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2;
                int y = (flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2;
                xBytes += (long)x * repeat;
                yBytes += (long)y * repeat;
                p += repeat;
            }
            return at + xBytes + yBytes > g.Length ? "coordinates cut short" : null;
        }
        components = new List<int>();
        while (true)
        {
            if (at + 4 > g.Length) return "component cut short";
            int flags = U16(g, at), index = U16(g, at + 2);
            if (index >= glyphs) return "component names a glyph that does not exist";
            components.Add(index);
            at += 4 + ((flags & 1) != 0 ? 4 : 2);
            at += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
            if (at > g.Length) return "component cut short";
            if ((flags & 0x20) == 0) return null;
        }
    }

    /// <summary>
    /// An absent table gives an empty span, which the caller's length test then rejects.
    /// </summary>
    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> f, Dictionary<uint, (int Offset, int Length)> tables, string tag) =>
        tables.TryGetValue(Tag(tag), out var t) ? f.Slice(t.Offset, t.Length) : default;

    /// <summary>
    /// Reading past the end gives 0 instead of throwing, so callers test the length wherever 0
    /// could pass for a real value.
    /// </summary>
    private static int U16(ReadOnlySpan<byte> s, int at) => at + 2 <= s.Length ? BinaryPrimitives.ReadUInt16BigEndian(s[at..]) : 0;

    private static int S16(ReadOnlySpan<byte> s, int at) => (short)U16(s, at);

    private static uint U32(ReadOnlySpan<byte> s, int at) => at + 4 <= s.Length ? BinaryPrimitives.ReadUInt32BigEndian(s[at..]) : 0;

    /// <summary>
    /// Packs four characters big-endian, as the file stores them: "head" is 0x68656164. Shorter
    /// names need padding, hence the space in "CFF ".
    /// </summary>
    private static uint Tag(string t) => (uint)(t[0] << 24 | t[1] << 16 | t[2] << 8 | t[3]);

    /// <summary>
    /// Unprintable bytes become question marks, so a damaged tag cannot garble the message:
    /// 0x00636D61 gives "?cma".
    /// </summary>
    private static string TagText(uint tag)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            char ch = (char)((tag >> (24 - 8 * i)) & 0xFF);
            c[i] = ch is >= ' ' and <= '~' ? ch : '?';
        }
        return new string(c);
    }
}
