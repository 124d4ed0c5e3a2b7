/*
 * Serves the front page with its boards and name search, and supplies the error page, styles and
 * content policy that the player page's side shares. Map works out language and board from the
 * query, writes the frame, then calls Search and Board, which append their sections to the same
 * StringBuilder. Boards are read from the in-memory index; only the search goes to the store, so a
 * database failure there costs one section and not the page. WriteError builds a smaller page from
 * the refusal alone.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Risultato.Contract;
using Risultato.Server.Ranking;
using Risultato.Server.Services;
using Risultato.Server.Storage;

namespace Risultato.Server.Web;

/// <summary>
/// The public page at "/": the points board and the week's board (or one challenge board), the top hundred
/// each, and a search by name. Plain HTML and CSS, no scripts; every text from outside is HTML-encoded.
/// </summary>
public static class PublicPage
{
    /// <summary>
    /// The subtitle says "hundred" in words in each language, so a change here needs new texts too.
    /// </summary>
    private const int Shown = 100;
    // Encodes what HTML needs (< > & quotes) but leaves letters such as é or · as they are.
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Create(System.Text.Unicode.UnicodeRanges.All);

    /// <summary>
    /// The frame, links and search form need no ranking data, so they are written before the
    /// readiness check and still appear, with a notice, while the service is not ready.
    /// </summary>
    public static void Map(WebApplication app) => app.MapGet("/", async (HttpContext http, BoardIndex index, IStore store, ServiceState state, TimeProvider clock, CancellationToken ct) =>
    {
        string? lang = http.Request.Query["lang"];
        var t = PageTexts.For(lang, http.Request.Headers.AcceptLanguage);
        var culture = CultureInfo.GetCultureInfo(t.Code);
        string? board = http.Request.Query["board"];
        string? name = http.Request.Query["name"];
        // A board that does not parse, or a daily one, falls back to the default view instead of
        // an error. Below this line board is either null or a name that parses.
        if (board is not null && (!Boards.TryParse(board, out var kind, out _, out _) || kind is BoardKind.Daily)) board = null;
        var now = clock.GetUtcNow();

        var h = new StringBuilder(32 * 1024);
        var e = Encoder;
        h.Append("<!DOCTYPE html><html lang=\"").Append(t.Code).Append("\"><head><meta charset=\"utf-8\">")
         .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\"><title>").Append(e.Encode(t.Title)).Append("</title><style>")
         .Append(Css).Append(PageHistogram.Css).Append("</style></head><body><header><h1>").Append(e.Encode(t.Title)).Append("</h1><p>").Append(e.Encode(t.Subtitle)).Append("</p></header>");

        h.Append("<nav aria-label=\"").Append(e.Encode(t.Boards)).Append("\">");
        // The first link carries no board, as the default view shows points and week together; it
        // is marked current for either of the two names as well.
        Link(h, e, t, null, t.Points + " · " + t.Weekly, board is null or Boards.Points or Boards.Weekly);
        for (int k = 0; k < Boards.ChallengePacks; k++) Link(h, e, t, Boards.Challenge(k), t.Challenge + " · " + t.Packs[k], board == Boards.Challenge(k));
        h.Append("</nav>");

        // A GET form sends only its own fields, so the language travels in a hidden one. The board
        // is not sent, so a search comes back to the default view.
        h.Append("<form method=\"get\" action=\"/\"><input type=\"hidden\" name=\"lang\" value=\"").Append(t.Code).Append("\"><label>")
         .Append(e.Encode(t.Find)).Append(" <input name=\"name\" maxlength=\"").Append(PlayerNames.MaxLength).Append("\" value=\"").Append(e.Encode(name ?? ""))
         .Append("\"></label> <button type=\"submit\">").Append(e.Encode(t.FindButton)).Append("</button></form>");

        if (!state.Ready) h.Append("<p class=\"note\">").Append(e.Encode(t.Unavailable)).Append("</p>");
        else
        {
            // An empty search box is no search, so a blank name is skipped here. Results are
            // written before the boards and so stand above them.
            if (!string.IsNullOrWhiteSpace(name)) await Search(h, e, t, culture, index, store, PlayerNames.Tidy(name)!, now, ct);
            h.Append("<div class=\"boards\">");
            if (board is null or Boards.Points or Boards.Weekly)
            {
                Board(h, e, t, culture, index, Boards.Points, t.Points, null);
                // The board's key and the week number in its subtitle come from the same moment,
                // so they agree even when a week turns during the request.
                Board(h, e, t, culture, index, Weeks.Board(now), t.Weekly, string.Format(culture, t.WeekFormat, Weeks.Of(now)));
            }
            else
            {
                // Parsed a second time just for the pack number, which picks the title; names that
                // do not parse were dropped above.
                Boards.TryParse(board, out _, out int pack, out _);
                Board(h, e, t, culture, index, board, t.Challenge + " · " + t.Packs[pack], null);
            }
            h.Append("</div>");
        }
        h.Append("</body></html>");
        SetHeaders(http);
        return TypedResults.Content(h.ToString(), "text/html; charset=utf-8");
    }).ExcludeFromDescription();

    /// <summary>An error on the page (too many requests, a failure) as HTML with the page's look.</summary>
    public static Task WriteError(HttpContext http, Services.Refusal r)
    {
        // The language is chosen just as on the pages, so an error does not switch the reader to
        // another one.
        var t = PageTexts.For(http.Request.Query["lang"], http.Request.Headers.AcceptLanguage);
        var e = Encoder;
        // A player page that is not there reads the same whatever the reason (no such id, hidden, deleted).
        string text = r.Status is 429 or 503 ? t.Unavailable
            : r.Status == 404 && http.Request.Path.StartsWithSegments("/players") ? PlayerPageTexts.For(t.Code).NoSuchPlayer : r.Title;
        var h = new StringBuilder(4096);
        h.Append("<!DOCTYPE html><html lang=\"").Append(t.Code).Append("\"><head><meta charset=\"utf-8\">")
         .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\"><title>").Append(e.Encode(t.Title)).Append("</title><style>")
         .Append(Css).Append("</style></head><body><header><h1>").Append(e.Encode(t.Title)).Append("</h1></header><section class=\"found\"><p>")
         .Append(e.Encode(text)).Append("</p></section></body></html>");
        // Status and headers must be set before the body is written, since the first write sends
        // them.
        http.Response.StatusCode = r.Status;
        SetHeaders(http);
        http.Response.ContentType = "text/html; charset=utf-8";
        return http.Response.WriteAsync(h.ToString());
    }

    /// <summary>What the public pages may load: their own inline styles, nothing else (no scripts, no frames).</summary>
    public const string ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";

    /// <summary>Whether a request is for one of the public pages (answered as HTML, errors too).</summary>
    public static bool IsPage(HttpRequest request) =>
        HttpMethods.IsGet(request.Method) && (request.Path == "/" || request.Path.StartsWithSegments("/players"));

    private static void SetHeaders(HttpContext http)
    {
        // Asks caches to check back before reusing a copy, so the boards are not shown stale. The
        // player page sets its own headers instead, as it allows a minute.
        http.Response.Headers.CacheControl = "no-cache";
        http.Response.Headers.ContentSecurityPolicy = ContentSecurityPolicy;
    }

    /// <summary>
    /// A null board leaves the parameter out and so leads to the default view. The ampersand is
    /// written as &amp;amp; because it stands inside an attribute.
    /// </summary>
    private static void Link(StringBuilder h, HtmlEncoder e, PageTexts t, string? board, string label, bool current)
    {
        h.Append("<a href=\"/?lang=").Append(t.Code);
        if (board is not null) h.Append("&amp;board=").Append(e.Encode(board));
        h.Append('"');
        if (current) h.Append(" aria-current=\"page\"");
        h.Append('>').Append(e.Encode(label)).Append("</a>");
    }

    /// <summary>The player's name, linked to their page.</summary>
    private static void PlayerLink(StringBuilder h, HtmlEncoder e, PageTexts t, long player, string name) =>
        h.Append("<a href=\"").Append(Routes.PlayerPageOf(PlayerIds.Format(player))).Append("?lang=").Append(t.Code).Append("\">")
         .Append(e.Encode(name)).Append("</a>");

    /// <summary>
    /// Writes one board as a section. The count beside the title is the size of the whole board,
    /// while the table stops at Shown rows: a board of 2,500 players says so above its first
    /// hundred.
    /// </summary>
    private static void Board(StringBuilder h, HtmlEncoder e, PageTexts t, CultureInfo culture, BoardIndex index, string board, string title, string? subtitle)
    {
        var (size, rows) = index.Top(board, 0, Shown);
        h.Append("<section><h2>").Append(e.Encode(title)).Append("</h2><p class=\"note\">");
        if (subtitle is not null) h.Append(e.Encode(subtitle)).Append(" · ");
        h.Append(e.Encode(t.Players(culture, size))).Append("</p>");
        // An empty board has nothing to draw or list, so the section is closed here, before
        // histogram and table.
        if (rows.Count == 0) { h.Append("<p>").Append(e.Encode(t.Empty)).Append("</p></section>"); return; }
        PageHistogram.Write(h, e, t.Code, culture, index, board);
        h.Append("<table><thead><tr><th class=\"r\">").Append(e.Encode(t.Rank)).Append("</th><th>").Append(e.Encode(t.Player))
         .Append("</th><th class=\"r\">").Append(e.Encode(t.Score)).Append("</th></tr></thead><tbody>");
        foreach (var row in rows)
        {
            // The rank is the one the index gives, not a count of the rows written.
            h.Append("<tr><td class=\"r\">").Append(row.Rank.ToString("n0", culture)).Append("</td><td>");
            PlayerLink(h, e, t, row.Player, row.Name);
            h.Append("</td><td class=\"r\">").Append(row.Score.ToString("n0", culture)).Append("</td></tr>");
        }
        h.Append("</tbody></table></section>");
    }

    /// <summary>
    /// Writes the search results as a section of their own. Each way out closes that section, which
    /// the caller depends on to go on with the boards.
    /// </summary>
    private static async Task Search(StringBuilder h, HtmlEncoder e, PageTexts t, CultureInfo culture, BoardIndex index, IStore store,
        string name, DateTimeOffset now, CancellationToken ct)
    {
        h.Append("<section class=\"found\"><h2>").Append(e.Encode(t.Results)).Append("</h2>");
        List<(long Id, string Name)> found;
        // A name that breaks the naming rules cannot belong to a player, so it gives an empty list
        // without a query. Otherwise the store is asked for at most 20 matches of the search key.
        // Failures other than an unavailable database are not caught here.
        try { found = PlayerNames.IsValid(name) ? await store.FindByNameAsync(PlayerNames.SearchKey(name), 20, ct) : []; }
        catch (Exception x) when (ErrorHandler.IsUnavailable(x))
        {
            // The boards come from memory and are still shown; only the search needs the database.
            h.Append("<p>").Append(e.Encode(t.SearchUnavailable)).Append("</p></section>");
            return;
        }
        // The index decides who may be seen, so matches it does not show are removed. This happens
        // after the limit of 20, so fewer can remain even when more names match.
        found.RemoveAll(p => index.StatusOf(p.Id) != PlayerStatus.Shown);
        if (found.Count == 0) { h.Append("<p>").Append(e.Encode(t.NoneFound)).Append("</p></section>"); return; }
        string weekly = Weeks.Board(now);
        h.Append("<table><thead><tr><th>").Append(e.Encode(t.Player)).Append("</th><th class=\"r\">").Append(e.Encode(t.Points))
         .Append("</th><th class=\"r\">").Append(e.Encode(t.Weekly)).Append("</th></tr></thead><tbody>");
        foreach (var (id, playerName) in found)
        {
            h.Append("<tr><td>");
            PlayerLink(h, e, t, id, playerName);
            h.Append("</td>");
            // The order must follow the two score headings above, points and then week. A player
            // without a standing on a board gets a dash in that cell.
            foreach (var b in new[] { Boards.Points, weekly })
            {
                h.Append("<td class=\"r\">");
                if (index.StandingOf(b, id) is { } s)
                    h.Append(s.Score.ToString("n0", culture)).Append(" <small>(#").Append(s.Rank.ToString("n0", culture)).Append(")</small>");
                else h.Append("–");
                h.Append("</td>");
            }
            h.Append("</tr>");
        }
        h.Append("</tbody></table></section>");
    }

    /// <summary>
    /// Shared by the front page, the error page and the player page, so a change shows on all
    /// three. The last rule sets the first three rows of a table in bold, search results included;
    /// the player page overrides it.
    /// </summary>
    public const string Css = """
        *{box-sizing:border-box}body{margin:0;font:16px/1.45 system-ui,-apple-system,"Segoe UI",Roboto,"DejaVu Sans",sans-serif;color:#1d2330;background:#f4f1ea}
        header{background:#2f6fd0;color:#fff;padding:18px 16px 14px}header h1{margin:0;font-size:1.5em}header p{margin:4px 0 0;opacity:.9}
        nav{display:flex;flex-wrap:wrap;gap:8px;padding:12px 16px}nav a{padding:6px 12px;border-radius:999px;background:#fff;color:#2f6fd0;text-decoration:none;border:1px solid #c9d6ee}
        nav a[aria-current]{background:#2f6fd0;color:#fff;border-color:#2f6fd0}
        form{padding:0 16px 8px}input{font:inherit;padding:6px 8px;border:1px solid #b9c0cc;border-radius:6px;max-width:12em}button{font:inherit;padding:6px 14px;border-radius:6px;border:0;background:#e07a1f;color:#fff}
        .boards{display:grid;grid-template-columns:repeat(auto-fit,minmax(300px,1fr));gap:16px;padding:8px 16px 24px}
        section{background:#fff;border-radius:10px;padding:12px 14px;box-shadow:0 1px 3px rgba(0,0,0,.12)}section.found{margin:8px 16px}
        h2{margin:0 0 2px;font-size:1.2em}.note{margin:0 0 8px;color:#5b6270;font-size:.9em}
        table{width:100%;border-collapse:collapse}th,td{padding:5px 6px;border-bottom:1px solid #eceae4;text-align:left}th{font-size:.85em;color:#5b6270}
        td{overflow-wrap:anywhere}td a{color:inherit}.r{text-align:right;white-space:nowrap}tbody tr:nth-child(-n+3) td{font-weight:600}
        """;
}
