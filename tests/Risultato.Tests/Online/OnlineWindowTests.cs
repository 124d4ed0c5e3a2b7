/*
 * Runs the desktop game as separate processes against a loopback server and judges the outcome
 * from exit codes, the files left in the data folder and the server's boards. Start launches a
 * game and collects its output, while WaitFor and ReadShared poll a file that a running game may
 * be writing. The games of one test share a data folder, so the player, points or queued score
 * left by one run are what the next begins with, and the order of the runs matters.
 */
using System.Diagnostics;
using System.Text;
using Risultato.Contract;
using Risultato.Game.Services.Online;
using Risultato.Tests.Window;
using Xunit.Abstractions;

namespace Risultato.Tests.Online;

/// <summary>The real desktop program against the real server, both on loopback.</summary>
public sealed class OnlineWindowTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees another's save or
    /// outbox.
    /// </summary>
    private readonly string temp = Directory.CreateTempSubdirectory("risultato-online-window-").FullName;

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so leftovers may
        // stay in the temp folder.
        try { Directory.Delete(temp, true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns as soon as the process is started; the caller waits for it and disposes it. Both
    /// output streams are drained in the background, because a redirected pipe that nobody reads
    /// can fill up and block the game.
    /// </summary>
    private Process Start(params string[] args)
    {
        var psi = GameProgram.StartInfo();
        foreach (string a in args) psi.ArgumentList.Add(a);
        var p = new Process { StartInfo = psi };
        var log = new StringBuilder();
        // The handlers run on other threads, so the shared builder is locked. Data is null once,
        // at the end of the stream.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        p.Exited += (_, _) => { lock (log) output.WriteLine($"{string.Join(' ', args)}: exit {p.ExitCode}\n{log}"); };
        // Without this the Exited handler above is not raised, and the collected output would not
        // reach the test's log.
        p.EnableRaisingEvents = true;
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Polls every 50 ms until the condition holds or the limit has passed. The extra call after
    /// the loop catches a condition that came true during the last sleep, and makes a zero limit
    /// still check once.
    /// </summary>
    private static bool WaitFor(Func<bool> done, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            Thread.Sleep(50);
        }
        return done();
    }

    /// <summary>
    /// A file that is absent, or locked by the game at this moment, reads as empty text, so the
    /// polling caller just tries again.
    /// </summary>
    private static string ReadShared(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : ""; }
        catch (IOException) { return ""; }
    }

    [WindowFact]
    public async Task AGameKilledWithAQueuedScoreSendsItOnceAfterARestart()
    {
        // The address is needed for the first game's arguments while nothing answers there yet;
        // StartAsync further down brings the server up.
        await using var server = await LoopbackServer.StartAsync(running: false);
        string data = Path.Combine(temp, "data");
        string outbox = Path.Combine(data, Outbox.FileName);

        // The server is away: the first level's completion waits in the outbox, and the game is killed there.
        using (var first = Start("--data-dir", data, "--server", server.Url, "--sign-in", "Eva", "--autoplay", "1", "--no-ads", "--size", "288x512"))
        {
            // The result is only asserted after the kill: a failed assertion here would leave the
            // game running, since disposing a Process does not end the program.
            bool queued = WaitFor(() => ReadShared(outbox).Contains("\"board\":\"completion\""), TimeSpan.FromSeconds(90));
            first.Kill();
            first.WaitForExit();
            Assert.True(queued, "the total never reached the outbox");
        }
        Assert.Contains("\"name\":\"Eva\"", File.ReadAllText(outbox));

        // Back with the server: the restarted game makes the account and sends the queued score, once.
        await server.StartAsync();
        // Neither a sign-in nor autoplay is passed, so the name and the score the server receives
        // can only come from the data folder.
        using (var second = Start("--data-dir", data, "--server", server.Url, "--no-ads", "--frames", "600", "--size", "288x512"))
        {
            Assert.True(second.WaitForExit(90_000), "the second run did not end");
            Assert.Equal(0, second.ExitCode);
        }
        var entry = Assert.Single((await server.TopAsync(Boards.Points)).Entries);
        Assert.Equal("Eva", entry.Name);
        Assert.True(entry.Score > 0);
        // The board alone could hide a score sent twice, so the submissions for the level are
        // counted as well.
        Assert.Equal(1, server.SubmissionsOf(entry.Id, "level-1"));
        // Each queued score carries a board key, so its absence shows that the queue is empty
        // although the file remains.
        Assert.DoesNotContain("\"board\"", File.ReadAllText(outbox));
    }

    [WindowFact]
    public async Task TheLeaderboardPopupShowsThreePlayersRanksFromTheServer()
    {
        await using var server = await LoopbackServer.StartAsync();
        await server.PlayerWithScoresAsync("Ann", (Boards.Points, 1000), (Boards.Points, 3200));
        await server.PlayerWithScoresAsync("Bruno", (Boards.Points, 40));
        string data = Path.Combine(temp, "data");

        // The game's own player earns her points by playing two levels.
        using (var play = Start("--data-dir", data, "--server", server.Url, "--sign-in", "Carla", "--autoplay", "2", "--no-ads", "--size", "288x512"))
        {
            Assert.True(play.WaitForExit(120_000), "autoplay did not end");
            Assert.Equal(0, play.ExitCode);
        }
        var board = (await server.TopAsync(Boards.Points)).Entries;
        // Ann's two scores share one row, which makes three entries with Bruno and Carla.
        Assert.Equal(3, board.Count);
        // What the server paid for the two levels is exactly what the game's save holds.
        var saved = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(Path.Combine(data, "save.json")), "\"game_points\":(\\d+)");
        Assert.True(saved.Success);
        Assert.Equal(long.Parse(saved.Groups[1].Value), board.Single(e => e.Name == "Carla").Score);

        // With RISULTATO_SHOTS set the picture outlives the test; otherwise it goes into the temp
        // folder that Dispose deletes.
        string shot = Path.Combine(Environment.GetEnvironmentVariable("RISULTATO_SHOTS") ?? temp, "leaderboard-online.png");
        using (var look = Start("--data-dir", data, "--server", server.Url, "--open", "popup:leaderboard", "--no-ads", "--frames", "150", "--screenshot", shot, "--size", "540x960"))
        {
            Assert.True(look.WaitForExit(60_000), "the run did not end");
            Assert.Equal(0, look.ExitCode);
        }
        Assert.True(File.Exists(shot));
        string log = File.ReadAllText(Path.Combine(data, "risultato.log"));
        Assert.DoesNotContain("could not read the board", log);
    }

    /// <summary>
    /// Honest play reaches the boards as the game counted it: a whole timed run scores on its pack's board what the
    /// run's popup paid, and the day's puzzle lands on the day's board within a second of the game's own time.
    /// </summary>
    [WindowFact]
    public async Task ARunAndTheDailyPuzzleReachTheirBoardsAsTheGameCountedThem()
    {
        await using var server = await LoopbackServer.StartAsync();
        string data = Path.Combine(temp, "data");
        string save = Path.Combine(data, "save.json");
        using (var run = Start("--data-dir", data, "--server", server.Url, "--sign-in", "Hal", "--challenge", "0", "--autoplay", "20", "--no-ads", "--size", "288x512"))
        {
            Assert.True(run.WaitForExit(180_000), "the run did not end");
            Assert.Equal(0, run.ExitCode);
        }
        // A new player: the save's points are the run's, as its popup counted them up.
        var points = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(save), "\"game_points\":(\\d+)");
        Assert.True(points.Success);
        long runPoints = long.Parse(points.Groups[1].Value);
        // Checks the save against the rulebook first, so that the later comparison with the
        // server's board rests on a known figure.
        Assert.Equal(Risultato.Rulebook.Rules.RunPoints(0, Risultato.Rulebook.Rules.QuizzesPerRun), runPoints);

        using (var daily = Start("--data-dir", data, "--server", server.Url, "--sign-in", "Hal", "--open", "daily", "--autoplay", "5", "--no-ads", "--size", "288x512"))
        {
            Assert.True(daily.WaitForExit(180_000), "the daily puzzle did not end");
            Assert.Equal(0, daily.ExitCode);
        }
        // Reads the first saved result: a text starting "2026-12-24 61000 " gives that day and a
        // game time of 61000 ms. The day comes from the save and not from the clock, so a run
        // around midnight still asks for the right board.
        var result = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(save), "\"results\":\\[\"(\\d{4}-\\d{2}-\\d{2}) (\\d+) (\\d+)\"");
        Assert.True(result.Success, "the daily result was not saved");
        var day = DateOnly.ParseExact(result.Groups[1].Value, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        long gameMs = long.Parse(result.Groups[2].Value);

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        BoardPage runs, days;
        // Waits until both boards have an entry, at most about 30 seconds. While the runs board is
        // empty the || skips the second read and leaves days unassigned, which is why it is read
        // once more after the loop.
        while (((runs = await server.TopAsync(Boards.Challenge(0))).Size == 0 || (days = await server.TopAsync(Boards.Daily(day))).Size == 0) && DateTime.UtcNow < deadline)
            await Task.Delay(200);
        days = await server.TopAsync(Boards.Daily(day));
        Assert.Equal(("Hal", runPoints), (Assert.Single(runs.Entries).Name, runs.Entries[0].Score));
        // The board holds the ceiling minus the time, so a faster solution scores higher;
        // subtracting the score from the ceiling gives the milliseconds back. A time of 61000 ms
        // is stored as the ceiling less 61000.
        long serverMs = OnlineGameServicesClient.DailyScoreCeiling - Assert.Single(days.Entries).Score;
        output.WriteLine($"daily: the game {gameMs} ms, the server {serverMs} ms");
        Assert.InRange(serverMs - gameMs, -1000, 1000);
    }
}
