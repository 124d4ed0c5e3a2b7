using Risultato.ServerKillTest;

namespace Risultato.Server.Tests;

/// <summary>
/// The kill test, bounded for the suite: the real server process SIGKILLed at random moments under a stream
/// of submissions (20 times per engine here; 200 for the published figures), and on PostgreSQL also the
/// database crashed and restarted under our running service. Every acknowledged total must be on the board,
/// and every submission id recorded once.
/// </summary>
public sealed class KillTests
{
    [Theory, Sqlite, Postgres]
    public async Task AcknowledgedSubmissionsSurviveKills(Engine engine)
    {
        var o = new Options { Engine = engine == Engine.Sqlite ? "sqlite" : "postgres", Kills = 20, PgRestarts = engine == Engine.Postgres ? 3 : 0, Clients = 6 };
        var log = new StringWriter();
        var run = new KillRun(o, log);
        int exit = await run.RunAsync();
        Assert.True(exit == 0, log.ToString());
        Assert.Equal(20, run.Kills);
        Assert.True(run.Acknowledged > 100, log.ToString());
        if (engine == Engine.Postgres) Assert.True(run.PgRestarts == 3 && run.Unavailable > 0, log.ToString());
    }

    /// <summary>
    /// The failover run, bounded for the suite: on a primary and a synchronous standby of its own, the primary's
    /// machine lost twice under the stream (the standby promoted, the old primary made anew as its standby).
    /// </summary>
    [Theory, Postgres]
    public async Task AcknowledgedSubmissionsSurviveLosingThePrimary(Engine engine)
    {
        Assert.Equal(Engine.Postgres, engine);
        var o = new Options { Failovers = 2, Clients = 6 };
        var log = new StringWriter();
        var run = new KillRun(o, log);
        int exit = await run.RunAsync();
        Assert.True(exit == 0, log.ToString());
        Assert.Equal(2, run.Failovers);
        Assert.True(run.Acknowledged > 50 && run.Lost == 0 && run.Doubled == 0, log.ToString());
        Assert.True(run.LongestOutage > TimeSpan.Zero, log.ToString());
    }
}
