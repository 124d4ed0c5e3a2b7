namespace Risultato.Server.Ranking;

/// <summary>
/// What a change does. <see cref="Status"/> carries a player's standing with the operators in its score
/// (<see cref="PlayerStatus"/>); <see cref="Remove"/> takes the player's entry off one board.
/// </summary>
public enum ChangeKind : byte { Score = 1, Name = 2, Delete = 3, Status = 4, Remove = 5 }

/// <summary>A player's standing with the operators: hidden players are on no board; banned ones are hidden and may not write.</summary>
public enum PlayerStatus { Shown = 0, Hidden = 1, Banned = 2 }

/// <summary>
/// One committed change, as the change log holds it. Every instance applies the same changes; the sequence
/// number orders the changes of one player (they are written under that player's row lock), so applying a
/// change again, or an older one after a newer one, does nothing.
/// </summary>
public readonly record struct Change(long Seq, ChangeKind Kind, string? Board, long Player, long Score, long ReachedAt, string? Name);
