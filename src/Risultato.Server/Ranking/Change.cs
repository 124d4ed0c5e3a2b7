namespace Risultato.Server.Ranking;

public enum ChangeKind : byte { Score = 1, Name = 2, Delete = 3 }

/// <summary>
/// One committed change, as the change log holds it. Every instance applies the same changes; the sequence
/// number orders the changes of one player (they are written under that player's row lock), so applying a
/// change again, or an older one after a newer one, does nothing.
/// </summary>
public readonly record struct Change(long Seq, ChangeKind Kind, string? Board, long Player, long Score, long ReachedAt, string? Name);
