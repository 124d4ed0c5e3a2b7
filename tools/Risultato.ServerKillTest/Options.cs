/*
 * Holds the settings of a kill run and reads them from the command line. Parse starts from the
 * field defaults and overwrites them option by option, so a repeated option keeps its last value.
 * Unknown options, missing values and bad numbers throw ArgumentException.
 */
using System.Globalization;

namespace Risultato.ServerKillTest;

public sealed class Options
{
    public string Engine = "sqlite";
    public int Kills = 200, PgRestarts = 0, Failovers = 0, Clients = 8, MinMs = 30, MaxMs = 600, Seed = 20261224;
    /// <summary>
    /// When null, KillRun locates the built server itself, and on postgres starts a private
    /// cluster.
    /// </summary>
    public string? Db, Server;
    public bool Verbose;

    public const string Usage =
        "Usage: Risultato.ServerKillTest --engine sqlite|postgres [--kills N] [--pg-restarts N] [--failover N] [--clients N] [--seed S]\n" +
        "       [--min-ms MS] [--max-ms MS] [--db CONNECTION] [--server PATH/Risultato.Server.dll] [--verbose]\n" +
        "On postgres without --db it runs a private cluster of its own (needed for --pg-restarts).\n" +
        "--failover N: on a primary and a synchronous standby of its own, loses the primary N times and promotes the standby.";

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            // Advances the loop's own index, so the value is not read as an option on the next
            // pass.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            // NumberStyles.None admits digits only: "-5", "+5" and " 5" are refused, as is
            // anything beyond int.
            int Int() => int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : throw new ArgumentException(args[i] + ": a whole number");
            switch (args[i])
            {
                case "--engine": o.Engine = Next(); if (o.Engine is not ("sqlite" or "postgres")) throw new ArgumentException("--engine: sqlite or postgres"); break;
                case "--kills": o.Kills = Int(); break;
                case "--pg-restarts": o.PgRestarts = Int(); break;
                case "--failover": o.Failovers = Int(); o.Engine = "postgres"; break;
                case "--clients": o.Clients = Math.Max(1, Int()); break;
                case "--seed": o.Seed = Int(); break;
                case "--min-ms": o.MinMs = Int(); break;
                case "--max-ms": o.MaxMs = Int(); break;
                case "--db": o.Db = Next(); break;
                case "--server": o.Server = Next(); break;
                case "--verbose": o.Verbose = true; break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        // Random.Next needs min no greater than max, and excludes max: --min-ms 700 alone gives
        // 700 to 701, so every wait is 700 ms.
        if (o.MaxMs <= o.MinMs) o.MaxMs = o.MinMs + 1;
        return o;
    }
}
