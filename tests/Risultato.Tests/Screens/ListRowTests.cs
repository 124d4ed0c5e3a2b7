/*
 * Checks how the category and level rows show locked, open and completed states, in whole games
 * started by `ScreensRig` with a chosen number of completed levels. The row helpers collect the
 * rows from the list containers, and the tests then read icons, buttons and scale, advancing the
 * host where a pulse has to become visible.
 */
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Seams;
using Risultato.Game.Screens;
using Xunit;

namespace Risultato.Tests.Screens;

public class ListRowTests
{
    private static List<CategoryItemUI> CategoryRows(ScreensRig rig)
    {
        var rows = new List<CategoryItemUI>();
        // Inactive objects are included because the list's screen may be hidden. `ActiveSelf`
        // ignores the parents, so the next line drops only rows that are themselves switched off.
        rig.Ui.packListContainer!.GameObject.GetComponentsInChildren(rows, includeInactive: true);
        rows.RemoveAll(r => !r.GameObject.ActiveSelf);
        return rows;
    }

    private static List<LevelItemUI> LevelRows(ScreensRig rig)
    {
        var rows = new List<LevelItemUI>();
        rig.Ui.levelListContainer!.GameObject.GetComponentsInChildren(rows, includeInactive: true);
        rows.RemoveAll(r => !r.GameObject.ActiveSelf);
        return rows;
    }

    [Fact]
    public void FreshGameOpensOnlyTheFirstCategoryAndLevel()
    {
        using var rig = new ScreensRig();
        var rows = CategoryRows(rig);
        Assert.True(rows.Count > 2);
        Assert.True(rows[0].playIcon!.ActiveSelf);
        Assert.False(rows[0].lockedIcon!.ActiveSelf);
        Assert.True(rows[0].UIButton!.Interactable);
        for (int i = 1; i < rows.Count; i++)
        {
            // Rows without a pack, or whose category has no levels, are outside the rule checked
            // here.
            if (rows[i].Data is not Risultato.Game.Game.PackInfo p || p.categoryInfos[rows[i].Index].LevelDatas.Count == 0) continue;
            Assert.True(rows[i].lockedIcon!.ActiveSelf);
            Assert.False(rows[i].playIcon!.ActiveSelf);
            Assert.False(rows[i].UIButton!.Interactable);
        }

        rig.Screens.Show(ScreenId.Pack);
        rig.Settle();
        rig.Host.Click(rows[0].GameObject);
        Assert.Equal(ScreenId.Level, rig.Screens.CurrentScreenId);
        var levels = LevelRows(rig);
        Assert.False(levels[0].lockedIndicator!.ActiveSelf);
        // The open level pulses, so after 0.3 s its scale has left 1, while the locked level's
        // stays exactly 1.
        rig.Host.Advance(0.3f);
        Assert.NotEqual(1f, levels[0].Transform.LocalScale.X);
        Assert.True(levels[1].lockedIndicator!.ActiveSelf);
        Assert.Equal(1f, levels[1].Transform.LocalScale.X);
        var first = rig.Packs[0].categoryInfos[0].LevelDatas;
        // The label runs from 1 to the game number of the category's last level.
        Assert.Equal(rig.L("livelli") + " 1-" + first[^1].GameLevelNumber, rows[0].numberOfLevelsText!.Content);
    }

    [Fact]
    public void CompletedCategoryShowsTheCheckAndStaysPressable()
    {
        int firstSize;
        // The first rig only tells how many levels the first category has; the second then starts
        // with exactly that many completed.
        using (var probe = new ScreensRig()) firstSize = probe.Packs[0].categoryInfos[0].LevelDatas.Count;
        using var rig = new ScreensRig(lastCompleted: firstSize);
        var row = CategoryRows(rig)[0];
        Assert.True(row.completedIcon!.ActiveSelf);
        Assert.False(row.playIcon!.ActiveSelf);
        Assert.False(row.lockedIcon!.ActiveSelf);
        Assert.True(row.UIButton!.Interactable);
        // Completing the first category opens the next one.
        Assert.True(CategoryRows(rig)[1].playIcon!.ActiveSelf);
    }

    [Fact]
    public void RowReusedForACompletedLevelStopsPulsing()
    {
        // With three levels done, rows 0 to 2 are completed, row 3 is the open one that pulses,
        // and the rest are locked.
        using var rig = new ScreensRig(lastCompleted: 3);
        var category = rig.Packs[0].categoryInfos[0];
        rig.Ui.OnCategorySelected(rig.Packs[0], 0);
        // Done levels carry the tick; the next one and the locked ones do not.
        var ticks = LevelRows(rig).Take(6).Select(r => r.completedIndicator!.ActiveSelf);
        Assert.Equal(new[] { true, true, true, false, false, false }, ticks);
        var row = LevelRows(rig)[3];
        rig.Host.Advance(0.3f);
        Assert.NotEqual(1f, row.Transform.LocalScale.Y);

        // Level index 1 is among the completed ones. Setting it on the pulsing row must restore
        // the scale at once, and the second wait shows that no leftover animation moves it again.
        row.Setup(category.LevelDatas[1], rig.Packs[0].color);
        Assert.Equal(Vector3.One, row.Transform.LocalScale);
        rig.Host.Advance(0.3f);
        Assert.Equal(Vector3.One, row.Transform.LocalScale);
    }

    [Fact]
    public void RowWithoutCallbackWarnsAndRowWithoutButtonIsReported()
    {
        using var rig = new ScreensRig();
        var go = rig.Host.Scene.CreateObject("BareRow");
        go.AddComponent<LevelItemUI>();
        var withButton = rig.Host.Scene.CreateObject("SilentRow");
        withButton.AddComponent<Image>().raycastTarget = true;
        withButton.AddComponent<Button>();
        var silent = withButton.AddComponent<LevelItemUI>();
        // The row without a button is reported once the scene steps, not when the component is
        // added.
        rig.Host.Step();
        Assert.Contains(rig.Host.Log.Errors, e => e.Contains("[ClickableListItem]") && e.Contains("BareRow"));
        // Pressing a row that has no callback must log a warning rather than throw.
        silent.UIButton!.Press();
        Assert.Contains(rig.Host.Log.Warnings, e => e.EndsWith("[ClickableListItem] OnListItemClicked has not been set on object SilentRow"));
    }
}
