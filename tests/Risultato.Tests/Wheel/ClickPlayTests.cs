using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Seams;
using Risultato.Game.Wheel;
using Risultato.Tests.Keys;

namespace Risultato.Tests.Wheel;

/// <summary>
/// Playing without dragging, through the real scene: tokens clicked one after the other build the expression,
/// a click on the last one takes it back, a click on the centre or Enter submits. Every click is instant: the
/// press and the release arrive in the same frame, as a tap or a tool's click does.
/// </summary>
public class ClickPlayTests
{
    private static void Click(KeysRig rig, Vector2 screen)
    {
        rig.Host.Queue(InputEvent.Down(screen));
        rig.Host.Queue(InputEvent.Up(screen));
        rig.Host.Step();
    }

    private static void Click(KeysRig rig, LetterUI token) => Click(rig, rig.ScreenOf(token));

    private static Vector2 Centre(KeysRig rig) => rig.Host.ScreenPositionOf(rig.Wheel.RectTransform!.TransformPoint(Vector2.Zero));

    private static string Selection(KeysRig rig) => rig.Wheel.GetSelectedNumber();

    [Fact]
    public void ClicksBuildTakeBackAndSubmitTheExpression()
    {
        // Level 1 is 4 from "1 3 2" and "+", the operator in the centre.
        using var rig = new KeysRig();
        rig.StartLevel(1);
        var submitted = new List<string>();
        rig.Wheel.OnNumberSelected += (text, _) => submitted.Add(text);

        Click(rig, rig.Token("1"));
        Click(rig, rig.Token("+"));
        Click(rig, rig.Token("2"));
        Assert.Equal("1+2", Selection(rig));
        Assert.Empty(submitted);

        Click(rig, rig.Token("2"));           // the last one taken: back it goes
        Assert.Equal("1+", Selection(rig));
        Click(rig, rig.Token("1"));           // taken before: a click on it submits, nothing is taken back
        Assert.Equal(new[] { "1+" }, submitted);
        Assert.Equal("", Selection(rig));
        Assert.True(rig.Game.startTimer);     // wrong: the level goes on

        Click(rig, rig.Token("1"));
        Click(rig, rig.Token("+"));
        Click(rig, rig.Token("3"));
        Click(rig, Centre(rig));              // the centre submits
        Assert.Equal(new[] { "1+", "1+3" }, submitted);
        rig.Host.Advance(1f);
        Assert.True(rig.Host.Scene.Game.Popups.IsShowing(PopupId.LevelComplete));
    }

    [Fact]
    public void EnterSubmitsAClickedSelectionAndADragStillSubmitsOnRelease()
    {
        using var rig = new KeysRig();
        rig.StartLevel(1);
        var submitted = new List<string>();
        rig.Wheel.OnNumberSelected += (text, _) => submitted.Add(text);

        Click(rig, rig.Token("3"));
        Assert.Equal("3", Selection(rig));     // one click keeps its token: no answer yet
        Assert.Empty(submitted);
        rig.Host.KeyDown(Key.Enter);
        Assert.Equal(new[] { "3" }, submitted);

        rig.Host.DragThrough(rig.Token("1").GameObject, rig.Token("+").GameObject, rig.Token("2").GameObject);
        Assert.Equal(new[] { "3", "1+2" }, submitted);
        Assert.Equal("", Selection(rig));
    }

    [Fact]
    public void AFourOperatorLevelTakesItsOperatorsByClicksToo()
    {
        using var rig = new KeysRig();
        int level = 0;
        foreach (var pack in rig.Game.PackInfos)
            foreach (var category in pack.categoryInfos)
                foreach (var data in category.LevelDatas)
                    if (level == 0 && data.OwnQuiz != null && data.OwnQuiz.operatori.Split(' ').Length == 4) level = data.GameLevelNumber;
        Assert.NotEqual(0, level);
        rig.StartLevel(level);
        var wheel = rig.Wheel;
        var submitted = new List<string>();
        wheel.OnNumberSelected += (text, _) => submitted.Add(text);
        var numbers = wheel.letterUIs.GetRange(0, wheel.NumberCount);
        var row = wheel.letterUIs.GetRange(wheel.NumberCount, 4);

        Click(rig, row[0]);                   // with nothing taken: into the centre
        rig.Host.Advance(0.5f);
        Assert.Equal(Vector2.Zero, row[0].RectT.AnchoredPosition);
        Assert.Equal("", Selection(rig));

        Click(rig, numbers[0]);
        Click(rig, row[1]);                   // in the middle of the expression: comes in and is used at once
        Click(rig, numbers[1]);
        Assert.Equal(numbers[0].Text + row[1].Text + numbers[1].Text, Selection(rig));
        Click(rig, Centre(rig));              // the centre operator is taken and not the last: submit
        Assert.Equal(new[] { numbers[0].Text + row[1].Text + numbers[1].Text }, submitted);
    }
}
