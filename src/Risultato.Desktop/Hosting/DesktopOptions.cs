/*
 * Turns the program's arguments into a settled set of options, or into one error line. Parse walks
 * the arguments from left to right: flags are set on the spot, while an option with a value goes
 * through IsValueOption and then Apply, which checks the text and stores it. The first error ends
 * the walk, and the half-filled object is dropped. Rules that span two options are checked after
 * the walk. DefaultDataDir supplies the data directory that stands unless the command line names
 * another.
 */
using System.Globalization;
using Risultato.Game.Launch;
using Risultato.Game.Seams;

namespace Risultato.Desktop;

/// <summary>
/// The command line of the desktop program. Scripts and tests drive the game through it, so the
/// option names and their meaning stay stable; new options are only ever added.
/// </summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// Written by hand, so a change to an option's name, range or accepted words in the parsing
    /// code has to be repeated here.
    /// </summary>
    public const string Usage =
        "Usage: Risultato [options]\n" +
        "  --data-dir DIR        where the save file and the log live\n" +
        "  --frames N            run N frames, then shut down and exit\n" +
        "  --screenshot FILE     with --frames: write the last frame as PNG\n" +
        "  --size WxH            window size in pixels (default 540x960, fitted to the monitor)\n" +
        "  --font PATH           TrueType font used for every text\n" +
        "  --lang it|en|fr|es|de interface language\n" +
        "  --challenge K         start the timed challenge of pack K (K >= 0)\n" +
        "  --autoplay N          let the game play N levels by itself (N >= 1)\n" +
        "  --start-level N       start at level N (N >= 1)\n" +
        "  --capture DIR         write a numbered PNG every second of game time into DIR\n" +
        "  --no-ads              never show advertisements\n" +
        "  --log-level LEVEL     debug|info|warning|error (default info)\n" +
        "  --open WHAT           open pack, level, game, stats, daily or popup:ID at start (for screenshots)\n" +
        "  --server URL          play on this game-services server (http only on this machine; \"\" for the local board)\n" +
        "  --sign-in NAME        sign in as NAME at start\n" +
        "  --help                show this text";

    /// <summary>
    /// Compared exactly, so "IT" is refused. The --lang error message spells out the same five
    /// codes and must change with this list.
    /// </summary>
    private static readonly string[] languages = { "it", "en", "fr", "es", "de" };

    public string DataDir { get; private set; } = "";
    /// <summary>
    /// In the nullable options null means "not given", which keeps an absent option distinct from a
    /// given value such as challenge 0.
    /// </summary>
    public int? Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>
    /// Width and Height are set together by --size, so either both are null or both lie within 100
    /// to 10000.
    /// </summary>
    public int? Width { get; private set; }
    public int? Height { get; private set; }
    public string? FontPath { get; private set; }
    public string? Language { get; private set; }
    public int? Challenge { get; private set; }
    public int? Autoplay { get; private set; }
    public int? StartLevel { get; private set; }
    public string? CaptureDir { get; private set; }
    public bool NoAds { get; private set; }
    public string? Open { get; private set; }
    public string? Server { get; private set; }
    public string? SignIn { get; private set; }
    public Risultato.Engine.LogLevel LogLevel { get; private set; } = Risultato.Engine.LogLevel.Info;
    /// <summary>
    /// Only a flag: parsing goes on after --help, so a bad argument further along still makes Parse
    /// return null with an error.
    /// </summary>
    public bool ShowHelp { get; private set; }

    /// <summary>Reads the arguments; on failure returns null and a one-line error.</summary>
    public static DesktopOptions? Parse(string[] args, out string? error) =>
        Parse(args, DefaultDataDir(Environment.GetEnvironmentVariable), out error);

    /// <summary>As <see cref="Parse(string[], out string?)"/> with the default data directory given.</summary>
    public static DesktopOptions? Parse(string[] args, string defaultDataDir, out string? error)
    {
        // The default goes in first and --data-dir overwrites it. A repeated option works the same
        // way: the last value wins.
        var o = new DesktopOptions { DataDir = defaultDataDir };
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--help": case "-h": o.ShowHelp = true; continue;
                case "--no-ads": o.NoAds = true; continue;
            }
            // Tested before looking for a value, so a misspelt last argument is reported as
            // unknown and not as lacking a value.
            if (!IsValueOption(a))
            {
                error = $"unknown option '{a}' (try --help)";
                return null;
            }
            if (i + 1 >= args.Length)
            {
                error = $"option {a} needs a value";
                return null;
            }
            // Steps the loop index past the value, so it is not read as an option itself. The
            // value is taken as it stands, even when it begins with "--".
            string v = args[++i];
            error = o.Apply(a, v);
            if (error != null) return null;
        }
        // Has to wait until the loop is done, because --frames may come after --screenshot.
        if (o.ScreenshotPath != null && o.Frames == null)
        {
            error = "--screenshot needs --frames N";
            return null;
        }
        return o;
    }

    /// <summary>
    /// Must name the same options as the switch in Apply: one missing here is refused as unknown
    /// before Apply sees it.
    /// </summary>
    private static bool IsValueOption(string a) => a is "--data-dir" or "--frames" or "--screenshot" or "--size"
        or "--font" or "--lang" or "--challenge" or "--autoplay" or "--start-level" or "--capture" or "--log-level" or "--open" or "--server" or "--sign-in";

    /// <summary>
    /// Returns null on success, otherwise the error text. Each property is assigned only after its
    /// value has passed the check.
    /// </summary>
    private string? Apply(string name, string v)
    {
        switch (name)
        {
            case "--data-dir":
                if (v.Length == 0) return "--data-dir needs a directory";
                // Made absolute against the folder current at parse time, so a later change of
                // folder cannot move it. Whether the path exists is not checked here.
                DataDir = Path.GetFullPath(v);
                return null;
            case "--frames":
                if (!TryInt(v, 1, out int frames)) return $"--frames needs a whole number >= 1, not '{v}'";
                Frames = frames;
                return null;
            case "--screenshot":
                if (v.Length == 0) return "--screenshot needs a file name";
                ScreenshotPath = Path.GetFullPath(v);
                return null;
            case "--size":
                if (!TryParseSize(v, out int w, out int h)) return $"--size needs WxH with each side from 100 to 10000, not '{v}'";
                Width = w; Height = h;
                return null;
            case "--font":
                if (v.Length == 0) return "--font needs a file name";
                FontPath = Path.GetFullPath(v);
                return null;
            case "--lang":
                if (Array.IndexOf(languages, v) < 0) return $"--lang must be one of it, en, fr, es, de, not '{v}'";
                Language = v;
                return null;
            // Only the lower bound can be checked here; EngineGame compares the number with the
            // pack count once the game is built.
            case "--challenge":
                if (!TryInt(v, 0, out int k)) return $"--challenge needs a whole number >= 0, not '{v}'";
                Challenge = k;
                return null;
            case "--autoplay":
                if (!TryInt(v, 1, out int n)) return $"--autoplay needs a whole number >= 1, not '{v}'";
                Autoplay = n;
                return null;
            case "--start-level":
                if (!TryInt(v, 1, out int s)) return $"--start-level needs a whole number >= 1, not '{v}'";
                StartLevel = s;
                return null;
            case "--capture":
                if (v.Length == 0) return "--capture needs a directory";
                CaptureDir = Path.GetFullPath(v);
                return null;
            case "--open":
                if (!IsOpenTarget(v)) return $"--open needs pack, level, game, stats, daily or popup:ID with ID one of {PopupNames()}, not '{v}'";
                Open = v;
                return null;
            case "--server":
                if (!Risultato.Game.Services.Online.ServerAddress.TryParse(v, out var address, out string? bad)) return "--server: " + bad;
                // An accepted value without an address is stored as empty text, which stays
                // distinct from null, the mark of an option not given.
                Server = address == null ? "" : Risultato.Game.Services.Online.ServerAddress.Text(address);
                return null;
            case "--sign-in":
                if (!Risultato.Contract.PlayerNames.IsValid(v))
                    return $"--sign-in needs a name of 1 to {Risultato.Contract.PlayerNames.MaxLength} letters, digits, spaces, '-' or '_', not '{v}'";
                SignIn = v;
                return null;
            case "--log-level":
                switch (v)
                {
                    case "debug": LogLevel = Risultato.Engine.LogLevel.Debug; return null;
                    case "info": LogLevel = Risultato.Engine.LogLevel.Info; return null;
                    case "warning": LogLevel = Risultato.Engine.LogLevel.Warning; return null;
                    case "error": LogLevel = Risultato.Engine.LogLevel.Error; return null;
                    default: return $"--log-level must be one of debug, info, warning, error, not '{v}'";
                }
        }
        // Reached only when IsValueOption accepts a name that has no case above.
        return $"unknown option '{name}'";
    }

    /// <summary>
    /// Built from PopupId.All, the set IsOpenTarget checks, so the error message cannot drift from
    /// what is accepted.
    /// </summary>
    private static string PopupNames()
    {
        var names = new string[PopupId.All.Count];
        for (int i = 0; i < names.Length; i++) names[i] = PopupId.All[i].Text;
        return string.Join(", ", names);
    }

    /// <summary>
    /// Accepts a known screen, the daily target, or the popup prefix followed by a listed ID. The
    /// prefix test comes first so that the slice cannot run past the end of a short text.
    /// </summary>
    private static bool IsOpenTarget(string v) =>
        ScreenId.Find(v) != null || v == GameLaunchOptions.DailyTarget
        || (v.StartsWith(GameLaunchOptions.PopupPrefix, StringComparison.Ordinal)
            && PopupId.All.Contains(new PopupId(v[GameLaunchOptions.PopupPrefix.Length..])));

    /// <summary>
    /// NumberStyles.None allows digits only, so "+5", "-1" and " 5" fail, as does a number too
    /// large for int. After a false result value may still hold a parsed number below min, so
    /// callers must go by the result.
    /// </summary>
    private static bool TryInt(string v, int min, out int value) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min;

    private static bool TryParseSize(string v, out int w, out int h)
    {
        // Both need a value before the early return, and h also when a bad width keeps the second
        // TryInt from running.
        w = h = 0;
        int x = v.IndexOfAny(new[] { 'x', 'X' });
        // Rejects a missing separator (-1) and an empty width (0). For "540x960" x is 3, giving
        // "540" and "960"; "540x960x2" fails because its second part is "960x2".
        if (x <= 0) return false;
        return TryInt(v[..x], 100, out w) && TryInt(v[(x + 1)..], 100, out h) && w <= 10000 && h <= 10000;
    }

    /// <summary>The per-user data directory of the current operating system.</summary>
    public static string DefaultDataDir(Func<string, string?> env)
    {
        // An empty or relative variable counts as unset: it would put the player's files under the current folder.
        static string? Rooted(string? v) => !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : null;
        // A rooted HOME wins over the system's profile folder. The result serves macOS and the
        // final fallback; the Windows branch goes by APPDATA instead.
        string home = Rooted(env("HOME")) ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            string appData = Rooted(env("APPDATA")) ?? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return Path.Combine(appData, "Risultato");
        }
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Risultato");
        // With XDG_DATA_HOME=/data the result is /data/Risultato; when unset, empty or relative,
        // it falls through to .local/share under home.
        string? xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Risultato");
        return Path.Combine(home, ".local", "share", "Risultato");
    }
}
