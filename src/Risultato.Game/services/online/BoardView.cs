using Risultato.Contract;

namespace Risultato.Game.Services.Online;

/// <summary>
/// One board as the leaderboard popup shows it: the top, the player's standing and the players beside.
/// <see cref="Hidden"/>: the server answered that the operators hid the player (no standing, scores kept).
/// </summary>
public sealed record BoardView(string Board, BoardPage Top, RankResponse? Own, BoardPage? Around, bool Hidden = false);
