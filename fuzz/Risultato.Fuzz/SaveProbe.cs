using System.Text.Json.Nodes;
using Risultato.Game.Save;

namespace Risultato.Fuzz;

/// <summary>Reads a loaded save the way its owners do, then every member with every reader.</summary>
public static class SaveProbe
{
    private static readonly string[] Ids = { "save", "language", "game_services", "sound_manager" };

    public static void ReadAll(SaveFile file)
    {
        foreach (var id in Ids)
        {
            var record = file.GetRecord(id);
            if (record == null) continue;
            foreach (var member in record)
                ReadMember(member.Value);
        }
    }

    private static void ReadMember(JsonNode? node)
    {
        SaveRead.Int(node);
        SaveRead.Bool(node);
        SaveRead.Text(node);
        SaveRead.TextList(node);
    }
}
