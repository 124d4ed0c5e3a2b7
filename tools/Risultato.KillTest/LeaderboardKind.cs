/*
 * Writes numbered leaderboard submissions and checks after a kill that the file matches exactly
 * one write. Name, Score and Utc derive a submission from its number alone, so Check can turn the
 * last score back into n and compare all kept rows with what they should be. Resume and Check load
 * from disk on each call, while Write keeps one board in memory, so an instance serves one
 * directory and Resume comes before the first Write.
 */
using System.Text.Json;
using Risultato.Engine;
using Risultato.Game.Save;
using Risultato.Game.Services;

using Risultato.Files;

namespace Risultato.KillTest;

/// <summary>
/// leaderboard.json as the desktop leaderboard keeps it: submission n is player P(n mod 3) with
/// score 10n at a time n seconds after a fixed start, so the whole file after write n is known:
/// the latest 1000 submissions in order, and each player's latest (highest) score as the best.
/// </summary>
public sealed class LeaderboardKind : IWriterKind
{
    private static readonly DateTime Epoch = new(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Loaded by the first Write and kept; the directory of later calls is not looked at.
    /// </summary>
    private LocalLeaderboard? board;

    private static LocalLeaderboard Board(string dir, ILog log) => LocalLeaderboard.Load(new DirectoryDataFileStore(dir, log), log);

    /// <summary>
    /// Submission 7 is player P1 with score 70, seven seconds after Epoch.
    /// </summary>
    public static string Name(long n) => "P" + n % 3;
    public static long Score(long n) => 10 * n;
    public static DateTime Utc(long n) => Epoch.AddSeconds(n);

    public long Resume(string dir)
    {
        var loaded = Board(dir, new MemoryLog());
        long last = 0;
        // Scores rise with the number, so the highest one belongs to the last write: 70 gives 7.
        // An empty board gives 0.
        foreach (var entry in loaded.Ranked()) last = Math.Max(last, entry.Score / 10);
        return last;
    }

    public void Write(string dir, long sequence)
    {
        board ??= Board(dir, new NullLog());
        // Throwing keeps the child from printing the number of a write that was not made.
        if (!board.Submit(Name(sequence), Score(sequence), Utc(sequence)))
            throw new IOException("the leaderboard write was refused");
    }

    public long? Check(string dir, out string problem)
    {
        problem = "";
        var log = new MemoryLog();
        var loaded = Board(dir, log);
        // Any line logged while loading counts as a fallback.
        if (log.Lines.Count > 0)
        {
            problem = "the loader needed its fallback: " + string.Join(" | ", log.Lines);
            return null;
        }
        foreach (var name in Directory.GetFiles(dir))
        {
            string leaf = Path.GetFileName(name);
            // A kill may leave a temporary file behind; that is allowed, other names are not.
            if (leaf != LocalLeaderboard.FileName && !DataFiles.IsTemporaryOf(leaf, LocalLeaderboard.FileName))
            {
                problem = "unexpected file " + leaf;
                return null;
            }
        }
        string path = Path.Combine(dir, LocalLeaderboard.FileName);
        if (!File.Exists(path))
        {
            problem = "leaderboard.json is missing";
            return null;
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var submissions = doc.RootElement.GetProperty("submissions");
        int count = submissions.GetArrayLength();
        if (count == 0)
        {
            problem = "no submissions";
            return null;
        }
        long n = submissions[count - 1].GetProperty("score").GetInt64() / 10;
        // With 1000 kept, write 1200 starts at 201 and write 5 at 1.
        long firstKept = Math.Max(1, n - LocalLeaderboard.MaxSubmissions + 1);
        if (count != n - firstKept + 1)
        {
            problem = $"write {n} should keep {n - firstKept + 1} submissions, the file has {count}";
            return null;
        }
        long k = firstKept;
        foreach (var row in submissions.EnumerateArray())
        {
            if (!Matches(row, k))
            {
                problem = $"submission {k} of write {n} is wrong: {row.GetRawText()}";
                return null;
            }
            k++;
        }
        // The last three writes cover each player once: for n = 7, P1, P0 and P2. For n below 3
        // the loop stops at 1.
        for (long latest = n; latest > Math.Max(0, n - 3); latest--)
        {
            var best = loaded.BestOf(Name(latest));
            if (best == null || best.Score != Score(latest) || best.Utc != Utc(latest))
            {
                problem = $"the best of {Name(latest)} after write {n} is {best}";
                return null;
            }
        }
        return n;
    }

    private static bool Matches(JsonElement row, long k) =>
        row.GetProperty("name").GetString() == Name(k)
        && row.GetProperty("score").GetInt64() == Score(k)
        && row.GetProperty("utc").GetDateTime().ToUniversalTime() == Utc(k);
}
