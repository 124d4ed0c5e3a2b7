/*
 * Tests the small pieces of the desktop host that can run without a window: pointer and pause
 * tracking, the capture timer, window sizing, key mapping, font search and the platform services.
 * The trackers keep state between calls, so their tests feed one object a sequence of frames and
 * the order of the calls matters. The others are checked by input and expected result, with file
 * checks and fontconfig replaced by functions where fonts are searched.
 */
using System.Numerics;
using Raylib_cs;
using Risultato.Desktop;
using Risultato.Engine;

namespace Risultato.Tests.Desktop;

public class PointerTrackerTests
{
    /// <summary>
    /// Plays one frame in a window of 540 by 960. The queue is new for each call, so the result
    /// holds only this frame's events, while the tracker remembers the button and position from the
    /// frames before. Input y counts from the top and event y from the bottom: 900 becomes 960 -
    /// 900 = 60.
    /// </summary>
    private static InputEvent[] Frame(PointerTracker t, bool down, float x, float y, bool pressed = false)
    {
        var q = new InputQueue();
        t.Update(down, new Vector2(x, y), 540, 960, q, pressed);
        return q.Events.ToArray();
    }

    [Fact]
    public void DragBecomesDownMovesAndUpWithYUp()
    {
        var t = new PointerTracker();
        var down = Frame(t, true, 100, 900);
        Assert.Equal(InputEventKind.PointerDown, Assert.Single(down).Kind);
        Assert.Equal(new Vector2(100, 60), down[0].Position);

        Assert.Empty(Frame(t, true, 100, 900));          // held still: nothing
        var move = Assert.Single(Frame(t, true, 120, 800));
        Assert.Equal((InputEventKind.PointerMove, new Vector2(120, 160)), (move.Kind, move.Position));

        var up = Assert.Single(Frame(t, false, 120, 800));
        Assert.Equal(InputEventKind.PointerUp, up.Kind);
        Assert.Empty(Frame(t, false, 300, 300));          // hovering: nothing
    }

    [Fact]
    public void ReleaseAtANewPlaceMovesThereFirst()
    {
        var t = new PointerTracker();
        Frame(t, true, 10, 10);
        var e = Frame(t, false, 50, 50);
        // The move has to come before the up, or the release would be handled at the old position.
        Assert.Equal(new[] { InputEventKind.PointerMove, InputEventKind.PointerUp }, e.Select(x => x.Kind));
        Assert.All(e, x => Assert.Equal(new Vector2(50, 910), x.Position));
    }

    [Fact]
    public void DragsOutsideTheWindowAreClampedToItsEdge()
    {
        var t = new PointerTracker();
        Frame(t, true, 10, 10);
        var move = Assert.Single(Frame(t, true, -40, 2000));
        // Clamping comes with the flip of y: x -40 becomes 0, and y 2000 becomes 960, which is 0
        // counted from the bottom.
        Assert.Equal(new Vector2(0, 0), move.Position);
        // Last picks the up event, because the pointer also jumped in this frame and a move comes
        // before it.
        var up = Frame(t, false, 900, -5).Last();
        Assert.Equal(new Vector2(540, 960), up.Position);
    }

    [Fact]
    public void APressSeenOnlyByThePlatformStillTaps()
    {
        // The button is already up when the frame looks at it, but pressed reports that it went
        // down in between; both events must come out of this single frame.
        var e = Frame(new PointerTracker(), false, 30, 60, pressed: true);
        Assert.Equal(new[] { InputEventKind.PointerDown, InputEventKind.PointerUp }, e.Select(x => x.Kind));
    }
}

public class PauseTrackerTests
{
    [Fact]
    public void FocusLossAndMinimisingPauseOnceAndResume()
    {
        // Update answers only on a change: true means pause now, false means resume now, and null
        // means nothing to do.
        var p = new PauseTracker();
        Assert.Null(p.Update(focused: true, minimised: false));
        Assert.True(p.Update(false, false));
        Assert.Null(p.Update(false, false));
        Assert.Null(p.Update(false, true));               // already paused
        // Getting the focus back is not enough while the window is minimised; resuming needs both
        // conditions to clear.
        Assert.Null(p.Update(true, true));                // still minimised
        Assert.False(p.Update(true, false));
        Assert.True(p.Update(true, true));
        Assert.False(p.Update(true, false));
    }

    [Fact]
    public void AWindowThatNeverHadFocusIsNotPausedForIt()
    {
        var p = new PauseTracker();
        // Missing focus counts only after the window has had it once. Until then minimising alone
        // decides, which is why the last call resumes although the window is still without focus.
        Assert.Null(p.Update(false, false));
        Assert.True(p.Update(false, true));
        Assert.False(p.Update(false, false));
    }
}

public class CaptureScheduleTests
{
    [Fact]
    public void OnePicturePerSecondOfGameTime()
    {
        var c = new CaptureSchedule();
        int shots = 0;
        for (int i = 0; i < 180; i++) if (c.Advance(1f / 60f)) shots++;
        Assert.InRange(shots, 2, 3);                      // float rounding decides the third
        Assert.Equal(shots, c.Taken);
    }

    [Fact]
    public void ALongFrameGivesOnePictureNotABurst()
    {
        var c = new CaptureSchedule();
        // Five seconds in one frame yield a single picture and the surplus is dropped. The next
        // one is due a full second later, which the two halves below add up to.
        Assert.True(c.Advance(5f));
        Assert.False(c.Advance(0.5f));
        Assert.True(c.Advance(0.5f));
    }

    /// <summary>
    /// The number is padded to at least four digits, and a longer one is written in full, so names
    /// stay distinct past 9999.
    /// </summary>
    [Theory]
    [InlineData(1, "capture_0001.png")]
    [InlineData(42, "capture_0042.png")]
    [InlineData(12345, "capture_12345.png")]
    public void FilesAreNumberedFromOne(int n, string name) => Assert.Equal(name, CaptureSchedule.FileName(n));
}

public class WindowSizingTests
{
    /// <summary>
    /// The height is at most 90 % of the monitor's, rounded down, and the width follows at 9:16.
    /// For 1024 that is 921.6, so 921, and a width of 518; for 768 it is 691 and 389. For 300 the
    /// share would be 270, so the minimum height of 512 applies, with 288 as its width.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 540, 960)]   // 90 % of 1080 is 972: the default fits
    [InlineData(1280, 1024, 518, 921)]
    [InlineData(1366, 768, 389, 691)]
    [InlineData(0, 0, 540, 960)]         // monitor unknown
    [InlineData(400, 300, 288, 512)]     // a tiny screen still gets a readable window
    public void DefaultShrinksToTheMonitorKeepingPortrait(int mw, int mh, int w, int h)
    {
        Assert.Equal((w, h), WindowSizing.Fit(mw, mh));
    }
}

public class KeyMapTests
{
    /// <summary>
    /// Keypad keys give the same game key as their main counterparts, and keys the game has no use
    /// for become Key.None.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.A, Key.A)]
    [InlineData(KeyboardKey.Z, Key.Z)]
    [InlineData(KeyboardKey.Zero, Key.D0)]
    [InlineData(KeyboardKey.Nine, Key.D9)]
    [InlineData(KeyboardKey.Kp7, Key.D7)]
    [InlineData(KeyboardKey.Escape, Key.Escape)]
    [InlineData(KeyboardKey.KpEnter, Key.Enter)]
    [InlineData(KeyboardKey.Enter, Key.Enter)]
    [InlineData(KeyboardKey.Backspace, Key.Backspace)]
    [InlineData(KeyboardKey.KpAdd, Key.Plus)]
    [InlineData(KeyboardKey.KpSubtract, Key.Minus)]
    [InlineData(KeyboardKey.KpMultiply, Key.Multiply)]
    [InlineData(KeyboardKey.KpDivide, Key.Divide)]
    [InlineData(KeyboardKey.Up, Key.Up)]
    [InlineData(KeyboardKey.F1, Key.None)]
    [InlineData(KeyboardKey.CapsLock, Key.None)]
    public void RaylibKeysMapToGameKeys(KeyboardKey k, Key expected) => Assert.Equal(expected, KeyMap.Map(k));
}

public class FontLocatorTests
{
    [Fact]
    public void AnExplicitFontServesBothRolesOrNothing()
    {
        // The given file fills both the regular and the bold role, even though fontconfig would
        // offer another one.
        Assert.Equal(("/my.ttf", "/my.ttf"), FontLocator.Find("/my.ttf", p => p == "/my.ttf", _ => "/other.ttf"));
        Assert.Null(FontLocator.Find("/missing.ttf", _ => false, _ => "/other.ttf"));
    }

    [Fact]
    public void FontconfigAnswersComeFirstThenTheUsualFolders()
    {
        if (OperatingSystem.IsWindows()) return;
        // Every path counts as usable here, so the result shows the order of the search. The bold
        // face is asked for with a query ending in ":bold".
        Assert.Equal(("/fc/r.ttf", "/fc/b.ttf"),
            FontLocator.Find(null, _ => true, q => q.EndsWith(":bold", StringComparison.Ordinal) ? "/fc/b.ttf" : "/fc/r.ttf"));
        // A non-TrueType answer (or none) falls back to the folders.
        string regular = FontLocator.RegularCandidates[0], bold = FontLocator.BoldCandidates[0];
        Assert.Equal((regular, bold), FontLocator.Find(null, p => p == regular || p == bold, _ => "/fc/x.pfb"));
        // With only a bold file usable, it serves as the regular font too, so the game still gets
        // a pair.
        Assert.Equal((bold, bold), FontLocator.Find(null, p => p == bold, _ => null));
        Assert.Null(FontLocator.Find(null, _ => false, _ => null));
    }
}

public class DesktopPlatformTests
{
    /// <summary>
    /// The scheme decides: http and https pass, while local files, scripts, mail links, bare paths,
    /// an empty text and null are turned down.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/page", true)]
    [InlineData("http://example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:a@b.c", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyWebAddressesAreOpened(string? url, bool ok) => Assert.Equal(ok, WebAddress.IsWeb(url));

    [Fact]
    public void DataDirectoryIsCreatedAndLanguageCanBeForced()
    {
        // Neither the outer folder nor "data" exists yet, so the constructor has to create both
        // levels; the clean-up removes the outer one.
        string dir = Path.Combine(Path.GetTempPath(), "risultato-test-" + Guid.NewGuid().ToString("N"), "data");
        try
        {
            var p = new DesktopPlatform(new FileLog(null, echoToConsole: false), dir, "fr", () => { });
            Assert.True(Directory.Exists(dir));
            Assert.Equal("fr", p.DeviceLanguage);
            Assert.False(p.OpenUrl("file:///etc/passwd"));
            p.RequestQuit();
            Assert.True(p.QuitRequested);
        }
        finally { Directory.Delete(Path.GetDirectoryName(dir)!, true); }
    }
}
