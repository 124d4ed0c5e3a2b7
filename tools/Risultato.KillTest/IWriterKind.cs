namespace Risultato.KillTest;

/// <summary>
/// One family of files the game writes. The child calls <see cref="Write"/> with rising sequence
/// numbers; every value written is derived from the number, so the parent can tell from the files
/// alone which write they hold and whether they hold it whole.
/// </summary>
public interface IWriterKind
{
    /// <summary>The last sequence number found in the directory, or 0 when it holds nothing yet.</summary>
    long Resume(string dir);

    /// <summary>Writes the state of write <paramref name="sequence"/> through the game's own write path.</summary>
    void Write(string dir, long sequence);

    /// <summary>
    /// Checks the directory after a kill: returns the sequence number its files hold, or null with
    /// <paramref name="problem"/> set when they are unreadable, mixed, or needed a fallback.
    /// </summary>
    long? Check(string dir, out string problem);
}

public static class WriterKinds
{
    public const string Names = "save|leaderboard|outbox|inplace";

    public static bool TryGet(string name, out IWriterKind kind)
    {
        kind = name switch
        {
            "save" => new SaveKind(),
            "leaderboard" => new LeaderboardKind(),
            "outbox" => new OutboxKind(),
            "inplace" => new InPlaceKind(),
            _ => null!,
        };
        return kind != null;
    }
}
