using System.Collections.Frozen;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Risultato.Server.Ranking;

namespace Risultato.Server.Web;

/// <summary>
/// How everyone on a board did, drawn into the public page as inline SVG: 20 bars of equal width from the lowest
/// score to the highest, each with its range and count as a title, the two ends written below. No scripts.
/// </summary>
public static class PageHistogram
{
    public const int Bars = 20;
    private const int Width = 300, Height = 80;

    private static readonly FrozenDictionary<string, (string Caption, string Bar)> Texts = new Dictionary<string, (string Caption, string Bar)>(StringComparer.Ordinal)
    {
        ["it"] = ("Distribuzione dei punteggi", "da {0:n0} a {1:n0}: {2:n0} giocatori"),
        ["en"] = ("How everyone scored", "{0:n0} to {1:n0}: {2:n0} players"),
        ["fr"] = ("Répartition des scores", "de {0:n0} à {1:n0}\u00a0: {2:n0} joueurs"),
        ["es"] = ("Distribución de las puntuaciones", "de {0:n0} a {1:n0}: {2:n0} jugadores"),
        ["de"] = ("Verteilung der Ergebnisse", "{0:n0} bis {1:n0}: {2:n0} Spieler"),
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>Writes the board's histogram, the bar holding <paramref name="mark"/> (a player's score) set apart; nothing for an empty board.</summary>
    public static void Write(StringBuilder h, HtmlEncoder e, string language, CultureInfo culture, BoardIndex index, string board, long? mark = null)
    {
        var (size, bars) = index.Histogram(board, Bars);
        if (size == 0) return;
        var (caption, barText) = Texts.TryGetValue(language, out var t) ? t : Texts["en"];
        long top = 1;
        foreach (var b in bars) top = Math.Max(top, b.Count);
        h.Append("<figure class=\"hist\"><svg viewBox=\"0 0 ").Append(Width).Append(' ').Append(Height + 2)
         .Append("\" role=\"img\" aria-label=\"").Append(e.Encode(caption)).Append("\"><title>").Append(e.Encode(caption)).Append("</title>");
        double slot = (double)Width / bars.Length;
        for (int i = 0; i < bars.Length; i++)
        {
            var b = bars[i];
            // A bar with players is never thinner than a hair, so one player in a crowd still shows.
            double height = b.Count == 0 ? 0 : Math.Max(1.5, (double)Height * b.Count / top);
            string own = mark >= b.From && mark < b.To ? " class=\"own\"" : "";
            h.Append(CultureInfo.InvariantCulture, $"<rect{own} x=\"{i * slot + 0.5:0.##}\" y=\"{Height - height:0.##}\" width=\"{slot - 1:0.##}\" height=\"{height:0.##}\"><title>")
             .Append(e.Encode(string.Format(culture, barText, b.From, b.To - 1, b.Count))).Append("</title></rect>");
        }
        h.Append("<line x1=\"0\" y1=\"").Append(Height + 1).Append("\" x2=\"").Append(Width).Append("\" y2=\"").Append(Height + 1).Append("\"/></svg>")
         .Append("<figcaption><span>").Append(bars[0].From.ToString("n0", culture)).Append("</span><span>").Append(e.Encode(caption))
         .Append("</span><span>").Append((bars[^1].To - 1).ToString("n0", culture)).Append("</span></figcaption></figure>");
    }

    public const string Css = """
        .hist{margin:4px 0 10px}.hist svg{display:block;width:100%;height:auto}.hist rect{fill:#2f6fd0}.hist line{stroke:#5b6270;stroke-width:1}
        .hist figcaption{display:flex;justify-content:space-between;gap:8px;font-size:.8em;color:#5b6270}
        """;
}
