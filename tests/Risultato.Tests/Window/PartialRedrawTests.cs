using System.Diagnostics;
using System.Text.RegularExpressions;
using Risultato.Desktop;
using Xunit.Abstractions;

namespace Risultato.Tests.Window;

/// <summary>
/// The window redraws only what changed, into the back buffer it never swaps or into a kept picture. Played
/// levels (screens sliding, tokens dragged, the popup, coins, confetti) with every frame drawn in part also drawn
/// in full by the program and compared pixel for pixel: none may differ.
/// </summary>
public class PartialRedrawTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly string temp = Path.Combine(Path.GetTempPath(), "risultato-redraw-" + Guid.NewGuid().ToString("N"));

    public PartialRedrawTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(temp);
    }

    public void Dispose()
    {
        try { Directory.Delete(temp, true); } catch (IOException) { }
    }

    [WindowTheory]
    [InlineData(null, "changed areas drawn into the back buffer")]
    [InlineData("picture", "changed areas drawn into a kept picture")]
    public void EveryFrameDrawnInPartIsTheFrameDrawnInFull(string? way, string described)
    {
        var psi = GameProgram.StartInfo();
        foreach (var a in new[] { "--autoplay", "2", "--data-dir", temp, "--no-ads", "--size", "540x960", "--log-level", "info" }) psi.ArgumentList.Add(a);
        psi.Environment[PartialRedraw.CheckVariable] = "1";
        if (way != null) psi.Environment[PartialRedraw.ModeVariable] = way;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        string stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        string log = File.ReadAllText(Path.Combine(temp, "risultato.log"));
        output.WriteLine($"exit {p.ExitCode}\n{stderr}\n--- log\n{log}");

        Assert.Equal(0, p.ExitCode);
        Assert.Contains(described, log);
        var m = Regex.Match(log, @"(\d+) drawn in part \(([\d.]+) % of their pixels\), (\d+) in full, \d+ shown again unchanged, (\d+) checked against a full draw, (\d+) differed");
        Assert.True(m.Success, "no summary of the frames drawn");
        int inPart = int.Parse(m.Groups[1].Value), inFull = int.Parse(m.Groups[3].Value), differed = int.Parse(m.Groups[5].Value);
        Assert.Equal(0, differed);
        Assert.Equal(inPart, int.Parse(m.Groups[4].Value));
        // Two levels are a few hundred frames drawn (fewer on a loaded machine: the game runs on its clock);
        // only the first, and the first into the kept picture, in full.
        Assert.True(inPart >= 20 && inFull <= 3, $"{inPart} frames drawn in part, {inFull} in full");
        Assert.True(double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) < 75, "the areas drawn were most of the window");
    }
}
