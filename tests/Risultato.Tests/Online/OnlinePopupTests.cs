/*
 * Checks what the player sees in the online popups, and that it agrees with the server. The tests
 * seed the server or play a level, open a popup by clicking, look at the loading state where it
 * matters, then let the pending request be answered and read the texts, rows and switches.
 * Requests are asynchronous, so a check made before the answer sees the waiting state and one made
 * after it sees the result. Stopping the server in mid-test shows the fallback, and where it is
 * started again, that the failed request left nothing changed.
 */
using Risultato.Contract;
using Risultato.Engine;
using Risultato.Game.Seams;
using Risultato.Game.Popups;
using Risultato.Game.Services;
using Risultato.Game.Services.Online;
using Risultato.Tests.L10n;
using static Risultato.Tests.Online.OnlineRig;

namespace Risultato.Tests.Online;

/// <summary>The leaderboard popup's online boards and the settings' server and account controls, headless against the real server.</summary>
public sealed class OnlinePopupTests : LoopbackGameTests
{
    /// <summary>
    /// Pairs each text with the row at the same index and keeps those whose row is active, so the
    /// tests compare what is on screen and not text in hidden rows. The rows array must be at least
    /// as long as the texts.
    /// </summary>
    private static string[] Shown(Text[] texts, Image[] rows) =>
        texts.Where((_, i) => rows[i].GameObject.ActiveInHierarchy).Select(t => t.Content).ToArray();

    [Fact]
    public async Task TheLeaderboardShowsTheTopTheStandingAndTheNeighboursThenTheLocalBoardWhenTheServerIsAway()
    {
        await server.PlayerWithScoresAsync("Ann", (Boards.Points, 1000), (Boards.Points, 1500));
        await server.PlayerWithScoresAsync("Bruno", (Boards.Points, 300));
        // Gives P01 to P10 the scores 600 to 690. With Ann at 1500, Carla at 500 and Bruno at 300
        // that makes thirteen players, so Carla is twelfth, outside the top ten but with a
        // neighbour on both sides.
        for (int i = 1; i <= 10; i++) await server.PlayerWithScoresAsync($"P{i:00}", (Boards.Points, 590 + 10 * i));
        using var host = StartGame(dataDir, server.Url, signIn: "Carla");
        Drain(host);
        // The id exists only once the sign-in has been drained, so Carla's total is seeded here
        // and not with the other players.
        await server.SeedPaidTotalAsync(Client(host).Account!.Id!, 500);
        host.Scene.Game.Leaderboard.AddScoreToLeaderboard(LeaderboardIds.Main, 500); // and on this computer's board
        var l10n = host.Scene.Game.Localization;

        host.Click(SceneProbe.Get(host.Scene, "BtnLeaderboard"));
        var popup = SceneProbe.All<LeaderboardPopup>(host.Scene).Single();
        Assert.True(popup.IsShowing);
        // Read before the answer is let in: the popup must open at once with its loading line
        // instead of waiting for the server.
        Assert.True(popup.IsLoading);
        Assert.Equal(l10n.GetLocalizedValue("caricamento"), popup.txtState!.Content);
        Answered(host);

        Assert.False(popup.IsLoading);
        Assert.False(popup.txtState.GameObject.ActiveInHierarchy);
        // Ann and nine of the ten P players fill the ten rows. P01, with 600, is eleventh and so
        // appears only among the neighbours further down.
        Assert.Equal(["Ann", "P10", "P09", "P08", "P07", "P06", "P05", "P04", "P03", "P02"], Shown(popup.txtNames, popup.imgRows));
        Assert.Equal(["1,500", "690"], Shown(popup.txtScores, popup.imgRows)[..2]);
        Assert.Equal(["1", "2", "3"], Shown(popup.txtRanks, popup.imgRows)[..3]);
        Assert.StartsWith("#12 of 13", popup.txtOwnRank!.Content);
        // Outside the top ten, the player's own row sits between the players just above and below.
        Assert.Equal(["P01", "Carla", "Bruno"], Shown(popup.txtNearNames, popup.imgNearRows));
        Assert.Equal(["11", "12", "13"], Shown(popup.txtNearRanks, popup.imgNearRows));
        // The player's own row is told apart by colour alone, so both colours are checked: a popup
        // that tinted all three rows would pass the first check and fail the second.
        Assert.Equal(popup.ownRowColor, popup.imgNearRows[1].Color);
        Assert.Equal(popup.rowColor, popup.imgNearRows[0].Color);

        // This week: only Ann earned points since her first total; Carla is not on that board.
        host.Click(popup.txtTabs[LeaderboardPopup.TabWeek].GameObject);
        Assert.True(popup.IsLoading);
        Answered(host);
        // The weekly score is the gain after the first total: 1500 - 1000 = 500. Players with only
        // one total have no gain to show.
        Assert.Equal(["Ann"], Shown(popup.txtNames, popup.imgRows));
        Assert.Equal(["500"], Shown(popup.txtScores, popup.imgRows));
        Assert.Equal(l10n.GetLocalizedValue("non in classifica"), popup.txtOwnRank.Content);
        // With no standing of her own on this board, Carla's neighbour rows must be hidden, not
        // left over from the previous tab.
        Assert.Empty(Shown(popup.txtNearNames, popup.imgNearRows));

        // The server away: one line says so, and the board kept on this computer is shown meanwhile.
        await server.StopAsync();
        host.Click(popup.txtTabs[LeaderboardPopup.TabAllTime].GameObject);
        Answered(host);
        // The failed request has three visible results that must hold together: the flag, the
        // message line, and the local board with the 500 points added at the start.
        Assert.True(popup.ServerUnreachable);
        Assert.Equal(l10n.GetLocalizedValue("server irraggiungibile"), popup.txtState.Content);
        Assert.True(popup.txtState.GameObject.ActiveInHierarchy);
        Assert.Equal(["Carla"], Shown(popup.txtNames, popup.imgRows));
        Assert.Equal(["500"], Shown(popup.txtScores, popup.imgRows));
    }

    /// <summary>
    /// The board's four tabs keep their captions whole and legible in every language and text size in the small
    /// windows: a row while they fit, two by two, then one under another, the board moving down and scrolling.
    /// </summary>
    [Theory]
    [InlineData(360, 640)]
    [InlineData(288, 512)]
    public async Task TheTabsShowTheirCaptionsWholeAtEveryTextSize(int width, int height)
    {
        // The same window size drives both the host and the scale used for the legibility floor,
        // so the limits match what is actually laid out.
        var window = new System.Numerics.Vector2(width, height);
        using var host = StartGame(dataDir, server.Url, signIn: "Wilhelmina-Maria", window: window);
        Drain(host);
        var popup = SceneProbe.All<LeaderboardPopup>(host.Scene).Single();
        var card = popup.GameObject;
        float scale = Canvas.ScaleFor(window, Canvas.DefaultReferenceResolution);
        // Problems are gathered over all languages and text sizes and asserted once at the end, so
        // one failing run lists them all.
        var problems = new List<string>();
        // Holds one key per layout seen, made from the tabs' lower edges. Four tabs in a row give
        // four equal numbers, two by two gives two pairs, and a stack gives four different ones.
        var arrangements = new HashSet<string>();
        foreach (var language in Risultato.Game.Localization.Languages.All)
        {
            host.Scene.Part<Risultato.Game.Localization.LocalizationManager>()!.SetLanguage(language.FileName);
            // Back to normal size before the button is clicked, because the previous language
            // ended at 1.5 and the popup should open from the same state each time.
            host.Scene.TextScale = 1f;
            host.Advance(0.5f);
            host.Click(SceneProbe.Get(host.Scene, "BtnLeaderboard"));
            Answered(host);
            foreach (float textScale in new[] { 1f, 1.25f, 1.5f })
            {
                host.Scene.TextScale = textScale;
                // The layout is measured only after half a second at the new size, so the
                // rectangles below belong to it and not to the size before.
                host.Advance(0.5f);
                string where = $"{language.DeviceCode} ×{textScale}";
                // Measures the caption's parent, which is the tab itself; the caption's own
                // rectangle would miss tabs that collide around their text.
                var tabs = popup.txtTabs.Select(t => t.GameObject.Parent!.RectTransform!.WorldRect).ToArray();
                arrangements.Add(string.Join(",", tabs.Select(r => $"{r.YMin:0}")));
                foreach (var caption in popup.txtTabs)
                {
                    if (caption.Ellipsised) problems.Add($"{where}: the tab \"{caption.Content}\" is cut to \"{caption.Shown}\"");
                }
                // Compares each pair once. The smaller far edge minus the larger near edge is the
                // overlap on an axis, and it must exceed 1 on both axes to count: spans 0 to 100
                // and 99.5 to 200 share only 0.5, so tabs that merely touch pass.
                for (int i = 0; i < tabs.Length; i++)
                    for (int j = i + 1; j < tabs.Length; j++)
                        if (MathF.Min(tabs[i].XMax, tabs[j].XMax) - MathF.Max(tabs[i].XMin, tabs[j].XMin) > 1 && MathF.Min(tabs[i].YMax, tabs[j].YMax) - MathF.Max(tabs[i].YMin, tabs[j].YMin) > 1)
                            problems.Add($"{where}: tabs {i} and {j} overlap");
                // Y grows upwards here, so the lowest tab has the smallest YMin and a row below it
                // must have its YMax under that value. Half a unit is allowed for rounding.
                float lowestTab = tabs.Min(r => r.YMin);
                if (popup.imgRows[0].GameObject.ActiveInHierarchy && popup.imgRows[0].RectTransform!.WorldRect.YMax > lowestTab + 0.5f)
                    problems.Add($"{where}: the board's first row runs under the tabs");
                var title = SceneProbe.Find(card, "Title")!.RectTransform!.WorldRect;
                // The same test at the other end: the highest tab edge must stay below the title's
                // lower edge, with the same half unit of tolerance.
                if (tabs.Max(r => r.YMax) > title.YMin + 0.5f) problems.Add($"{where}: the tabs run into the title");
                // The legibility check covers the whole card, but only findings on the tabs count
                // here. The floor grows with the text scale, so enlarged text that was shrunk to
                // fit is reported.
                foreach (var p in LegibleLayout.Problems(host.Scene, card, scale, LegibleText.FloorPixels(scale) * textScale, textScale))
                    if (p.Contains("/Tabs/", StringComparison.Ordinal)) problems.Add($"{where}: {p}");
            }
            // The next language opens the popup again from the main screen's button, so this one
            // has to be closed and given time to go.
            popup.OnClosePressed();
            host.Advance(1f);
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // The larger sizes took the tabs from two by two to one under another.
        Assert.True(arrangements.Count > 1, "the tabs never moved");
    }

    [Fact]
    public async Task TheTodayTabShowsTheDaysBoardAsTimes()
    {
        // Daily results are stored as the ceiling minus the time in milliseconds, so a faster run
        // scores higher and sorts first. Taking off 75,000 stands for 1:15.00.
        await server.PlayerWithScoresAsync("Ann", (Boards.Daily(DateOnly.FromDateTime(DateTime.UtcNow)), OnlineGameServicesClient.DailyScoreCeiling - 75_000));
        // The real date is needed because the board is chosen by day: Ann's entry is filed under
        // today's UTC date, and the game must ask for the same one.
        using var host = StartGame(dataDir, server.Url, signIn: "Eli", realDate: true);
        Drain(host);
        // The day is taken from the host's own clock, so Eli's entry goes on the board the popup
        // will open.
        string today = DateTime.UnixEpoch.AddMilliseconds(host.WallClock.Milliseconds).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        var board = Boards.Daily(DateOnly.ParseExact(today, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
        // Eli's result as the server timed it (the server's timing itself: the server's tests and the window tests).
        await server.SeedEntryAsync(Client(host).Account!.Id!, board, OnlineGameServicesClient.DailyScoreCeiling - 92_340);
        // Confirms that both entries are on one board before the popup is looked at, so a date
        // mismatch fails here and not as a wrong display.
        Assert.Equal(["Ann", "Eli"], (await server.TopAsync(board)).Entries.Select(e => e.Name).ToArray());

        host.Click(SceneProbe.Get(host.Scene, "BtnLeaderboard"));
        var popup = SceneProbe.All<LeaderboardPopup>(host.Scene).Single();
        Answered(host);
        host.Click(popup.txtTabs[LeaderboardPopup.TabToday].GameObject);
        Answered(host);
        // Shows the stored scores turned back into times: 75,000 ms reads as 1:15.00 and 92,340 ms
        // as 1:32.34, with the shorter time on top.
        Assert.Equal(["1:15.00", "1:32.34"], Shown(popup.txtScores, popup.imgRows));
        Assert.StartsWith("#2 of 2", popup.txtOwnRank!.Content);
    }

    [Fact]
    public async Task TheSettingsChooseTheServerRenameTheAccountAndDeleteItAfterAConfirmation()
    {
        using var host = StartGame(dataDir, server: null);
        host.Step();
        // Without a server address the client is still the online one, only with no connection, so
        // a server can be set later without restarting the game.
        var client = Assert.IsType<OnlineGameServicesClient>(host.Scene.Game.GameServicesClient);
        Assert.Null(client.Connection);
        host.Scene.Game.Popups.Show(PopupId.Settings);
        host.Advance(0.4f);
        var settings = SceneProbe.All<SettingsPopup>(host.Scene).Single();
        Assert.Equal("Local board", settings.txtServer!.Content);

        // A wrong address is refused with a message and changes nothing.
        host.Click(SceneProbe.Get(host.Scene, "BtnServer"));
        host.Advance(0.4f);
        var field = SceneProbe.All<ServerAddressPopup>(host.Scene).Single();
        Assert.True(field.IsShowing);
        host.TypeText("http://scores.example.org");
        host.KeyDown(Key.Enter);
        Assert.True(field.IsShowing);
        Assert.True(field.Refused);
        Assert.Equal(host.Scene.Game.Localization.GetLocalizedValue("server non valido"), field.txtMessage!.Content);
        // A refusal must leave no trace: no settings file on disk and no connection in the client,
        // not just a message in the popup.
        Assert.False(File.Exists(Path.Combine(dataDir, OnlineSettings.FileName)));
        Assert.Null(client.Connection);

        // The refused address is still in the field and has 25 characters, so 40 backspaces clear
        // it with some to spare.
        for (int i = 0; i < 40; i++) host.KeyDown(Key.Backspace);
        host.TypeText(server.Url);
        host.KeyDown(Key.Enter);
        host.Advance(0.4f);
        Assert.False(field.IsShowing);
        // The new server is checked in three places, since each could lag behind the others: the
        // running client, the saved file that the next start reads, and the text in the settings.
        Assert.Equal(server.Url, client.Server);
        Assert.Contains(server.Url, File.ReadAllText(Path.Combine(dataDir, OnlineSettings.FileName)));
        Assert.Equal(server.Url, settings.txtServer.Content);

        // Signed in, the account can be renamed ...
        host.Click(SceneProbe.Get(host.Scene, "BtnConnetti"));
        host.Advance(0.4f);
        host.TypeText("Dina");
        host.KeyDown(Key.Enter);
        host.Advance(0.5f);
        // Puts the account on the points board, so that the rename and the deletion can be checked
        // on the server as well as in the game.
        var (answer, _) = Play(host, 1, 5f);
        host.Scene.Game.Leaderboard.SubmitLevelCompletion(1, answer, 5f, false);
        Drain(host);
        Assert.True(SceneProbe.Get(host.Scene, "BtnRename").ActiveInHierarchy);
        host.Click(SceneProbe.Get(host.Scene, "BtnRename"));
        host.Advance(0.4f);
        // Removes the four letters of "Dina", which the rename field starts with.
        for (int i = 0; i < 4; i++) host.KeyDown(Key.Backspace);
        host.TypeText("Dora");
        host.KeyDown(Key.Enter);
        host.Advance(0.5f);
        Answered(host);
        Assert.Equal("Dora", host.Scene.Game.GameServicesClient.PlayerName);
        // A single entry with the new name shows that the account was renamed in place; a new
        // account under that name would not hold the points.
        Assert.Equal("Dora", Assert.Single((await server.TopAsync(Boards.Points)).Entries).Name);

        // With the server away a rename cannot happen: the settings say so and the name stays.
        await server.StopAsync();
        host.Advance(0.4f);
        host.Click(SceneProbe.Get(host.Scene, "BtnRename"));
        host.Advance(0.4f);
        host.TypeText("x");
        host.KeyDown(Key.Enter);
        host.Advance(0.5f);
        Answered(host);
        Assert.Equal("Dora", host.Scene.Game.GameServicesClient.PlayerName);
        Assert.Equal(host.Scene.Game.Localization.GetLocalizedValue("server non risponde"), settings.txtOnlineMessage!.Content);
        // The deletion below needs a server that answers, so it is brought back first.
        await server.StartAsync();

        // ... and deleted, once the player confirms: gone from the server, forgotten here, signed out.
        host.Advance(0.4f);
        host.Click(SceneProbe.Get(host.Scene, "BtnDeleteAccount"));
        host.Advance(0.4f);
        var confirm = SceneProbe.All<ConfirmDeletePopup>(host.Scene).Single();
        Assert.True(confirm.IsShowing);
        Assert.Contains("Dora", confirm.txtBody!.Content);
        // Cancelling is tried first: the entry must still be on the server afterwards, so opening
        // the dialog alone deletes nothing.
        confirm.OnCancelPressed();
        host.Advance(0.4f);
        Assert.Single((await server.TopAsync(Boards.Points)).Entries);

        host.Click(SceneProbe.Get(host.Scene, "BtnDeleteAccount"));
        host.Advance(0.4f);
        host.Click(SceneProbe.Get(host.Scene, "BtnDelete"));
        host.Advance(0.5f);
        Answered(host);
        Assert.Empty((await server.TopAsync(Boards.Points)).Entries);
        // The server's board, the local account store and the signed-in state are checked
        // separately, because deletion has to clear all three.
        Assert.Null(OnlineRig.Client(host).Accounts.Find(server.Url, "Dora"));
        Assert.False(host.Scene.Game.GameServicesClient.IsSignedIn);
    }

    /// <summary>
    /// Settings > My page: the switch shows the server's setting, hides and shows the page on the public site, and
    /// goes back with a line when the server is away; the address opens in the browser or goes on the clipboard.
    /// </summary>
    [Fact]
    public async Task MyPageHidesAndShowsThePlayersPublicPage()
    {
        using var host = StartGame(dataDir, server.Url, signIn: "Eva");
        var (answer, _) = Play(host, 1, 5f);
        host.Scene.Game.Leaderboard.SubmitLevelCompletion(1, answer, 5f, false);
        Drain(host);
        string id = Client(host).Account!.Id!;
        var l10n = host.Scene.Game.Localization;
        host.Scene.Game.Popups.Show(PopupId.Settings);
        host.Advance(0.4f);
        host.Click(SceneProbe.Get(host.Scene, "BtnPublicPage"));
        host.Advance(0.4f);
        var popup = SceneProbe.All<PublicPagePopup>(host.Scene).Single();
        Assert.True(popup.IsShowing);
        Assert.Equal(l10n.GetLocalizedValue("caricamento"), popup.txtMessage!.Content);
        Answered(host);
        // Built from the server's address and the account id, independently of the popup, then
        // compared with both the value it holds and the text it shows.
        string address = server.Url + "/players/" + id;
        Assert.Equal(address, popup.Address);
        Assert.Equal(address, popup.txtAddress!.Content);
        Assert.True(popup.shownToggle!.IsOn);
        Assert.Equal("", popup.txtMessage.Content);

        host.Click(SceneProbe.Get(host.Scene, "BtnCopyAddress"));
        // Takes the latest clipboard text, while the check on opened addresses asks for exactly
        // one, so copying must not open the browser as well.
        Assert.Equal(address, host.Platform.ClipboardTexts[^1]);
        Assert.Equal(l10n.GetLocalizedValue("copiato"), popup.txtMessage.Content);
        host.Click(SceneProbe.Get(host.Scene, "BtnOpenPage"));
        Assert.Equal(address, Assert.Single(host.Platform.OpenedUrls));

        // Off: the page is gone from the public site, and the line says what that means.
        Assert.Equal(System.Net.HttpStatusCode.OK, (await server.Http.GetAsync("/players/" + id)).StatusCode);
        host.Click(popup.shownToggle.GameObject);
        Answered(host);
        Assert.False(popup.shownToggle.IsOn);
        Assert.Equal(l10n.GetLocalizedValue("pagina nascosta"), popup.txtMessage.Content);
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await server.Http.GetAsync("/players/" + id)).StatusCode);

        // Shown again next time: the popup reads the server's setting each time it opens.
        popup.OnClosePressed();
        host.Advance(0.4f);
        host.Click(SceneProbe.Get(host.Scene, "BtnPublicPage"));
        host.Advance(0.4f);
        // The switch is read only after the answer: the state that counts is the one fetched on
        // this opening, not what the popup showed when it was closed.
        Answered(host);
        Assert.False(popup.shownToggle.IsOn);
        host.Click(popup.shownToggle.GameObject);
        Answered(host);
        Assert.True(popup.shownToggle.IsOn);
        Assert.Equal(System.Net.HttpStatusCode.OK, (await server.Http.GetAsync("/players/" + id)).StatusCode);

        // The server away: the switch goes back to what the server has, and the line says it did not answer.
        await server.StopAsync();
        // The click asks for the page to be hidden, but the request fails, so the switch has to
        // return to on; leaving it off would tell the player that the page is hidden while it is
        // still public.
        host.Click(popup.shownToggle.GameObject);
        Answered(host);
        Assert.True(popup.shownToggle.IsOn);
        Assert.Equal(l10n.GetLocalizedValue("server non risponde"), popup.txtMessage.Content);
        await server.StartAsync();
        // Asked again after the restart, to show that the failed change was dropped and not
        // applied once the server came back.
        Assert.Equal(System.Net.HttpStatusCode.OK, (await server.Http.GetAsync("/players/" + id)).StatusCode);
    }
}
