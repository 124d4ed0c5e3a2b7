using Risultato.Engine;
using Risultato.Game.Seams;

namespace Risultato.Game.Game;

// Progress that follows the account: what a game-services server paid the signed-in player.
public sealed partial class GameController
{
    /// <summary>
    /// Takes the server's progress where it is ahead of the save (played on another computer): the last completed
    /// level and the points total only ever go up; coins stay this computer's. True when the save changed.
    /// </summary>
    public bool TakeServerProgress(int lastCompletedLevel, long points)
    {
        int level = Math.Clamp(lastCompletedLevel, 0, catalogue.LevelCount);
        int total = (int)Math.Clamp(points, 0, int.MaxValue);
        if (level <= LastCompletedLevelNumber && total <= GamePoints) return false;
        LastCompletedLevelNumber = Math.Max(LastCompletedLevelNumber, level);
        GamePoints = Math.Max(GamePoints, total);
        Scene.Game.SaveStore.Write();
        Scene.Log.Info($"[Online] progress restored from the account: level {LastCompletedLevelNumber}, {GamePoints} points");
        return true;
    }
}
