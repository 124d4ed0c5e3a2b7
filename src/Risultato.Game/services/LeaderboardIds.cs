namespace Risultato.Game.Services;

public static class LeaderboardIds
{
    /// <summary>The game's one leaderboard: the player's points total.</summary>
    public const string Main = "leaderboard_leaderboards";
}
