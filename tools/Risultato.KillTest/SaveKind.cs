/*
 * Turns a write number into a complete save.json and back, so a killed writer's file can be judged
 * from its own contents. Write stores what Records builds for a number; Resume reads that number
 * back from the "save" record. Check takes the number from the file too, builds the same records
 * again and compares the text.
 */
using Risultato.Engine;
using Risultato.Game.Save;

using Risultato.Files;

namespace Risultato.KillTest;

/// <summary>save.json with the four records the game registers, written by <see cref="SaveFile.Write(IEnumerable{ValueTuple{string, SaveRecord}})"/>.</summary>
public sealed class SaveKind : IWriterKind
{
    private static readonly string[] Languages =
        { "localizedText_it.json", "localizedText_en.json", "localizedText_fr.json", "localizedText_es.json", "localizedText_de.json" };

    /// <summary>
    /// Opened by the first Write and kept, so the directory of later calls is not looked at.
    /// </summary>
    private SaveFile? file;

    public long Resume(string dir)
    {
        var log = new MemoryLog();
        var loaded = SaveFiles.LoadAt(PathIn(dir), log);
        var record = loaded.GetRecord("save");
        return record == null ? 0 : SaveRead.Int(record["last_completed_level_number"]);
    }

    public void Write(string dir, long sequence)
    {
        file ??= SaveFiles.At(PathIn(dir), new NullLog());
        // A refusal must throw: returning normally would let the caller count this number as
        // written.
        if (!file.Write(Records(sequence)))
            throw new IOException("the save was refused; see the log");
    }

    public long? Check(string dir, out string problem)
    {
        problem = "";
        var log = new MemoryLog();
        var loaded = SaveFiles.LoadAt(PathIn(dir), log);
        if (loaded.CorruptCopyPath != null || log.Lines.Count > 0)
        {
            problem = "the loader needed its fallback: " + string.Join(" | ", log.Lines);
            return null;
        }
        foreach (var name in Directory.GetFiles(dir))
        {
            string leaf = Path.GetFileName(name);
            // A writer killed halfway can leave its temporary file behind, so those names are
            // allowed beside save.json.
            if (leaf != SaveFile.FileName && !DataFiles.IsTemporaryOf(leaf, SaveFile.FileName))
            {
                problem = "unexpected file " + leaf;
                return null;
            }
        }
        var progress = loaded.GetRecord("save");
        if (progress == null)
        {
            problem = "save.json has no \"save\" record";
            return null;
        }
        long sequence = SaveRead.Int(progress["last_completed_level_number"]);
        string expected = SaveFile.Serialize(Records(sequence));
        // Comparing the whole text also catches a file that mixes values of two writes.
        string actual = File.ReadAllText(PathIn(dir));
        if (actual != expected)
        {
            problem = $"save.json does not hold write {sequence} whole: {Clip(actual)}";
            return null;
        }
        return sequence;
    }

    /// <summary>The records as the game's owners build them, with values that change at every write.</summary>
    public static IEnumerable<(string id, SaveRecord record)> Records(long sequence)
    {
        int n = (int)sequence;
        // The product passes int.MaxValue from n = 271182 on; wrapping keeps it repeatable, which
        // is all Check needs.
        int points = unchecked(n * 7919);
        // For n = 7 this gives 55433 points, 0 levels till the ad, preview false, 107 coins and
        // index 2. Resume and Check depend on last_completed_level_number holding n unchanged.
        yield return ("save", new SaveRecord()
            .Set("game_points", points)
            .Set("num_levels_till_ad_shown", n % 5 - 2)
            .Set("preview_result", n % 2 == 0)
            .Set("coins", 100 + n % 977)
            .Set("indexLevelSfida60", n % 5)
            .Set("last_completed_level_number", n));
        yield return ("language", new SaveRecord().Set("language", Languages[n % Languages.Length]));
        yield return ("game_services", new SaveRecord().Set("connesso", n % 3 == 0 ? "Connesso" : "Non connesso"));
        yield return ("sound_manager", new SaveRecord()
            .Set("is_music_on", n % 4 < 2)
            .Set("is_sound_effects_on", n % 3 != 1));
    }

    private static string PathIn(string dir) => Path.Combine(dir, SaveFile.FileName);

    private static string Clip(string s) => s.Length <= 200 ? s : s[..200] + "...";
}
