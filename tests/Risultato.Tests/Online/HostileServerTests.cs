/*
 * Runs the headless game against the fake, which stands in front of the inherited real server, and
 * checks what the client sends, keeps, logs and shows. Each theory picks its fault by a kind
 * string: the fake's behaviour returns a task for the requests it spoils and null for those it
 * passes on, so sign-in or scores still work where a case leaves them alone. The first theory runs
 * the worker on a virtual clock and later takes the fault away to see the scores arrive. The other
 * two drive the leaderboard popup and the daily puzzle, and read their texts back through the
 * localization.
 */
using Microsoft.AspNetCore.Http;
using Risultato.Contract;
using Risultato.Engine;
using Risultato.Game.Popups;
using Risultato.Game.Services;
using Risultato.Game.Services.Online;
using Risultato.Game.Seams;
using Risultato.Tests.L10n;
using static Risultato.Tests.Online.OnlineRig;

namespace Risultato.Tests.Online;

/// <summary>
/// The online client against a fake server that answers badly, in front of the real one: the scores wait
/// through every failure that is not about them, the worker backs off instead of spinning, and no answer
/// makes it read without end, wait without end or go elsewhere.
/// </summary>
public sealed class HostileServerTests(Xunit.Abstractions.ITestOutputHelper output) : LoopbackGameTests
{
    /// <summary>Quick retries, and attempts that give up within half a second.</summary>
    private static OnlineTiming Timing(OnlineClock clock) =>
        new(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(60), TimeSpan.FromMilliseconds(500), TimeSpan.FromSeconds(2)) { Clock = clock };

    /// <summary>
    /// Compares whole path segments, ignoring case: a route /a/b matches /a/b/c but not /a/bc.
    /// </summary>
    private static bool Under(HttpContext ctx, string route) => ctx.Request.Path.StartsWithSegments(route);

    /// <summary>
    /// Each string is also a key in the switch of Behaviour, so a text changed here must change
    /// there too, or the case ends in an ArgumentException.
    /// </summary>
    public static TheoryData<string> Refusals => new()
    {
        "every route answers 404 (a wrong path prefix)",
        "the account is refused with a 5 MB detail",
        "the token is refused (401)",
        "the completions route answers 404",
        "429 with Retry-After: 999999",
        "503 with a Retry-After date a year away",
        "the account's answer stalls after its headers",
        "the account's answer is 100 MB",
        "the account's answer holds a secret of another shape",
        "the token's answer is 100 MB",
        "every route redirects to another server",
    };

    /// <summary>
    /// The switch runs once, in the test, so an unknown kind throws there; the lambda it returns
    /// runs for each request. A lambda that gives null hands the request to the real server, which
    /// is how a case spoils one route and leaves the rest working. Huge is called on the fake
    /// itself because it records the bytes written there, while the other server only lends its
    /// address to the redirect. Sizes are shifts: 5 &lt;&lt; 20 is 5,242,880 bytes and 100 &lt;&lt;
    /// 20 is 104,857,600.
    /// </summary>
    private static Func<HttpContext, Task?> Behaviour(string kind, HostileServer fake, HostileServer elsewhere) => kind switch
    {
        "every route answers 404 (a wrong path prefix)" => ctx => HostileServer.Answer(ctx, 404, "{\"title\":\"Not Found\",\"status\":404}"),
        "the account is refused with a 5 MB detail" => ctx => Under(ctx, Routes.Players)
            ? fake.Huge(ctx, 400, "{\"title\":\"Bad\",\"detail\":\"", 5 << 20, "\"}", "application/problem+json") : null,
        "the token is refused (401)" => ctx => Under(ctx, Routes.Tokens) ? HostileServer.Answer(ctx, 401, "{\"title\":\"Unauthorized\"}") : null,
        "the completions route answers 404" => ctx => ctx.Request.Path.Value!.EndsWith("/completions", StringComparison.Ordinal) ? HostileServer.Answer(ctx, 404) : null,
        "429 with Retry-After: 999999" => ctx => HostileServer.Answer(ctx, 429, headers: r => r.Headers.RetryAfter = "999999"),
        "503 with a Retry-After date a year away" => ctx =>
            HostileServer.Answer(ctx, 503, headers: r => r.Headers.RetryAfter = DateTimeOffset.UtcNow.AddYears(1).ToString("R")),
        "the account's answer stalls after its headers" => ctx => Under(ctx, Routes.Players) ? HostileServer.Stall(ctx, 201) : null,
        "the account's answer is 100 MB" => ctx => Under(ctx, Routes.Players)
            ? fake.Huge(ctx, 201, "{\"id\":\"00000000000000aa\",\"secret\":\"", 100 << 20, "\"}") : null,
        "the account's answer holds a secret of another shape" => ctx => Under(ctx, Routes.Players)
            ? HostileServer.Answer(ctx, 201, "{\"id\":\"00000000000000aa\",\"secret\":\"" + new string('s', 4000) + "\"}", "application/json") : null,
        "the token's answer is 100 MB" => ctx => Under(ctx, Routes.Tokens)
            ? fake.Huge(ctx, 200, "{\"token\":\"", 100 << 20, "\",\"expiresAt\":\"2100-01-01T00:00:00Z\"}") : null,
        "every route redirects to another server" => ctx =>
            HostileServer.Answer(ctx, 307, headers: r => r.Headers.Location = elsewhere.Url + ctx.Request.Path),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Two phases: under the fault, the worker retries until its virtual minute is used up and the
    /// scores must still be in the outbox; then the fault is lifted and the real server must hold
    /// each score once.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task AMinuteOfRefusalsMakesFewRequestsKeepsEveryScoreAndTheyArriveWhenTheServerIsBack(string kind)
    {
        await using var fake = await HostileServer.StartAsync(server);
        // With no server behind it, this one answers 502 but still counts the request, so a
        // followed redirect shows in its count.
        await using var elsewhere = await HostileServer.StartAsync(null);
        fake.Behaviour = Behaviour(kind, fake, elsewhere);
        // Waits add up without real time passing until one would cross 60 s. After 40 s, a wait of
        // 30 s would make 70, so the clock is set to 60 and that wait is held until Release.
        var clock = new VirtualClock(TimeSpan.FromSeconds(60));
        using var host = StartGame(dataDir, fake.Url, signIn: "Ann", timing: Timing(clock));
        host.Step();
        var client = Client(host);
        long paid = 0;
        for (int level = 1; level <= 5; level++)
        {
            var (answer, pays) = Play(host, level, 3f);
            host.Scene.Game.Leaderboard.SubmitLevelCompletion(level, answer, 3f, false);
            // The sum of what the levels pay, compared at the end with the player's total on the
            // server.
            paid += pays;
        }

        // The 60 s here are real time: a worker that never waits its way to the virtual limit
        // fails with a timeout instead of hanging the run.
        await clock.Reached.WaitAsync(TimeSpan.FromSeconds(60));
        host.Step();
        output.WriteLine($"{kind}: {fake.Requests} requests in {clock.Elapsed.TotalSeconds:0} s, longest wait {clock.LongestWait.TotalSeconds:0.0} s, most bytes in one answer {fake.MostWritten}");
        // At least one request proves that the fault was met at all; the upper bound catches a
        // worker that retries without backing off.
        Assert.InRange(fake.Requests, 1, 30);
        Assert.Equal(0, elsewhere.Requests);
        // 16 << 20 is 16,777,216 bytes, far below the 100 MB answers, so the client must have
        // stopped reading those. The count stays 0 for kinds that do not use Huge.
        Assert.InRange(fake.MostWritten, 0, 16 << 20);
        Assert.Equal(5, client.Outbox.Count);
        Assert.Equal(5, client.Outbox.HighestLevel(fake.Url, "Ann"));
        // The clock notes a wait as it was asked for, before the limit cuts it, so obeying
        // Retry-After: 999999 (about 11.6 days) would fail here.
        Assert.InRange(clock.LongestWait, TimeSpan.Zero, TimeSpan.FromSeconds(60));
        // One line says what fails, not one per attempt.
        var said = host.Log.Lines.Where(l => l.Contains("[Online]") && l.Contains("outbox")).ToList();
        Assert.InRange(said.Count, 1, 2);
        // Keeps a long answer, such as the 5 MB detail, from being copied into the log.
        Assert.All(said, l => Assert.True(l.Length < 400, l));
        // The pattern matches only an account whose secret is longer than 43 characters, such as
        // the 4000 of that kind; no account or a shorter secret gives null and passes. The
        // sentence is there to appear in the failure message.
        Assert.Null(client.Accounts.Find(fake.Url, "Ann") is { Secret.Length: > 43 } ? "a secret of another shape was kept" : null);

        // The real server back: every score reaches it, each once.
        fake.Behaviour = null;
        // Only after the behaviour is cleared: from here on waits pass at once, so retries against
        // the fault would spin.
        clock.Release();
        Drain(host);
        Assert.Equal(0, client.Outbox.Count);
        // A single entry also shows that the repeated attempts left no second player on the points
        // board.
        Assert.Equal(paid, Assert.Single((await server.TopAsync(Boards.Points)).Entries).Score);
        // Counts the stored submissions per level: 0 would be a lost score, 2 a score sent again
        // under a new id.
        for (int level = 1; level <= 5; level++) Assert.Equal(1, server.SubmissionsOf(client.Account!.Id!, "level-" + level));
        Assert.Contains(host.Log.Lines, l => l.Contains("answers again"));
    }

    /// <summary>
    /// The word tells two outcomes apart: an answer that was read but left no usable row, and one
    /// the client gave up on. An empty word means that rows are expected, so no message is checked.
    /// </summary>
    public static TheoryData<string, string, string?> TopLists => new()
    {
        // kind, what the popup shows (a word key), the name in its first row
        { "no entries member", "nessun punteggio", null },
        { "a null entry", "nessun punteggio", null },
        { "a null entry before a good one", "", "Ann" },
        { "a name outside the rule", "nessun punteggio", null },
        { "a name of 100,000 characters", "server irraggiungibile", null },
        { "a 100 MB answer", "server irraggiungibile", null },
        { "an answer that stalls", "server irraggiungibile", null },
        { "not a board", "server irraggiungibile", null },
        { "a redirect", "server irraggiungibile", null },
    };

    [Theory]
    [MemberData(nameof(TopLists))]
    public async Task ABadTopListShowsAWordAndNeverThrows(string kind, string word, string? first)
    {
        await using var fake = await HostileServer.StartAsync(server);
        const string Good = "{\"rank\":1,\"id\":\"00000000000000aa\",\"name\":\"Ann\",\"score\":5}";
        // Null marks the kinds that the behaviour below answers in its own way; its last arm
        // writes this body, so a new kind needs an arm in one of the two switches. The two long
        // names differ in outcome: 17 letters lose only that entry, 100,000 make the whole answer
        // count as unreachable.
        string? body = kind switch
        {
            "no entries member" => "{\"size\":3}",
            "a null entry" => "{\"size\":3,\"entries\":[null]}",
            "a null entry before a good one" => "{\"size\":3,\"entries\":[null," + Good + "]}",
            "a name outside the rule" => "{\"size\":1,\"entries\":[{\"rank\":1,\"id\":\"00000000000000aa\",\"name\":\"" + new string('n', 17) + "\",\"score\":5}]}",
            "a name of 100,000 characters" => "{\"size\":1,\"entries\":[{\"rank\":1,\"id\":\"00000000000000aa\",\"name\":\"" + new string('n', 100_000) + "\",\"score\":5}]}",
            "not a board" => "[[[[1]]]]",
            _ => null,
        };
        // Only paths ending in /top are spoiled, so signing in goes through to the real server.
        // The redirect points at the real board, so following it would bring a good answer and
        // miss the expected word.
        fake.Behaviour = ctx => !ctx.Request.Path.Value!.EndsWith("/top", StringComparison.Ordinal) ? null : kind switch
        {
            "a 100 MB answer" => fake.Huge(ctx, 200, "{\"size\":1,\"entries\":[{\"name\":\"", 100 << 20, "\"}]}"),
            "an answer that stalls" => HostileServer.Stall(ctx),
            "a redirect" => HostileServer.Answer(ctx, 302, headers: r => r.Headers.Location = server.Url + ctx.Request.Path + ctx.Request.QueryString),
            _ => HostileServer.Answer(ctx, 200, body!, "application/json"),
        };
        using var host = StartGame(dataDir, fake.Url, signIn: "Bo");
        Drain(host);

        host.Click(SceneProbe.Get(host.Scene, "BtnLeaderboard"));
        var popup = SceneProbe.All<LeaderboardPopup>(host.Scene).Single();
        Answered(host);
        host.Step();
        Assert.Empty(host.Log.Errors);
        Assert.False(popup.IsLoading);
        var l10n = host.Scene.Game.Localization;
        // The word is a localization key, so texts are compared through the lookup and not with
        // the key itself.
        if (word == "server irraggiungibile")
        {
            Assert.True(popup.ServerUnreachable);
            Assert.Equal(l10n.GetLocalizedValue(word), popup.txtState!.Content);
        }
        else if (word.Length > 0)
        {
            Assert.True(popup.txtEmpty!.GameObject.ActiveInHierarchy);
            Assert.Equal(l10n.GetLocalizedValue(word), popup.txtEmpty.Content);
        }
        // Names and row images are matched by index, and only visible rows count, as a hidden
        // row's text is not on screen.
        var shown = popup.txtNames.Where((_, i) => popup.imgRows[i].GameObject.ActiveInHierarchy).Select(t => t.Content).ToArray();
        // For the null entry before the good one, Ann must stand in the first visible row, with no
        // gap left for the entry dropped.
        if (first != null) Assert.Equal(first, shown[0]);
        Assert.All(shown, n => Assert.True(PlayerNames.IsValid(n), n));
        Assert.InRange(fake.MostWritten, 0, 16 << 20);
    }

    // The headless game's own day (its wall clock starts on 2025-01-01), as an HTTP date.
    private const string GamesDay = "Wed, 01 Jan 2025 10:00:00 GMT";

    /// <summary>
    /// Either sign alone is enough for the notice: the closed-day problem type even when the Date
    /// header agrees with the game, or another 422 whose Date is far from the game's day. A 422
    /// with neither sign, or a start that stalls, says nothing about the clock.
    /// </summary>
    public static TheoryData<string, bool, bool> DailyStarts => new()
    {
        // kind, this computer's clock right (the game on the real date), the clock notice shown
        { "the real server, this computer's clock two years behind", false, true },
        { "the real server, the clock right", true, false },
        { "a closed day, the Date header on the game's own day", false, true },
        { "a 422 of another kind, the Date header two years on", false, true },
        { "a 422 of another kind, the Date header on the game's own day", false, false },
        { "a start that stalls after its headers", false, false },
    };

    [Theory]
    [MemberData(nameof(DailyStarts))]
    public async Task ADailyPuzzleRefusedForItsDateSaysTheClockIsOffOnceARun(string kind, bool clockRight, bool told)
    {
        await using var fake = await HostileServer.StartAsync(server);
        static bool Start(HttpContext ctx) => ctx.Request.Path.Value!.StartsWith("/v1/daily/", StringComparison.Ordinal) && ctx.Request.Path.Value.EndsWith("/start", StringComparison.Ordinal);
        // Kestrel fills in the real date when a behaviour sets no Date header, which is what puts
        // the plain 422 years ahead of the game's clock.
        fake.Behaviour = ctx => !Start(ctx) ? null : kind switch
        {
            "a closed day, the Date header on the game's own day" => HostileServer.Answer(ctx, 422,
                "{\"type\":\"" + ProblemTypes.ClosedDay + "\",\"title\":\"That day's puzzle is closed\",\"status\":422}", headers: r => r.Headers.Date = GamesDay),
            "a 422 of another kind, the Date header two years on" => HostileServer.Answer(ctx, 422, "{\"title\":\"No\",\"status\":422}"),
            "a 422 of another kind, the Date header on the game's own day" => HostileServer.Answer(ctx, 422, "{\"title\":\"No\",\"status\":422}", headers: r => r.Headers.Date = GamesDay),
            "a start that stalls after its headers" => HostileServer.Stall(ctx),
            _ => null,
        };
        // The real server kinds bypass the fake, so the refusal, if there is one, is the server's
        // own judgement of the game's date.
        using var host = StartGame(dataDir, kind.StartsWith("the real server", StringComparison.Ordinal) ? server.Url : fake.Url, signIn: "Ann", realDate: clockRight,
            language: "de");
        Drain(host);
        var game = host.Scene.Part<Risultato.Game.Game.GameController>()!;
        var notice = host.Scene.Part<Risultato.Game.Screens.NoticeBar>()!;
        string word = host.Scene.Game.Localization.GetLocalizedValue(OnlineGameServicesClient.ClockOffKey);
        // Pins the German wording, so the comparison with the notice below cannot pass on an empty
        // or untranslated text.
        Assert.StartsWith("Die Computeruhr geht", word);

        for (int start = 0; start < 2; start++)
        {
            game.OpenDailyPuzzle();
            for (int i = 0; i < 200 && game.DailyPuzzle == null; i++) host.Step(); // the day's quizzes are made on a worker
            Answered(host);
            // Told once a run: the second start of the day (practice) is refused the same way and says nothing more.
            Assert.Equal(told && start == 0 ? word : "", notice.Shown);
            // Clears the first notice, so the second pass sees only what the second start itself
            // shows.
            notice.Hide();
        }
        var said = host.Log.Lines.Where(l => l.Contains("clock is off")).ToList();
        // The log gets a line for each of the two refused starts, though the notice appears just
        // once.
        Assert.Equal(told ? 2 : 0, said.Count);
        Assert.All(said, l => Assert.Contains("daily puzzle of " + game.DailyPuzzle!.DateText, l));
        // The puzzle plays on, timed on this computer only when the server did not start it; its result says it is not on the server.
        Assert.Equal(Risultato.Game.Game.StateGame.Daily, game.stateGame);
        var outcome = game.DailyHistory.Record(game.TodayUtc, 90_000, 0);
        host.Scene.Game.Popups.Show(Risultato.Game.Seams.PopupId.DailyResult, new object?[] { outcome, 5, 90f });
        var result = SceneProbe.All<DailyResultPopup>(host.Scene).Single();
        string line = host.Scene.Game.Localization.GetLocalizedValue(DailyResultPopup.NotRecordedKey);
        Assert.StartsWith("Nicht auf dem Server erfasst", line);
        // The text must be both visible and equal to the line; where no notice was told, a hidden
        // text or a different one satisfies the check.
        Assert.Equal(told, result.practiceText!.GameObject.ActiveInHierarchy && result.practiceText.Content == line);
    }
}
