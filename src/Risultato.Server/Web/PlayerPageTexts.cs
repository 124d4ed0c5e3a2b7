/*
 * Holds the wording of the player page, one shared static instance per language, chosen by For
 * from the code that PageTexts has already settled on. PlayerPage formats these texts with the
 * matching culture and HTML-encodes the result, so they are plain text and not markup. PublicPage
 * also takes the "no such player" sentence from here for its 404 page.
 */
namespace Risultato.Server.Web;

/// <summary>The words of a player's page on the public site, in the game's five languages (the boards' own words are in <see cref="PageTexts"/>).</summary>
public sealed record PlayerPageTexts(
    string Code, string Since, string Standing, string Board, string RankFormat, string Today, string Yesterday,
    string PointsOverTime, string LevelsSummary, string NoLevels, string LevelsPerPack, string BestRuns, string NoRuns,
    string OnPointsBoard, string AheadFormat, string ThisPlayer, string Daily, string DailySummary, string BestTime,
    string Played, string Missed, string NoSuchPlayer, string Back)
{
    /// <summary>
    /// The placeholders are a contract with PlayerPage: RankFormat takes rank then board size,
    /// LevelsSummary levels then points, DailySummary days played then days shown. {0:Y} prints the
    /// culture's month and year, so Since needs a date.
    /// </summary>
    public static readonly PlayerPageTexts It = new("it", "Gioca da {0:Y}", "Posizioni", "Classifica", "{0:n0}° di {1:n0}",
        "Sfida del giorno · oggi", "Sfida del giorno · ieri", "Punti nel tempo", "Livelli completati: {0:n0} · punti: {1:n0}",
        "Ancora nessun livello completato.", "Livelli per pacchetto", "Miglior sfida per pacchetto", "Ancora nessuna sfida a tempo.",
        "Nella classifica dei punti", "Davanti al {0:n0} % dei giocatori", "Questo giocatore", "Sfide del giorno, ultime cinque settimane",
        "Giocate: {0:n0} su {1:n0} giorni", "miglior tempo {0}", "Giocata", "Saltata",
        "Non c’è una pagina per questo giocatore.", "← Classifiche");

    /// <summary>
    /// Also the fallback: a code For does not list gets these texts.
    /// </summary>
    public static readonly PlayerPageTexts En = new("en", "Playing since {0:Y}", "Standing", "Board", "{0:n0} of {1:n0}",
        "Daily puzzle · today", "Daily puzzle · yesterday", "Points over time", "Levels completed: {0:n0} · points: {1:n0}",
        "No levels completed yet.", "Levels per pack", "Best run per pack", "No timed runs yet.",
        "On the points board", "Ahead of {0:n0} % of players", "This player", "Daily puzzles, the last five weeks",
        "Played on {0:n0} of {1:n0} days", "best time {0}", "Played", "Missed",
        "There is no page for this player.", "← Leaderboards");

    public static readonly PlayerPageTexts Fr = new("fr", "Joue depuis {0:Y}", "Positions", "Classement", "{0:n0}e sur {1:n0}",
        "Défi du jour · aujourd’hui", "Défi du jour · hier", "Points au fil du temps", "Niveaux terminés\u00a0: {0:n0} · points\u00a0: {1:n0}",
        "Aucun niveau terminé pour l’instant.", "Niveaux par pack", "Meilleur défi par pack", "Aucun défi chronométré pour l’instant.",
        "Au classement des points", "Devant {0:n0}\u00a0% des joueurs", "Ce joueur", "Défis du jour, les cinq dernières semaines",
        "Joué {0:n0} jours sur {1:n0}", "meilleur temps {0}", "Joué", "Manqué",
        "Il n’y a pas de page pour ce joueur.", "← Classements");

    /// <summary>
    /// BestTime has a bare {0} because it receives a time already turned into text; a number format
    /// would have no effect on it.
    /// </summary>
    public static readonly PlayerPageTexts Es = new("es", "Juega desde {0:Y}", "Posiciones", "Clasificación", "{0:n0}.º de {1:n0}",
        "Reto del día · hoy", "Reto del día · ayer", "Puntos a lo largo del tiempo", "Niveles completados: {0:n0} · puntos: {1:n0}",
        "Todavía no hay niveles completados.", "Niveles por paquete", "Mejor desafío por paquete", "Todavía no hay desafíos cronometrados.",
        "En la clasificación de puntos", "Por delante del {0:n0} % de los jugadores", "Este jugador", "Retos del día, las últimas cinco semanas",
        "Jugados: {0:n0} de {1:n0} días", "mejor tiempo {0}", "Jugado", "Perdido",
        "No hay ninguna página para este jugador.", "← Clasificaciones");

    /// <summary>
    /// Whole phrases are stored, not single words, because languages place the numbers differently:
    /// here the rank reads "Platz 3 von 120" where English has "3 of 120". A translation may
    /// reorder placeholders, but a number beyond those supplied makes string.Format throw.
    /// </summary>
    public static readonly PlayerPageTexts De = new("de", "Spielt seit {0:Y}", "Platzierungen", "Liste", "Platz {0:n0} von {1:n0}",
        "Tagesrätsel · heute", "Tagesrätsel · gestern", "Punkte im Lauf der Zeit", "Geschaffte Level: {0:n0} · Punkte: {1:n0}",
        "Noch keine Level geschafft.", "Level pro Paket", "Beste Challenge pro Paket", "Noch keine Challenge gespielt.",
        "In der Punkteliste", "Vor {0:n0} % der Spieler", "Dieser Spieler", "Tagesrätsel der letzten fünf Wochen",
        "Gespielt an {0:n0} von {1:n0} Tagen", "beste Zeit {0}", "Gespielt", "Verpasst",
        "Für diesen Spieler gibt es keine Seite.", "← Bestenlisten");

    /// <summary>The player page's words in the language <paramref name="code"/> the public page chose.</summary>
    public static PlayerPageTexts For(string code) => code switch
    {
        "it" => It,
        "fr" => Fr,
        "es" => Es,
        "de" => De,
        _ => En,
    };
}
