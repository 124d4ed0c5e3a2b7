/*
 * Drives the save readers over a loaded file to provoke exceptions: ReadAll passes each known
 * record's members to ReadMember, then loads both histories and has RoundTrip check that they
 * survive being written and read back.
 */
using System.Text.Json.Nodes;
using Risultato.Game.Game;
using Risultato.Game.Save;

namespace Risultato.Fuzz;

/// <summary>Reads a loaded save the way its owners do, then every member with every reader.</summary>
public static class SaveProbe
{
    private static readonly string[] Ids = { "save", "language", "game_services", "sound_manager", DailyHistory.RecordId, PlayHistory.RecordId };

    public static void ReadAll(SaveFile file)
    {
        foreach (var id in Ids)
        {
            var record = file.GetRecord(id);
            if (record == null) continue;
            foreach (var member in record)
                ReadMember(member.Value);
        }
        // The histories have readers of their own; what they keep must write back and read the same.
        var history = new PlayHistory();
        history.Load(file.GetRecord(PlayHistory.RecordId));
        RoundTrip(history.Save(), h => h.Levels.Count + h.Runs.Count, history, new PlayHistory(), (h, r) => h.Load(r));
        var daily = new DailyHistory();
        daily.Load(file.GetRecord(DailyHistory.RecordId));
        RoundTrip(daily.Save(), d => d.Entries.Count(), daily, new DailyHistory(), (d, r) => d.Load(r));
    }

    /// <summary>
    /// Serializes the record under a throwaway key, parses the text and loads it into the fresh
    /// history. The check compares entry counts, not contents.
    /// </summary>
    private static void RoundTrip<T>(SaveRecord saved, Func<T, int> size, T original, T again, Action<T, JsonObject> load)
    {
        string text = SaveFile.Serialize(new[] { ("r", saved) });
        load(again, JsonNode.Parse(text)!.AsObject()["r"]!.AsObject());
        if (size(again) != size(original))
            throw new InvalidOperationException("a history read back from its own record lost entries");
    }

    /// <summary>
    /// Each reader gets the node whatever its type, mismatches included; the results are dropped,
    /// since an exception is what counts.
    /// </summary>
    private static void ReadMember(JsonNode? node)
    {
        SaveRead.Int(node);
        SaveRead.Bool(node);
        SaveRead.Text(node);
        SaveRead.TextList(node);
    }
}
