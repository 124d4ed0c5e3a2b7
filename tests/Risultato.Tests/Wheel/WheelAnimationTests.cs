/*
 * Drives the real wheel through a WheelRig on simulated time. A test lays a quiz with Setup,
 * advances the host by chosen spans, then reads token places, label visibility, recorded sounds or
 * finished expressions. Each Advance adds to the time already run, so the spans bracket the moment
 * of a change and cannot be reordered or altered singly. The pack and category given to Setup
 * decide which trick the wheel plays afterwards.
 */
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Wheel;
using Risultato.Game.Seams;

namespace Risultato.Tests.Wheel;

public class WheelAnimationTests
{
    /// <summary>
    /// Vector2 is a value type, so the list is a snapshot that later moves leave alone. It keeps
    /// the order of letterUIs, numbers before operators: seven numbers and four operators give
    /// indices 0 to 6 and 7 to 10.
    /// </summary>
    private static List<Vector2> Places(LetterWheel wheel)
    {
        var list = new List<Vector2>();
        foreach (var t in wheel.letterUIs) list.Add(t.RectT.AnchoredPosition);
        return list;
    }

    [Fact]
    public void FirstLevelOfTheAdvancedPackReshufflesAfterSetUpAndAfterEachWrongAnswer()
    {
        using var rig = new WheelRig();
        rig.Setup("1 5 3 7 2 4 6", "+ - X :", packName: "avanzato", category: "1livello");
        var wheel = rig.Wheel;
        var atSetUp = Places(wheel);

        // Counted from the end of Setup, the shuffle must begin between 0.15 s and 0.25 s and be
        // over by 0.65 s.
        rig.Host.Advance(0.15f);
        Assert.Equal(atSetUp, Places(wheel));
        Assert.False(wheel.isAnimatingLetters);
        rig.Host.Advance(0.1f);
        Assert.True(wheel.isAnimatingLetters);
        rig.Host.Advance(0.4f);
        Assert.False(wheel.isAnimatingLetters);
        var afterFirst = Places(wheel);
        // One moved number is enough to make the ranges differ. A shuffle could by chance restore
        // the old order, but the rig's fixed seed keeps the outcome the same on each run.
        Assert.NotEqual(atSetUp.GetRange(0, 7), afterFirst.GetRange(0, 7));
        Assert.Equal(atSetUp.GetRange(7, 4), afterFirst.GetRange(7, 4));   // operators stay

        wheel.LevelHard();                       // what a wrong answer does
        rig.Host.Advance(0.6f);
        Assert.NotEqual(afterFirst.GetRange(0, 7), Places(wheel).GetRange(0, 7));
        Assert.Equal(atSetUp.GetRange(7, 4), Places(wheel).GetRange(7, 4));
    }

    [Fact]
    public void ThirdLevelHidesTwoNumbersOnceThatStaySelectableUntilTheNextQuizOrKeyA()
    {
        using var rig = new WheelRig();
        rig.Setup("1 5 3 7 2", "+", risultato: 99, packName: "avanzato", category: "3livello");
        var wheel = rig.Wheel;

        // Hiding must begin between 1.4 s and 1.6 s and end by 2 s, with one sound for both tokens
        // together.
        rig.Host.Advance(1.4f);
        Assert.DoesNotContain("number-extra", rig.Sound.Played);
        rig.Host.Advance(0.2f);
        Assert.True(wheel.isAnimatingLetters);
        Assert.Single(rig.Sound.Played, s => s == "number-extra");
        rig.Host.Advance(0.4f);
        Assert.False(wheel.isAnimatingLetters);
        var hidden = wheel.letterUIs.FindAll(t => !t.letterText!.Enabled);
        Assert.Equal(2, hidden.Count);
        Assert.All(hidden, t => Assert.Equal(0f, t.GetComponent<CanvasGroup>()!.alpha, 3));

        wheel.LevelHard();                       // later wrong answers hide nothing more
        rig.Host.Advance(2f);
        Assert.Equal(2, wheel.letterUIs.FindAll(t => !t.letterText!.Enabled).Count);
        Assert.Single(rig.Sound.Played, s => s == "number-extra");

        // A hidden token keeps its place and still takes the pointer: if 5 and 7 were hidden, this
        // drag must report "5+7". Two of these digits add up to 12 at most, so the drag cannot hit
        // the target of 99.
        rig.DragThrough(hidden[0], rig.Token("+"), hidden[1]);
        Assert.Equal(hidden[0].Text + "+" + hidden[1].Text, rig.Finished[^1]);

        rig.Host.KeyDown(Key.A);                 // a diagnostic key: nothing outside a debug session
        Assert.Equal(2, wheel.letterUIs.FindAll(t => !t.letterText!.Enabled).Count);
        // The same key press did nothing a moment ago; the lower log level is the only thing that
        // changed.
        rig.Host.Log.MinimumLevel = LogLevel.Debug;
        rig.Host.KeyDown(Key.A);
        Assert.All(wheel.letterUIs, t => Assert.True(t.letterText!.Enabled));
        Assert.All(hidden, t => Assert.Equal(1f, t.GetComponent<CanvasGroup>()!.alpha));

        // Hide again on a new quiz, then the next quiz shows every (reused) token.
        rig.Setup("1 5 3 7 2", "+", risultato: 99, packName: "avanzato", category: "2livello");
        rig.Host.Advance(2f);
        Assert.Single(wheel.letterUIs, t => !t.letterText!.Enabled);
        rig.Setup("1 5 3 7 2", "+", risultato: 99);
        Assert.All(wheel.letterUIs, t => Assert.True(t.letterText!.Enabled));
        // A token without a CanvasGroup has nothing to fade it, so it counts as fully opaque.
        Assert.All(wheel.letterUIs, t => Assert.Equal(1f, t.GetComponent<CanvasGroup>()?.alpha ?? 1f));
    }

    [Fact]
    public void HidingMoreNumbersThanTheWheelHoldsHidesThemAll()
    {
        using var rig = new WheelRig();
        rig.Setup("4", "+");
        // Asks for three while the wheel holds one number. The routine must settle for that one,
        // leave the operator visible and still come to an end, which the animation flag shows.
        rig.Wheel.StartRoutine(rig.Wheel.AnimateNumbersToFade(3));
        rig.Host.Advance(2f);
        Assert.False(rig.Token("4").letterText!.Enabled);
        Assert.True(rig.Token("+").letterText!.Enabled);
        Assert.False(rig.Wheel.isAnimatingLetters);
    }

    [Fact]
    public void StoppingTheWheelsRoutinesMidMoveLeavesItReadyForInput()
    {
        using var rig = new WheelRig();
        rig.Setup("1 5 3 7", "+ - X :", risultato: 99);
        var wheel = rig.Wheel;

        // Tapping a lone operator sets the tokens moving, which gives the test an animation to
        // interrupt.
        rig.Down(rig.Token("+"));
        rig.Up(rig.Token("+"));
        Assert.True(wheel.isAnimatingLetters);
        wheel.StopAllWheelRoutines();
        Assert.False(wheel.isAnimatingLetters);

        // Stopped through the plain component as well: the wheel notices nothing animates any more.
        rig.Down(rig.Token("-"));
        rig.Up(rig.Token("-"));
        Assert.True(wheel.isAnimatingLetters);
        ((Component)wheel).StopAllRoutines();
        // Dragging from 1 to 5 joins the digits into "15". As the only entry in Finished, it also
        // shows that the two operator taps reported no expression.
        rig.DragThrough(rig.Token("1"), rig.Token("5"));
        Assert.Equal(new[] { "15" }, rig.Finished);
    }

    [Fact]
    public void TheChallengeMovesTheLabelsHidesTheButtonsAndSkipsPromptAndTricks()
    {
        using var rig = new WheelRig();
        // The state must be set before Setup, which arranges the wheel according to it.
        rig.Game.stateGame = StateGame.Sfida20x60s;
        rig.Setup("1 5 3 7 2", "+", packName: "avanzato", category: "3livello");
        var wheel = rig.Wheel;

        Assert.Equal(new Vector3(0, 400, 0), wheel.timerContainer!.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, LetterWheel.ChallengeTargetY, 0), wheel.risultatoContainer!.Transform.LocalPosition);
        Assert.Equal(160, wheel.txtTimer!.FontSize);
        Assert.All(wheel.sfida60HideBtn, go => Assert.False(go.ActiveSelf));
        Assert.False(wheel.IsRoutineRunning(LetterWheel.HelpHintsRoutineName));
        // Two seconds is past the point where this category would otherwise have hidden two
        // numbers.
        rig.Host.Advance(2f);
        Assert.All(wheel.letterUIs, t => Assert.True(t.letterText!.Enabled));

        // The same wheel objects serve both quizzes, so the second Setup has to put back each
        // thing the challenge changed.
        rig.Game.stateGame = StateGame.Livelli;
        rig.Setup("1 5 3 7 2", "+");
        Assert.Equal(new Vector3(0, 600, 0), wheel.timerContainer.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 380, 0), wheel.risultatoContainer.Transform.LocalPosition);
        Assert.Equal(80, wheel.txtTimer.FontSize);
        Assert.All(wheel.sfida60HideBtn, go => Assert.True(go.ActiveSelf));
    }

    [Fact]
    public void TheHelpPromptSlidesInThirtySecondsAfterSetUpThenEveryFortySeconds()
    {
        using var rig = new WheelRig();
        rig.Setup("1 5 3", "+");
        var prompt = rig.Wheel.txtHelpHints!;
        Assert.Equal("", prompt.Content);
        Assert.Equal(LetterWheel.HelpRestPosition, prompt.RectTransform!.AnchoredPosition);

        // The first prompt is bracketed between 29.9 s and 30.4 s, by which time it must also have
        // finished sliding in.
        rig.Host.Advance(29.9f);
        Assert.DoesNotContain("help-hint", rig.Sound.Played);
        rig.Host.Advance(0.5f);
        Assert.Equal("HELP", prompt.Content);
        Assert.Single(rig.Sound.Played, s => s == "help-hint");
        Assert.Equal(LetterWheel.HelpShownPosition, prompt.RectTransform.AnchoredPosition);

        rig.Host.Advance(10f);
        Assert.Equal(LetterWheel.HelpRestPosition, prompt.RectTransform.AnchoredPosition);
        // The total is now 69.9 s, and the next step makes it 70.4 s: the second prompt is due at
        // 70 s, forty after the first.
        rig.Host.Advance(29.5f);
        Assert.Single(rig.Sound.Played, s => s == "help-hint");
        rig.Host.Advance(0.5f);
        Assert.Equal(2, rig.Sound.Played.FindAll(s => s == "help-hint").Count);
    }

    [Fact]
    public void ThePreviewButtonIsRedWhileThePreviewIsOn()
    {
        using var rig = new WheelRig();
        rig.Game.BtnPreviewResult = true;
        rig.Setup("1 5 3", "+");
        var image = rig.Wheel.btnPreview!.GetComponent<Image>()!;
        var caption = rig.Wheel.btnPreview.GetComponentInChildren<Text>(includeInactive: true)!;
        Assert.Equal(LetterWheel.PreviewOnColor, image.Color);
        Assert.Equal(Color.White, caption.Color);

        // A real click and the direct call below must both flip the flag and repaint the button at
        // once. The caption may not stay white when the button turns white.
        rig.Host.Click(rig.Wheel.btnPreview);
        Assert.False(rig.Game.BtnPreviewResult);
        Assert.Equal(Color.White, image.Color);
        Assert.NotEqual(Color.White, caption.Color);
        rig.Wheel.PreviewResultButton();
        Assert.True(rig.Game.BtnPreviewResult);
        Assert.Equal(LetterWheel.PreviewOnColor, image.Color);
    }

    [Theory]
    [InlineData("1livello", LetterWheel.ShuffledKey)]
    [InlineData("2livello", LetterWheel.OneHiddenKey)]
    [InlineData("3livello", LetterWheel.TwoHiddenKey)]
    public void WithReducedMotionTheAdvancedPackSaysWhatItDidAtOnce(string category, string key)
    {
        foreach (bool reduced in new[] { false, true })
        {
            using var rig = new WheelRig();
            rig.Host.Scene.Clock.ReducedMotion = reduced;
            rig.Setup("1 5 3 7 2 4 6", "+", risultato: 99, packName: "avanzato", category: category);
            var line = rig.Wheel.txtInstantChange!;
            // Long enough for the slowest of the three tricks, the hiding, which starts by 1.6 s.
            rig.Host.Advance(1.7f);
            // With motion the player sees the tokens move or fade; without it, the line says what happened.
            Assert.Equal(reduced, line.GameObject.activeInHierarchy);
            if (!reduced) continue;
            Assert.Equal(rig.Host.Scene.Game.Localization.GetLocalizedValue(key), line.Content);
            // If the lookup handed back the key itself, the check above would still pass; this one
            // demands a real text.
            Assert.NotEqual(key, line.Content);
            // The line has already been up for a while, so one more full showing time is sure to
            // outlast it.
            rig.Host.Advance(LetterWheel.InstantChangeShownTime);
            Assert.False(line.GameObject.activeInHierarchy);
        }
    }

    [Fact]
    public void WithReducedMotionALevelsFirstPlacementIsNotAnnouncedAsAShuffle()
    {
        using var rig = new WheelRig();
        rig.Host.Scene.Clock.ReducedMotion = true;
        rig.Setup("1 5 3", "+", risultato: 6);
        // Half a second is beyond the 0.25 s by which an advanced-pack shuffle would have started.
        rig.Host.Advance(0.5f);
        Assert.False(rig.Wheel.txtInstantChange!.GameObject.activeInHierarchy);
    }
}
