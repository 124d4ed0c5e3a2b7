/*
 * Tests how popups open, stack and close, and what their callers are told. `AddPopup` puts small
 * popups into a full game scene from `ScreensRig`, and `Closed` records the answers. Most tests
 * show a popup, let it settle, then send Escape, a click or `Hide`, and check the callbacks and
 * the screen underneath.
 */
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Seams;
using Risultato.Game.Popups;
using Risultato.Game.Screens;
using Xunit;

namespace Risultato.Tests.Screens;

public class PopupManagerTests
{
    /// <summary>
    /// Keeps each call in order, so a callback that fires twice fails a test just as a missing one
    /// does.
    /// </summary>
    private sealed class Closed
    {
        public readonly List<(bool cancelled, object?[]? data)> Calls = new();
        public void On(bool cancelled, object?[]? data) => Calls.Add((cancelled, data));
    }

    private static Popup AddPopup(ScreensRig rig, string id)
    {
        var go = rig.Host.Scene.CreateObject(id, rig.Popups.popupContainer);
        // Switched off before the `Popup` component is added, so the popup is hidden until it is
        // shown.
        go.SetActive(false);
        go.RectTransform!.SizeDelta = new Vector2(600, 400);
        go.AddComponent<Image>().raycastTarget = true;
        var popup = go.AddComponent<Popup>();
        popup.popupId = new PopupId(id);
        // `Show` finds popups by id, so the popup must be registered first.
        rig.Popups.Register(popup);
        return popup;
    }

    [Fact]
    public void BackKeyClosesTheTopPopupAsCancelled()
    {
        using var rig = new ScreensRig();
        AddPopup(rig, "test_a");
        var closed = new Closed();
        rig.Host.Scene.Game.Popups.Show(new PopupId("test_a"), null, closed.On);
        rig.Settle();
        Assert.True(rig.Popups.IsShowing(new PopupId("test_a")));

        rig.Host.KeyDown(Key.Escape);
        rig.Settle();
        // Exactly one call, cancelled and without data. The checks after it show that Escape was
        // used up by the popup: the home screen stays and no quit is requested.
        Assert.Equal(new[] { (true, (object?[]?)null) }, closed.Calls);
        Assert.False(rig.Popups.AnyPopupOpen);
        Assert.Equal(ScreenId.Main, rig.Screens.CurrentScreenId);
        Assert.False(rig.Host.Platform.QuitRequested);
    }

    [Fact]
    public void StackedPopupsKeepBothCallbacks()
    {
        using var rig = new ScreensRig();
        var a = AddPopup(rig, "test_a");
        var b = AddPopup(rig, "test_b");
        var closedA = new Closed();
        var closedB = new Closed();
        rig.Popups.Show(new PopupId("test_a"), null, closedA.On);
        rig.Popups.Show(new PopupId("test_b"), null, closedB.On);
        rig.Settle();
        Assert.Same(b, rig.Popups.ActivePopup);

        var result = new object?[] { "play_next" };
        b.Hide(false, result);
        rig.Settle();
        Assert.Single(closedB.Calls);
        Assert.False(closedB.Calls[0].cancelled);
        // The caller receives the very array given to `Hide`, not a copy.
        Assert.Same(result, closedB.Calls[0].data);
        // The popup underneath stays open, and its callback waits until it is closed itself.
        Assert.Empty(closedA.Calls);
        Assert.True(a.IsShowing);

        rig.Host.KeyDown(Key.Escape);
        rig.Settle();
        Assert.Single(closedA.Calls);
        Assert.True(closedA.Calls[0].cancelled);
    }

    [Fact]
    public void BackdropSwallowsTouchesMeantForTheScreen()
    {
        using var rig = new ScreensRig();
        AddPopup(rig, "test_a");
        rig.Popups.Show(new PopupId("test_a"));
        rig.Settle();
        // The click is aimed at the play button behind the popup; it must neither start a game nor
        // close the popup.
        rig.Host.Click(rig.Ui.playButton!);
        Assert.Equal(ScreenId.Main, rig.Screens.CurrentScreenId);
        Assert.True(rig.Popups.IsShowing(new PopupId("test_a")));
    }

    [Fact]
    public void UnknownPopupAnswersAsCancelledAtOnce()
    {
        using var rig = new ScreensRig();
        var closed = new Closed();
        rig.Popups.Show(new PopupId("no_such_popup"), null, closed.On);
        // No time is advanced: the answer comes within `Show` itself, so a caller waiting for it
        // is not left hanging.
        Assert.Single(closed.Calls);
        Assert.True(closed.Calls[0].cancelled);
        Assert.False(rig.Popups.AnyPopupOpen);
    }

    [Fact]
    public void BackKeyOnHomeQuitsElsewhereGoesBack()
    {
        using var rig = new ScreensRig();
        rig.Screens.Show(ScreenId.Pack);
        rig.Host.KeyDown(Key.Escape);
        // The screen id changes with the key press, before any transition has run.
        Assert.Equal(ScreenId.Main, rig.Screens.CurrentScreenId);
        Assert.False(rig.Host.Platform.QuitRequested);
        rig.Host.KeyDown(Key.Escape);
        Assert.False(rig.Host.Platform.QuitRequested);  // on home it asks first; Escape again says yes
        rig.Host.Advance(0.5f);
        Assert.True(rig.Popups.IsShowing(PopupId.ConfirmLeave));
        rig.Host.KeyDown(Key.Escape);
        rig.Host.Advance(0.5f);
        Assert.True(rig.Host.Platform.QuitRequested);
    }
}
