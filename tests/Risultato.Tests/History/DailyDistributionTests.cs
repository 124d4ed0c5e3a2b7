using System.Globalization;
using Risultato.Contract;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Seams;
using Risultato.Game.Popups;
using Risultato.Game.Services.Online;
using Risultato.Tests.L10n;
using Risultato.Tests.Online;
using static Risultato.Tests.Online.OnlineRig;

namespace Risultato.Tests.History;

public sealed class DailyDistributionTests : LoopbackGameTests
{
    private const long Ceiling = OnlineGameServicesClient.DailyScoreCeiling;

    [Fact]
    public void TheServersScoreBarsTurnIntoTimesFastestFirst()
    {
        // Scores 0..29 in three bars of ten: [0,10) [10,20) [20,30); the fastest times are the highest scores.
        var bars = new[] { new HistogramBucket(Ceiling - 30_000, Ceiling - 20_000, 1), new HistogramBucket(Ceiling - 20_000, Ceiling - 10_000, 2), new HistogramBucket(Ceiling - 10_000, Ceiling, 4) };
        var d = DailyDistribution.FromServer(bars, 7, Ceiling, 15_000, rank: 3, size: 7);
        Assert.Equal(new[] { (1L, 10_001L, 4L), (10_001, 20_001, 2), (20_001, 30_001, 1) }, d.Bars.Select(b => (b.FromMilliseconds, b.ToMilliseconds, b.Count)));
        Assert.Equal(1, d.OwnBar);
        Assert.Equal(66, d.FasterThanPercent);   // 4 of the 6 others were slower
        Assert.Equal(-1, DailyDistribution.FromServer(bars, 7, Ceiling, 15_000, rank: 0, size: 0).FasterThanPercent);

        var local = DailyDistribution.FromLocal(new long[] { 61_000, 95_500, 120_000 }, 90_000, 20);
        Assert.True(local.Local);
        Assert.Equal(4, local.Players);
        Assert.Equal(4, local.Bars.Sum(b => b.Count));
        Assert.Equal(66, local.FasterThanPercent);
        Assert.Equal(61_000, local.Bars[0].FromMilliseconds);
        Assert.True(local.Bars[local.OwnBar].FromMilliseconds <= 90_000 && 90_000 < local.Bars[local.OwnBar].ToMilliseconds);
        Assert.Equal(-1, DailyDistribution.FromLocal(Array.Empty<long>(), 90_000, 20).FasterThanPercent);
    }

    private static string Today => DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static DailyDistributionView ShowResult(HeadlessHost host)
    {
        var game = host.Scene.Part<GameController>()!;
        for (int i = 0; i < 100 && game.DailyPuzzle == null; i++) host.Step(); // today's puzzle is made on a worker
        var outcome = game.DailyHistory.Record(game.TodayUtc, 90_000, 0);
        // The popup comes on at once; the server's answer can only arrive in a later frame.
        host.Scene.Game.Popups.Show(PopupId.DailyResult, new object?[] { outcome, 5, 90f });
        return SceneProbe.All<DailyDistributionView>(host.Scene).Single();
    }

    /// <summary>Online: this computer's board first, marked as loading; then the server's day, with the player's bar and share.</summary>
    [Fact]
    public async Task TheResultShowsEveryonesDayOnceTheServerAnswers()
    {
        var day = Boards.Daily(DateOnly.FromDateTime(DateTime.UtcNow));
        await server.PlayerWithScoresAsync("Ann", (day, Ceiling - 75_000));
        await server.PlayerWithScoresAsync("Bo", (day, Ceiling - 120_000));
        await server.PlayerWithScoresAsync("Cy", (day, Ceiling - 200_000));
        using var host = StartGame(dataDir, server.Url, signIn: "Eli", realDate: true);
        Drain(host);
        host.Scene.Game.Leaderboard.SubmitDailyResult(Today, 90_000);
        Drain(host);
        // The same result as the server timed it (the timing itself: the server's tests and the window tests).
        await server.SeedEntryAsync(OnlineRig.Client(host).Account!.Id!, day, Ceiling - 90_000);

        var view = ShowResult(host);
        Assert.Equal("Loading...", view.captionText!.Content);   // alone on this computer's board
        Answered(host);
        var shown = view.Shown!;
        Assert.False(shown.Local);
        Assert.Equal(4, shown.Players);
        Assert.Equal(66, shown.FasterThanPercent);   // slower than Ann, faster than Bo and Cy
        Assert.Equal("Everyone today · 4 players", view.captionText.Content);
        Assert.Equal("Faster than 66 % of players", view.fasterText!.Content);
        var own = shown.Bars[shown.OwnBar];
        Assert.True(own.FromMilliseconds <= 90_000 && 90_000 < own.ToMilliseconds);
        Assert.Equal(1, own.Count);
        // The player's bar is drawn in its own colour.
        Assert.Single(view.chart!.Rects, r => r.Color == Risultato.Game.SceneSetup.Palette.Orange);
    }

    /// <summary>Without a server (or with one that does not answer) the local board stays, labelled as such.</summary>
    [Fact]
    public async Task OfflineTheLocalBoardIsShownAndSaysSo()
    {
        File.WriteAllText(Path.Combine(dataDir, "daily_board.json"), "{\"days\":{\"" + Today + "\":{\"Ann\":75000,\"Bo\":150000}}}");
        using (var host = StartGame(dataDir, server: null, realDate: true))
        {
            host.Step();
            var view = ShowResult(host);
            Assert.True(view.Shown!.Local);
            Assert.Equal("Local board · 3 players", view.captionText!.Content);
            Assert.Equal("Faster than 50 % of players", view.fasterText!.Content);
        }

        await server.StopAsync();
        using var away = StartGame(dataDir, server.Url, realDate: true);
        away.Step();
        var again = ShowResult(away);
        Answered(away);
        Assert.True(again.Shown!.Local);
        Assert.StartsWith("Server unreachable", again.captionText!.Content);
    }
}
