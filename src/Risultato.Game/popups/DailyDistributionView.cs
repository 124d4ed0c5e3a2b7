using System.Globalization;
using Risultato.Contract;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Seams;
using Risultato.Game.SceneSetup;
using Risultato.Game.Services;
using Risultato.Game.UIKit;

namespace Risultato.Game.Popups;

/// <summary>
/// Part of the daily result: how everyone did on the day's puzzle, as bars of time (fastest at the left) with
/// the player's own bar marked, and "faster than P % of players". It shows this computer's board at once,
/// labelled so, and the server's once it answers (a player on the local board, or a server that does not
/// answer, keeps the local one, labelled so). The player's result is the day's counted one.
///
/// Lifecycle: the scene builder sets the fields; each time the popup comes on the figures are worked out again.
/// An answer that arrives after the popup closed, or for another day, is dropped.
/// </summary>
public sealed class DailyDistributionView : Component
{
    public const int BarCount = 20;
    public const float ChartWidth = 740f;
    public const float ChartHeight = 150f;

    public Text? captionText;
    public Text? fasterText;
    public Text? fastestText;
    public Text? slowestText;
    public ChartGraphic? chart;

    private int request;

    /// <summary>What the chart shows now.</summary>
    public DailyDistribution? Shown { get; private set; }

    protected override void OnEnable()
    {
        request++;
        var game = Scene.Game.Controller as GameController;
        // The puzzle just played; before one was played this run, today's.
        var day = game?.DailyPuzzle?.Date ?? game?.TodayUtc;
        if (game == null || day is not DateOnly date || game.DailyHistory.ResultOf(date) is not DailyEntry own)
        {
            Draw(null, "");
            return;
        }
        var loc = Scene.Game.Localization;
        var client = Scene.Game.GameServicesClient;
        var online = Scene.Game.OnlineAccount;
        string dateText = Risultato.Rulebook.DailyPuzzle.DateKey(date);
        var others = new List<long>();
        string me = client.IsSignedIn ? client.PlayerName : "";
        if (client.LocalDailyBoard is { } board)
            foreach (var row in board.Ranked(dateText))
                if (row.Name != me) others.Add(row.Milliseconds);
        var fromHere = DailyDistribution.FromLocal(others, own.Milliseconds, BarCount);
        if (online == null || !online.IsOnServer)
        {
            Draw(fromHere, loc.GetLocalizedValue("classifica locale"));
            return;
        }
        Draw(fromHere, loc.GetLocalizedValue("caricamento"));
        int asked = request;
        online.ReadHistogram(Boards.Daily(date), BarCount, me.Length > 0 ? me : null, (bars, rank) =>
        {
            if (asked != request || IsDestroyed || !GameObject.ActiveInHierarchy) return;
            var l = Scene.Game.Localization;
            if (bars == null || bars.Size == 0)
            {
                Draw(fromHere, l.GetLocalizedValue(bars == null ? "server irraggiungibile" : "classifica locale"));
                return;
            }
            var everyone = DailyDistribution.FromServer(bars.Buckets, bars.Size, IOnlineAccount.DailyScoreCeiling, own.Milliseconds,
                rank?.Rank ?? 0, rank?.Size ?? 0);
            Draw(everyone, l.GetLocalizedValue("tutti oggi"));
        });
    }

    protected override void OnDisable() => request++;

    private void Draw(DailyDistribution? d, string source)
    {
        Shown = d;
        chart?.Clear();
        var loc = Scene.Game.Localization;
        var culture = loc.Culture;
        if (d == null || d.Bars.Count == 0)
        {
            Set(captionText, "");
            Set(fasterText, "");
            Set(fastestText, "");
            Set(slowestText, "");
            return;
        }
        Set(captionText, d.Players > 1 ? source + " · " + string.Format(culture, loc.GetLocalizedValue("giocatori oggi"), d.Players) : source);
        Set(fasterText, d.FasterThanPercent >= 0 ? string.Format(culture, loc.GetLocalizedValue("piu veloce di"), d.FasterThanPercent) : "");
        Set(fastestText, DailyHistory.FormatResult((int)Math.Clamp(d.Bars[0].FromMilliseconds, 0, int.MaxValue)));
        Set(slowestText, DailyHistory.FormatResult((int)Math.Clamp(d.Bars[^1].ToMilliseconds, 0, int.MaxValue)));
        if (chart == null) return;
        long top = 1;
        foreach (var b in d.Bars) top = Math.Max(top, b.Count);
        float slot = ChartWidth / d.Bars.Count;
        chart.AddRect(0, 0, ChartWidth, 3, Palette.SoftInk);
        for (int i = 0; i < d.Bars.Count; i++)
        {
            long count = d.Bars[i].Count;
            if (count == 0 && i != d.OwnBar) continue;
            // A bar with players never drops below a few units, so one player in a crowd still shows.
            float height = Math.Max(6f, ChartHeight * count / top);
            chart.AddRect(i * slot + 3, 3, slot - 6, height, i == d.OwnBar ? Palette.Orange : Palette.Teal);
        }
    }

    private static void Set(Text? label, string text)
    {
        if (label != null) label.Content = text;
    }
}
