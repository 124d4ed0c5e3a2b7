using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Risultato.Bench.Baseline;

/// <summary>
/// A program the launch probe starts: a managed assembly run by the dotnet host ("jit", also a ReadyToRun
/// build), or an executable on its own ("native" when no managed assembly of its name sits beside it, else
/// the apphost of a managed build, "jit" too).
/// </summary>
public sealed class LaunchTarget
{
    public const string Native = "native";
    public const string Jit = "jit";

    private LaunchTarget(string path, string fileName, string[] prefix, string build)
    {
        Path = path; FileName = fileName; Prefix = prefix; Build = build;
    }

    /// <summary>The program as given (a .dll or an executable).</summary>
    public string Path { get; }

    /// <summary>What to start: the dotnet host for an assembly, else the executable itself.</summary>
    public string FileName { get; }

    /// <summary>Arguments before the program's own (the assembly for the dotnet host).</summary>
    public string[] Prefix { get; }

    public string Build { get; }

    public static LaunchTarget For(string path)
    {
        string full = System.IO.Path.GetFullPath(path);
        if (full.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
            return new LaunchTarget(full, DotnetHost(), new[] { full }, Jit);
        string dir = System.IO.Path.GetDirectoryName(full) ?? ".";
        string name = System.IO.Path.GetFileNameWithoutExtension(full);
        bool managed = File.Exists(System.IO.Path.Combine(dir, name + ".dll"));
        return new LaunchTarget(full, full, Array.Empty<string>(), managed ? Jit : Native);
    }

    public void AddTo(ProcessStartInfo psi)
    {
        foreach (var a in Prefix) psi.ArgumentList.Add(a);
    }

    /// <summary>
    /// The dotnet host. Under `dotnet run` this process is the bench's own apphost, so its path says
    /// nothing; the runtime directory (…/shared/Microsoft.NETCore.App/VERSION/) sits three levels below the host.
    /// </summary>
    public static string DotnetHost()
    {
        string exe = OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet";
        string? self = Environment.ProcessPath;
        if (self != null && string.Equals(System.IO.Path.GetFileName(self), exe, StringComparison.OrdinalIgnoreCase)) return self;
        string? fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var runtime = new DirectoryInfo(RuntimeEnvironment.GetRuntimeDirectory().TrimEnd(System.IO.Path.DirectorySeparatorChar));
        string? root = runtime.Parent?.Parent?.Parent?.FullName;
        if (root != null && File.Exists(System.IO.Path.Combine(root, exe))) return System.IO.Path.Combine(root, exe);
        return exe;
    }

    /// <summary>The repository this bench was built from (the folder holding Risultato.sln), or null.</summary>
    public static string? RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(System.IO.Path.Combine(d.FullName, "Risultato.sln"))) return d.FullName;
        return null;
    }

    /// <summary>
    /// The game as players get it, best first: the native build tools/publish.sh made, a native
    /// `dotnet publish -p:PublishAot=true`, the precompiled (ReadyToRun) publish, the copy beside the bench,
    /// the desktop project's build output.
    /// </summary>
    public static LaunchTarget? FindGame()
    {
        string rid = CurrentRid();
        string? root = RepositoryRoot();
        if (root != null)
        {
            string dist = System.IO.Path.Combine(root, "dist", "risultato-" + rid, ExecutableName("Risultato"));
            if (File.Exists(dist)) return For(dist);
            string publish = System.IO.Path.Combine(root, "src", "Risultato.Desktop", "bin", "Release", "net10.0", rid, "publish");
            string exe = System.IO.Path.Combine(publish, ExecutableName("Risultato"));
            if (File.Exists(exe) && !File.Exists(System.IO.Path.Combine(publish, "Risultato.dll"))) return For(exe);
            string dll = System.IO.Path.Combine(publish, "Risultato.dll");
            if (File.Exists(dll)) return For(dll);
        }
        string here = System.IO.Path.Combine(AppContext.BaseDirectory, "Risultato.dll");
        if (File.Exists(here) && File.Exists(System.IO.Path.Combine(AppContext.BaseDirectory, "Risultato.runtimeconfig.json"))) return For(here);
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        string tfm = dir.Name, config = dir.Parent?.Name ?? "Release";
        for (var d = dir; d != null; d = d.Parent)
        {
            string candidate = System.IO.Path.Combine(d.FullName, "src", "Risultato.Desktop", "bin", config, tfm, "Risultato.dll");
            if (File.Exists(candidate)) return For(candidate);
        }
        return null;
    }

    /// <summary>
    /// The empty window built the way the game was: published natively for a native game, precompiled
    /// (ReadyToRun) for a managed one. Published on first use into the empty window's bin folder.
    /// </summary>
    public static LaunchTarget? EmptyWindow(string build, List<string> notes)
    {
        string? root = RepositoryRoot();
        if (root == null) { notes.Add("empty window: the repository was not found beside the bench"); return null; }
        string project = System.IO.Path.Combine(root, "bench", "Risultato.EmptyWindow");
        string output = System.IO.Path.Combine(project, "bin", "published", build + "-" + CurrentRid());
        string program = build == Native
            ? System.IO.Path.Combine(output, ExecutableName("Risultato.EmptyWindow"))
            : System.IO.Path.Combine(output, "Risultato.EmptyWindow.dll");
        if (!File.Exists(program) || IsOlderThanSources(program, project))
        {
            var psi = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "publish", project, "-c", "Release", "-r", CurrentRid(), "-o", output, "--nologo" }) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(build == Native ? "-p:PublishAot=true" : "--self-contained=false");
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            string stdout = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0 || !File.Exists(program))
            {
                notes.Add($"empty window: publishing the {build} build failed (exit {p.ExitCode}): {Tail(stdout + err.Result)}");
                return null;
            }
            notes.Add($"empty window: published the {build} build into {output}");
        }
        return For(program);
    }

    private static bool IsOlderThanSources(string program, string project)
    {
        var built = File.GetLastWriteTimeUtc(program);
        string source = System.IO.Path.Combine(project, "..", "Risultato.Bench", "Baseline", "EmptyWindow.cs");
        return File.Exists(source) && File.GetLastWriteTimeUtc(source) > built
            || File.GetLastWriteTimeUtc(System.IO.Path.Combine(project, "Risultato.EmptyWindow.csproj")) > built;
    }

    public static string CurrentRid()
    {
        string os = OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux";
        string arch = RuntimeInformation.OSArchitecture switch
        {
            Architecture.Arm64 => "arm64",
            Architecture.X86 => "x86",
            _ => "x64",
        };
        return os + "-" + arch;
    }

    private static string ExecutableName(string name) => OperatingSystem.IsWindows() ? name + ".exe" : name;

    private static string Tail(string s) => s.Length <= 400 ? s.Trim() : s[^400..].Trim();
}
