using Risultato.Game.Seams;
using Risultato.Game.Save;

namespace Risultato.Game.Game;

// The controller's record in the save file.
public sealed partial class GameController
{
    /// <summary>The record "save": progress, points, coins and settings, in the file's member order.</summary>
    public SaveRecord Save() => new SaveRecord()
        .Set("game_points", GamePoints)
        .Set("num_levels_till_ad_shown", NumLevelsTillAdShows)
        .Set("preview_result", BtnPreviewResult)
        .Set("coins", Coins)
        .Set("indexLevelSfida60", indexLevelSelectSfida)
        .Set("last_completed_level_number", LastCompletedLevelNumber);

    /// <summary>True when the store holds the record, which is then read into the fields.</summary>
    public bool LoadSave()
    {
        var record = Scene.Game.SaveStore.GetRecord(saveFileName);
        if (record == null) return false;
        ParseSaveData(record);
        return true;
    }

    /// <summary>Reads the record's members; an absent one reads 0 or false.</summary>
    public void ParseSaveData(System.Text.Json.Nodes.JsonObject record)
    {
        GamePoints = SaveRead.Int(record["game_points"]);
        NumLevelsTillAdShows = SaveRead.Int(record["num_levels_till_ad_shown"]);
        BtnPreviewResult = SaveRead.Bool(record["preview_result"]);
        Coins = SaveRead.Int(record["coins"]);
        indexLevelSelectSfida = SaveRead.Int(record["indexLevelSfida60"]);
        // A hand-edited file may say -4: no level is below the first, and "Play -4" would start nothing.
        LastCompletedLevelNumber = Math.Max(0, SaveRead.Int(record["last_completed_level_number"]));
        // A file from a build with more packs (or edited by hand) must not leave the challenge pointing nowhere.
        if (indexLevelSelectSfida < 0 || indexLevelSelectSfida >= packInfos.Count)
            indexLevelSelectSfida = 0;
    }
}
