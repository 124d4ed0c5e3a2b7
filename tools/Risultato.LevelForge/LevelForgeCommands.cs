/*
 * Runs one levelforge command per call: Run picks it by the first argument and passes on the whole
 * array, so the commands read their own arguments from index 1. Commands with named options
 * collect them through Options, then check and convert the values themselves. Results go to stdout
 * and complaints to stderr, both passed in by the caller. The puzzle work is left to the
 * evaluator, solver, generator, validator and daily puzzle; the code here handles arguments, files
 * and printing.
 */
using System.Globalization;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.SceneSetup;

namespace Risultato.LevelForge;

/// <summary>
/// The level tool's commands (eval, solve, generate, validate), kept here so tests run them in
/// process. Exit codes: 0 done, 1 validation found problems, 2 bad input.
/// </summary>
public static class LevelForgeCommands
{
    public const string Usage = "usage: levelforge eval TOKEN... | solve --numbers \"1 2 5\" --operatori \"+\" --risultato 17 | generate --seed S --out DIR | validate [DIR] | daily --date YYYY-MM-DD | icon FILE.png [SIZE]";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0)
            return Fail(stderr, "no command; " + Usage);
        // File errors from any command end here as one error line and exit code 2; other
        // exceptions pass through to the caller.
        try
        {
            return args[0] switch
            {
                "eval" => Eval(args, stdout, stderr),
                "solve" => Solve(args, stdout, stderr),
                "generate" => Generate(args, stdout, stderr),
                "validate" => Validate(args, stdout, stderr),
                "daily" => Daily(args, stdout, stderr),
                "icon" => Icon(args, stdout, stderr),
                _ => Fail(stderr, $"unknown command \"{args[0]}\"; " + Usage),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(stderr, e.Message);
        }
    }

    /// <summary>Writes the game's icon as a PNG (for the desktop entry and the packages), 256 pixels unless told.</summary>
    private static int Icon(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length < 2 || args.Length > 3) return Fail(stderr, "icon needs a file name and optionally a size");
        int size = 256;
        // NumberStyles.None takes digits only, so "+64", "-64" and " 64" are refused along with 15
        // and 1025.
        if (args.Length == 3 && (!int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out size) || size < 16 || size > 1024))
            return Fail(stderr, $"icon size \"{args[2]}\" must be a whole number from 16 to 1024");
        string path = Path.GetFullPath(args[1]);
        string? dir = Path.GetDirectoryName(path);
        // File.Create does not make missing directories. The directory name is null when the path
        // is a root.
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // The braceless using closes the file before the success line is printed.
        using (var file = File.Create(path)) Risultato.Game.Art.PngWriter.Write(file, size, size, Risultato.Game.Art.AppIcon.Rgba(size));
        stdout.WriteLine($"icon {size}x{size} written to {path}");
        return 0;
    }

    /// <summary>
    /// Returns the exit code as well as printing, so a command can report and leave in one
    /// statement.
    /// </summary>
    private static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine("error: " + message);
        return 2;
    }

    private static int Eval(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // A "--" right after the command is skipped rather than evaluated: "eval -- 3 + 4" gives
        // the tokens 3, + and 4.
        int start = args.Length > 1 && args[1] == "--" ? 2 : 1;
        var tokens = new List<string>();
        for (int i = start; i < args.Length; i++) tokens.Add(args[i]);
        int value = Evaluator.Evaluate(tokens, out bool error);
        // An evaluation error does not change the exit code: the value is still printed and 0
        // returned, so the stderr line is what tells a script about it.
        if (error) new WriterLog(stderr).Error(Evaluator.ErrorMessage);
        stdout.WriteLine(value.ToString(CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>How the game counts ways, printed by solve before the first ways.</summary>
    public const string WaysRule =
        "ways: left, operator and right as the player computes them; selections that compute the same numbers are one way " +
        "(equal tokens in another order, ignored trailing tokens), exact ways first, then those whose division drops a remainder";

    private static int Solve(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var options = Options(args, 1, stderr, "--numbers", "--operatori", "--risultato");
        // Options has already printed the reason, so only the code is returned here.
        if (options == null) return 2;
        if (!options.TryGetValue("--numbers", out var numbers) || !options.TryGetValue("--operatori", out var operatori) || !options.TryGetValue("--risultato", out var target))
            return Fail(stderr, "solve needs --numbers, --operatori and --risultato");
        // A leading sign is allowed because a target may be negative, such as -4.
        if (!int.TryParse(target, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int risultato))
            return Fail(stderr, $"--risultato \"{target}\" is not an integer");
        var result = new Risultato.Rulebook.Solver().Solve(numbers, operatori, risultato);
        var ways = Risultato.Rulebook.LevelWays.From(result);
        stdout.WriteLine($"{result.Count} solutions, {ways.Count} ways");
        // At most ten solutions are listed; the count printed above covers them all. The ways
        // below are cut off likewise.
        for (int i = 0; i < result.Count && i < 10; i++)
            stdout.WriteLine(result.Solutions[i].ToString());
        stdout.WriteLine(WaysRule + $" ({ways.TruncatingCount} of them)");
        for (int i = 0; i < ways.Count && i < 10; i++)
            stdout.WriteLine("  " + ways.Expressions[i] + (ways.Truncating[i] ? "  (remainder dropped)" : ""));
        return 0;
    }

    private static int Generate(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var options = Options(args, 1, stderr, "--seed", "--out");
        if (options == null) return 2;
        if (!options.TryGetValue("--seed", out var seedText) || !options.TryGetValue("--out", out var dir))
            return Fail(stderr, "generate needs --seed and --out");
        // Digits only, up to the largest ulong; a sign or a space is refused.
        if (!ulong.TryParse(seedText, NumberStyles.None, CultureInfo.InvariantCulture, out ulong seed))
            return Fail(stderr, $"--seed \"{seedText}\" is not a non-negative integer");
        int levels = WriteAll(seed, dir);
        stdout.WriteLine($"{levels} levels written to {dir}");
        return 0;
    }

    /// <summary>Writes every level file of <paramref name="seed"/> into <paramref name="directory"/>; returns the number of levels written.</summary>
    internal static int WriteAll(ulong seed, string directory)
    {
        Directory.CreateDirectory(directory);
        int levels = 0;
        foreach (var (file, quizzes) in LevelGenerator.Generate(seed))
        {
            // GetBytes adds no byte order mark, and WriteAllBytes replaces a file of the same
            // name. Other files in the directory stay as they are.
            File.WriteAllBytes(Path.Combine(directory, file), System.Text.Encoding.UTF8.GetBytes(LevelGenerator.ToJson(quizzes)));
            // Counts quizzes, not files: two files of 50 quizzes add up to 100.
            levels += quizzes.Count;
        }
        return levels;
    }

    private static int Validate(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length > 2)
            return Fail(stderr, "validate takes at most one directory");
        string dir = args.Length == 2 ? args[1] : Risultato.Files.ShippedFiles.LevelsDirectory();
        // A missing directory is bad input (2). Without this test the validator would report every
        // catalogue file as unreadable and the result would be 1.
        if (!Directory.Exists(dir))
            return Fail(stderr, $"no directory \"{dir}\"");
        var report = LevelValidator.Validate(dir);
        foreach (var p in report.Problems) stdout.WriteLine(p);
        stdout.WriteLine(report.Problems.Count == 0
            ? $"ok: {report.Levels} levels in {report.Files} files"
            : $"{report.Problems.Count} problems in {report.Levels} levels of {report.Files} files");
        return report.Problems.Count == 0 ? 0 : 1;
    }

    /// <summary>The day's five quizzes in the level-file format, as the game plays them on that date (UTC).</summary>
    private static int Daily(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var options = Options(args, 1, stderr, "--date");
        if (options == null) return 2;
        if (!options.TryGetValue("--date", out var text))
            return Fail(stderr, "daily needs --date YYYY-MM-DD");
        if (!DailyPuzzle.TryParseDate(text, out var date))
            return Fail(stderr, $"--date \"{text}\" is not a date written YYYY-MM-DD");
        // Nothing but the level file goes to stdout, so the output can be redirected straight into
        // a file.
        stdout.Write(DailyPuzzle.ForDate(date).ToLevelFile());
        return 0;
    }

    /// <summary>
    /// Reads name and value pairs from index start on. Returns null after printing an error for an
    /// unknown name or a missing value; whether a required option is present is for the caller to
    /// check. A repeated option keeps its last value.
    /// </summary>
    private static Dictionary<string, string>? Options(string[] args, int start, TextWriter stderr, params string[] known)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = start; i < args.Length; i++)
        {
            if (Array.IndexOf(known, args[i]) < 0)
            {
                Fail(stderr, $"unknown option \"{args[i]}\"");
                return null;
            }
            if (i + 1 >= args.Length)
            {
                Fail(stderr, $"option {args[i]} needs a value");
                return null;
            }
            // The next argument is taken whatever it looks like, which lets "--operatori -" and
            // "--risultato -4" through. The increment steps over the value so the loop does not
            // read it as a name.
            map[args[i]] = args[++i];
        }
        return map;
    }

    /// <summary>Sends the evaluator's diagnostics to stderr, where a script can tell them from the value.</summary>
    private sealed class WriterLog(TextWriter writer) : ILog
    {
        public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

        public void Write(LogLevel level, string message)
        {
            if (level >= MinimumLevel) writer.WriteLine(message);
        }
    }
}
