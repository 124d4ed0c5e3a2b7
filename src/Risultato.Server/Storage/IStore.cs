using Risultato.Server.Ranking;

namespace Risultato.Server.Storage;

/// <summary>What the service keeps about a player while it holds that player's write lock.</summary>
public sealed record PlayerRow(long Id, string Name, long? BestTotal, long BestAt, string? Week, long WeekBase);

public sealed record SubmissionRow(string Board, long Score);

/// <summary>
/// The one storage seam. Two real engines sit behind it: SQLite (embedded, one instance) and PostgreSQL
/// (any number of instances). Every value from a client reaches SQL as a parameter.
/// </summary>
public interface IStore : IAsyncDisposable
{
    string Engine { get; }

    /// <summary>Creates or upgrades the schema (versioned migrations; on PostgreSQL under an advisory lock).</summary>
    Task MigrateAsync(CancellationToken ct);

    /// <summary>The value stored under <paramref name="name"/>, storing <paramref name="candidate"/> first when there is none.</summary>
    Task<byte[]> GetOrAddSettingAsync(string name, byte[] candidate, CancellationToken ct);

    Task PingAsync(CancellationToken ct);

    /// <summary>Adds a player; false when the id is taken.</summary>
    Task<Change?> CreatePlayerAsync(long id, string name, byte[] secretHash, long nowMs, CancellationToken ct);

    Task<byte[]?> SecretHashAsync(long id, CancellationToken ct);

    /// <summary>Opens a transaction holding the player's row lock, or null when there is no such player.</summary>
    Task<IPlayerWrite?> BeginPlayerWriteAsync(long id, CancellationToken ct);

    Task<long> LastChangeAsync(CancellationToken ct);

    /// <summary>Every stored entry of the named boards and every player's name, as changes to apply.</summary>
    Task LoadAsync(IReadOnlyCollection<string> boards, Action<Change> apply, CancellationToken ct);

    Task<List<Change>> ChangesAfterAsync(long seq, int limit, CancellationToken ct);

    Task<List<(long Id, string Name)>> FindByNameAsync(string searchKey, int limit, CancellationToken ct);

    /// <summary>Drops change-log rows up to <paramref name="seq"/> and idempotency records older than <paramref name="beforeMs"/>.</summary>
    Task PruneAsync(long seq, long beforeMs, CancellationToken ct);
}

/// <summary>One player's write transaction. Nothing is visible to others until <see cref="CommitAsync"/> returns.</summary>
public interface IPlayerWrite : IAsyncDisposable
{
    PlayerRow Player { get; }
    Task<SubmissionRow?> FindSubmissionAsync(string submissionId);
    Task<long?> ScoreAsync(string board);
    /// <summary>Writes the entry and its change-log row; returns the change.</summary>
    Task<Change> PutScoreAsync(string board, long score, long reachedAtMs);
    Task UpdateTotalsAsync(long bestTotal, long bestAt, string week, long weekBase);
    Task RecordSubmissionAsync(string submissionId, string board, long score, long nowMs);
    Task<Change> RenameAsync(string name, long nowMs);
    Task<Change> DeleteAsync(long nowMs);
    Task CommitAsync();
}
