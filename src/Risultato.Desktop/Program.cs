using Risultato.Engine;

namespace Risultato.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupTrace.Mark("main");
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

        using var log = new FileLog(Path.Combine(options.DataDir, "risultato.log"), options.LogLevel);
        if (!NativeDisplay.CanOpen())
        {
            Console.Error.WriteLine(NativeDisplay.MissingMessage);
            log.EchoToConsole = false;
            log.Write(LogLevel.Error, NativeDisplay.MissingMessage);
            return 1;
        }
        // The fonts are looked up (fontconfig takes a while) and rasterised on worker threads while the
        // window opens; the art, sounds and readers warm up beside them. What a first start made is kept
        // in the data folder's cache, so later starts read it instead.
        var cache = new StartupCache(options.DataDir, log);
        StartupWarmer.Start(log, cache);
        string? fontPath = options.FontPath;
        var fonts = Task.Run(() =>
        {
            var found = FontLocator.Find(fontPath);
            StartupTrace.Mark("fonts found");
            if (found != null) DesktopFonts.BeginPreparing(found.Value.Regular, found.Value.Bold, cache);
            return found;
        });
        return new DesktopApp(options, log, fonts, CreateGame) { Cache = cache }.Run();
    }

    /// <summary>The one place that decides which game the window runs.</summary>
    private static IHostedGame CreateGame(DesktopServices services) => new EngineGame(services);
}
