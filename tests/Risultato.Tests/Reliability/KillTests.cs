using Risultato.KillTest;

namespace Risultato.Tests.Reliability;

/// <summary>
/// The game's save write, killed with SIGKILL at random instants in real child processes: every
/// time, the file left behind must load without the damaged-file fallback and hold one whole write.
/// </summary>
public sealed class KillTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "risultato-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData("save")]
    [InlineData("leaderboard")]
    public void WritesSurviveTwoHundredKills(string kind)
    {
        var options = Options.Parse(new[] { "parent", "--kills", "200", "--dir", dir, "--kind", kind, "--seed", "8101" })!;
        var output = new StringWriter();
        var summary = Parent.Run(options, output);
        Assert.True(summary.Failures == 0, output.ToString());
        Assert.True(summary.Writes >= summary.Kills, "every child wrote before it was killed");
    }
}
