using Risultato.Contract;

namespace Risultato.Game.Services.Online;

/// <summary>One board as the leaderboard popup shows it: the top, the player's standing and the players beside.</summary>
public sealed record BoardView(string Board, BoardPage Top, RankResponse? Own, BoardPage? Around);
