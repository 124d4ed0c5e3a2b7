/*
 * Starts the desktop program as a separate process under bad conditions and judges it from
 * outside: by its exit code, its standard output and error, and the files left in its data folder.
 * Most tests call Run, which goes through Start to a Running, waits for the end and hands back
 * code and text. Tests that must act while the program is alive hold the Running themselves, wait
 * for its window line and then send a signal. xUnit builds a new instance for each test case, so
 * the folder in temp belongs to one case and Dispose removes it.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Xunit.Abstractions;

namespace Risultato.Tests.Window;

/// <summary>
/// The real desktop program against a hostile machine: files that are not fonts, folders it cannot make, a
/// log it cannot write, links and FIFOs planted in its data folder, a second copy on the same folder, signals
/// and a missing native library. Tests that need a window report themselves skipped where none can open.
/// </summary>
public sealed class ProgramFaultTests : IDisposable
{
    private readonly ITestOutputHelper output;
    /// <summary>
    /// The random part keeps test cases, and test runs side by side, out of each other's files.
    /// </summary>
    private readonly string temp = Path.Combine(Path.GetTempPath(), "risultato-faults-" + Guid.NewGuid().ToString("N"));

    public ProgramFaultTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(temp);
    }

    public void Dispose()
    {
        // A folder that cannot be removed must not turn a passed test into a failed one. The
        // recursive delete removes planted links themselves, not what they point to.
        try { Directory.Delete(temp, true); } catch (IOException) { }
    }


    /// <summary>
    /// Can be called again with the same name: an existing folder is kept with its contents, so a
    /// later Dir("data") in a test finds the files the program left there.
    /// </summary>
    private string Dir(string name)
    {
        string d = Path.Combine(temp, name);
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>A running copy of the program, its output gathered line by line.</summary>
    private sealed class Running : IDisposable
    {
        /// <summary>
        /// Filled on the process's reader threads and read by the test, so each builder is also the
        /// lock for its own text.
        /// </summary>
        private readonly StringBuilder stdout = new(), stderr = new();
        public readonly Process Process;

        /// <summary>
        /// Both streams are read as they come; a program that filled a pipe nobody read would block
        /// and look like a hang.
        /// </summary>
        public Running(ProcessStartInfo psi)
        {
            psi.RedirectStandardOutput = psi.RedirectStandardError = true;
            psi.UseShellExecute = false;
            Process = new Process { StartInfo = psi };
            // A null Data marks the end of the stream, not an empty line, and is not recorded.
            Process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
            Process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
            Process.Start();
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
        }

        public string Out { get { lock (stdout) return stdout.ToString(); } }
        public string Err { get { lock (stderr) return stderr.ToString(); } }

        /// <summary>Waits (bounded) until the output holds <paramref name="text"/>.</summary>
        public bool WaitForOutput(string text, TimeSpan limit)
        {
            var clock = Stopwatch.StartNew();
            // Stops early when the process has ended, so a failed start does not cost the whole
            // limit.
            while (clock.Elapsed < limit && !Process.HasExited)
            {
                if (Out.Contains(text) || Err.Contains(text)) return true;
                Thread.Sleep(50);
            }
            // One last look, for text that came in after the loop's last check.
            return Out.Contains(text) || Err.Contains(text);
        }

        /// <summary>The exit code, or null when the process was still running after <paramref name="limit"/> (it is then killed).</summary>
        public int? Exit(TimeSpan limit)
        {
            // Null stands apart from any exit code, so a test expecting 0, 1 or 2 also fails on a
            // hang. The kill takes child processes along.
            if (!Process.WaitForExit(limit)) { Process.Kill(true); Process.WaitForExit(); return null; }
            // The wait with a limit can return before the last output has been delivered; this one
            // also waits for both streams to end, so Out and Err are complete afterwards.
            Process.WaitForExit();
            return Process.ExitCode;
        }

        // The shell's own kill: no other package needed.
        public void Signal(string name) => System.Diagnostics.Process.Start("bash", new[] { "-c", $"kill -{name} {Process.Id}" })!.WaitForExit();

        /// <summary>
        /// Ends a program left running by a failed assertion, which would otherwise go on using the
        /// data folder.
        /// </summary>
        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill(true);
            Process.Dispose();
        }
    }

    /// <summary>
    /// Without a prefix the command is "dotnet program.dll args" or "program args". With one, bash
    /// runs the prefix first and the program inherits the limits, ignored signals and exported
    /// variables it set.
    /// </summary>
    private Running Start(string[] args, string? programDll = null, string? shellPrefix = null)
    {
        ProcessStartInfo psi;
        // The program RISULTATO_GAME names (a native build, say) unless the test brings its own copy.
        string program = programDll ?? GameProgram.Path;
        // A .dll needs the dotnet host to run it; anything else is started as an executable.
        bool managed = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        if (shellPrefix == null)
        {
            psi = new ProcessStartInfo(managed ? "dotnet" : program);
            if (managed) psi.ArgumentList.Add(program);
            foreach (string a in args) psi.ArgumentList.Add(a);
        }
        else
        {
            // The shell sets a limit or a signal disposition, then becomes the program.
            psi = new ProcessStartInfo("bash");
            psi.ArgumentList.Add("-c");
            // After "-c script", bash takes the next argument as $0 and the rest as $@; the quotes
            // keep arguments with spaces whole. Because exec keeps the process id, Signal and the
            // exit code reach the program and not a shell around it.
            psi.ArgumentList.Add(shellPrefix + (managed ? "; exec dotnet \"$0\" \"$@\"" : "; exec \"$0\" \"$@\""));
            psi.ArgumentList.Add(program);
            foreach (string a in args) psi.ArgumentList.Add(a);
        }
        return new Running(psi);
    }

    /// <summary>
    /// Runs the program to its end; Code is null when it had to be killed after the given seconds.
    /// The output is logged before the caller asserts anything, so a failed test shows what the
    /// program wrote.
    /// </summary>
    private (int? Code, string Out, string Err) Run(string[] args, string? programDll = null, string? shellPrefix = null, int seconds = 120)
    {
        using var p = Start(args, programDll, shellPrefix);
        int? code = p.Exit(TimeSpan.FromSeconds(seconds));
        output.WriteLine($"{string.Join(' ', args)}: exit {code?.ToString() ?? "none (killed)"}\n--- stdout\n{Tail(p.Out)}--- stderr\n{Tail(p.Err)}");
        return (code, p.Out, p.Err);
    }

    /// <summary>
    /// Keeps the last 4000 characters, where the reason for an exit tends to stand; a text of 4001
    /// loses its first one and gains the ellipsis.
    /// </summary>
    private static string Tail(string text) => text.Length > 4000 ? "…" + text[^4000..] : text;

    /// <summary>
    /// Empty text gives an empty array, so Assert.Single on the result demands that a message was
    /// written, and only one.
    /// </summary>
    private static string[] Lines(string text) => text.TrimEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Waits for the tool to finish, so the FIFO is in place before the program starts.
    /// </summary>
    private static void MakeFifo(string path) => Process.Start("mkfifo", path)!.WaitForExit();

    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>
    /// The "missing" kind matches no case below: font.ttf is simply never made. The three ascender
    /// kinds and the glyph boxes are left to CraftedFonts.
    /// </summary>
    [Theory]
    [InlineData("passwd")]
    [InlineData("random bytes")]
    [InlineData("truncated font")]
    [InlineData("folder")]
    [InlineData("missing")]
    [InlineData("ascender and descender 0")]
    [InlineData("ascender 1, descender 0")]
    [InlineData("ascender 10, descender 0")]
    [InlineData("glyph boxes of ±32767")]
    public void AFontFileThatIsNoFontIsRefusedWithOneLine(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        string font = Path.Combine(temp, "font.ttf");
        switch (kind)
        {
            // The guard tries the crafted kinds before the constant cases. Make gives null when it
            // has no bytes to offer, and the test then ends with a note.
            case var crafted when Risultato.Tests.Desktop.CraftedFonts.Kinds.Contains(crafted):
                if (Risultato.Tests.Desktop.CraftedFonts.Make(crafted) is not byte[] bytes) { output.WriteLine("DejaVu Sans is not installed"); return; }
                File.WriteAllBytes(font, bytes);
                break;
            case "passwd": font = "/etc/passwd"; break;
            // The fixed seed gives the same 3000 bytes on each run, so a failure can be repeated.
            case "random bytes": File.WriteAllBytes(font, new Random(7).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 3000)); break;
            case "truncated font":
                if (!File.Exists(DejaVu)) { output.WriteLine("DejaVu Sans is not installed"); return; }
                // The beginning of the file stays genuine, so a look at the first bytes alone
                // would take it for a font.
                File.WriteAllBytes(font, File.ReadAllBytes(DejaVu)[..5000]);
                break;
            case "folder": Directory.CreateDirectory(font); break;
        }

        // Before the check the rasteriser took the bytes and the process died of a segmentation fault (or, for
        // the crafted metrics, of a division by zero, or ran out of memory making a giant atlas).
        var (code, _, err) = Run(new[] { "--font", font, "--frames", "3", "--data-dir", Dir("data") });

        Assert.Equal(1, code);
        Assert.Single(Lines(err));
        Assert.Contains($"the font {font} cannot be used", err);
    }

    // Without GLX the window code crashed inside InitWindow (a segmentation fault, nothing in the log).
    [WindowFact]
    public void ADisplayWithoutOpenGlIsOneLineAndExitOne()
    {
        if (!OperatingSystem.IsLinux() || !WindowDisplay.HasTool("Xvfb")) return;
        using var display = PrivateDisplay.Start("-extension", "GLX");

        // Run has no parameter for the environment, so the display is exported in the shell, for
        // this one program only.
        var (code, _, err) = Run(new[] { "--frames", "3", "--data-dir", Dir("data") }, shellPrefix: "export DISPLAY=" + display.Name);

        Assert.Equal(1, code);
        // Assert.Single returns the line it found, so this checks both the count and the exact
        // text.
        Assert.Equal(Risultato.Desktop.NativeDisplay.NoOpenGlMessage, Assert.Single(Lines(err)));
        Assert.Contains(Risultato.Desktop.NativeDisplay.NoOpenGlMessage, File.ReadAllText(Path.Combine(Dir("data"), "risultato.log")));
    }

    /// <summary>
    /// Nothing can be made below /dev/null, as it is not a folder. "a file" only selects the other
    /// case, because its path under temp is not known until the test runs.
    /// </summary>
    [Theory]
    [InlineData("/dev/null/shots")]
    [InlineData("a file")]
    public void ACaptureFolderThatCannotBeMadeIsABadValue(string capture)
    {
        if (capture == "a file")
        {
            capture = Path.Combine(temp, "plain-file");
            File.WriteAllText(capture, "not a folder");
        }

        var (code, _, err) = Run(new[] { "--capture", capture, "--frames", "3", "--data-dir", Dir("data") });

        // A bad argument value ends with 2, unlike the 1 that other tests here expect for a
        // failure of the machine.
        Assert.Equal(2, code);
        Assert.Single(Lines(err));
        Assert.Contains("--capture cannot use the folder", err);
    }

    [WindowTheory]
    [InlineData("a file where the folder should be")]
    [InlineData("a folder that does not exist")]
    public void AScreenshotThatCannotBeWrittenIsLoggedAndTheRunExitsOne(string where)
    {
        // The screenshot path lies two levels below this name, so "deeper" is missing in both
        // cases.
        string blocker = Path.Combine(temp, "blocker");
        if (where.StartsWith("a file", StringComparison.Ordinal)) File.WriteAllText(blocker, where);
        string data = Dir("data");

        // The picture's own folder may be made, but not a chain of missing folders (it used to be, anywhere).
        var (code, _, err) = Run(new[] { "--frames", "5", "--screenshot", Path.Combine(blocker, "deeper", "shot.png"), "--data-dir", data });

        Assert.Equal(1, code);
        // Holds for both cases: a plain file is not a directory, and a missing folder must not
        // have been created.
        Assert.False(Directory.Exists(blocker));
        Assert.Contains("could not write the screenshot", err);
        Assert.Contains("could not write the screenshot", File.ReadAllText(Path.Combine(data, "risultato.log")));
    }

    [WindowTheory]
    [InlineData("file size limit")]
    [InlineData("link to /dev/full")]
    public void ALogThatCannotBeWrittenNeverStopsTheGame(string how)
    {
        string data = Dir("data");
        string? shell = null;
        if (how == "file size limit")
            // A disk that is full after 4 KiB: the shell ignores the signal a file past the limit sends, so the write fails instead.
            // Executable memory in a file would hit the limit too, so the runtime keeps it in plain memory.
            shell = "trap '' XFSZ; ulimit -f 4; export DOTNET_EnableWriteXorExecute=0";
        else
            File.CreateSymbolicLink(Path.Combine(data, "risultato.log"), "/dev/full");

        // Debug level over 120 frames makes the log outgrow the 4 KiB limit.
        var (code, _, err) = Run(new[] { "--frames", "120", "--log-level", "debug", "--data-dir", data }, shellPrefix: shell);

        Assert.Equal(0, code);
        Assert.DoesNotContain("Unhandled exception", err);
        // One complaint at most, not one for each failed line. The size limit case also demands
        // the message, which makes it exactly one there.
        Assert.True(Lines(err).Count(l => l.Contains("cannot write the log file")) <= 1);
        if (how == "file size limit") Assert.Contains("cannot write the log file", err);
        // The save is written all the same.
        Assert.True(File.Exists(Path.Combine(data, "save.json")));
    }

    [WindowFact]
    public void EachRunStartsANewLogAndKeepsTheLastFewRuns()
    {
        string data = Dir("data");
        string log = Path.Combine(data, "risultato.log");
        File.WriteAllText(log, "run 5\n");
        // Higher numbers are older: risultato.1.log holds "run 4" and risultato.4.log holds "run
        // 1".
        for (int age = 1; age <= 4; age++) File.WriteAllText(Path.Combine(data, $"risultato.{age}.log"), $"run {5 - age}\n");

        var (code, _, _) = Run(new[] { "--frames", "3", "--data-dir", data });

        Assert.Equal(0, code);
        Assert.Contains("stopping after 3 frames", File.ReadAllText(log));
        // Each log has moved up one number: "run 5" from risultato.log is now number 1, "run 2" is
        // number 4 and "run 1" is gone.
        Assert.Equal(new[] { "run 5", "run 4", "run 3", "run 2" },
            Enumerable.Range(1, 4).Select(age => File.ReadAllText(Path.Combine(data, $"risultato.{age}.log")).Trim()));
        Assert.Equal(5, Directory.GetFiles(data, "risultato*.log").Length);
    }

    [WindowFact]
    public void LinksPlantedWhereTheTemporaryFilesGoAreNotWrittenThrough()
    {
        string data = Dir("data");
        string victims = Dir("victims");
        // Two plain temporary names and one with an extra part in the middle, each linked to a
        // file of its own whose text shows whether anything wrote through the link.
        var planted = new[] { "save.json.tmp", "window.json.tmp", "save.json.deadbeef.tmp" };
        foreach (string name in planted)
        {
            File.WriteAllText(Path.Combine(victims, name), "precious");
            File.CreateSymbolicLink(Path.Combine(data, name), Path.Combine(victims, name));
        }

        var (code, _, _) = Run(new[] { "--frames", "30", "--data-dir", data });

        Assert.Equal(0, code);
        foreach (string name in planted) Assert.Equal("precious", File.ReadAllText(Path.Combine(victims, name)));
        // The save must still have been written properly; a run that starts without one ends with
        // 100 coins.
        Assert.Equal(100, (int)JsonNode.Parse(File.ReadAllText(Path.Combine(data, "save.json")))!["save"]!["coins"]!);
        Assert.True(File.Exists(Path.Combine(data, "window.json")));
    }

    [WindowTheory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    public void SpecialFilesInTheDataFolderAreNotReadAndASignalEndsTheRunInOrder(string kind)
    {
        string data = Dir("data");
        foreach (string name in new[] { "save.json", "window.json" })
        {
            string path = Path.Combine(data, name);
            if (kind == "fifo") MakeFifo(path);
            else File.CreateSymbolicLink(path, "/dev/zero");
        }

        // Enough frames that the run is still going when the signal comes.
        using var game = Start(new[] { "--frames", "100000", "--data-dir", data });
        // A FIFO used to block the start for ever, with SIGTERM ignored; /dev/zero used to be read until memory ran out.
        bool started = game.WaitForOutput("[DesktopApp] window", TimeSpan.FromSeconds(60));
        game.Signal("TERM");
        int? code = game.Exit(TimeSpan.FromSeconds(30));
        output.WriteLine($"exit {code}\n--- stdout\n{Tail(game.Out)}--- stderr\n{Tail(game.Err)}");

        // Checked only after the program has ended and its output is logged, so a failed start can
        // be explained.
        Assert.True(started, "the game did not start");
        Assert.Equal(0, code);
        Assert.Contains("(signal)", game.Out);
        var save = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "save.json")))!["save"]!;
        Assert.Equal(100, (int)save["coins"]!);
        Assert.True((bool)save["preview_result"]!);
        // The special file found as save.json was moved aside under a new name, and a normal save
        // took its place.
        Assert.Single(Directory.GetFileSystemEntries(data, "save.corrupt-*.json"));
    }

    [WindowFact]
    public void ASecondCopyOnTheSameDataFolderSaysSoAndTouchesNothing()
    {
        string data = Dir("data");
        // Level 45 and 87 coins differ from a new save, so a reset by either copy could be
        // noticed.
        File.WriteAllText(Path.Combine(data, "save.json"),
            "{\"save\":{\"game_points\":1481,\"num_levels_till_ad_shown\":3,\"preview_result\":true,\"coins\":87,\"indexLevelSfida60\":0,\"last_completed_level_number\":45}}");

        using var first = Start(new[] { "--frames", "100000", "--data-dir", data });
        // The second copy may start only when the first is up and holds the folder.
        Assert.True(first.WaitForOutput("[DesktopApp] window", TimeSpan.FromSeconds(60)), "the first copy did not start");
        string logBefore = File.ReadAllText(Path.Combine(data, "risultato.log"));

        var (code, _, err) = Run(new[] { "--frames", "3", "--data-dir", data });

        Assert.Equal(1, code);
        Assert.Single(Lines(err));
        Assert.Contains("already running on the data folder", err);
        Assert.False(first.Process.HasExited);
        // A start that got through would have moved the old log to risultato.1.log; a single log
        // shows the refusal came before that.
        Assert.Single(Directory.GetFiles(data, "risultato*.log"));
        // Only the beginning is compared, because the first copy is still running and may add
        // lines.
        Assert.StartsWith(logBefore, File.ReadAllText(Path.Combine(data, "risultato.log")));

        first.Signal("INT");
        int? exit = first.Exit(TimeSpan.FromSeconds(30));
        Assert.True(exit == 0, $"the first copy ended with {exit?.ToString() ?? "nothing: killed after 30 s"}; it wrote:\n{first.Out}");
        Assert.Equal(45, (int)JsonNode.Parse(File.ReadAllText(Path.Combine(data, "save.json")))!["save"]!["last_completed_level_number"]!);

        // Once the first copy has ended (or been killed), the folder is free again.
        Assert.Equal(0, Run(new[] { "--frames", "3", "--data-dir", data }).Code);
    }

    /// <summary>A copy of the program without one of the files it ships with.</summary>
    private string ProgramWithout(string missing)
    {
        string copy = Dir("program");
        // The test's own output folder, which also holds the built program and its files.
        string from = AppContext.BaseDirectory;
        foreach (string name in new[] { "Risultato.deps.json", "Risultato.runtimeconfig.json" }.Concat(ManagedFilesOfTheProgram(from)))
            File.Copy(Path.Combine(from, name), Path.Combine(copy, name), overwrite: true);
        foreach (string file in Directory.GetFiles(Path.Combine(from, "runtimes"), "*", SearchOption.AllDirectories)
                     .Concat(Directory.GetFiles(Path.Combine(from, "content"), "*", SearchOption.AllDirectories)))
        {
            string relative = Path.GetRelativePath(from, file);
            // "missing" works in two ways: "content" drops all paths that start with it, while
            // "libraylib.so" drops files of that name at any depth below runtimes.
            if (relative.StartsWith(missing, StringComparison.Ordinal) || Path.GetFileName(file) == missing) continue;
            // Folders are made only for files that are copied, so a folder dropped as a whole does
            // not exist in the copy.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(copy, relative))!);
            File.Copy(file, Path.Combine(copy, relative));
        }
        return Path.Combine(copy, "Risultato.dll");
    }

    /// <summary>The assemblies the program's deps.json names (its own and every library's), as file names beside it.</summary>
    private static IEnumerable<string> ManagedFilesOfTheProgram(string from)
    {
        // Walks targets, then libraries, then their runtime assets. A key such as "lib/x/Name.dll"
        // is cut to "Name.dll", as the build puts assemblies side by side; names with no file
        // there are passed over.
        var deps = JsonNode.Parse(File.ReadAllText(Path.Combine(from, "Risultato.deps.json")))!;
        foreach (var target in deps["targets"]!.AsObject())
            foreach (var library in target.Value!.AsObject())
                if (library.Value?["runtime"] is JsonObject runtime)
                    foreach (var asset in runtime)
                        if (File.Exists(Path.Combine(from, Path.GetFileName(asset.Key)))) yield return Path.GetFileName(asset.Key);
    }

    [WindowFact]
    public void AMissingNativeLibraryIsNamedOnOneLine()
    {
        var (code, _, err) = Run(new[] { "--frames", "3", "--data-dir", Dir("data") }, ProgramWithout("libraylib.so"));

        Assert.Equal(1, code);
        // Lines tagged [raylib] are not counted; exactly one other line must remain.
        Assert.Single(Lines(err), l => !l.Contains("[raylib]"));
        Assert.Contains("cannot load the native library raylib", err);
    }

    [WindowFact]
    public void AutoplayWithoutTheCatalogueSaysWhyAndExitsOne()
    {
        // Without the content folder autoplay has no level to play, and it must give up by itself
        // within 60 seconds; a killed run has no exit code and fails below.
        var (code, _, err) = Run(new[] { "--autoplay", "2", "--no-ads", "--data-dir", Dir("data") }, ProgramWithout("content"), seconds: 60);

        Assert.Equal(1, code);
        Assert.Contains("[AutoPlayer] cannot go on: the catalogue has no levels", err);
    }
}
