namespace Risultato.Tests.Window;

/// <summary>
/// A test that opens the real program's window. Where no window can open (not Linux, no X display, a
/// display whose socket is missing, or a tool the test drives the window with is not installed) the test
/// reports itself skipped with the reason, so a run without Xvfb cannot look green.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    private bool needsXdotool;

    public WindowFactAttribute()
    {
        Skip = WindowDisplay.WhyNoWindow();
    }

    /// <summary>The test moves and clicks the pointer with xdotool.</summary>
    public bool NeedsXdotool
    {
        get => needsXdotool;
        set
        {
            needsXdotool = value;
            if (value && Skip == null && !WindowDisplay.HasTool("xdotool")) Skip = "xdotool is not installed (the test clicks the window with it)";
        }
    }
}

/// <summary>A theory that opens the real program's window; skipped with the reason where none can open.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        Skip = WindowDisplay.WhyNoWindow();
    }
}

/// <summary>
/// Where a window can open. Windows of tests running side by side may overlap on the one display: each
/// program reads its pictures back from its own back buffer, so that is harmless; a test that moves the
/// pointer and clicks starts an X server of its own (<see cref="PrivateDisplay"/>).
/// </summary>
public static class WindowDisplay
{
    public const string Name = "the X display";

    /// <summary>Null when the program can open a window here, else why not.</summary>
    public static string? WhyNoWindow()
    {
        if (!OperatingSystem.IsLinux()) return "window tests run on Linux under X";
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no X display (DISPLAY is not set): run the tests under xvfb-run";
        // A local display ":N" or ":N.S" listens on /tmp/.X11-unix/XN; a remote one cannot be checked here.
        if (display.StartsWith(':'))
        {
            string number = display.Substring(1).Split('.')[0];
            if (!File.Exists("/tmp/.X11-unix/X" + number) && !Directory.Exists("/tmp/.X11-unix/X" + number))
                return $"the X display {display} is not running (no /tmp/.X11-unix/X{number}): run the tests under xvfb-run";
        }
        return null;
    }

    public static bool HasTool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, name)));
}
