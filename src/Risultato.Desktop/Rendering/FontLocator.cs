/*
 * Picks a regular and a bold font file and returns their paths, or null when none is found. Find
 * tries its sources in order: a given path settles the matter, fontconfig counts only if both
 * weights pass, and the fixed lists come last. File checks and the fontconfig query are delegates
 * a caller can replace, and no state is kept between calls.
 */
using System.Diagnostics;

namespace Risultato.Desktop;

/// <summary>Finds the two TrueType files the game draws with: the explicit path, fontconfig, then the usual folders.</summary>
public static class FontLocator
{
    public const string MissingMessage = "Risultato needs a TrueType font: install the package fonts-dejavu-core, or pass --font PATH";

    public static (string Regular, string Bold)? Find(string? explicitPath, Func<string, bool>? exists = null, Func<string, string?>? fontconfig = null)
    {
        exists ??= File.Exists;
        // A given path serves as both weights; if it is missing the search ends with null instead
        // of falling back to another font.
        if (explicitPath != null) return exists(explicitPath) ? (explicitPath, explicitPath) : null;

        fontconfig ??= AskFontconfig;
        if (!OperatingSystem.IsWindows())
        {
            // Two fc-match processes side by side: each costs tens of milliseconds of start-up.
            var askBold = Task.Run(() => fontconfig("DejaVu Sans:bold"));
            string? regular = fontconfig("DejaVu Sans:regular");
            string? bold = askBold.GetAwaiter().GetResult();
            // Both or neither: a usable regular with, say, a .pfb bold drops both answers, so a
            // fontconfig file is not paired with a listed one.
            if (IsTrueType(bold) && IsTrueType(regular) && exists(bold!) && exists(regular!)) return (regular!, bold!);
        }

        string? r = FirstExisting(RegularCandidates, exists), b = FirstExisting(BoldCandidates, exists);
        if (r == null && b == null) return null;
        // One weight can stand in for the other: with only a bold file found, the result is (bold,
        // bold).
        return (r ?? b!, b ?? r!);
    }

    /// <summary>
    /// Order is preference, and paths of other systems simply fail the exists test.
    /// </summary>
    public static readonly string[] RegularCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        "/Library/Fonts/Arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
    };

    /// <summary>
    /// Searched separately from RegularCandidates, so the two results may come from different
    /// positions.
    /// </summary>
    public static readonly string[] BoldCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
    };

    private static string? FirstExisting(string[] paths, Func<string, bool> exists)
    {
        foreach (string p in paths) if (exists(p)) return p;
        return null;
    }

    // raylib reads TrueType and OpenType outlines; fontconfig may answer with a Type 1 or bitmap font.
    private static bool IsTrueType(string? path) =>
        !string.IsNullOrEmpty(path) && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    private static string? AskFontconfig(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            // Passed as a single argument, so the space in "DejaVu Sans:bold" needs no quoting.
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            string output = p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 ? output.Trim() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // A missing fc-match throws Win32Exception; null sends Find on to the fixed lists.
            return null;
        }
    }
}
