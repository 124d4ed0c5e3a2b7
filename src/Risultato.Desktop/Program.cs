using Risultato.Engine;

namespace Risultato.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupTrace.Mark("main");
        MemoryTuning.ForStartUp();
        DesktopOptions? options = DesktopOptions.Parse(args, out string? error);
        if (options == null)
        {
            Console.Error.WriteLine("Risultato: " + error);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.Out.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        // Checked before anything is opened: the native rasteriser would crash on a file that is not a font.
        if (options.FontPath != null && FontFileCheck.Problem(options.FontPath) is string fontProblem)
        {
            Console.Error.WriteLine($"Risultato: the font {options.FontPath} cannot be used ({fontProblem}): pass --font with a TrueType font, or leave it out");
            return 1;
        }
        if (options.CaptureDir != null)
        {
            try { Directory.CreateDirectory(options.CaptureDir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Risultato: --capture cannot use the folder {options.CaptureDir}: {OneLine(e.Message)}");
                return 2;
            }
        }
        // The display is checked on a worker while the data folder is locked and the log opened: the window waits
        // for the check, nothing else does. The connection is held until the window has its own (see NativeDisplay).
        var displayCheck = Task.Run(static () => (Display: NativeDisplay.Connect(out bool reachable), Reachable: reachable));
        // One running game per data folder; a second start touches nothing.
        using var folderLock = DataFolderLock.Acquire(options.DataDir, out string? lockWarning);
        if (folderLock == null)
        {
            displayCheck.GetAwaiter().GetResult().Display?.Dispose();
            Console.Error.WriteLine("Risultato: " + DataFolderLock.RunningMessage(options.DataDir));
            return 1;
        }

        using var log = new FileLog(Path.Combine(options.DataDir, "risultato.log"), options.LogLevel);
        if (lockWarning != null) log.Warning(lockWarning);
        var (display, displayReachable) = displayCheck.GetAwaiter().GetResult();
        if (!displayReachable)
        {
            Console.Error.WriteLine(NativeDisplay.MissingMessage);
            log.EchoToConsole = false;
            log.Write(LogLevel.Error, NativeDisplay.MissingMessage);
            return 1;
        }
        if (display is { HasOpenGl: false })
        {
            display.Dispose();
            Console.Error.WriteLine(NativeDisplay.NoOpenGlMessage);
            log.EchoToConsole = false;
            log.Write(LogLevel.Error, NativeDisplay.NoOpenGlMessage);
            return 1;
        }
        try
        {
            // raylib's library is bound here, on this thread, before the workers start: bound by a worker first,
            // the window's first call waited for that worker whenever the machine was busy. Then the fonts are
            // looked up and rasterised on workers while the window opens; the art, sounds and readers warm up
            // beside them. What a first start made is kept in the data folder's cache.
            RaylibLogBridge.Install(log);
            var startup = new StartupPipeline(log, options.DataDir, options.FontPath);
            startup.Start();
            return new DesktopApp(options, log, startup, CreateGame) { HeldDisplay = display }.Run();
        }
        catch (DllNotFoundException e)
        {
            display?.Dispose();
            string message = MissingLibraryMessage(e);
            Console.Error.WriteLine(message);
            log.EchoToConsole = false;
            log.Error("[Program] " + message + ": " + OneLine(e.Message));
            return 1;
        }
    }

    /// <summary>One line naming the native library that could not be loaded (raylib ships beside the program).</summary>
    public static string MissingLibraryMessage(DllNotFoundException e)
    {
        var name = System.Text.RegularExpressions.Regex.Match(e.Message, "'([^']+)'");
        string library = name.Success ? name.Groups[1].Value : "a native library";
        return $"Risultato cannot load the native library {library}: it ships beside the program (runtimes/<system>/native); reinstall the game";
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();

    /// <summary>The one place that decides which game the window runs.</summary>
    private static IHostedGame CreateGame(DesktopHosting services) => new EngineGame(services);
}
