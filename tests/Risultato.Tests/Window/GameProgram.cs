using System.Diagnostics;

namespace Risultato.Tests.Window;

/// <summary>
/// The desktop program the window tests run: the build beside the tests (Risultato.dll, through the dotnet
/// host), or the one RISULTATO_GAME names, e.g. a native build from tools/publish.sh
/// (RISULTATO_GAME=dist/risultato-linux-x64/Risultato, relative to the repository), so the same tests check the build players get.
/// </summary>
internal static class GameProgram
{
    public const string Variable = "RISULTATO_GAME";

    public static string Path
    {
        get
        {
            string? chosen = Environment.GetEnvironmentVariable(Variable);
            if (string.IsNullOrEmpty(chosen)) return System.IO.Path.Combine(AppContext.BaseDirectory, "Risultato.dll");
            if (System.IO.Path.IsPathRooted(chosen)) return chosen;
            // dotnet test runs in the tests' output folder: a relative path means the repository's.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(System.IO.Path.Combine(d.FullName, "Risultato.sln"))) return System.IO.Path.Combine(d.FullName, chosen);
            return System.IO.Path.GetFullPath(chosen);
        }
    }

    /// <summary>A start of the program with its output captured; the caller adds the arguments.</summary>
    public static ProcessStartInfo StartInfo()
    {
        string path = Path;
        bool managed = path.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo(managed ? "dotnet" : path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (managed) psi.ArgumentList.Add(path);
        return psi;
    }
}
