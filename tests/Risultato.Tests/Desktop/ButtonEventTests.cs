using System.Numerics;
using Risultato.Desktop;
using Risultato.Engine;

namespace Risultato.Tests.Desktop;

public class ButtonEventTests
{
    [Fact]
    public void PressesAndReleasesOfOneFrameBecomeDownAndUpInOrderOnceEach()
    {
        // One instant click reported by the master pointer and by the device behind it, then a second click.
        var reported = new[]
        {
            new ButtonEvent(true, new Vector2(100, 200), 2, 50), new ButtonEvent(true, new Vector2(100, 200), 4, 50),
            new ButtonEvent(false, new Vector2(101, 200), 2, 52), new ButtonEvent(false, new Vector2(101, 200), 4, 52),
            new ButtonEvent(true, new Vector2(300, 10), 2, 60), new ButtonEvent(false, new Vector2(300, 10), 2, 61),
        };
        var filter = new ButtonEventFilter();
        var tracker = new PointerTracker();
        var queue = new InputQueue();
        foreach (var e in reported)
            if (filter.Accept(e)) tracker.Button(e.Pressed, e.Position, 400, 800, queue);
        tracker.Update(tracker.IsDown, new Vector2(300, 10), 400, 800, queue);

        var kinds = queue.Events.ToArray().Select(e => (e.Kind, e.Position)).ToArray();
        Assert.Equal(new[]
        {
            (InputEventKind.PointerDown, new Vector2(100, 600)),
            (InputEventKind.PointerMove, new Vector2(101, 600)),
            (InputEventKind.PointerUp, new Vector2(101, 600)),
            (InputEventKind.PointerDown, new Vector2(300, 790)),
            (InputEventKind.PointerUp, new Vector2(300, 790)),
        }, kinds);
    }
}

public class FontCodepointTests
{
    [Fact]
    public void EveryCharacterOfTheLanguagesNumberFormatsIsInTheAtlas()
    {
        var atlas = new HashSet<int>(FontCodepoints.All());
        Assert.Contains(0x202F, atlas);
        foreach (var language in Risultato.Game.Localization.Languages.All)
            foreach (var rune in FontCodepoints.NumberSamples(language.Culture).EnumerateRunes())
                Assert.True(atlas.Contains(rune.Value), $"{language.OwnName}: U+{rune.Value:X4} is missing");
    }

    [Theory]
    [InlineData(0x202F, 0, 30, 18)]   // French digit groups: narrow, never nothing
    [InlineData(0x00A0, 0, 30, 30)]
    [InlineData(0x00A0, 31, 30, 31)]  // a font's own advance stays
    [InlineData('a', 38, 30, 38)]
    public void BlankCharactersRaylibLeavesWithoutAnAdvanceGetOne(int codepoint, int advance, int space, int expected) =>
        Assert.Equal(expected, RaylibFont.BlankAdvance(codepoint, advance, space));
}

public class X11WindowSearchTests
{
    private const string X11 = "libX11.so.6";
    [System.Runtime.InteropServices.DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [System.Runtime.InteropServices.DllImport(X11)] private static extern int XCloseDisplay(IntPtr d);
    [System.Runtime.InteropServices.DllImport(X11)] private static extern nuint XDefaultRootWindow(IntPtr d);
    [System.Runtime.InteropServices.DllImport(X11)] private static extern nuint XCreateSimpleWindow(IntPtr d, nuint parent, int x, int y, uint w, uint h, uint border, nuint borderColour, nuint background);
    [System.Runtime.InteropServices.DllImport(X11)] private static extern int XDestroyWindow(IntPtr d, nuint w);
    [System.Runtime.InteropServices.DllImport(X11)] private static extern int XSync(IntPtr d, int discard);
    [System.Runtime.InteropServices.DllImport(X11)] private static extern nuint XInternAtom(IntPtr d, string name, int onlyIfExists);

    [Risultato.Tests.Window.WindowFact]
    public void AWindowGoneBeforeTheSearchReachesItIsPassedOverInsteadOfEndingTheProgram()
    {
        // Another program's window closed while the game looks for its own: without the search's error handler,
        // Xlib's default one ends the process on the first question about it.
        IntPtr other = XOpenDisplay(IntPtr.Zero), mine = XOpenDisplay(IntPtr.Zero);
        Assert.True(other != IntPtr.Zero && mine != IntPtr.Zero);
        try
        {
            // The atom a window's process id is read through exists once any program's window set it.
            Assert.NotEqual((nuint)0, XInternAtom(other, "_NET_WM_PID", 0));
            nuint gone = XCreateSimpleWindow(other, XDefaultRootWindow(other), 0, 0, 10, 10, 0, 0, 0);
            XSync(other, 0);
            XDestroyWindow(other, gone);
            XSync(other, 0);

            Assert.Equal((nuint)0, X11ButtonEvents.FindWindow(mine, "Risultato", gone));
            // The connection still works afterwards: the whole tree is searched (this process has no window there).
            Assert.Equal((nuint)0, X11ButtonEvents.FindWindow(mine, "Risultato"));
        }
        finally
        {
            XCloseDisplay(other);
            XCloseDisplay(mine);
        }
    }
}
