using System.Diagnostics;

namespace Risultato.ServerKillTest;

/// <summary>
/// The failover run: our service on a primary and a synchronous streaming standby, given both hosts in one
/// connection string (Target Session Attributes=primary). Under the same stream of submissions the primary's
/// machine is lost (SIGKILL to its postmaster and every backend), the standby is promoted, and the service
/// must find the new primary by itself, answering 503 meanwhile and losing no acknowledged total. Then the
/// old primary is made anew from the new one (pg_basebackup) as its standby, and the roles have swapped for
/// the next loss.
/// </summary>
public sealed partial class KillRun
{
    public int Failovers;
    public TimeSpan LongestOutage, TotalOutage;

    private async Task<int> RunFailoverAsync()
    {
        var watch = Stopwatch.StartNew();
        string dll = o.Server ?? ServerProcess.Locate();
        string data = Directory.CreateTempSubdirectory("risultato-failover-").FullName;
        var primary = ReplicaNode.Create("a");
        var standby = ReplicaNode.Create("b");
        ServerProcess? server = null, follower = null;
        try
        {
            await primary.InitPrimaryAsync();
            await primary.SqlAsync("CREATE DATABASE risultato");
            await standby.InitStandbyOfAsync(primary);
            await primary.SynchronousAsync(true);
            await WaitForStandbyAsync(primary);

            // Host Recheck Seconds: how long the client keeps a host's state (down, standby) before asking again.
            string db = $"Host={primary.HostAndPort},{standby.HostAndPort};Username=postgres;Database=risultato;Target Session Attributes=primary;" +
                        "Host Recheck Seconds=1;Timeout=3;Command Timeout=15;Maximum Pool Size=100";
            var args = new List<string> { "--data-dir", data, "--rate-per-address", "0", "--rate-per-player", "0", "--db", db };
            server = await ServerProcess.StartAsync(dll, ServerProcess.FreePort(), args, o.Verbose ? log : null);
            // A second instance that only follows the change log: after each failover it must show what the first one does.
            follower = await ServerProcess.StartAsync(dll, ServerProcess.FreePort(), args, o.Verbose ? log : null);
            http = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromSeconds(30) }) { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(20) };
            using var other = new HttpClient { BaseAddress = follower.Address, Timeout = TimeSpan.FromSeconds(20) };
            for (int i = 0; i < o.Clients; i++) clients.Add(await NewClientAsync("Failover " + i));

            for (int round = 0; round < o.Failovers; round++)
            {
                var (lost, promoted) = (primary, standby);
                var killed = new Stopwatch();
                int ackedAtLoss = 0;
                await LoadAsync(TimeSpan.FromMilliseconds(random.Next(o.MinMs, o.MaxMs)), async () =>
                {
                    lost.Lose();
                    killed.Start();
                    Failovers++;
                    // Answers to commits made before the loss may still be arriving: count from after them.
                    await Task.Delay(50);
                    ackedAtLoss = Volatile.Read(ref Acknowledged);
                    await promoted.PromoteAsync();
                    // Alone until it has a standby again, it must not wait for one.
                    await promoted.SynchronousAsync(false);
                }, keepGoing: TimeSpan.FromMilliseconds(300), firstAck: () =>
                {
                    if (killed.IsRunning && Volatile.Read(ref Acknowledged) > ackedAtLoss && ackedAtLoss > 0)
                    {
                        var outage = killed.Elapsed;
                        killed.Reset();
                        TotalOutage += outage;
                        if (outage > LongestOutage) LongestOutage = outage;
                        if (o.Verbose) lock (log) log.WriteLine($"failover {round + 1}: writes back after {outage.TotalMilliseconds:F0} ms");
                    }
                });
                await CheckAsync(db, data, "after failover " + (round + 1));
                await AgreeAsync(other, "after failover " + (round + 1));

                // The lost machine comes back as a blank one and becomes the new primary's standby.
                await lost.InitStandbyOfAsync(promoted);
                await promoted.SynchronousAsync(true);
                await WaitForStandbyAsync(promoted);
                (primary, standby) = (promoted, lost);
            }
        }
        finally
        {
            if (server is not null) await server.DisposeAsync();
            if (follower is not null) await follower.DisposeAsync();
            await primary.DisposeAsync();
            await standby.DisposeAsync();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        log.WriteLine($"{{\"engine\":\"postgres\",\"failovers\":{Failovers},\"acknowledged\":{Acknowledged},\"unavailable503\":{Unavailable}," +
                      $"\"lost\":{Lost},\"countedTwice\":{Doubled},\"longestOutageMs\":{LongestOutage.TotalMilliseconds:F0}," +
                      $"\"meanOutageMs\":{(Failovers > 0 ? TotalOutage.TotalMilliseconds / Failovers : 0):F0},\"failures\":{Failures},\"seconds\":{watch.Elapsed.TotalSeconds:F0}}}");
        return Failures == 0 ? 0 : 1;
    }

    /// <summary>The following instance shows the same points board as the one the clients write through, within a few seconds.</summary>
    private async Task AgreeAsync(HttpClient other, string when)
    {
        string route = Risultato.Contract.Routes.TopOf(Risultato.Contract.Boards.Points, 100);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            string mine = await http.GetStringAsync(route), theirs = await other.GetStringAsync(route);
            if (mine == theirs) return;
            if (DateTime.UtcNow > deadline) { Fail($"{when}: the instances disagree:\n{mine}\n{theirs}"); return; }
            await Task.Delay(50);
        }
    }

    private async Task WaitForStandbyAsync(ReplicaNode node)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!await node.HasSynchronousStandbyAsync())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"no synchronous standby streams from {node.Name}");
            await Task.Delay(50);
        }
    }
}
