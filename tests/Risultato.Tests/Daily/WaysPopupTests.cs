/*
 * Tests the popup that lists the ways to make a level's result, first reached through real play
 * and then opened directly with a long list. LevelWays.Find gives the expected list, and a row's
 * index in the popup is its index in that list, for the text, the remainder flag and the marked
 * row alike. A marked row of -1 means that no row is the player's own.
 */
using Risultato.Engine;
using Risultato.Game.Popups;
using Risultato.Game.Screens;

namespace Risultato.Tests.Daily;

public sealed class WaysPopupTests
{
    private static readonly DateTimeOffset Noon = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    [Fact]
    public void TheLevelCompletePopupCountsTheWaysAndTheListMarksThePlayersOwn()
    {
        using var rig = new DailyRig(Noon, "{\"save\":{\"coins\":1000,\"preview_result\":true}}");
        rig.Host.Scene.Part<UIController>()!.OnMainScreenPlayClicked(false);
        var quiz = rig.Game.CurrentActiveLevel!.Quiz!;
        var expected = LevelWays.Find(quiz.numbers, quiz.operatori, quiz.risultato);
        var answer = rig.TypeAnswer();
        rig.Host.Advance(1f);

        var complete = rig.Popup<LevelCompletePopup>();
        Assert.True(complete.IsShowing);
        Assert.Equal($"1 of {expected.Count} ways", complete.waysText!.Content);
        rig.Host.Click(complete.seeWaysButton!.GameObject);
        rig.Host.Advance(0.5f);
        var ways = rig.Popup<WaysPopup>();
        Assert.True(ways.IsShowing);
        Assert.Equal("Every way to make " + quiz.risultato, ways.titleText!.Content);
        Assert.Equal(expected.Count, ways.ShownRows);
        Assert.Equal(expected.IndexOf(answer), ways.MarkedRow);
        // Only the start is compared, since a row can carry a remainder note after the closing
        // mark.
        Assert.StartsWith("» " + expected.Expressions[ways.MarkedRow] + " «", ways.RowTexts[ways.MarkedRow].Content);
        rig.Host.Click(rig.FindIn(ways, "BtnOk"));
        rig.Host.Advance(0.5f);
        Assert.False(ways.IsShowing);
        // Closing the list must leave the level popup open beneath it, because the next step
        // clicks its button.
        Assert.True(complete.IsShowing);

        // Level 2 given away by its hints: the popup says so, and the list marks nothing.
        rig.Host.Click(rig.FindIn(complete, "BtnPlayNext"));
        rig.Host.Advance(0.5f);
        rig.SolveByHints();
        rig.Host.Advance(1f);
        Assert.Equal("Solved with the last hint", complete.waysText.Content);
        rig.Host.Click(complete.seeWaysButton.GameObject);
        rig.Host.Advance(0.5f);
        // The last hint solved the level, so there is no answer of the player's to mark, although
        // the list itself is still filled.
        Assert.Equal(-1, ways.MarkedRow);
        Assert.True(ways.ShownRows >= 1);
    }

    /// <summary>
    /// A row counts as in view when its centre lies inside the viewport, so one cut at the edge can
    /// still pass. Both rectangles are in world coordinates.
    /// </summary>
    private static bool InView(Risultato.Engine.Rect view, Text row) => view.Contains(row.RectTransform!.WorldRect.Center);

    [Fact]
    public void ALongListScrollsAndOpensAtThePlayersWay()
    {
        using var rig = new DailyRig(Noon);
        var ways = LevelWays.Find("√49 7 5³ 2 4 3 -4", "+ - X :", -1);
        Assert.True(ways.Count > 40);
        // The third row from the end: with 50 ways it would be index 47, far enough down that the
        // popup has to scroll to show it.
        int own = ways.Count - 3;
        // The arguments go by position: the result, the expressions, the index of the player's
        // row, and the remainder flags.
        rig.Popups.Show(Risultato.Game.Seams.PopupId.Ways, new object?[] { -1, ways.Expressions, own, ways.Truncating });
        rig.Host.Advance(0.5f);
        var popup = rig.Popup<WaysPopup>();
        Assert.Equal(ways.Count, popup.ShownRows);
        // A way that needs a division's remainder dropped says so; an exact one does not.
        Assert.Equal(ways.Expressions[0], popup.RowTexts[0].Content);
        Assert.False(ways.Truncating[0]);
        Assert.Equal(ways.Expressions[^1] + "  (remainder dropped)", popup.RowTexts[ways.Count - 1].Content);
        // Scrolling moves the content and not the viewport, so this rectangle is used again after
        // the PageUp presses.
        var view = popup.scroll!.viewport!.WorldRect;
        Assert.True(popup.listContent!.Rect.Height > 10 * view.Height);
        // The player's row is in view; the first row is scrolled out of it.
        Assert.True(InView(view, popup.RowTexts[own]));
        Assert.False(InView(view, popup.RowTexts[0]));
        // Position 1 is the top of the list. The limit of 200 presses ends the loop if the top is
        // never reached, and the last check then fails.
        for (int i = 0; i < 200 && popup.scroll.VerticalNormalizedPosition < 1f; i++) rig.Host.KeyDown(Key.PageUp);
        rig.Host.Step();
        Assert.True(InView(view, popup.RowTexts[0]));
    }
}
