using Risultato.KillTest;

namespace Risultato.Tests.Reliability;

/// <summary>
/// The game's writes, killed with SIGKILL at random instants in real child processes: every time, the
/// file left behind must load without the damaged-file fallback and hold one whole write. One class per
/// kind of file, so the two runs go side by side.
/// </summary>
public abstract class KillTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "risultato-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    protected void WritesSurviveTwoHundredKills(string kind)
    {
        var options = Options.Parse(new[] { "parent", "--kills", "200", "--dir", dir, "--kind", kind, "--seed", "8101" })!;
        var output = new StringWriter();
        var summary = Parent.Run(options, output);
        Assert.True(summary.Failures == 0, output.ToString());
        Assert.True(summary.Writes >= summary.Kills, "every child wrote before it was killed");
    }
}

public sealed class SaveKillTests : KillTests
{
    [Fact]
    public void SaveWritesSurviveTwoHundredKills() => WritesSurviveTwoHundredKills("save");
}

public sealed class LeaderboardKillTests : KillTests
{
    [Fact]
    public void LeaderboardWritesSurviveTwoHundredKills() => WritesSurviveTwoHundredKills("leaderboard");
}

public sealed class OutboxKillTests : KillTests
{
    [Fact]
    public void OutboxWritesSurviveTwoHundredKills() => WritesSurviveTwoHundredKills("outbox");
}
