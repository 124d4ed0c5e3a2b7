/*
 * Checks the level-complete popup: its texts, progress bar, counting points, flying coins, layout
 * and closing action. Some tests finish a level through the controller from a prepared save, so
 * the values shown are the game's own; others open the popup directly with hand-made cells to
 * reach a particular case. Time is advanced in steps that follow the animation: show, pause if
 * there is a celebration, count the points, fill the bar, fly the coins. Recorders put in place of
 * the leaderboard and coin counter, before the popup needs them, show what was sent.
 */
using System.Globalization;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Seams;
using Risultato.Game.Popups;
using Risultato.Game.Screens;
using Risultato.Game.Services;

namespace Risultato.Tests.Popups;

public class LevelCompletePopupTests
{
    /// <summary>
    /// The smallest save these tests need. The last completed level decides whether a level is new
    /// or a replay: with 5 stored, level 2 is a replay; with 24, level 25 is the next one.
    /// </summary>
    private static string Save(int lastCompleted, int points = 500, int coins = 100) =>
        "{\"save\":{\"game_points\":" + points + ",\"num_levels_till_ad_shown\":100,\"preview_result\":true,\"coins\":" + coins +
        ",\"indexLevelSfida60\":0,\"last_completed_level_number\":" + lastCompleted + "}}";

    // Starting a level counts down to an interstitial; these tests want the popup alone on top.
    private static readonly Risultato.Game.Launch.GameLaunchOptions NoAds = new() { NoAds = true };

    private static string L(PopupsRig rig, string key) => rig.Host.Scene.Game.Localization.GetLocalizedValue(key);

    /// <summary>
    /// Formatted with the game's culture, not the machine's, so the group separator matches the
    /// popup's.
    /// </summary>
    private static string Points(PopupsRig rig, int n) => n.ToString("n0", rig.Host.Scene.Game.Localization.Culture);

    /// <summary>
    /// The popup reads its data by position, so this order must match what it expects. The cells c7
    /// to c9 depend on the mode: for an ordinary level they are the preview-off coins and the
    /// counter before and after them (2, 100, 102), while in a challenge run c7 and c8 are the
    /// solved and total quizzes (7, 20).
    /// </summary>
    private static object?[] Cells(ActiveLevel level, bool replay = false, int oldPoints = 1000, int awarded = 120, int prize = 0,
        int prizeFrom = 0, int prizeTo = 0, int c7 = 0, int c8 = 0, int c9 = 0, string timer = "Tempo 12:34", int timeBonus = 20, bool last = false) =>
        new object?[] { level, replay, oldPoints, awarded, prize, prizeFrom, prizeTo, c7, c8, c9, timer, timeBonus, last };

    /// <summary>
    /// Really starts the level, so the controller's state changes along with the returned value.
    /// </summary>
    private static ActiveLevel LevelOf(PopupsRig rig, int gameLevelNumber)
    {
        rig.Game.StartLevel(gameLevelNumber);
        return rig.Game.CurrentActiveLevel!;
    }

    /// <summary>
    /// Reads the object's own flag, whatever its parents' state. A missing component counts as
    /// inactive.
    /// </summary>
    private static bool Active(Component? c) => c != null && c.GameObject.ActiveSelf;

    [Fact]
    public void AReplayedLevelShowsNoProgressNorBonusAndSendsNothing()
    {
        using var rig = new PopupsRig(NoAds, saveJson: Save(lastCompleted: 5));
        var board = new RecordingLeaderboard();
        // Swapped in before the level is completed, because a send at completion would otherwise
        // miss the recorder.
        rig.Host.Scene.Game.Substitute(g => g.Leaderboard = board);
        var game = rig.Game;
        game.StartLevel(2);
        rig.Host.Advance(1f);
        game.CompleteLevel(game.CurrentActiveLevel!);
        string timer = game.letterWheel?.txtTimer?.Content ?? "";
        rig.Host.Advance(0.65f);
        var popup = rig.Popup<LevelCompletePopup>(PopupId.LevelComplete);
        Assert.True(popup.IsShowing);

        Assert.False(Active(popup.categoryText));
        Assert.False(Active(popup.extraWordsText));
        Assert.False(Active(popup.categoryProgressSlider));
        Assert.False(Active(popup.imgStageCompleted));
        Assert.Equal(timer, popup.timerText!.Content);
        Assert.Equal(L(rig, "livello") + " 2 " + L(rig, "completato"), popup.levelText!.Content);
        Assert.Equal(L(rig, "giocare") + " 3", popup.nextLevelButtonText!.Content);
        // The saved 500 points appear from the start and are still there after the wait: a replay
        // has nothing to count up.
        Assert.Equal(Points(rig, 500), popup.gamePointsText!.Content);

        rig.Host.Advance(2f);
        Assert.Null(popup.animationEnumerator);
        Assert.Equal(Points(rig, 500), popup.gamePointsText.Content);
        // A replay earns nothing: neither the total nor a completion goes out again.
        Assert.Empty(board.Scores);
        Assert.Empty(board.Completions);
    }

    [Fact]
    public void TheLastLevelOfACategoryCelebratesThenCountsAndFliesItsCoins()
    {
        using var rig = new PopupsRig(NoAds, saveJson: Save(lastCompleted: 24));
        var board = new RecordingLeaderboard();
        rig.Host.Scene.Game.Substitute(g => g.Leaderboard = board);
        var game = rig.Game;
        game.StartLevel(25);
        var category = game.CurrentActiveLevel!.categoryInfo;
        Assert.Equal(25, category.LevelDatas.Count);
        rig.Host.Advance(2f);
        rig.Audio.Clear();
        game.CompleteLevel(game.CurrentActiveLevel!);
        int finalCoins = game.Coins;
        int finalPoints = game.GamePoints;
        // Each awarded coin is worth ten on the counter, so an award of 3 would take 100 to 130.
        Assert.Equal(100 + 10 * category.coinsAwarded, finalCoins);
        rig.Host.Advance(0.62f);
        var popup = rig.Popup<LevelCompletePopup>(PopupId.LevelComplete);

        Assert.True(Active(popup.imgStageCompleted));
        Assert.False(Active(popup.imgChallengeWon));
        Assert.True(rig.Host.Scene.Game.Confetti.Play || rig.Host.Scene.Part<Confetti2Cycler>()!.instantiatedEffect1 != null);
        Assert.Contains("firework", rig.Audio.Played);
        Assert.Equal(L(rig, category.displayName) + " (25 / 25)", popup.categoryText!.Content);
        // The bar opens at the progress before this level, 24 of 25, and reaches the end only once
        // the points are counted.
        Assert.Equal(Risultato.Rulebook.Rules.ProgressMapping(24f / 25f), popup.categoryProgressSlider!.Value);
        Assert.Equal(game.CurrentActiveLevel!.packInfo.color, popup.categoryProgressBar!.Color);

        // The 3.5 s pause, then the show time and a quarter second, then 500 ms of counting.
        rig.Host.Advance(3.9f);
        Assert.Equal(Points(rig, 500), popup.gamePointsText!.Content);
        // The total left at the completion, before the count: closing the popup early cannot keep it back.
        Assert.Equal(new[] { (LeaderboardIds.Main, (long)finalPoints) }, board.Scores);
        rig.Host.Advance(0.75f);
        Assert.Equal(Points(rig, finalPoints), popup.gamePointsText.Content);
        Assert.Equal(new[] { (LeaderboardIds.Main, (long)finalPoints) }, board.Scores);

        rig.Host.Advance(0.55f);
        Assert.Equal(1f, popup.categoryProgressSlider.Value);
        Assert.Equal(category.coinsAwarded, rig.CoinsInFlight);
        Assert.False(Active(popup.categoryCoinPrizeIcon));
        // The label keeps the old balance while the coins are in the air, though the controller
        // already holds the new one.
        Assert.Equal("100", rig.CoinsLabel);
        // The wait grows by 0.08 s a coin, so that the last one has landed whatever the category
        // awards: 0.84 s for three.
        rig.Host.Advance(0.6f + 0.08f * category.coinsAwarded);
        Assert.Equal(finalCoins.ToString(), rig.CoinsLabel);
    }

    /// <summary>
    /// French takes the singular for zero as well as one, hence "+0 point"; the other rows cover
    /// one and several in each noun's own form.
    /// </summary>
    [Theory]
    [InlineData("Inglese", 1, "+1 point")]
    [InlineData("Inglese", 2, "+2 points")]
    [InlineData("Francese", 0, "+0 point")]
    [InlineData("Francese", 1, "+1 point")]
    [InlineData("Francese", 3, "+3 points")]
    [InlineData("Tedesco", 1, "+1 Punkt")]
    [InlineData("Spagnolo", 4, "+4 puntos")]
    public void TheTimeBonusAgreesWithItsNoun(string language, int bonus, string expectedEnd)
    {
        using var rig = new PopupsRig(NoAds);
        // The language is set before the popup opens, so its line is made up in that language.
        rig.Host.Scene.Part<Risultato.Game.Localization.LocalizationManager>()!.SetLanguage(language);
        rig.Show(PopupId.LevelComplete, Cells(LevelOf(rig, 3), timer: "T", timeBonus: bonus));
        Assert.Equal("T " + expectedEnd, rig.Popup<LevelCompletePopup>(PopupId.LevelComplete).timerText!.Content);
    }

    [Fact]
    public void TheLastLevelOfTheGameReadsGameCompleted()
    {
        using var rig = new PopupsRig(NoAds);
        // The flag in the final cell decides the caption; level 7 itself is not the end of the
        // game.
        rig.Show(PopupId.LevelComplete, Cells(LevelOf(rig, 7), last: true));
        Assert.Equal("GAME COMPLETED", rig.Popup<LevelCompletePopup>(PopupId.LevelComplete).nextLevelButtonText!.Content);
    }

    [Fact]
    public void TheThirdLevelOfTenFillsTheBarFromTwoTenthsToThreeTenths()
    {
        using var rig = new PopupsRig(NoAds);
        var pack = new PackInfo { packName = "prova", color = Color.FromHex(0xAA3377) };
        var category = new CategoryInfo { displayName = "dieci" };
        for (int i = 0; i < 10; i++)
            category.LevelDatas.Add(new LevelData("") { CategoryLevelNumber = i + 1, GameLevelNumber = 40 + i, LevelIndex = i });
        pack.categoryInfos.Add(category);
        // Index 2 is the third level, with game number 42. That gives "(3 / 10)" on the card and
        // 43 on the button for the next level.
        var level = new ActiveLevel(pack, category, category.LevelDatas[2]);

        rig.Popups.Show(PopupId.LevelComplete, Cells(level, c7: 2, c8: 100, c9: 102));
        var popup = rig.Popup<LevelCompletePopup>(PopupId.LevelComplete);
        Assert.Equal(L(rig, "dieci") + " (3 / 10)", popup.categoryText!.Content);
        Assert.Equal(Risultato.Rulebook.Rules.ProgressMapping(0.2f), popup.categoryProgressSlider!.Value);
        Assert.Equal(pack.color, popup.categoryProgressBar!.Color);
        Assert.True(Active(popup.extraWordsText));
        Assert.Equal("+ 2 without preview", popup.extraWordsText!.Content);
        Assert.Equal("Tempo 12:34 +20 " + L(rig, "punti"), popup.timerText!.Content);
        Assert.Equal(L(rig, "giocare") + " 43", popup.nextLevelButtonText!.Content);

        // Show time, a quarter second's wait and half a second of counting, with 0.05 s to spare.
        // By then 1000 points and the 120 awarded read 1120.
        rig.Host.Advance(0.3f + 0.25f + 0.55f);
        Assert.Equal(Points(rig, 1120), popup.gamePointsText!.Content);
        rig.Host.Advance(0.55f);
        Assert.Equal(Risultato.Rulebook.Rules.ProgressMapping(0.3f), popup.categoryProgressSlider.Value);

        // The preview-off coins follow half a second later, from the marker beside the bonus line.
        rig.Host.Advance(0.55f);
        // Here each coin adds one, so two coins take the counter from 100 to 102.
        Assert.Equal(2, rig.CoinsInFlight);
        Assert.False(Active(popup.extraWordsCoinMarker));
        rig.Host.Advance(1f);
        Assert.Equal("102", rig.CoinsLabel);
    }

    [Theory]
    [InlineData(20, 30, true, "48", "Won with 48 s to spare")]
    [InlineData(20, 30, true, "0", "")]   // won as the clock ran out
    [InlineData(7, 0, false, "0", "")]
    public void AChallengeRunShowsItsScoreLineBadgeAndPrize(int solved, int prize, bool won, string secondsLeft, string timerLine)
    {
        using var rig = new PopupsRig(NoAds);
        var counter = new RecordingCoinCounter();
        var board = new RecordingLeaderboard();
        var level = LevelOf(rig, 30);
        // Set after the level has started and before the popup opens, which shows the challenge
        // card because of this state.
        rig.Game.stateGame = StateGame.Sfida20x60s;
        rig.Host.Scene.Game.Substitute(g => g.Coins = counter);
        rig.Host.Scene.Game.Substitute(g => g.Leaderboard = board);
        var popup = rig.Popup<LevelCompletePopup>(PopupId.LevelComplete);
        // A leftover text from an earlier showing, which the popup must replace as soon as it
        // opens.
        popup.gamePointsText!.Content = "earlier";

        rig.Popups.Show(PopupId.LevelComplete, Cells(level, awarded: solved * 10, prize: prize, prizeFrom: won ? 100 : 0, prizeTo: won ? 130 : 0,
            c7: solved, c8: 20, c9: 0, timer: secondsLeft, timeBonus: 0));
        Assert.Equal(won, Active(popup.imgChallengeWon));
        Assert.False(Active(popup.imgStageCompleted));
        Assert.False(Active(popup.extraWordsText));
        Assert.Equal($"Quiz ({solved} / 20)", popup.categoryText!.Content);
        Assert.Equal(L(rig, "sfida"), popup.levelText!.Content);
        Assert.Equal(L(rig, "sfida"), popup.nextLevelButtonText!.Content);
        // The timer cell holds bare seconds in this mode. "48" becomes a sentence, while "0"
        // leaves the line empty for a win and a loss alike.
        Assert.Equal(timerLine, popup.timerText!.Content);
        Assert.Equal(Points(rig, 1000), popup.gamePointsText.Content); // the total so far, never "0 points", while the confetti plays
        Assert.Equal(L(rig, "punti"), popup.gamePointsCaption!.Content);
        Assert.Equal(won, rig.Host.Scene.Game.Confetti.Play);

        // A win first holds the count back for its celebration, so it needs the longer wait.
        rig.Host.Advance(won ? 6f : 2.5f);
        // With 7 solved the bar ends at the mapping of 0.35 and the points at 1070; with 20 it is
        // full and the points read 1200.
        Assert.Equal(Risultato.Rulebook.Rules.ProgressMapping(solved / 20f), popup.categoryProgressSlider!.Value);
        Assert.Equal(Points(rig, 1000 + solved * 10), popup.gamePointsText.Content);
        Assert.Empty(board.Scores); // the run's end sends it (the controller), not its popup
        if (won) Assert.Equal(new[] { (100, 130, 30) }, counter.Bursts);
        else Assert.Empty(counter.Bursts);
    }

    [Fact]
    public void PlayNextDuringTheCelebrationStopsTheCountSetsTheCounterAndSubmitsNothing()
    {
        using var rig = new PopupsRig(NoAds);
        var board = new RecordingLeaderboard();
        rig.Host.Scene.Game.Substitute(g => g.Leaderboard = board);
        var level = LevelOf(rig, 25);
        rig.Coins.SetCoinsText(70);
        (bool cancelled, object?[]? outData)? closed = null;
        rig.Popups.Show(PopupId.LevelComplete, Cells(level, prize: 3, prizeFrom: 70, prizeTo: 100), (c, d) => closed = (c, d));
        var popup = rig.Popup<LevelCompletePopup>(PopupId.LevelComplete);
        // One second falls inside the celebration's pause, so the animation is still running and
        // no points have been counted.
        rig.Host.Advance(1f);
        Assert.NotNull(popup.animationEnumerator);

        rig.Press(rig.Host.Scene.Find("Canvas/Popups/Popup_level_complete/Card/BtnPlayNext")!.GetComponent<Button>()!);
        Assert.Null(popup.animationEnumerator);
        // The expected label is the controller's own balance, not the 100 given in the cells:
        // leaving early must show what the player really has.
        Assert.Equal(rig.Game.Coins.ToString(), rig.CoinsLabel);
        rig.Host.Advance(0.5f);
        Assert.NotNull(closed);
        Assert.False(closed!.Value.cancelled);
        Assert.Equal(new object?[] { "play_next" }, closed.Value.outData);

        // Long enough for the whole animation to have played out, so a count or coin flight that
        // survived the press would show up here.
        rig.Host.Advance(6f);
        Assert.Empty(board.Scores);
        Assert.Equal(0, rig.CoinsInFlight);
    }

    /// <summary>The visible parts of the card, top to bottom, in canvas units.</summary>
    private static List<(string Name, Risultato.Engine.Rect Box)> VisibleParts(LevelCompletePopup popup)
    {
        var parts = new Component?[] { popup.packNameText, popup.levelText, popup.gamePointsText?.GameObject.Parent?.RectTransform, popup.timerText,
            popup.categoryText, popup.categoryProgressSlider, popup.categoryCoinPrizeIcon, popup.extraWordsText, popup.extraWordsCoinMarker,
            popup.waysText, popup.seeWaysButton, popup.nextLevelButtonText?.GameObject.Parent?.RectTransform };
        var list = new List<(string, Risultato.Engine.Rect)>();
        // An empty text draws nothing, so its box is left out, as is anything hidden by itself or
        // by a parent. The list keeps the order of the array above, and the layout test relies on
        // that.
        foreach (var c in parts)
            if (c != null && c.GameObject.ActiveInHierarchy && (c is not Text t || t.Content.Length > 0))
                list.Add((c.GameObject.Name, c.RectTransform!.WorldRect));
        return list;
    }

    /// <summary>
    /// Object names of the parts that must keep their distance; a pair is checked when at least one
    /// of its two names is here.
    /// </summary>
    private static readonly string[] Loose = { "WaysText", "BtnSeeWays", "CoinMarker", "BtnPlayNext" };

    /// <summary>
    /// With level 1 stored, level 2 is new and shows the bonus line; with 5 stored it is a replay
    /// and that line is hidden, which is where a hole could open in the card.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheCardsPartsKeepClearOfEachOtherAndAReplayLeavesNoHole(bool replay)
    {
        // Preview off and the last hint's line: the longest ways text and the bonus coin both show.
        using var rig = new PopupsRig(NoAds, saveJson: Save(lastCompleted: replay ? 5 : 1).Replace("\"preview_result\":true", "\"preview_result\":false"));
        var game = rig.Game;
        game.StartLevel(2);
        rig.Host.Advance(1.5f);
        // Asking for every hint solves the quiz, and the last one completes the level, so no
        // explicit completion is needed.
        for (int i = 0; i < game.CurrentActiveLevel!.Quiz!.Hints.Count; i++) game.ShowHint();
        rig.Host.Advance(1.2f);
        var popup = rig.Popup<LevelCompletePopup>(PopupId.LevelComplete);
        Assert.True(popup.IsShowing);
        Assert.Equal(L(rig, "risolto con aiuto"), popup.waysText!.Content);
        Assert.Equal(!replay, Active(popup.extraWordsText));
        var parts = VisibleParts(popup);
        const float Clearance = 12f;
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
            {
                var (a, b) = (parts[i].Box, parts[j].Box);
                // Two boxes are apart when 12 units separate them along either axis. A box from 0
                // to 100 clears one that starts at 112, but not one at 111.
                bool apart = a.X + a.Width + Clearance <= b.X || b.X + b.Width + Clearance <= a.X
                    || a.Y + a.Height + Clearance <= b.Y || b.Y + b.Height + Clearance <= a.Y;
                // Text lines stack box to box by design; the buttons, the coins and the ways line must keep clear.
                bool checkedPair = Loose.Contains(parts[i].Name) || Loose.Contains(parts[j].Name);
                // One order of the names is enough, because the line comes before its coin in the
                // list and i is always below j.
                bool nested = parts[j].Name == "CoinMarker" && parts[i].Name == "ExtraWordsText"; // the coin sits in its line
                Assert.True(apart || nested || !checkedPair, $"{parts[i].Name} {a} and {parts[j].Name} {b} touch");
            }
        // Between one row and the next there is never more than a row's worth of empty card.
        var rows = parts.OrderByDescending(p => p.Box.Y + p.Box.Height).ToList();
        float lowest = rows[0].Box.Y;
        foreach (var (name, box) in rows.Skip(1))
        {
            Assert.True(lowest - (box.Y + box.Height) < 120f, $"a gap of {lowest - (box.Y + box.Height)} above {name}");
            // The lowest edge so far is kept, not the last row's, because a tall part can reach
            // below the one after it. With that edge at 300, a next top at 200 leaves a gap of
            // 100, which passes; parts side by side give a negative gap.
            lowest = MathF.Min(lowest, box.Y);
        }
    }

    [Fact]
    public void BackClosesWithTheBackAction()
    {
        using var rig = new PopupsRig(NoAds);
        object?[]? outData = null;
        rig.Show(PopupId.LevelComplete, Cells(LevelOf(rig, 3)), (_, d) => outData = d);
        rig.Press(rig.Host.Scene.Find("Canvas/Popups/Popup_level_complete/Card/BtnBack")!.GetComponent<Button>()!);
        // The close callback is given time to arrive; until then outData is null and the
        // comparison would fail.
        rig.Host.Advance(0.5f);
        Assert.Equal(new object?[] { "back" }, outData);
    }
}
