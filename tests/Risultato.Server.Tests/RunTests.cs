/*
 * Checks that the server alone decides what a timed run or daily puzzle is worth: it draws the
 * quizzes, checks the answers and measures the time. Each test starts a Deployment, moves its
 * clock by hand and sends answers built by Solution, WrongAnswer or Instance.RightAnswers. A run's
 * points reach its board when it closes, either at its last answer or once its window has passed,
 * so the order of answers and clock steps decides each result. Restarts show that the result is
 * kept in the database.
 */
using Microsoft.Extensions.Configuration;
using System.Net;
using System.Net.Http.Json;
using Risultato.Contract;
using Risultato.Rulebook;

namespace Risultato.Server.Tests;

/// <summary>Timed runs and daily puzzles are issued and timed by the server; forged input counts nothing.</summary>
public sealed class RunTests
{
    /// <summary>
    /// The time in which a run of pack 0 takes answers, its seconds plus the grace. The end is
    /// inclusive, so tests add 1 ms to get past it. Runs of other packs need a window computed from
    /// their own seconds.
    /// </summary>
    private static readonly TimeSpan Window = TimeSpan.FromMilliseconds(RunRules.AnswerWindowMilliseconds(CatalogueLayout.Packs[0].timerSfide));

    /// <summary>A selection of the quiz's own tokens that does not make its target.</summary>
    private static string[] WrongAnswer(QuizData q)
    {
        // Tries number, operator, number in every combination and returns the first that misses
        // the target. i != j keeps one number from being used twice, so the answer is refused for
        // its value and not for its tokens.
        var numbers = q.numbers.Split(' ');
        foreach (var op in q.operatori.Split(' '))
            for (int i = 0; i < numbers.Length; i++)
                for (int j = 0; j < numbers.Length; j++)
                    if (i != j && Evaluator.Evaluate([numbers[i], op, numbers[j]]) != q.risultato) return [numbers[i], op, numbers[j]];
        // Better to stop here than to send a right answer as a wrong one and blame the server.
        throw new InvalidOperationException("every selection is right");
    }

    /// <summary>
    /// quiz counts from 1 as in the daily routes, so quiz 1 is index 0. The fields are copied into
    /// a QuizData so that Solution and WrongAnswer serve both kinds of quiz.
    /// </summary>
    private static QuizData Daily(DailyPuzzle puzzle, int quiz)
    {
        var g = puzzle.Quizzes[quiz - 1].Quiz;
        return new QuizData(g.risultato, g.numbers, g.operatori, g.hints);
    }

    /// <summary>The solver's answer to the quiz, token by token.</summary>
    private static string[] Solution(QuizData q)
    {
        // The clean solution is preferred and the plain shortest is the fallback. A quiz with
        // neither would throw here.
        var found = new Solver().Solve(q.numbers, q.operatori, q.risultato);
        return [.. (found.ShortestClean ?? found.Shortest)!.Tokens];
    }

    /// <summary>
    /// hints is the number of hints the player reports for this quiz; the server adds time for
    /// them.
    /// </summary>
    private static RunAnswer DailyRight(DailyPuzzle puzzle, int quiz, int hints = 0) => new(quiz, Solution(Daily(puzzle, quiz)), hints);

    [Theory, Sqlite, Postgres]
    public async Task ForgedRunAnswersAndClaimedScoresCountNothing(Engine engine)
    {
        await using var d = await Deployment.StartAsync(engine);
        var s = d[0];
        var mallory = await s.NewPlayerAsync("Mallory");
        var ada = await s.NewPlayerAsync("Ada");
        var run = await s.StartRunOkAsync(mallory, 0);
        var adas = await s.StartRunOkAsync(ada, 0);
        var (first, last) = Levels.Catalogue.PackRange(0);
        // The run's quizzes are the shared draw from its seed: the game plays exactly these.
        Assert.Equal(RunRules.Draw((ulong)run.Seed, first, last), run.Quizzes);
        Assert.Equal(Rules.QuizzesPerRun, run.Quizzes.Distinct().Count());
        // PackRange gives an exclusive end, hence last - 1 as the highest quiz allowed.
        Assert.All(run.Quizzes, q => Assert.InRange(q, first, last - 1));
        Assert.Equal(CatalogueLayout.Packs[0].timerSfide, run.Seconds);
        Assert.Equal(d.Clock.GetUtcNow().ToUnixTimeMilliseconds(), run.StartedAt);

        int q0 = run.Quizzes[0];
        // A quiz of the same pack that was not drawn. It is sent with its right answer, so not
        // belonging to the run is the one reason to refuse it.
        int foreign = Enumerable.Range(first, last - first).First(q => !run.Quizzes.Contains(q));
        // A level whose answer does not also solve the run's first quiz (the first pack's sums often share one).
        int other = Enumerable.Range(first, last - first).First(q => LevelPay.CheckAnswer(Levels.Quiz(q0), Levels.Answer(q)) is not null);
        int otherPack = Levels.Catalogue.PackRange(1).first;
        // Each case is wrong in one respect. Content that fails the check gets 422, a malformed
        // list 400, and a run id that is unknown or belongs to someone else the same 404. The
        // right answer beside a wrong one shows that a batch is refused as a whole, and 21 answers
        // are one more than a run has quizzes.
        var attacks = new (string Attack, string RunId, RunAnswer[] Answers, HttpStatusCode Status)[]
        {
            ("a wrong answer", run.RunId, [new(q0, WrongAnswer(Levels.Quiz(q0)))], HttpStatusCode.UnprocessableEntity),
            ("a quiz of the pack the run did not draw", run.RunId, [new(foreign, Levels.Answer(foreign))], HttpStatusCode.UnprocessableEntity),
            ("a quiz of another pack", run.RunId, [new(otherPack, Levels.Answer(otherPack))], HttpStatusCode.UnprocessableEntity),
            ("a right answer beside a wrong one", run.RunId, [new(q0, Levels.Answer(q0)), new(run.Quizzes[1], WrongAnswer(Levels.Quiz(run.Quizzes[1])))], HttpStatusCode.UnprocessableEntity),
            ("another quiz's answer", run.RunId, [new(q0, Levels.Answer(other))], HttpStatusCode.UnprocessableEntity),
            ("no tokens", run.RunId, [new(q0, null)], HttpStatusCode.BadRequest),
            ("no answers", run.RunId, [], HttpStatusCode.BadRequest),
            ("more answers than a run has quizzes", run.RunId, [.. Enumerable.Repeat(new RunAnswer(q0, Levels.Answer(q0)), 21)], HttpStatusCode.BadRequest),
            ("an unknown run id", "0123456789abcdef0123456789abcdef", [new(q0, Levels.Answer(q0))], HttpStatusCode.NotFound),
            ("another player's run id", adas.RunId, [new(adas.Quizzes[0], Levels.Answer(adas.Quizzes[0]))], HttpStatusCode.NotFound),
        };
        foreach (var (attack, runId, answers, status) in attacks)
        {
            var r = await s.AnswerRunAsync(mallory.Token, runId, answers);
            Assert.True(status == r.StatusCode, $"{attack}: {r.StatusCode} {await r.Content.ReadAsStringAsync()}");
            Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        }
        // A right answer for a run that exists, so the missing token is the one thing wrong with
        // it.
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.AnswerRunAsync(null, run.RunId, Instance.RightAnswers(run, 1))).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await s.StartRunAsync(mallory.Token, 5)).StatusCode);
        // No route takes a claimed score, a run's score or a daily time, on any board.
        foreach (var board in new[] { Boards.Points, Boards.Weekly, Boards.Challenge(0), Boards.Challenge(4), Deployment.Day })
            Assert.Equal(HttpStatusCode.BadRequest, (await s.SubmitAsync(mallory.Token, board, 200)).StatusCode);
        // Raw JSON, to carry a score and a count of right answers next to the answers.
        var claimed = await s.SendAsync(HttpMethod.Post, Routes.RunAnswersOf(run.RunId), mallory.Token,
            new StringContent("""{"answers":[{"quiz":1,"answer":["1"]}],"score":200,"right":20}""", System.Text.Encoding.UTF8, "application/json"));
        // Any refusal will do here; the state read next shows whether something counted.
        Assert.NotEqual(HttpStatusCode.OK, claimed.StatusCode);

        // Nothing of it counted: the run stands at 0 and, once its time is up, leaves nothing on the board.
        Assert.Equal(new RunStateResponse(0, 0, false), await s.RunStateAsync(mallory, run.RunId));
        d.Clock.Advance(Window + TimeSpan.FromMilliseconds(1));
        // Reading the state after the window reports the run as closed. A run closed at 0 gets no
        // entry, so the rank below is null and not a last place.
        Assert.Equal(new RunStateResponse(0, 0, true), await s.RunStateAsync(mallory, run.RunId));
        Assert.Null(await s.RankAsync(Boards.Challenge(0), mallory.Id));
    }

    [Theory, Sqlite, Postgres]
    public async Task AnAnswerCountsOnlyWithinTheRunsTimeAndGrace(Engine engine)
    {
        await using var d = await Deployment.StartAsync(engine);
        var s = d[0];
        var ada = await s.NewPlayerAsync("Ada");
        var run = await s.StartRunOkAsync(ada, 0);
        // Five right answers, sent in parts around the end of the window: two early, one at its
        // last moment and two too late.
        var answers = Instance.RightAnswers(run, 5);
        d.Clock.Advance(TimeSpan.FromSeconds(20));
        // Sent twice (a retry), counted once.
        Assert.Equal(new RunStateResponse(2, 20, false), await s.AnswerRunOkAsync(ada, run.RunId, answers[0], answers[1]));
        Assert.Equal(new RunStateResponse(2, 20, false), await s.AnswerRunOkAsync(ada, run.RunId, answers[1]));
        // The last moment of the grace still counts; a millisecond later nothing does, and the run closes.
        d.Clock.Set(DateTimeOffset.FromUnixTimeMilliseconds(run.StartedAt) + Window);
        Assert.Equal(new RunStateResponse(3, 30, false), await s.AnswerRunOkAsync(ada, run.RunId, answers[2]));
        d.Clock.Advance(TimeSpan.FromMilliseconds(1));
        // Late answers are not an error for the client. The call succeeds and reports the closed
        // run with the 3 right answers, 30 points, that were in time.
        Assert.Equal(new RunStateResponse(3, 30, true), await s.AnswerRunOkAsync(ada, run.RunId, answers[3], answers[4]));
        Assert.Equal(new RankResponse(1, 30, 1), await s.RankAsync(Boards.Challenge(0), ada.Id));
        // A worse run later leaves the best; a full run closes at its last answer, with no wait.
        var poor = await s.StartRunOkAsync(ada, 0);
        await s.AnswerRunOkAsync(ada, poor.RunId, Instance.RightAnswers(poor, 1));
        // Started while the poor run is still open: a player may have two runs at once, and each
        // keeps its own answers.
        var full = await s.StartRunOkAsync(ada, 0);
        Assert.Equal(new RunStateResponse(20, 200, true), await s.AnswerRunOkAsync(ada, full.RunId, Instance.RightAnswers(full, 20)));
        Assert.Equal(new RankResponse(1, 200, 1), await s.RankAsync(Boards.Challenge(0), ada.Id));
        d.Clock.Advance(Window + TimeSpan.FromMilliseconds(1));
        // The poor run closes after the full one with 1 right answer for 10 points. The board must
        // keep the 200, as the rank after the restart confirms.
        Assert.Equal(new RunStateResponse(1, 10, true), await s.RunStateAsync(ada, poor.RunId));
        // The new instance has nothing in memory, so the 200 must come from the database.
        var again = await d.RestartAsync(0);
        Assert.Equal(new RankResponse(1, 200, 1), await again.RankAsync(Boards.Challenge(0), ada.Id));
    }

    [Theory, Sqlite, Postgres]
    public async Task ARunWhoseTimeIsUpReachesItsBoardWithoutAnotherCall(Engine engine)
    {
        // A sweep every 50 ms closes due runs soon after the clock passes their end. The second
        // instance runs on Postgres alone, where two can share a database.
        await using var d = await Deployment.StartAsync(engine, instances: engine == Engine.Postgres ? 2 : 1, args: ["--run-sweep-ms", "50"]);
        var s = d[0];
        var ada = await s.NewPlayerAsync("Ada");
        var bob = await s.NewPlayerAsync("Bob");
        var adas = await s.StartRunOkAsync(ada, 2);
        await s.AnswerRunOkAsync(ada, adas.RunId, Instance.RightAnswers(adas, 4));
        // Bob's run is started on an instance that then stops: the next one closes it from the database.
        var bobs = await s.StartRunOkAsync(bob, 2);
        await s.AnswerRunOkAsync(bob, bobs.RunId, Instance.RightAnswers(bobs, 7));
        // From here on fresh stands for instance 0; s refers to the one that was stopped.
        var fresh = await d.RestartAsync(0);
        // Answers already given stay off the board while the runs are open, and a restart must not
        // close them early.
        Assert.Equal(0, (await fresh.TopAsync(Boards.Challenge(2))).Size);
        // Pack 2 has its own seconds, so Window does not fit. Both runs started at the same clock
        // time, so one step ends both.
        d.Clock.Advance(TimeSpan.FromMilliseconds(RunRules.AnswerWindowMilliseconds(adas.Seconds) + 1));
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        // The loop reads the board and does not touch the runs, since asking for a run's state
        // could close it and hide a sweep that does nothing. The sweep runs in real time, hence
        // the real deadline.
        while ((await fresh.TopAsync(Boards.Challenge(2))).Size < 2)
        {
            Assert.True(DateTime.UtcNow < deadline, "the runs whose time is up never reached the board");
            await Task.Delay(50);
        }
        // Pack 2 pays 30 a quiz: 7 right answers give Bob 210 and 4 give Ada 120.
        Assert.Equal(new[] { ("Bob", 7 * 30L), ("Ada", 4 * 30L) }, (await fresh.TopAsync(Boards.Challenge(2))).Entries.Select(e => (e.Name, e.Score)));
        // The other instance hears of the closes through the change log.
        while (engine == Engine.Postgres && (await d[1].TopAsync(Boards.Challenge(2))).Size < 2)
        {
            Assert.True(DateTime.UtcNow < deadline, "the other instance never showed the closed runs");
            await Task.Delay(50);
        }
    }

    [Theory, Sqlite, Postgres]
    public async Task TheDailyPuzzleIsTimedByTheServer(Engine engine)
    {
        await using var d = await Deployment.StartAsync(engine);
        var s = d[0];
        var ada = await s.NewPlayerAsync("Ada");
        var bob = await s.NewPlayerAsync("Bob");
        var today = DateOnly.FromDateTime(Deployment.Wednesday.UtcDateTime);
        // The puzzle follows from the date, so the test can work out the same five quizzes and
        // their answers itself.
        var puzzle = DailyPuzzle.ForDate(today);
        string date = DailyPuzzle.DateKey(today);

        var start = await s.SendAsync(HttpMethod.Post, Routes.DailyStartOf(date), ada.Token);
        Assert.Equal(HttpStatusCode.OK, start.StatusCode);
        var run = (await start.Content.ReadFromJsonAsync(ContractJson.Default.DailyStartResponse))!;
        // The clock has not moved since the deployment started, so the start is exactly
        // Deployment.Wednesday.
        Assert.Equal(Deployment.Wednesday.ToUnixTimeMilliseconds(), run.StartedAt);
        // Started once per account and date: a second start, later, is the same run with the same start.
        d.Clock.Advance(TimeSpan.FromSeconds(5));
        var second = await s.SendAsync(HttpMethod.Post, Routes.DailyStartOf(date), ada.Token);
        Assert.Equal(HttpStatusCode.OK, second.StatusCode);
        // The whole response is compared, run id and start included. A later start that reset the
        // time would let a player read the puzzle first and be timed afterwards.
        Assert.Equal(run, await second.Content.ReadFromJsonAsync(ContractJson.Default.DailyStartResponse));
        // One day either side of the server's date is accepted and two days are not. Bob makes
        // these calls so that Ada's run stays as it is.
        foreach (var (day, status) in new[] { (today.AddDays(-1), HttpStatusCode.OK), (today.AddDays(1), HttpStatusCode.OK),
                     (today.AddDays(2), HttpStatusCode.UnprocessableEntity), (today.AddDays(-2), HttpStatusCode.UnprocessableEntity) })
            Assert.Equal(status, (await s.SendAsync(HttpMethod.Post, Routes.DailyStartOf(DailyPuzzle.DateKey(day)), bob.Token)).StatusCode);
        // Month 13 is no date at all, so the route answers 404 and not the 422 of a real date out
        // of range.
        Assert.Equal(HttpStatusCode.NotFound, (await s.SendAsync(HttpMethod.Post, Routes.DailyStartOf("2026-13-01"), bob.Token)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.SendAsync(HttpMethod.Post, Routes.DailyStartOf(date), null)).StatusCode);

        async Task<HttpResponseMessage> Answer(Player p, string runId, params RunAnswer[] answers) =>
            await s.SendAsync(HttpMethod.Post, Routes.DailyAnswersOf(runId), p.Token,
                JsonContent.Create(new RunAnswersRequest(answers), ContractJson.Default.RunAnswersRequest));
        // A run of the other kind, whose id is sent to the daily route below. Ids of one kind must
        // not work on the other's route.
        var timed = await s.StartRunOkAsync(ada, 0);
        var q1 = Daily(puzzle, 1);
        // An answer without tokens is accepted when it reports exactly as many hints as the quiz
        // has, so one fewer and one more are both refused. For the last case Bob's start is
        // repeated, which returns his existing run.
        var attacks = new (string Attack, string RunId, RunAnswer Answer, HttpStatusCode Status)[]
        {
            ("a wrong answer", run.RunId, new(1, WrongAnswer(q1)), HttpStatusCode.UnprocessableEntity),
            ("quiz 6 of five", run.RunId, new(6, Solution(q1)), HttpStatusCode.UnprocessableEntity),
            ("quiz 0", run.RunId, new(0, Solution(q1)), HttpStatusCode.UnprocessableEntity),
            ("no tokens without every hint", run.RunId, new(1, null, q1.Hints.Count - 1), HttpStatusCode.BadRequest),
            ("more hints than the quiz has", run.RunId, new(1, null, q1.Hints.Count + 1), HttpStatusCode.BadRequest),
            ("a timed run's id", timed.RunId, new(1, Solution(q1)), HttpStatusCode.NotFound),
            ("another player's puzzle", (await (await s.SendAsync(HttpMethod.Post, Routes.DailyStartOf(date), bob.Token)).Content.ReadFromJsonAsync(ContractJson.Default.DailyStartResponse))!.RunId,
                new(1, Solution(q1)), HttpStatusCode.NotFound),
        };
        foreach (var (attack, runId, answer, status) in attacks)
        {
            var r = await Answer(ada, runId, answer);
            Assert.True(status == r.StatusCode, $"{attack}: {r.StatusCode} {await r.Content.ReadAsStringAsync()}");
        }
        // The reverse of the timed id above: a daily run's id on the route for timed runs is
        // unknown there.
        Assert.Equal(HttpStatusCode.NotFound, (await s.AnswerRunAsync(ada.Token, run.RunId, new RunAnswer(1, Solution(q1)))).StatusCode);

        // Four quizzes by hand (one of them sent twice), the last one given away by its hints: 10 s a hint.
        d.Clock.Set(Deployment.Wednesday + TimeSpan.FromSeconds(12));
        // Quiz 1 appears twice in one request and counts once, so the state shows 2 right, no
        // hints and no final time yet.
        var r1 = await Answer(ada, run.RunId, DailyRight(puzzle, 1), DailyRight(puzzle, 2), DailyRight(puzzle, 1));
        Assert.True(r1.StatusCode == HttpStatusCode.OK, await r1.Content.ReadAsStringAsync());
        Assert.Equal(new DailyStateResponse(2, 0, null), await r1.Content.ReadFromJsonAsync(ContractJson.Default.DailyStateResponse));
        d.Clock.Set(Deployment.Wednesday + TimeSpan.FromSeconds(30));
        await Answer(ada, run.RunId, DailyRight(puzzle, 3, hints: 1), DailyRight(puzzle, 4));
        // The fifth answer arrives 47.5 s after the first start; the second start at 5 s changed
        // nothing.
        d.Clock.Set(Deployment.Wednesday + TimeSpan.FromSeconds(47.5));
        // Quiz 5 is answered without tokens, so every one of its hints must be reported.
        int all = Daily(puzzle, 5).Hints.Count;
        var done = await (await Answer(ada, run.RunId, new RunAnswer(5, null, all))).Content.ReadFromJsonAsync(ContractJson.Default.DailyStateResponse);
        // Time from start to last answer, less the fixed pause, plus 10 s for each hint: one on
        // quiz 3 and all of quiz 5. If quiz 5 had three hints, 4 × 10,000 = 40,000 ms would be
        // added.
        long ms = 47_500 - RunRules.DailyPauseMilliseconds + (1 + all) * 10_000L;
        Assert.Equal(new DailyStateResponse(5, 1 + all, ms), done);
        // The board ranks that time (shorter first, as a bounded score); answers after the fifth change nothing.
        d.Clock.Advance(TimeSpan.FromSeconds(30));
        // Sent 30 s after the finish, yet the same state with the same time comes back.
        Assert.Equal(done, await (await Answer(ada, run.RunId, DailyRight(puzzle, 1))).Content.ReadFromJsonAsync(ContractJson.Default.DailyStateResponse));
        Assert.Equal(new RankResponse(1, RunRules.DailyScore(ms), 1), await s.RankAsync(Boards.Daily(today), ada.Id));
        // Both the entry and its score must be read back from the database.
        var again = await d.RestartAsync(0);
        Assert.Equal(new RankResponse(1, RunRules.DailyScore(ms), 1), await again.RankAsync(Boards.Daily(today), ada.Id));
    }

    [Theory, Sqlite, Postgres]
    public async Task PruningDropsOldRunsButNeverAnOpenOne(Engine engine)
    {
        // With an hour between sweeps, the background work does not close the open run before the
        // test has looked at it.
        await using var d = await Deployment.StartAsync(engine, args: ["--run-sweep-ms", "3600000"]);
        var s = d[0];
        var ada = await s.NewPlayerAsync("Ada");
        var full = await s.StartRunOkAsync(ada, 0);
        await s.AnswerRunOkAsync(ada, full.RunId, Instance.RightAnswers(full, 20));
        var open = await s.StartRunOkAsync(ada, 0);
        await s.AnswerRunOkAsync(ada, open.RunId, Instance.RightAnswers(open, 2));
        await s.PlayDailyAsync(ada, Deployment.Day, TimeSpan.FromSeconds(40), d.Clock);

        // A second store on the same database, next to the running server, lets the test call the
        // pruning directly with its own limits. On SQLite Database is null, so db stays empty and
        // the data directory leads to the file.
        await using var store = ServerApp.CreateStore(ServerOptions.From(new ConfigurationBuilder().AddInMemoryCollection(
            new Dictionary<string, string?> { ["data-dir"] = d.DataDirectory, ["db"] = d.Database?.ConnectionString }).Build()));
        // The time passed in is 1 ms ahead of the clock, so that whatever was stamped up to this
        // moment lies before it.
        await store.PruneAsync(0, 0, d.Clock.GetUtcNow().ToUnixTimeMilliseconds() + 1, CancellationToken.None);
        Assert.Null(await store.FindRunAsync(full.RunId, CancellationToken.None));
        // The open run (its time up, but not yet closed) keeps its answers, and closes with them.
        Assert.NotNull(await store.FindRunAsync(open.RunId, CancellationToken.None));
        // A whole window on top of the time the daily puzzle took brings the open run past its
        // inclusive end.
        d.Clock.Advance(Window);
        // Closing needs the stored answers: 2 right for 20 points shows that the pruning left them
        // alone.
        Assert.Equal(new RunStateResponse(2, 20, true), await s.RunStateAsync(ada, open.RunId));
        // What the runs wrote stays on the boards.
        Assert.Equal(200, (await s.RankAsync(Boards.Challenge(0), ada.Id))!.Score);
        // The daily entry, too, outlives the pruning of the runs.
        Assert.NotNull(await s.RankAsync(Deployment.Day, ada.Id));
    }
}
