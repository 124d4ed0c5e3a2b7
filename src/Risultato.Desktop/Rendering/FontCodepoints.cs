using System.Globalization;

namespace Risultato.Desktop;

/// <summary>
/// Every character the game's texts use in its five languages (the tables are Latin-1), the maths signs of the
/// tokens, and every character the five languages' number and currency formats produce: French groups digits
/// with U+202F, others with U+00A0 or a full stop, and a missing glyph would draw as a wide blank. The list is
/// fixed rather than asked of the cultures at each start (that loads ICU's number formats for all five
/// languages, about half a MiB and a few milliseconds); a test checks it against what the cultures write.
/// </summary>
public static class FontCodepoints
{
    // Signs, quotes and dashes of the texts; then the narrow and thin spaces that number formats group with.
    private const string Extra = "√°¹²³×÷−€…“”‘’„•–—«»\u202F\u2009";

    public static int[] All()
    {
        var list = new List<int>(95 + 96 + Extra.Length);
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        AddAll(list, Extra);
        return list.ToArray();
    }

    /// <summary>Points, coins and prices as the culture writes them, with its separators and signs.</summary>
    public static string NumberSamples(CultureInfo c)
    {
        var f = c.NumberFormat;
        return string.Concat(
            string.Format(c, "{0:n0} {1:n0} {2:n2} {3:C} {4:C} {5:P0}", 1234567, -1234567, 9876.5, 1234.99, -0.99, 0.5),
            f.NumberGroupSeparator, f.NumberDecimalSeparator, f.CurrencyGroupSeparator, f.CurrencyDecimalSeparator,
            f.CurrencySymbol, f.PercentSymbol, f.PercentGroupSeparator, f.NegativeSign, f.PositiveSign);
    }

    private static void AddAll(List<int> list, string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (!list.Contains(rune.Value)) list.Add(rune.Value);
    }
}
