/*
 * Holds the public page's wording in five languages and picks the one to answer a request in. For
 * is the entry point: it tries the explicitly asked language, then weighs the Accept-Language
 * entries, and sends both through Match, which searches All. The instances are static and shared
 * between requests. Callers fill the format strings with a culture made from Code, so digit
 * grouping follows the words, and pack names are looked up by pack number in Packs.
 */
namespace Risultato.Server.Web;

/// <summary>The public page's words in the game's five languages.</summary>
public sealed record PageTexts(
    string Code, string Title, string Subtitle, string Points, string Weekly, string Challenge, string Rank, string Player,
    string Score, string Find, string FindButton, string NoneFound, string Empty, string PlayersFormat, string WeekFormat,
    string Boards, string Results, string[] Packs, string SearchUnavailable, string Unavailable, string OnePlayerFormat)
{
    /// <summary>"1 player", "2 players": the noun agrees with the number as in the game (French takes the singular for 0 and 1 too).</summary>
    public string Players(IFormatProvider culture, long n) =>
        string.Format(culture, (Code == "fr" ? n is > -2 and < 2 : n is 1 or -1) ? OnePlayerFormat : PlayersFormat, n);

    /// <summary>
    /// Arguments are positional and nearly all strings, so two swapped ones still compile and
    /// merely show the wrong word. Packs must keep the order of the pack numbers, because pages
    /// index it directly.
    /// </summary>
    public static readonly PageTexts It = new("it", "Risultato — Classifiche", "Le migliori cento di ogni classifica",
        "Punti", "Settimana", "Sfida", "Pos.", "Giocatore", "Punti", "Cerca un giocatore", "Cerca",
        "Nessun giocatore con questo nome.", "Ancora nessun punteggio.", "{0:n0} giocatori", "Settimana {0}",
        "Classifiche", "Risultati della ricerca", ["Principiante", "Facile", "Medio", "Difficile", "Avanzato"],
        "La ricerca non è disponibile ora: riprova tra poco.", "Il servizio non è disponibile ora: riprova tra poco.", "{0:n0} giocatore");

    public static readonly PageTexts En = new("en", "Risultato — Leaderboards", "The top hundred of every board",
        "Points", "This week", "Challenge", "Rank", "Player", "Score", "Find a player", "Search",
        "No player has this name.", "No scores yet.", "{0:n0} players", "Week {0}",
        "Boards", "Search results", ["Beginner", "Easy", "Medium", "Hard", "Advanced"],
        "The search is not available right now: try again shortly.", "The service is not available right now: try again shortly.", "{0:n0} player");

    public static readonly PageTexts Fr = new("fr", "Risultato — Classements", "Les cent meilleurs de chaque classement",
        "Points", "Semaine", "Défi", "Rang", "Joueur", "Score", "Trouver un joueur", "Chercher",
        "Aucun joueur ne porte ce nom.", "Pas encore de score.", "{0:n0} joueurs", "Semaine {0}",
        "Classements", "Résultats de la recherche", ["Débutant", "Facile", "Moyen", "Difficile", "Avancé"],
        "La recherche n’est pas disponible pour le moment : réessayez bientôt.", "Le service n’est pas disponible pour le moment : réessayez bientôt.", "{0:n0} joueur");

    public static readonly PageTexts Es = new("es", "Risultato — Clasificaciones", "Los cien mejores de cada clasificación",
        "Puntos", "Semana", "Desafío", "Pos.", "Jugador", "Puntos", "Buscar un jugador", "Buscar",
        "Ningún jugador tiene este nombre.", "Todavía no hay puntuaciones.", "{0:n0} jugadores", "Semana {0}",
        "Clasificaciones", "Resultados de la búsqueda", ["Principiante", "Fácil", "Medio", "Difícil", "Avanzado"],
        "La búsqueda no está disponible ahora: inténtalo de nuevo en un momento.", "El servicio no está disponible ahora: inténtalo de nuevo en un momento.", "{0:n0} jugador");

    public static readonly PageTexts De = new("de", "Risultato — Bestenlisten", "Die besten hundert jeder Liste",
        "Punkte", "Diese Woche", "Challenge", "Platz", "Spieler", "Punkte", "Spieler suchen", "Suchen",
        "Kein Spieler hat diesen Namen.", "Noch keine Ergebnisse.", "{0:n0} Spieler", "Woche {0}",
        "Bestenlisten", "Suchergebnisse", ["Anfänger", "Leicht", "Mittel", "Schwer", "Profi"],
        "Die Suche ist gerade nicht verfügbar: bitte gleich noch einmal versuchen.", "Der Dienst ist gerade nicht verfügbar: bitte gleich noch einmal versuchen.", "{0:n0} Spieler");

    /// <summary>
    /// Static initializers run in the order they are written, so this array must stay below the
    /// five fields; above them it would hold nulls and Match would fail on t.Code.
    /// </summary>
    private static readonly PageTexts[] All = [It, En, Fr, Es, De];

    /// <summary>The first language of the Accept-Language list (by weight) that the page speaks; English otherwise.</summary>
    public static PageTexts For(string? explicitLanguage, string? acceptLanguage)
    {
        // An explicit language that matches nothing is no error: "pt" falls through to the header.
        if (Match(explicitLanguage) is { } chosen) return chosen;
        if (string.IsNullOrEmpty(acceptLanguage)) return En;
        var ranked = new List<(double Q, int Order, PageTexts Texts)>();
        var items = acceptLanguage.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The cap bounds the work a long header can cause; entries from the twenty-first on are
        // ignored.
        for (int i = 0; i < items.Length && i < 20; i++)
        {
            var parts = items[i].Split(';', StringSplitOptions.TrimEntries);
            // An entry without a weight, or with one that does not parse, counts as 1, the HTTP
            // default.
            double q = 1;
            foreach (var p in parts.Skip(1))
                if (p.StartsWith("q=", StringComparison.OrdinalIgnoreCase)
                    && double.TryParse(p.AsSpan(2), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double v)) q = v;
            // A weight of 0 means "not acceptable" in HTTP, so such an entry is dropped. For "pt,
            // fr;q=0.8, de;q=0.9" the list holds fr and de, and de wins although it comes later.
            if (q > 0 && Match(parts[0]) is { } t) ranked.Add((q, i, t));
        }
        // Equal weights are settled by position in the header: "es, it" gives Spanish.
        return ranked.Count == 0 ? En : ranked.OrderByDescending(r => r.Q).ThenBy(r => r.Order).First().Texts;
    }

    private static PageTexts? Match(string? tag)
    {
        // The length test also turns away the wildcard "*", which then has no say in the choice.
        if (string.IsNullOrEmpty(tag) || tag.Length < 2) return null;
        // The region is cut off and case ignored, so "de-AT", "de_CH" and "DE" all become "de".
        string primary = tag.Split('-', '_')[0].ToLowerInvariant();
        return All.FirstOrDefault(t => t.Code == primary);
    }
}
