/*
 * Checks what the player can do between solving a level and leaving its completion popup. Each
 * test builds its own rig, completes or replaces a level, and then moves the host's clock by hand:
 * 0.1 s stays inside the hand-over, while 1 s or more is enough for the popup to be showing. The
 * outcome is read from the game's state, the current screen and the texts on view.
 */
using Risultato.Engine;
using Risultato.Game.Seams;

namespace Risultato.Tests.Faults;

/// <summary>The 0.6 s between a right answer and the level-complete popup, and the ways out of that popup.</summary>
public class HandOverTests
{
    /// <summary>
    /// Looks the text up in the scene's active language, so an assertion does not depend on which
    /// language the rig starts in.
    /// </summary>
    private static string L(FaultRig rig, string key) => rig.Host.Scene.Game.Localization.GetLocalizedValue(key);

    /// <summary>
    /// The clock stands still between the drag and the four hint clicks, so they all land before
    /// the popup. A charge would move the coins off 100, and a second completion would push the
    /// last completed level past 5.
    /// </summary>
    [Fact]
    public void HintsBoughtInTheHandOverNeitherChargeNorCompleteTheLevelAgain()
    {
        using var rig = new FaultRig(lastCompleted: 4, coins: 100);
        rig.StartLevel(5);
        rig.DragAnswer();
        var hint = rig.Get("BtnHint");
        for (int i = 0; i < 4; i++) rig.Host.Click(hint);

        // The balance and the counter on screen are checked separately, because either could
        // change without the other.
        Assert.Equal(100, rig.Game.Coins);
        Assert.Equal("100", rig.Get("CoinsText").GetComponent<Text>()!.Content);
        rig.Host.Advance(1f);
        Assert.True(rig.LevelComplete.IsShowing);
        Assert.Equal(5, rig.Game.LastCompletedLevelNumber);

        rig.LevelComplete.OnPlayNextClicked();
        rig.Host.Advance(1.5f);
        Assert.False(rig.LevelComplete.IsShowing);
        Assert.Equal(6, rig.Game.CurrentActiveLevel!.levelData.GameLevelNumber);
    }

    /// <summary>
    /// With level 1 completed, levels 1 and 2 are open and 3 is locked.
    /// </summary>
    [Fact]
    public void PlayNextNeverStartsALockedLevel()
    {
        using var rig = new FaultRig(lastCompleted: 1);
        rig.StartLevel(2);
        // Kept before level 1 replaces it as the active level, so that PlayNextLevel can be called
        // with a level that is no longer current.
        var second = rig.Game.CurrentActiveLevel!;
        rig.StartLevel(1);
        // A stale popup of level 2 (never completed) asks for level 3, which is locked.
        rig.Game.PlayNextLevel(second);
        rig.Host.Advance(0.5f);
        // The refused request leaves level 1 active and brings up the home screen instead of level
        // 3.
        Assert.Equal(1, rig.Game.CurrentActiveLevel!.levelData.GameLevelNumber);
        Assert.Equal(ScreenId.Main, rig.Screens.CurrentScreenId);
    }

    /// <summary>
    /// Either way back is pressed right after the answer. At 0.1 s the game screen must still be in
    /// front, and at 1.1 s the popup must be up, so the press neither leaves the level nor cancels
    /// the popup.
    /// </summary>
    [Theory]
    [InlineData(true)]   // Escape
    [InlineData(false)]  // the top bar's back arrow
    public void BackDuringTheHandOverWaitsForThePopupAndPlayNextIsSeen(bool escape)
    {
        using var rig = new FaultRig();
        rig.PressPlay();
        rig.DragAnswer();
        if (escape) rig.Host.KeyDown(Key.Escape);
        else rig.Host.Click(rig.Get("BackButton"));
        rig.Host.Advance(0.1f);
        Assert.Equal(ScreenId.Game, rig.Screens.CurrentScreenId);
        rig.Host.Advance(1f);
        Assert.True(rig.LevelComplete.IsShowing);

        rig.LevelComplete.OnPlayNextClicked();
        rig.Host.Advance(1f);
        Assert.Equal(ScreenId.Game, rig.Screens.CurrentScreenId);
        Assert.Equal(2, rig.Game.CurrentActiveLevel!.levelData.GameLevelNumber);
        // Being the current level is not enough: startTimer must be set too, as it is for a level
        // in play.
        Assert.True(rig.Game.startTimer);
    }

    [Fact]
    public void PlayNextFromAPopupOverAnotherScreenPlaysTheLevelOnTheGameScreen()
    {
        using var rig = new FaultRig(lastCompleted: 1);
        rig.Game.StartLevel(1);              // solved from elsewhere (the autoplayer, a hint): the home screen is in front
        // Completing the level directly skips the wheel and the play button, so nothing has called
        // for the game screen before play-next does.
        rig.Game.CompleteLevel(rig.Game.CurrentActiveLevel!);
        rig.Host.Advance(1f);
        Assert.True(rig.LevelComplete.IsShowing);
        rig.LevelComplete.OnPlayNextClicked();
        rig.Host.Advance(1f);
        Assert.Equal(2, rig.Game.CurrentActiveLevel!.levelData.GameLevelNumber);
        Assert.Equal(ScreenId.Game, rig.Screens.CurrentScreenId);
    }

    [Fact]
    public void EscapeOnTheLevelCompletePopupRefreshesTheHomeScreenAsItsButtonsDo()
    {
        using var rig = new FaultRig();
        rig.PressPlay();
        rig.DragAnswer();
        rig.Host.Advance(1.5f);
        Assert.True(rig.LevelComplete.IsShowing);
        rig.Host.KeyDown(Key.Escape);
        rig.Host.Advance(1f);

        Assert.Equal(ScreenId.Main, rig.Screens.CurrentScreenId);
        // Level 1 has just been completed, so the caption must already offer level 2. A home
        // screen that was shown without a refresh would still offer level 1.
        Assert.Equal(L(rig, "giocare") + " 2", rig.Get("PlayButton").GetComponentInChildren<Text>()!.Content);
    }
}
