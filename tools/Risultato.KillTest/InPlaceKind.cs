using Risultato.Game.Save;

namespace Risultato.KillTest;

/// <summary>
/// The control experiment: the same records written the naive way, straight over save.json.
/// The harness must catch this writer out; if it passes too, the kills are not landing mid-write.
/// </summary>
public sealed class InPlaceKind : IWriterKind
{
    private readonly SaveKind checker = new();

    public long Resume(string dir)
    {
        try
        {
            return checker.Resume(dir);
        }
        catch (IOException)
        {
            return 0;
        }
    }

    public void Write(string dir, long sequence)
    {
        string path = Path.Combine(dir, SaveFile.FileName);
        File.WriteAllText(path, SaveFile.Serialize(SaveKind.Records(sequence)));
    }

    public long? Check(string dir, out string problem)
    {
        long? held = checker.Check(dir, out problem);
        if (held == null)
        {
            // start the next round from a clean directory, as a player would after losing the file
            foreach (var file in Directory.GetFiles(dir)) File.Delete(file);
        }
        return held;
    }
}
