/*
 * Exercises the path a level result takes from the game through the on-disk outbox to the server's
 * boards, and the sign-in that lets it travel. The tests on the running game start a headless host
 * on a data directory, act through clicks, keys or game calls, drain the online work, then compare
 * the client's state with what the server holds. Starting a second host on the same directory
 * stands for a restart; a different directory stands for another computer. The server can be
 * stopped and started in mid-test, and the order matters: sign-in is drained before a stop, and
 * boards are read only while the server runs. The last two classes need no server: they check
 * address parsing, command-line options and the reading of stored files.
 */
using Risultato.Contract;
using Risultato.Desktop;
using Risultato.Engine;
using Risultato.Files;
using Risultato.Game.Game;
using Risultato.Game.Launch;
using Risultato.Game.Seams;
using Risultato.Game.Popups;
using Risultato.Game.Services;
using Risultato.Game.Services.Online;
using Risultato.Tests.L10n;
using static Risultato.Tests.Online.OnlineRig;

namespace Risultato.Tests.Online;

/// <summary>The game's online client against the real server on loopback (SQLite in a temporary folder).</summary>
public sealed class OnlineClientTests : LoopbackGameTests
{
    /// <summary>
    /// Goes through the real controls so that focus and popup wiring are tested with the sign-in.
    /// The 0.4 s advance lets the popup open before typing. Returning does not mean the server has
    /// answered, so callers drain before they read the account.
    /// </summary>
    private static void SignInThroughThePopup(HeadlessHost host, string name)
    {
        Services.ServicesInTheGameTests.OpenAccountControls(host);
        host.Click(SceneProbe.Get(host.Scene, "BtnConnetti"));
        host.Advance(0.4f);
        Assert.True(SceneProbe.All<NameEntryPopup>(host.Scene).Single().IsShowing);
        host.TypeText(name);
        host.KeyDown(Key.Enter);
        host.Advance(0.5f);
    }

    [Fact]
    public async Task SignInMakesTheAccountOnceAndARestartResumesIt()
    {
        // Declared outside the host blocks because the values outlive the runs: the id from the
        // first run is compared in the second, and the answer's pay is compared after both hosts
        // are disposed.
        string id;
        string[] answer;
        long pays;
        // Only this run is given the server address. The second one passes null, so it can reach
        // the server only through what this run saved in the data directory.
        using (var host = StartGame(dataDir, server.Url))
        {
            host.Step();
            SignInThroughThePopup(host, "Ada");
            Drain(host);
            var client = Client(host);
            Assert.True(client.IsSignedIn);
            var account = client.Account!;
            Assert.True(account.IsCreated);
            id = account.Id!;
            // Compares the whole mode, not just the owner's bits, so a single group or other
            // permission on the account file fails the test. Windows has no Unix modes to read.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(client.Accounts.FilePath));
            // The account file may hold the secret, the log may not: the search covers the log
            // lines written up to this point, account creation included.
            Assert.DoesNotContain(account.Secret!, string.Join("\n", host.Log.Lines));

            // Signing out keeps the account; signing in under the same name resumes it.
            host.Scene.Game.GameServicesClient.SignOut();
            SignInThroughThePopup(host, "");
            Drain(host);
            Assert.Equal(id, Client(host).Account!.Id);
        }

        // A new run takes the saved server and the saved choice, and goes on with the same account.
        using (var host = StartGame(dataDir, server: null))
        {
            host.Step();
            Drain(host);
            Assert.Equal(server.Url, Client(host).Server);
            Assert.Equal(id, Client(host).Account!.Id);
            (answer, pays) = Play(host, 1, 4f);
            host.Scene.Game.Leaderboard.SubmitLevelCompletion(1, answer, 4f, false);
            Drain(host);
        }
        // Read after both runs, so a second account made by the restart or by the repeated sign-in
        // would appear here if the level had gone to it: the single entry must carry the first
        // run's id.
        var top = await server.TopAsync(Boards.Points);
        var entry = Assert.Single(top.Entries);
        Assert.Equal((id, "Ada", pays), (entry.Id, entry.Name, entry.Score));
    }

    [Fact]
    public async Task ACompletedLevelAndATimedRunReachTheirBoards()
    {
        // Kept from the first run as the baseline: the second run reuses the data directory, so
        // its game points start from this total.
        int points;
        using (var host = StartGame(dataDir, server.Url, signIn: "Bea", autoplay: 1))
        {
            var player = host.Scene.Find("Canvas")!.GetComponentInChildren<AutoPlayer>()!;
            Assert.True(host.RunUntil(() => player.Finished, 90f), "autoplay did not finish");
            Drain(host);
            points = host.Scene.Part<GameController>()!.GamePoints;
        }
        // Rules out an empty pass: without it, an autoplay that earned nothing would leave only a
        // comparison with zero.
        Assert.True(points > 0);
        var total = Assert.Single((await server.TopAsync(Boards.Points)).Entries);
        Assert.Equal(("Bea", (long)points), (total.Name, total.Score));

        // A whole run of the second pack: the server issued it, counted each answer and closed it at the twentieth.
        int run;
        // Autoplay is asked for exactly one run's worth of quizzes on challenge 1. The limit is
        // 150 s of game time, against 90 s for the single level above.
        using (var host = StartGame(dataDir, server.Url, signIn: "Bea", autoplay: Rules.QuizzesPerRun, challenge: 1))
        {
            var player = host.Scene.Find("Canvas")!.GetComponentInChildren<AutoPlayer>()!;
            Assert.True(host.RunUntil(() => player.Finished, 150f), "the run did not end");
            Assert.Null(player.Problem);
            Drain(host);
            // The run's own points are the growth of the total. If the first run ended on 120 and
            // this one on 420, the run earned 300; comparing the raw total with the run's board
            // would mix in the level.
            run = host.Scene.Part<GameController>()!.GamePoints - points;
            // The points alone cannot tell a run issued by the server from one kept locally, so
            // the log is checked for the issued run and for the absence of refusals.
            Assert.True(host.Log.Contains("(the server's run)"));
            Assert.False(host.Log.Contains("refused"));
        }
        Assert.Equal(Rules.RunPoints(1, Rules.QuizzesPerRun), run);
        var best = Assert.Single((await server.TopAsync(Boards.Challenge(1))).Entries);
        Assert.Equal(("Bea", (long)run), (best.Name, best.Score));
        // The points board is what the server paid for levels: the run counts on its pack's board.
        Assert.Equal(points, Assert.Single((await server.TopAsync(Boards.Points)).Entries).Score);
    }

    [Fact]
    public async Task ARunTheServerDidNotIssueCountsHereOnlyAndThePopupSaysSo()
    {
        using var host = StartGame(dataDir, server.Url, signIn: "Gus");
        // Sign-in has to finish while the server still answers; stopping it first would leave a
        // player without an account, which is a different case from an account whose run was not
        // issued.
        Drain(host);
        await server.StopAsync();
        var game = host.Scene.Part<GameController>()!;
        game.StartChallengeRun();
        Assert.True(host.RunUntil(() => game.startTimer, 30f), "the run never started");
        // Lets the selected pack's whole time run out without an answer, plus 1.5 s, so the run
        // ends by its timer and the popup follows.
        host.Advance(game.timerSfide[game.indexLevelSelectSfida] + 1.5f);
        Assert.True(host.RunUntil(() => host.Scene.Game.Popups.IsShowing(PopupId.LevelComplete), 5f), "the run's popup never showed");
        var popup = SceneProbe.All<LevelCompletePopup>(host.Scene).Single();
        Assert.Equal(host.Scene.Game.Localization.GetLocalizedValue("sfida solo locale"), popup.timerText!.Content);
        // Bringing the server back and draining gives a wrongly queued run its chance to be sent.
        // The board must still be empty, which shows the run was not just delayed.
        await server.StartAsync();
        Drain(host);
        Assert.Equal(0, (await server.TopAsync(Boards.Challenge(game.indexLevelSelectSfida))).Size);
    }

    [Fact]
    public async Task AScoreQueuedWhileTheServerIsAwayIsSentOnceWhenItIsBack()
    {
        using var host = StartGame(dataDir, server.Url, signIn: "Cy");
        Drain(host);
        var client = Client(host);
        string id = client.Account!.Id!;
        await server.StopAsync();

        var (answer, pays) = Play(host, 1, 2.5f);
        host.Scene.Game.Leaderboard.SubmitLevelCompletion(1, answer, 2.5f, false);
        // No frame is stepped between submitting and this check, so the entry has to be queued
        // within the call itself. The next line checks that it is on disk too, where it would
        // survive the game closing.
        Assert.Equal(1, client.Outbox.Count);
        Assert.Contains("\"level\":1,\"answer\":[", File.ReadAllText(Path.Combine(dataDir, Outbox.FileName)));
        host.Advance(3f); // the game plays on: no frame waits for the network

        await server.StartAsync();
        Drain(host);
        Assert.Equal(0, client.Outbox.Count);
        // The total and the submission count cover different faults: a resend that the server
        // ignored would leave the points right, while the count for level-1 would rise above one.
        Assert.Equal(pays, Assert.Single((await server.TopAsync(Boards.Points)).Entries).Score);
        Assert.Equal(1, server.SubmissionsOf(id, "level-1"));
    }

    [Fact]
    public async Task AScoreTheServerRefusesIsDroppedWithOneLogLine()
    {
        using var host = StartGame(dataDir, server.Url, signIn: "Dee");
        Drain(host);
        var board = host.Scene.Game.Leaderboard;
        var (answer, pays) = Play(host, 1, 3f);
        // The valid answer goes in first, so the refusal of the second is tested with a good one
        // beside it: the first must still be paid, and neither may stay in the queue.
        board.SubmitLevelCompletion(1, answer, 3f, false);
        board.SubmitLevelCompletion(2, ["999", "+", "1"], 3f, false); // tokens level 2 does not have
        Drain(host);

        Assert.Equal(0, Client(host).Outbox.Count);
        // Filters the whole log, so a refused item that was retried would show as a second line
        // and fail the single-entry check.
        var refused = host.Log.Lines.Where(l => l.Contains("refused")).ToList();
        var line = Assert.Single(refused);
        Assert.Contains("level 2 (422)", line);
        Assert.Equal(pays, Assert.Single((await server.TopAsync(Boards.Points)).Entries).Score);
        // The highest level on record is the one the server took, not the refused one: a sign-in proves from there.
        Assert.Equal(1, Client(host).Outbox.HighestLevel(server.Url, "Dee"));
    }

    [Fact]
    public async Task ASaveOlderThanTheAccountProvesItsLevelsForTheirBasePoints()
    {
        // Written before the host starts, because the save has to be in place when the game loads.
        // It holds six completed levels and 999 points, with no queued answers to account for
        // them.
        File.WriteAllText(Path.Combine(dataDir, "save.json"), "{\"save\":{\"game_points\":999,\"coins\":40,\"last_completed_level_number\":6}}");
        long basePoints;
        using (var host = StartGame(dataDir, server.Url, signIn: "Ivo"))
        {
            Drain(host);
            Drain(host);
            var catalogue = host.Scene.Part<GameController>()!.Catalogue;
            // The expected total is worked out from the catalogue's own numbers for levels 1 to 6,
            // not written as a constant, so a change to the quizzes moves both sides together.
            basePoints = Enumerable.Range(1, 6).Sum(n => (long)Rules.BasePoints(n, catalogue.FindLevel(n)!.Quiz!.numbers));
            Assert.Equal(0, Client(host).Outbox.Count);
            // The save is ahead of what the server paid (time bonuses are not proven): it keeps its own.
            Assert.Equal(999, host.Scene.Part<GameController>()!.GamePoints);
        }
        Assert.Equal(basePoints, Assert.Single((await server.TopAsync(Boards.Points)).Entries).Score);
        // A later sign-in proves nothing again.
        using (var host = StartGame(dataDir, server.Url, signIn: "Ivo"))
        {
            Drain(host);
            Assert.Equal(0, Client(host).Outbox.Count);
        }
        string id = Assert.Single((await server.TopAsync(Boards.Points)).Entries).Id;
        // Adds up the submissions of the six levels. If the second sign-in proved them again, the
        // sum would go past 6 even though the points on the board might not change.
        Assert.Equal(6, Enumerable.Range(1, 6).Sum(n => server.SubmissionsOf(id, "level-" + n)));
    }

    [Fact]
    public async Task AnotherComputerOnTheSameAccountTakesTheServersProgress()
    {
        long paid = 0;
        using (var host = StartGame(dataDir, server.Url, signIn: "Gia"))
        {
            Drain(host);
            for (int n = 1; n <= 3; n++)
            {
                // Levels are played in order from 1, and the pays are summed to give the exact
                // total the second computer must take over.
                var (answer, pays) = Play(host, n, 2f);
                host.Scene.Game.Leaderboard.SubmitLevelCompletion(n, answer, 2f, false);
                paid += pays;
            }
            Drain(host);
        }
        Assert.Equal(paid, Assert.Single((await server.TopAsync(Boards.Points)).Entries).Score);

        // The second computer holds the same account (as a link code leaves it) and a fresh save.
        string other = OnlineRig.TempDir();
        try
        {
            // Copying the account file gives the second directory the same id and secret, so its
            // sign-in as Gia meets the existing account. Both files must be there before the host
            // starts.
            File.Copy(Path.Combine(dataDir, AccountStore.FileName), Path.Combine(other, AccountStore.FileName));
            File.WriteAllText(Path.Combine(other, "save.json"), "{\"save\":{\"coins\":7}}");
            using var host = StartGame(other, server.Url, signIn: "Gia");
            Drain(host);
            Drain(host);
            var game = host.Scene.Part<GameController>()!;
            // Level and points come from the server, while the 7 coins stay as the local save had
            // them: taking over progress must not reset what the server does not supply.
            Assert.Equal((3, (int)paid, 7), (game.LastCompletedLevelNumber, game.GamePoints, game.Coins));
            Assert.Contains("\"last_completed_level_number\":3", File.ReadAllText(Path.Combine(other, "save.json")));
        }
        finally { Directory.Delete(other, true); }
    }

    [Fact]
    public async Task ASecondComputerLinkedByCodeShowsTheFirstOnesLevelAndPoints()
    {
        // The code must survive the first host, which is gone by the time the second computer
        // types it.
        string? code = null;
        long paid = 0;
        using (var host = StartGame(dataDir, server.Url, signIn: "Lia"))
        {
            Drain(host);
            for (int n = 1; n <= 3; n++)
            {
                var (answer, pays) = Play(host, n, 2f);
                host.Scene.Game.Leaderboard.SubmitLevelCompletion(n, answer, 2f, false);
                paid += pays;
            }
            Drain(host);
            // The settings' "Link" button shows the code.
            host.Scene.Game.Popups.Show(PopupId.Settings);
            host.Advance(0.4f);
            host.Click(SceneProbe.Get(host.Scene, "BtnLinkCode"));
            Answered(host);
            host.Advance(0.4f);
            var shown = SceneProbe.All<LinkCodePopup>(host.Scene).Single();
            Assert.True(shown.IsShowing);
            code = shown.txtCode!.Content;
            Assert.Equal(LinkCodes.Length + 1, code.Length); // shown in two halves
        }
        Assert.Equal(paid, Assert.Single((await server.TopAsync(Boards.Points)).Entries).Score);

        string other = OnlineRig.TempDir();
        try
        {
            // No sign-in name is given, so pressing the leaderboard button leads to the sign-in
            // popup, and the code is entered from there.
            using var host = StartGame(other, server.Url);
            host.Step();
            host.Click(SceneProbe.Get(host.Scene, "BtnLeaderboard"));
            host.Advance(0.4f);
            Assert.True(host.Scene.Game.Popups.IsShowing(PopupId.SignIn));
            host.Click(SceneProbe.Get(host.Scene, "BtnHaveCode"));
            host.Advance(0.4f);
            host.TypeText("wrongcod");
            host.KeyDown(Key.Enter);
            Answered(host);
            var entry = SceneProbe.All<LinkCodeEntryPopup>(host.Scene).Single();
            Assert.True(entry.IsShowing && entry.Refused, "a code the server does not know is refused and the field stays");
            // The refused text is still in the field. Select-all makes the typed code replace it;
            // without this the two would be joined and refused again.
            host.KeyDown(Key.A, control: true);
            // Typed in lower case with the separator still in it, so the entry has to accept the
            // code as a player might copy it from the other screen.
            host.TypeText(code.ToLowerInvariant());
            host.KeyDown(Key.Enter);
            Answered(host);
            host.Advance(0.5f);
            Drain(host);
            Drain(host);
            Assert.False(entry.IsShowing);
            var game = host.Scene.Part<GameController>()!;
            // The name was not typed on this computer: it comes with the linked account, as do the
            // level and the points.
            Assert.Equal(("Lia", 3, (int)paid), (host.Scene.Game.GameServicesClient.PlayerName, game.LastCompletedLevelNumber, game.GamePoints));
            // One entry on the board means the link joined the existing account. A new account
            // that had proved the same levels would make it two.
            Assert.Equal(1, (await server.TopAsync(Boards.Points)).Size);
        }
        finally { Directory.Delete(other, true); }
    }

    [Fact]
    public async Task ALevelReachesTheServerWhenThePlayerMovesOnAtOnceAndCountsInTheWeek()
    {
        // A new account's first level, the popup closed with "play next" a tenth of a second after it opens.
        using var host = StartGame(dataDir, server.Url, signIn: "Eve");
        Drain(host);
        var game = host.Scene.Part<GameController>()!;
        game.StartLevel(1);
        host.Advance(1f);
        // The loop below lets hints finish the level, and stops when the game itself records level
        // 1 as completed. It relies on repeated hints being enough to complete a level.
        var level = game.CurrentActiveLevel!;
        while (game.LastCompletedLevelNumber < 1) game.ShowHint(level);
        Assert.True(host.RunUntil(() => host.Scene.Game.Popups.IsShowing(PopupId.LevelComplete), 5f));
        host.Advance(0.1f);
        host.Click(SceneProbe.Get(host.Scene, "BtnPlayNext"));
        host.Advance(0.5f);
        Assert.False(host.Scene.Game.Popups.IsShowing(PopupId.LevelComplete));
        Drain(host);

        long points = game.GamePoints;
        Assert.True(points > 0);
        // The `is var` pattern matches any value, so it only names the entry for the tuple; the
        // default branch is not reached. Points are held as long to match the type of the score.
        Assert.Equal(("Eve", points), Assert.Single((await server.TopAsync(Boards.Points)).Entries) is var e ? (e.Name, e.Score) : default);
        Assert.Equal(points, Assert.Single((await server.TopAsync(Boards.Weekly)).Entries).Score);
    }
}

/// <summary>
/// Pins down which addresses are accepted and in what form they come back, since that text is what
/// the settings, the saved files and the command line share.
/// </summary>
public class ServerAddressTests
{
    [Theory]
    [InlineData("", true, null)]
    [InlineData("http://127.0.0.1:5080", true, "http://127.0.0.1:5080")]
    [InlineData("http://localhost:5080/", true, "http://localhost:5080")]
    [InlineData("http://[::1]:5080", true, "http://[::1]:5080")]
    [InlineData("https://scores.example.org/risultato/", true, "https://scores.example.org/risultato")]
    [InlineData("http://scores.example.org", false, "plain http")]
    [InlineData("http://192.168.1.10:5080", false, "plain http")]
    [InlineData("ftp://127.0.0.1", false, "http:// or https://")]
    [InlineData("127.0.0.1:5080", false, "http:// or https://")]
    [InlineData("https://user:pw@scores.example.org", false, "host, a port and a path")]
    [InlineData("https://scores.example.org/?board=1", false, "host, a port and a path")]
    [InlineData("http://127.0.0.1:99999", false, "a port from 1 to 65535")]
    [InlineData("http://", false, "a port from 1 to 65535")]
    public void OnlyHttpsOrLoopbackHttpIsTaken(string text, bool taken, string? expected)
    {
        // A successful parse may still give a null address, which stands for no server; the
        // comparison below passes that null on instead of asking for its text.
        Assert.Equal(taken, ServerAddress.TryParse(text, out var address, out string? error));
        if (!taken) Assert.Contains(expected!, error);
        else Assert.Equal(expected, address == null ? null : ServerAddress.Text(address));
    }

    [Fact]
    public void TheCommandLineRefusesAWrongServerWithOneLine()
    {
        // A null result is the refusal, and the message starts with the option at fault so the
        // user can see which argument to change.
        Assert.Null(DesktopOptions.Parse(["--server", "http://scores.example.org"], "/tmp/x", out string? error));
        Assert.StartsWith("--server: plain http", error);
        Assert.Null(DesktopOptions.Parse(["--sign-in", "no/slashes"], "/tmp/x", out error));
        Assert.StartsWith("--sign-in needs a name", error);
        // The trailing slash is dropped here as well, so an address from the command line equals
        // the same one typed in the settings.
        Assert.Equal("http://127.0.0.1:5080", DesktopOptions.Parse(["--server", "http://127.0.0.1:5080/"], "/tmp/x", out _)!.Server);
    }
}

/// <summary>
/// Works directly on the outbox and the account store over a temporary directory, with no game host
/// and no network.
/// </summary>
public class OnlineFilesTests
{
    /// <summary>A claimed score an earlier version queued leaves the outbox when it is read (no server takes one); the rest stays in order.</summary>
    [Fact]
    public void AClaimedScoreOfAnEarlierVersionIsDroppedOnReading()
    {
        string dir = OnlineRig.TempDir();
        try
        {
            // Of the three items, "a" carries a bare score with no answer, while "b" and "c" carry
            // answers that a server can check. Only "a" may go, which leaves two with "b" at the
            // front.
            File.WriteAllText(Path.Combine(dir, Outbox.FileName),
                "{\"items\":[{\"submissionId\":\"a\",\"server\":\"http://127.0.0.1:1\",\"name\":\"Ann\",\"board\":\"challenge-2\",\"score\":300}," +
                "{\"submissionId\":\"b\",\"server\":\"http://127.0.0.1:1\",\"name\":\"Ann\",\"board\":\"completion\",\"level\":1,\"answer\":[\"1\",\"+\",\"3\"]}," +
                "{\"submissionId\":\"c\",\"server\":\"http://127.0.0.1:1\",\"name\":\"Ann\",\"board\":\"run-answer\",\"run\":\"0123456789abcdef0123456789abcdef\",\"level\":9,\"answer\":[\"1\",\"+\",\"1\"]}]}");
            var log = new MemoryLog();
            var outbox = new Outbox(new DirectoryDataFileStore(dir, log), log);
            Assert.Equal(2, outbox.Count);
            Assert.Equal("b", outbox.Next("http://127.0.0.1:1")!.SubmissionId);
            outbox.Acknowledge("b");
            // Next looks without removing: three calls in a row give the same item. Only
            // Acknowledge takes one out, which is why "c" comes up after "b" is acknowledged. The
            // run id and the level must also survive the reading.
            Assert.Equal(("c", "0123456789abcdef0123456789abcdef", 9), (outbox.Next("http://127.0.0.1:1")!.SubmissionId, outbox.Next("http://127.0.0.1:1")!.Run, outbox.Next("http://127.0.0.1:1")!.Level));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    // A damaged outbox or account file is kept aside, never written over: what it held may still be read by hand.
    [Theory]
    [InlineData(Outbox.FileName, "{\"items\":[{\"submissionId\":")]
    [InlineData(AccountStore.FileName, "not json")]
    [InlineData(Outbox.FileName, "{\"items\":7}")]
    public void ADamagedFileIsKeptAsideAndTheGameStartsFromNothing(string file, string content)
    {
        string dir = OnlineRig.TempDir();
        try
        {
            File.WriteAllText(Path.Combine(dir, file), content);
            var log = new MemoryLog();
            // Both stores are opened on the same directory although only one file is damaged in
            // each case, so the undamaged side is shown to work as well.
            var outbox = new Outbox(new DirectoryDataFileStore(dir, log), log);
            var accounts = new AccountStore(new DirectoryDataFileStore(dir, log), log);
            Assert.Equal(0, outbox.Count);
            // Writing is the real test: a new entry must be accepted after the damage, and the
            // file it creates must not replace the old content checked below.
            Assert.True(outbox.AddCompletion("http://127.0.0.1:1", "Ann", 1, ["1", "+", "3"], 10, false));
            Assert.True(accounts.Put(new OnlineAccount { Server = "http://127.0.0.1:1", Name = "Ann", Id = "1", Secret = "s" }));
            // The wildcard stands for the changing part of the kept file's name. Exactly one copy
            // is expected, even though both stores have been read and written by now.
            string kept = Assert.Single(Directory.GetFiles(dir, Path.GetFileNameWithoutExtension(file) + ".corrupt-*"));
            Assert.Equal(content, File.ReadAllText(kept));
            Assert.Contains(log.Errors, e => e.Contains("damaged"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
