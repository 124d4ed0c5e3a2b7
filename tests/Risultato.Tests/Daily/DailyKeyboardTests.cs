/*
 * Plays through the game scene with key presses to show that the daily puzzle and the list of ways
 * can be used without a pointer. TabTo moves the focus to a control and Enter then acts on
 * whatever has the focus, so the two belong together in that order. Screens and popups need time
 * to change, so the host is advanced before the next control is looked up.
 */
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Popups;
using Risultato.Game.Screens;

namespace Risultato.Tests.Daily;

/// <summary>The new buttons are reached by Tab and pressed by Enter, like every other control.</summary>
public sealed class DailyKeyboardTests
{
    /// <summary>
    /// Presses Tab until the target has the focus, and not at all if it already has it. The limit
    /// of 30 ends the loop for a control that Tab cannot reach, and the assertion then fails.
    /// </summary>
    private static void TabTo(DailyRig rig, GameObject target)
    {
        var navigator = rig.Host.Scene.RootObjects[0].GetComponentInChildren<KeyboardNavigator>(includeInactive: true)!;
        for (int i = 0; i < 30 && navigator.Focused?.GameObject != target; i++) rig.Host.KeyDown(Key.Tab);
        Assert.Same(target, navigator.Focused?.GameObject);
        Assert.True(navigator.RingVisible);
    }

    [Fact]
    public void TheDailyPuzzleIsPlayedFromTheKeyboardAlone()
    {
        using var rig = new DailyRig(new DateTimeOffset(2026, 12, 24, 9, 0, 0, TimeSpan.Zero), "{\"save\":{\"coins\":1000,\"preview_result\":true}}");
        TabTo(rig, rig.Find("DailyButton"));
        rig.Host.KeyDown(Key.Enter);
        // The quizzes come back from a worker, so the daily state is only there after a step.
        rig.Host.Step();
        Assert.Equal(StateGame.Daily, rig.Game.stateGame);
        for (int i = 0; i < 4; i++) rig.TypeAnswer();
        rig.SolveByHints();
        // The result opens 0.6 s after the last answer, so 1.5 s is enough.
        rig.Host.Advance(1.5f);

        var popup = rig.Popup<DailyResultPopup>();
        Assert.True(popup.IsShowing);
        TabTo(rig, popup.copyButton!.GameObject);
        rig.Host.KeyDown(Key.Enter);
        // Only the start is compared, because the time that follows depends on the play.
        // Assert.Single also shows that one Enter copies once.
        Assert.StartsWith("Risultato daily 2026-12-24 · 5/5 · ", Assert.Single(rig.Host.Platform.ClipboardTexts));
        TabTo(rig, rig.FindIn(popup, "BtnHome"));
        rig.Host.KeyDown(Key.Enter);
        rig.Host.Advance(0.5f);
        Assert.Equal(Risultato.Game.Seams.ScreenId.Main, rig.Host.Scene.Part<ScreenManager>()!.CurrentScreenId);
    }

    [Fact]
    public void SeeAllWaysIsReachedFromTheKeyboard()
    {
        using var rig = new DailyRig(new DateTimeOffset(2026, 12, 24, 9, 0, 0, TimeSpan.Zero));
        // The level is started by a direct call; the keyboard path under test begins at the popup
        // shown after the answer.
        rig.Host.Scene.Part<UIController>()!.OnMainScreenPlayClicked(false);
        rig.TypeAnswer();
        rig.Host.Advance(1.5f);
        var complete = rig.Popup<LevelCompletePopup>();
        TabTo(rig, complete.seeWaysButton!.GameObject);
        rig.Host.KeyDown(Key.Enter);
        rig.Host.Advance(0.5f);
        var ways = rig.Popup<WaysPopup>();
        Assert.True(ways.IsShowing);
        TabTo(rig, rig.FindIn(ways, "BtnOk"));
        rig.Host.KeyDown(Key.Enter);
        rig.Host.Advance(0.5f);
        Assert.False(ways.IsShowing);
    }
}
