using System.Globalization;
using Risultato.Game.Seams;

namespace Risultato.Game.Localization;

/// <summary>
/// Nouns that follow a number agree with it: "+1 point", "+2 points". French takes the singular for 0 and 1
/// ("0 point"), the other four languages for 1 alone.
/// </summary>
public static class NumberWords
{
    public static bool IsSingular(CultureInfo culture, long n) =>
        culture.TwoLetterISOLanguageName == "fr" ? n is > -2 and < 2 : n is 1 or -1;

    /// <summary>The word for points after <paramref name="n"/>: the table's "punto" or "punti".</summary>
    public static string Points(ILocalization l10n, long n) => l10n.GetLocalizedValue(PointsKey(l10n, n));

    /// <summary>The same word's short form ("pts"), for a caption too narrow for the whole word.</summary>
    public static string PointsShort(ILocalization l10n, long n) => l10n.GetLocalizedValue(PointsKey(l10n, n) + LocalizedText.ShortSuffix);

    private static string PointsKey(ILocalization l10n, long n) => IsSingular(l10n.Culture, n) ? "punto" : "punti";
}
