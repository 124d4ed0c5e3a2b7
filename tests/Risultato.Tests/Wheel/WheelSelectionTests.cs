/*
 * Drags a simulated finger over the wheel and checks the events, sounds, colours and line that
 * result. Each test makes its own WheelRig, lays a quiz with Setup, and only then looks tokens up,
 * because Token searches the tokens the wheel holds at that moment. Pointer moves make the rig
 * collect partial expressions in Updates, and lifting the finger adds the whole one to Finished.
 * Tests that touch a row operator must also advance the host's clock until its move ends.
 */
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Wheel;

namespace Risultato.Tests.Wheel;

public class WheelSelectionTests
{
    [Fact]
    public void DraggingOnePlusFiveReportsEveryStepThenTheFinishedExpressionOnce()
    {
        using var rig = new WheelRig();
        // The dragged 1+5 makes 6, not 99, so these checks see a finished expression that is not
        // the answer.
        rig.Setup("1 5 3", "+", risultato: 99);

        rig.DragThrough(rig.Token("1"), rig.Token("+"), rig.Token("5"));

        Assert.Equal(new[] { "1", "1+", "1+5" }, rig.Updates);
        Assert.Equal(new[] { "1+5" }, rig.Finished);
        // Both handlers add their target, so this covers four entries: three from the updates and
        // one from the lift.
        Assert.All(rig.Targets, t => Assert.Equal(99, t));
        Assert.Equal(3, rig.Sound.Played.FindAll(s => s == "number-selected").Count);
        // Lifting clears the selection, the colours and the line.
        Assert.Empty(rig.Wheel.selectedLetterUIs);
        Assert.Empty(rig.Wheel.uiLine!.LinePoints);
        Assert.All(rig.Wheel.letterUIs, t => Assert.False(t.selectedIndicator!.GameObject.ActiveSelf));
    }

    [Fact]
    public void GoingBackOverTheSecondToLastTokenTakesTheLastOneBackAndNoTokenJoinsTwice()
    {
        using var rig = new WheelRig();
        rig.Setup("1 5 3 7", "+", risultato: 99);
        LetterUI one = rig.Token("1"), five = rig.Token("5"), three = rig.Token("3");

        rig.Down(one);
        rig.Move(five);
        rig.Move(three);
        rig.Move(one);              // an older selected token: nothing happens
        rig.Move(three);            // already selected: nothing happens
        // Comparing the whole list proves that the last two moves raised no update, not just that
        // the expression is unchanged.
        Assert.Equal(new[] { "1", "15", "153" }, rig.Updates);

        rig.Move(five);             // second-to-last: takes 3 back
        Assert.Equal("15", rig.Updates[^1]);
        Assert.Equal(Color.Black, three.letterText!.Color);
        Assert.False(three.selectedIndicator!.GameObject.ActiveSelf);
        Assert.Contains("number-deselected", rig.Sound.Played);
        // One point is left for each token still selected, 1 and 5; the finger rests on 5, so it
        // adds no point of its own.
        Assert.Equal(2, rig.Wheel.uiLine!.LinePoints.Count);

        rig.Up(five);
        Assert.Equal(new[] { "15" }, rig.Finished);
    }

    [Fact]
    public void DownAndUpAwayFromEveryTokenRaisesNothing()
    {
        using var rig = new WheelRig();
        rig.Setup("1 5 3 7", "+ - X :", risultato: 99);
        // With four operators none starts at the centre, so wheel point (0, 0) touches no token.
        var centre = rig.ScreenOfWheelPoint(Vector2.Zero);

        rig.Host.PointerDown(centre);
        rig.Host.PointerUp(centre);

        Assert.Empty(rig.Updates);
        Assert.Empty(rig.Finished);
        Assert.Empty(rig.Wheel.uiLine!.LinePoints);
        Assert.Equal(LetterWheel.State.Idle, rig.Wheel.state);
    }

    [Fact]
    public void ARowOperatorTouchedWithNothingSelectedMovesToTheCentreAndBlocksInputWhileItMoves()
    {
        using var rig = new WheelRig();
        rig.Setup("1 5 3 7", "+ - X :", risultato: 99);
        var wheel = rig.Wheel;
        LetterUI plus = rig.Token("+"), minus = rig.Token("-"), one = rig.Token("1");
        // Taken before anything moves, because the last check needs the slot that minus left.
        var minusSlot = minus.RectT.AnchoredPosition;

        rig.Down(plus);
        Assert.Empty(rig.Updates);
        // Operators follow the numbers in the wheel's list: 1, 5, 3 and 7 take indices 0 to 3, so
        // + is 4 and - is 5.
        Assert.Equal(4, wheel.indexOperatoreScelto);
        Assert.True(wheel.isAnimatingLetters);
        Assert.Contains("number-selected", rig.Sound.Played);
        rig.Move(one);              // ignored while the operator moves
        Assert.Empty(rig.Updates);
        rig.Up(one);
        rig.Host.Advance(0.4f);
        Assert.False(wheel.isAnimatingLetters);
        Assert.Equal(Vector2.Zero, plus.RectT.AnchoredPosition);
        Assert.Equal(Color.Black, plus.letterText!.Color);

        // A second row operator takes the centre and sends the first back to its slot, white again.
        var plusSlot = wheel.positionOperator[0];
        rig.Down(minus);
        rig.Up(minus);
        rig.Host.Advance(0.4f);
        Assert.Equal(Vector2.Zero, minus.RectT.AnchoredPosition);
        Assert.Equal(plusSlot, plus.RectT.AnchoredPosition);
        Assert.Equal(Color.White, plus.letterText!.Color);
        Assert.Equal(5, wheel.indexOperatoreScelto);
        Assert.Equal(minusSlot, wheel.posizionOperatoreScelto);

        // The centre operator is selectable; a row operator during a selection adds nothing.
        var times = rig.Token("X");
        rig.Down(one);
        rig.Move(minus);
        rig.Move(times);
        // The list still starts at "1", so neither operator's trip to the centre counted as a step
        // of an expression.
        Assert.Equal(new[] { "1", "1-" }, rig.Updates);
        Assert.False(wheel.isAnimatingLetters);
        rig.Up(times);
        Assert.Equal(new[] { "1-" }, rig.Finished);
    }

    [Fact]
    public void DragsChangeNothingWhilePlayIsNotRunning()
    {
        using var rig = new WheelRig();
        rig.Setup("1 5 3", "+", risultato: 99);
        // Must come after Setup, which sets startTimer to true.
        rig.Game.startTimer = false;

        rig.DragThrough(rig.Token("1"), rig.Token("+"), rig.Token("5"));

        Assert.Empty(rig.Updates);
        Assert.Empty(rig.Finished);
    }

    [Fact]
    public void TheLineFollowsTheFingerOnlyOnceItLeavesTheLastToken()
    {
        using var rig = new WheelRig();
        rig.Setup("1 5 3", "+", risultato: 99);
        var one = rig.Token("1");
        var at = one.RectT.AnchoredPosition;

        rig.Down(one);
        // 40 units from the token's middle still counts as on it, so the line keeps its single
        // point; 150 units is outside and adds the finger as a second point.
        rig.Host.PointerMove(rig.ScreenOfWheelPoint(at + new Vector2(0, 40)));
        Assert.Single(rig.Wheel.uiLine!.LinePoints);
        var far = at + new Vector2(0, 150);
        rig.Host.PointerMove(rig.ScreenOfWheelPoint(far));
        var points = rig.Wheel.uiLine!.LinePoints;
        Assert.Equal(2, points.Count);
        // The point goes to screen coordinates and back, so a small rounding error is allowed.
        Assert.True(Vector2.Distance(far, points[1]) < 0.5f);
    }
}
