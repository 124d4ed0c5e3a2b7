/*
 * Sends simulated keys to the real scene built by KeysRig and checks where the focus goes and
 * which control a key presses. The tests read the navigator's Focused, RingVisible and
 * CollectCandidates, and move simulated time on by hand so that popups and screens settle before
 * the next check. TabTo walks the focus to a control, and BackToHome undoes whatever a pressed
 * control opened, so one test can press a whole list of controls in turn. The scroll test follows
 * the same pattern on a long list, with a save file written before the host starts.
 */
using Risultato.Engine;
using Risultato.Game.Seams;
using Risultato.Game.Popups;
using Risultato.Game.Screens;

namespace Risultato.Tests.Keys;

public class KeyboardNavigatorTests
{
    /// <summary>
    /// Climbs the parents recursively, so the root comes first and the control's own name last;
    /// that is why the tests match these paths with EndsWith and Contains.
    /// </summary>
    private static string PathOf(GameObject go) => go.Parent == null ? go.Name : PathOf(go.Parent) + "/" + go.Name;

    /// <summary>Tabs until the control has the focus; false when a whole round went by without it.</summary>
    private static bool TabTo(KeysRig rig, Component control)
    {
        // The limit turns a control that Tab cannot reach into a false result instead of an
        // endless loop.
        for (int i = 0; i < 40; i++)
        {
            // Focus alone is not enough: a control can keep the focus while the ring is hidden,
            // and Enter would then not press it. The check comes before the key, so a control that
            // already shows the ring costs no Tab.
            if (rig.Navigator.RingVisible && rig.Navigator.Focused == control) return true;
            rig.Host.KeyDown(Key.Tab);
        }
        return false;
    }

    private static void BackToHome(KeysRig rig)
    {
        // Popups can lie on top of one another, so the back key is repeated, with time for each to
        // close, before the screens beneath are touched.
        for (int i = 0; i < 10 && rig.Host.Scene.Part<PopupManager>()!.AnyPopupOpen; i++)
        {
            rig.Host.Scene.Part<PopupManager>()!.HandleBackKey();
            rig.Host.Advance(0.4f);
        }
        while (rig.Host.Scene.Part<ScreenManager>()!.CurrentScreenId != ScreenId.Main) { rig.Host.Scene.Part<ScreenManager>()!.Back(); rig.Host.Advance(0.4f); }
    }

    [Fact]
    public void TabReachesAndEnterPressesEveryControlOfTheHomeScreen()
    {
        using var rig = new KeysRig();
        // The loop below presses keys and opens screens while it walks this list, so it works on
        // its own copy.
        var controls = new List<Component>(rig.Navigator.CollectCandidates());
        var names = controls.Select(c => PathOf(c.GameObject)).ToList();
        Assert.Contains(names, n => n.EndsWith("PlayButton"));
        Assert.Contains(names, n => n.EndsWith("BtnSettings"));
        Assert.Contains(names, n => n.EndsWith("LevelsButton"));
        Assert.DoesNotContain(names, n => n.Contains("TopBar"));   // the faded-out back control is not offered

        foreach (var control in controls)
        {
            var button = Assert.IsType<Button>(control);
            int presses = 0;
            // The listener joins the button's real action rather than replacing it, so each press
            // may open a popup or another screen. The count must be exactly 1, which also catches
            // a double press.
            button.onClick.AddListener(() => presses++);
            Assert.True(TabTo(rig, button), "Tab never reached " + PathOf(button.GameObject));
            rig.Host.KeyDown(Key.Enter);
            Assert.True(presses == 1, "Enter did not press " + PathOf(button.GameObject));
            BackToHome(rig);
        }
    }

    [Fact]
    public void TheOrderReadsTopToBottomLeftToRightAndTheArrowsFollowTheLayout()
    {
        using var rig = new KeysRig();
        var controls = rig.Navigator.CollectCandidates();
        var first = controls[0];
        var last = controls[^1];
        Assert.EndsWith("PlayButton", first.GameObject.Name);

        rig.Host.KeyDown(Key.Tab);
        Assert.Same(first, rig.Navigator.Focused);
        // KeyDown carries no shift flag here, so the event is queued by hand and needs a Step
        // before the focus can be read.
        rig.Host.Queue(InputEvent.KeyPress(Key.Tab, shift: true));
        rig.Host.Step();
        Assert.Same(last, rig.Navigator.Focused);       // Shift+Tab wraps round to the end
        rig.Host.KeyDown(Key.Left);
        var leftOfLast = rig.Navigator.Focused!;
        Assert.True(leftOfLast.RectTransform!.WorldRect.Center.X < last.RectTransform!.WorldRect.Center.X);
        rig.Host.KeyDown(Key.Up);
        // World Y grows upwards, so moving up means a larger centre Y.
        Assert.True(rig.Navigator.Focused!.RectTransform!.WorldRect.Center.Y > leftOfLast.RectTransform!.WorldRect.Center.Y);

        rig.Host.KeyDown(Key.Home);   // not a navigation key: nothing moves
        var focused = rig.Navigator.Focused;
        rig.Host.Click(rig.Host.Scene.Find("Canvas/Background")!);
        Assert.False(rig.Navigator.RingVisible);          // a touch hides the ring...
        // This Down is spent on showing the ring again; the focus must not move until a further
        // key.
        rig.Host.KeyDown(Key.Down);
        Assert.True(rig.Navigator.RingVisible);           // ...until the next navigation key, which shows it where it was
        Assert.Same(focused, rig.Navigator.Focused);
    }

    [Fact]
    public void APopupTakesTheKeysAndEveryOneOfItsControlsCanBePressed()
    {
        using var rig = new KeysRig();
        // Makes the ring visible before the popup opens. Without an earlier navigation key the
        // ring would stay hidden when the popup appears.
        rig.Host.KeyDown(Key.Tab);
        rig.Host.Scene.Game.Popups.Show(PopupId.Settings);
        rig.Host.Advance(0.4f);
        var popup = rig.Host.Scene.Part<PopupManager>()!.ActivePopup!;
        Assert.True(rig.Navigator.RingVisible);           // a keyboard player keeps the ring into the popup
        Assert.True(rig.Navigator.Focused!.GameObject.IsChildOf(popup.GameObject));

        var controls = new List<Component>(rig.Navigator.CollectCandidates());
        // While the popup is open, the controls of the screen beneath it must not be offered.
        Assert.All(controls, c => Assert.True(c.GameObject.IsChildOf(popup.GameObject)));
        Assert.Contains(controls, c => c is SliderSwitch);
        foreach (var control in controls)
        {
            // A control may open a popup of its own over this one (signing in asks for a name).
            for (int i = 0; i < 5 && rig.Host.Scene.Part<PopupManager>()!.AnyPopupOpen && rig.Host.Scene.Part<PopupManager>()!.ActivePopup != popup; i++)
            {
                rig.Host.Scene.Part<PopupManager>()!.HandleBackKey();
                rig.Host.Advance(0.4f);
            }
            // The control pressed in the previous round may have closed the settings. They are
            // shown again, and the same popup object must come back because the collected controls
            // belong to it.
            if (!popup.IsShowing) { rig.Host.Scene.Game.Popups.Show(PopupId.Settings); rig.Host.Advance(0.4f); }
            if (!KeyboardNavigator.IsUsable(control)) continue;   // swapped for its twin (connect / disconnect)
            int presses = 0;
            // A switch is judged by its state flipping and a button by its click count, so this
            // stays null for buttons.
            bool? switchWas = null;
            if (control is Button b) b.onClick.AddListener(() => presses++);
            if (control is SliderSwitch s) switchWas = s.IsOn;
            Assert.True(TabTo(rig, control), "Tab never reached " + PathOf(control.GameObject));
            rig.Host.KeyDown(Key.Space);
            if (control is SliderSwitch sw) Assert.NotEqual(switchWas, sw.IsOn);
            else Assert.True(presses == 1, "Space did not press " + PathOf(control.GameObject));
            // Lets whatever the press started finish before the next round looks at the popups.
            rig.Host.Advance(0.4f);
        }
    }

    [Fact]
    public void AfterALevelPlayedByKeysTheCompletePopupStartsOnPlayNextSoEnterPlaysOn()
    {
        // A player who walked the menus with Tab gets the ring on play next at once; one who only typed the
        // answer gets it with the first Enter. Either way, Enter then plays on (not "see all ways" above it).
        foreach (bool tabbedBefore in new[] { true, false })
        {
            // Each case gets its own rig, so a ring shown in the first pass cannot carry over into
            // the second.
            using var rig = new KeysRig();
            if (tabbedBefore) rig.Host.KeyDown(Key.Tab);
            rig.StartLevel(1);
            // Level 1 offers 1, 3 and 2 with a plus and the target 4, so 3+1 solves it.
            rig.PressPlaceOf("3");
            rig.Host.TypeChar('+');
            rig.PressPlaceOf("1");
            rig.Host.KeyDown(Key.Enter);
            rig.Host.Advance(1.5f);
            var popup = Assert.IsType<LevelCompletePopup>(rig.Host.Scene.Part<PopupManager>()!.ActivePopup);
            // Digits, the operator and Enter used for playing do not show the ring; only the
            // earlier Tab does.
            Assert.Equal(tabbedBefore, rig.Navigator.RingVisible);
            // With the ring hidden, the first Enter only reveals it on the default control and
            // leaves the popup open.
            if (!tabbedBefore) rig.Host.KeyDown(Key.Enter);
            Assert.Same(popup.defaultControl, rig.Navigator.Focused);

            rig.Host.KeyDown(Key.Enter);
            rig.Host.Advance(1f);
            Assert.False(rig.Host.Scene.Part<PopupManager>()!.AnyPopupOpen);
            Assert.Equal(2, rig.Game.CurrentActiveLevel!.levelData.GameLevelNumber);
        }
    }

    [Fact]
    public void OnTheGameScreenEnterPlaysTheWheelUnlessTheRingShows()
    {
        using var rig = new KeysRig();
        rig.StartLevel(1);
        Assert.False(rig.Navigator.RingVisible);
        var finished = new List<string>();
        // Collects what the wheel submits, which tells an Enter handled by the wheel from one that
        // pressed a button.
        rig.Wheel.OnNumberSelected += (text, _) => finished.Add(text);
        rig.PressPlaceOf("2");
        rig.Host.KeyDown(Key.Enter);
        Assert.Equal(new[] { "2" }, finished);

        rig.Host.KeyDown(Key.Tab);
        Assert.True(rig.Navigator.RingVisible);
        var focused = Assert.IsType<Button>(rig.Navigator.Focused);
        int presses = 0;
        focused.onClick.AddListener(() => presses++);
        // A digit typed after Tab does not give Enter back to the wheel: the focused button is
        // pressed and the wheel submits nothing more.
        rig.PressPlaceOf("2");
        rig.Host.KeyDown(Key.Enter);
        Assert.Equal(1, presses);
        Assert.Single(finished);
    }
}

public class KeyboardNavigatorScrollTests
{
    [Fact]
    public void FocusingARowBelowTheViewScrollsTheListToIt()
    {
        string dir = Path.Combine(Path.GetTempPath(), "risultato-scroll-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The save has to be in place before the rig is built, because the host is given this
        // directory at construction.
        File.WriteAllText(Path.Combine(dir, "save.json"),
            "{\"save\":{\"game_points\":0,\"num_levels_till_ad_shown\":3,\"preview_result\":true,\"coins\":100,\"indexLevelSfida60\":0,\"last_completed_level_number\":300}}");
        try
        {
            using var rig = new KeysRig(dir);
            rig.Host.Scene.Game.Screens.Show(ScreenId.Pack);
            rig.Host.Advance(0.5f);
            ScrollRect? scroll = null;
            // Controls outside the list may come first in the Tab order, so a few presses are
            // allowed before the focus lands inside a ScrollRect.
            for (int i = 0; i < 5 && scroll == null; i++)
            {
                rig.Host.KeyDown(Key.Tab);
                scroll = rig.Navigator.Focused!.GameObject.GetComponentInParent<ScrollRect>();
            }
            Assert.NotNull(scroll);
            // A list without a viewport of its own is measured by its whole rectangle.
            var view = (scroll!.viewport ?? scroll.RectTransform)!;
            bool scrolled = false;
            for (int i = 0; i < 40 && !scrolled; i++)
            {
                rig.Host.KeyDown(Key.Tab);
                var focused = rig.Navigator.Focused!;
                // Tab may leave the list for other controls, and those say nothing about
                // scrolling.
                if (focused.GameObject.GetComponentInParent<ScrollRect>() != scroll) continue;
                var v = view.WorldRect;
                var r = focused.RectTransform!.WorldRect;
                // One unit of slack at both edges absorbs rounding: in a view from 0 to 500, a row
                // may span -1 to 501.
                Assert.True(r.Y >= v.Y - 1 && r.Y + r.Height <= v.Y + v.Height + 1, "the focused row is outside the list's view");
                // The position is 1 at the top and falls as the list scrolls down, so anything
                // under 0.99 counts as scrolled.
                scrolled = scroll.VerticalNormalizedPosition < 0.99f;
            }
            Assert.True(scrolled, "walking down the list never scrolled it");
        }
        finally
        {
            // The rig is declared inside the try block, so it is disposed before the directory is
            // deleted.
            Directory.Delete(dir, recursive: true);
        }
    }
}
