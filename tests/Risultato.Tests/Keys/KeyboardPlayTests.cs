/*
 * Plays the wheel with digits, operator characters, Backspace and Enter, and checks the selection,
 * the events, the sounds and the number badges that result. Most tests start a level on KeysRig
 * and use PressPlaceOf, which finds the digit key of the place where a number currently stands.
 * The operator test uses WheelRig instead, to lay out its own numbers and operators. Where a test
 * must see what the game asked for, a recording popup manager or sound player is substituted
 * before the level starts.
 */
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Seams;
using Risultato.Tests.Wheel;

namespace Risultato.Tests.Keys;

public class KeyboardPlayTests
{
    /// <summary>Plays level 1 (1 3 2, "+", target 4) as 1 + 3 and returns the level-complete cells.</summary>
    private static object?[] CompleteLevelOne(bool byKeys)
    {
        using var rig = new KeysRig();
        var popups = new RecordingPopupManager();
        // The recorder keeps the completion request and its data, so no real popup has to be
        // opened and read.
        rig.Host.Scene.Game.Substitute(g => g.Popups = popups);
        rig.StartLevel(1);
        // Both ways of playing wait the same simulated time here and after the input, so cells
        // that depend on time can be compared.
        rig.Host.Advance(2f);
        if (byKeys)
        {
            rig.PressPlaceOf("1");
            rig.Host.TypeChar('+');
            rig.PressPlaceOf("3");
            rig.Host.KeyDown(Key.Enter);
        }
        else
        {
            // The finger goes down on 1, passes over the plus and lifts on 3; the release submits,
            // as Enter does for keys.
            rig.Host.PointerDown(rig.ScreenOf(rig.Token("1")));
            rig.Host.PointerMove(rig.ScreenOf(rig.Token("+")));
            rig.Host.PointerMove(rig.ScreenOf(rig.Token("3")));
            rig.Host.PointerUp(rig.ScreenOf(rig.Token("3")));
        }
        rig.Host.Advance(0.7f);
        var request = Assert.Single(popups.Requests);
        Assert.Equal(PopupId.LevelComplete, request.PopupId);
        Assert.Equal(1, rig.Game.LastCompletedLevelNumber);
        return request.InData!;
    }

    [Fact]
    public void TypingASolutionAndEnterCompletesTheLevelJustAsDraggingIt()
    {
        var typed = CompleteLevelOne(byKeys: true);
        var dragged = CompleteLevelOne(byKeys: false);
        Assert.Equal(13, typed.Length);
        // Cell 0 holds an ActiveLevel from a different rig, so it is compared by level number; the
        // twelve other cells must be equal as they are.
        Assert.Equal(((ActiveLevel)dragged[0]!).levelData.GameLevelNumber, ((ActiveLevel)typed[0]!).levelData.GameLevelNumber);
        for (int i = 1; i < 13; i++) Assert.Equal(dragged[i], typed[i]);
    }

    [Fact]
    public void BackspaceTakesBackTheLastTokenDownToNone()
    {
        using var rig = new KeysRig();
        var sound = new RecordingSoundPlayer();
        rig.Host.Scene.Game.Substitute(g => g.Sound = sound);
        var updates = new List<string>();
        rig.StartLevel(1);
        rig.Wheel.OnSelectedNumbersUpdated += (text, _) => updates.Add(text);
        var finished = new List<string>();
        rig.Wheel.OnNumberSelected += (text, _) => finished.Add(text);

        rig.PressPlaceOf("3");
        rig.Host.TypeChar('+');
        Assert.Equal("3+", rig.Wheel.GetSelectedNumber());
        Assert.True(rig.Token("+").selectedIndicator!.GameObject.ActiveSelf);

        rig.Host.KeyDown(Key.Backspace);
        Assert.Equal("3", rig.Wheel.GetSelectedNumber());
        Assert.False(rig.Token("+").selectedIndicator!.GameObject.ActiveSelf);
        Assert.Equal(rig.Wheel.normalTextColor, rig.Token("+").letterText!.Color);
        // The line keeps one point per selected token, so it must shrink together with the
        // selection.
        Assert.Single(rig.Wheel.uiLine!.linePoints);

        rig.Host.KeyDown(Key.Backspace);
        Assert.Empty(rig.Wheel.selectedLetterUIs);
        Assert.Empty(rig.Wheel.uiLine!.linePoints);
        // Each change reports the whole current text, removals included, so two additions and two
        // removals give four updates.
        Assert.Equal(new[] { "3", "3+", "3", "" }, updates);
        Assert.Equal(new[] { "number-selected", "number-selected", "number-deselected", "number-deselected" }, sound.Played);

        // Enter with nothing selected is ignored: it submits nothing and does not even play the
        // invalid sound.
        rig.Host.KeyDown(Key.Enter);
        Assert.Empty(finished);
        Assert.DoesNotContain("number-invalid", sound.Played);
    }

    [Fact]
    public void BadgesShowOnceAKeyIsUsedAndHideAtTheNextQuiz()
    {
        using var rig = new KeysRig();
        rig.StartLevel(1);
        Assert.False(rig.Play.BadgesShown);
        rig.PressPlaceOf("2");
        Assert.True(rig.Play.BadgesShown);
        // Only as many badges show as the level has numbers; the rest of the array stays inactive.
        int shown = rig.Play.badges.Count(b => b.ActiveSelf);
        Assert.Equal(rig.Wheel.NumberCount, shown);
        // Badge k sits out from place k, beyond its token.
        var place = rig.Play.PlacePosition(0, rig.Wheel.NumberCount);
        var badge = rig.Play.badges[0].RectTransform!.AnchoredPosition;
        // For place 0, outwards from the wheel is upwards, so its badge has the larger Y.
        Assert.True(badge.Y > place.Y);

        // The game screen is already showing, so the level is started directly; the Step lets the
        // badges react to the new quiz.
        rig.Game.StartLevel(2);
        rig.Host.Step();
        Assert.False(rig.Play.BadgesShown);
        Assert.All(rig.Play.badges, b => Assert.False(b.ActiveSelf));
    }

    [Fact]
    public void AnOperatorKeyBringsARowOperatorToTheCentreThenSelectsIt()
    {
        using var rig = new WheelRig();
        rig.Host.Scene.Game.Screens.Show(ScreenId.Game);
        rig.Host.Advance(0.5f);
        rig.Setup("1 2 3 4", "+ - X :", 10);
        var minus = rig.Token("-");

        rig.Host.TypeChar('-');
        // The first press only starts the move to the centre. The sound plays at once, but nothing
        // is selected yet.
        Assert.True(rig.Wheel.isAnimatingLetters);
        Assert.Empty(rig.Wheel.selectedLetterUIs);
        Assert.Contains("number-selected", rig.Sound.Played);
        rig.Host.KeyDown(Key.D1);                // ignored while the operator moves
        Assert.Empty(rig.Wheel.selectedLetterUIs);

        // Half a second lets the move finish. The operator then stands at the centre, and
        // indexOperatoreScelto gives its position in letterUIs.
        rig.Host.Advance(0.5f);
        Assert.Equal(rig.Wheel.letterUIs.IndexOf(minus), rig.Wheel.indexOperatoreScelto);
        Assert.Equal(System.Numerics.Vector2.Zero, minus.RectT.AnchoredPosition);

        // The same key now finds its operator at the centre and selects it.
        rig.Host.TypeChar('-');
        Assert.Same(minus, Assert.Single(rig.Wheel.selectedLetterUIs));
        rig.Host.Queue(InputEvent.KeyPress(Key.Multiply));
        rig.Host.Step();                          // a row operator cannot join a running selection
        Assert.Single(rig.Wheel.selectedLetterUIs);
        Assert.False(rig.Wheel.isAnimatingLetters);
    }

    [Theory]
    [InlineData("stopped")]
    [InlineData("popup")]
    [InlineData("other screen")]
    public void KeysAreIgnoredWhenTheWheelIsNotListening(string why)
    {
        using var rig = new KeysRig();
        rig.StartLevel(1);
        var finished = new List<string>();
        rig.Wheel.OnNumberSelected += (text, _) => finished.Add(text);
        // One number is selected before the wheel stops listening, so the test can see that later
        // keys neither add to it, remove it nor submit it.
        rig.PressPlaceOf("1");
        switch (why)
        {
            case "stopped": rig.Game.startTimer = false; break;
            case "popup": rig.Host.Scene.Game.Popups.Show(PopupId.Settings); break;
            case "other screen": rig.Host.Scene.Game.Screens.Show(ScreenId.Level); break;
        }
        // Gives the stop, the popup or the screen change a frame to take effect before keys
        // arrive.
        rig.Host.Step();
        rig.Host.TypeChar('+');
        rig.PressPlaceOf("3");
        rig.Host.KeyDown(Key.Backspace);
        Assert.Equal("1", rig.Wheel.GetSelectedNumber());
        rig.Host.KeyDown(Key.Enter);
        Assert.Empty(finished);
    }
}
