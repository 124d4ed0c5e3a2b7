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
        var fonts = FontLocator.Find(options.FontPath);
        if (fonts == null)
        {
            Console.Error.WriteLine(FontLocator.MissingMessage);
            log.EchoToConsole = false;
            log.Write(LogLevel.Error, FontLocator.MissingMessage);
            return 1;
        }
        StartupTrace.Mark("fonts found");
        StartupWarmer.Start(log, fonts.Value);
        return new DesktopApp(options, log, fonts.Value, CreateGame).Run();
    }

    /// <summary>The one place that decides which game the window runs.</summary>
    private static IHostedGame CreateGame(DesktopServices services) => new EngineGame(services);
}
