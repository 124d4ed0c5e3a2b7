using Risultato.Game.Seams;

namespace Risultato.Game.Game;

// The player's history for "Your game": each level's first completion and every timed run, kept in
// the record "history", which joins the save file with its first entry.
public sealed partial class GameController
{
    private readonly PlayHistory playHistory = new();

    public PlayHistory PlayHistory => playHistory;

    private void LoadPlayHistory()
    {
        var record = Scene.Game.SaveStore.GetRecord(PlayHistory.RecordId);
        playHistory.Load(record);
        if (record != null) Scene.Game.SaveStore.Register(playHistory);
    }

    private void RecordLevelHistory(ActiveLevel level, int points)
    {
        if (playHistory.RecordLevel(level.levelData.GameLevelNumber, TodayUtc, timer, solvedByLastHint, points))
            Scene.Game.SaveStore.Register(playHistory); // once; a second call is ignored
    }

    private void RecordRunHistory(int points)
    {
        playHistory.RecordRun(TodayUtc, indexLevelSelectSfida, points);
        Scene.Game.SaveStore.Register(playHistory);
    }
}
