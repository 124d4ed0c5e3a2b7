/*
 * Checks how AnswerPlanner turns an answer, given as a list of token texts, into tokens of a wheel
 * and then into pointer input. Plan has to succeed before BeginDrag, and NextStep then hands out
 * one input event per call until it returns false. Both tests build their wheel with WheelRig,
 * whose host gives the screen positions and plays the events.
 */
using Risultato.Engine;
using Risultato.Game.Launch;
using Risultato.Tests.Wheel;

namespace Risultato.Tests.Autoplay;

/// <summary>The one planner autoplay, the soak and the frame benchmark drive the wheel with.</summary>
public class AnswerPlannerTests
{
    [Fact]
    public void AnAnswerMapsOntoTheTokensOnceEachAndNamesTheRowOperatorToTapFirst()
    {
        using var rig = new WheelRig();
        rig.Setup("1 2 5", "+ - X :", 17);
        var wheel = rig.Wheel;
        var planner = new AnswerPlanner();

        // No operator is in the centre yet: the one the answer uses must be tapped there first.
        Assert.True(planner.Plan(wheel, new[] { "1", "2", "X", "5" }));
        Assert.Same(rig.Token("X"), planner.RowOperator);
        Assert.Equal(new[] { "1", "2", "X", "5" }, Enumerable.Range(0, planner.Count).Select(i => planner[i].Text));
        // X is still outside the centre, so with the extra tap forbidden the same answer is
        // refused.
        Assert.False(planner.Plan(wheel, new[] { "1", "2", "X", "5" }, allowRowOperator: false));
        Assert.False(planner.Plan(wheel, new[] { "1", "X", "2", "-" }));

        rig.Host.PointerDown(rig.ScreenOf(rig.Token("X")));
        rig.Host.PointerUp(rig.ScreenOf(rig.Token("X")));
        // One virtual second passes after the tap, so that X can settle in the centre before the
        // next plan.
        rig.Host.Advance(1f);
        Assert.True(planner.Plan(wheel, new[] { "1", "2", "X", "5" }, allowRowOperator: false));
        Assert.Null(planner.RowOperator);
        // The wheel holds a single 1 and no 7, and a token serves only once, so this answer and
        // the next are refused.
        Assert.False(planner.Plan(wheel, new[] { "1", "1", "X", "5" }));
        Assert.False(planner.Plan(wheel, new[] { "1", "7" }));
    }

    [Fact]
    public void AtOneFramePerTokenTheDragPressesJumpsToEachTokenAndLiftsOnTheLast()
    {
        using var rig = new WheelRig();
        rig.Setup("1 2 5", "+", 17);
        var planner = new AnswerPlanner();
        Assert.True(planner.Plan(rig.Wheel, new[] { "1", "2", "+", "5" }));

        planner.BeginDrag(1);
        var steps = new List<InputEvent>();
        while (planner.NextStep(out var step)) steps.Add(step);

        // Four tokens give five events: a press on the first, three moves, and a lift at the
        // position of the last.
        var kinds = new[] { InputEventKind.PointerDown, InputEventKind.PointerMove, InputEventKind.PointerMove, InputEventKind.PointerMove, InputEventKind.PointerUp };
        Assert.Equal(kinds, steps.Select(s => s.Kind));
        var at = new[] { "1", "2", "+", "5", "5" }.Select(t => rig.ScreenOf(rig.Token(t))).ToArray();
        for (int i = 0; i < at.Length; i++)
        {
            Assert.Equal(at[i].X, steps[i].Position.X, 2);
            Assert.Equal(at[i].Y, steps[i].Position.Y, 2);
        }

        // Played through the scene, the wheel reads exactly the answer.
        string? read = null;
        rig.Wheel.OnNumberSelected += (text, _) => read = text;
        // BeginDrag rewinds the plan made above, so Plan need not run again.
        planner.BeginDrag(1);
        while (planner.NextStep(out var step)) { rig.Host.Queue(step); rig.Host.Step(); }
        Assert.Equal("12+5", read);
    }
}
