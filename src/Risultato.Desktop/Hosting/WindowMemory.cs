using System.Text.Json;
using System.Text.Json.Nodes;
using Risultato.Engine;
using Risultato.Game.Save;

namespace Risultato.Desktop;

/// <summary>
/// Remembers the window's size and position between runs (window.json in the data directory), written
/// with the same crash-safe write as the save file. A file that cannot be read is ignored.
/// </summary>
public static class WindowMemory
{
    public const string FileName = "window.json";

    public readonly record struct Placement(int X, int Y, int Width, int Height);

    public static Placement? Load(string dataDir)
    {
        try
        {
            string path = Path.Combine(dataDir, FileName);
            if (!File.Exists(path)) return null;
            if (JsonNode.Parse(DataFiles.ReadText(path)) is not JsonObject o) return null;
            int x = SaveRead.Int(o["x"]), y = SaveRead.Int(o["y"]), w = SaveRead.Int(o["width"]), h = SaveRead.Int(o["height"]);
            if (w < WindowSizing.MinWidth || h < WindowSizing.MinHeight || w > 16384 || h > 16384) return null;
            return new Placement(x, y, w, h);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    public static void Save(string dataDir, Placement p, ILog log)
    {
        string json = $"{{\"x\":{p.X},\"y\":{p.Y},\"width\":{p.Width},\"height\":{p.Height}}}";
        new SaveFile(Path.Combine(dataDir, FileName), log).Write(json);
    }

    /// <summary>Keeps a remembered placement on a monitor of the given size (at least partly visible).</summary>
    public static Placement Clamp(Placement p, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return p;
        int w = Math.Min(p.Width, monitorWidth), h = Math.Min(p.Height, monitorHeight);
        int x = Math.Clamp(p.X, 0, Math.Max(0, monitorWidth - w));
        int y = Math.Clamp(p.Y, 0, Math.Max(0, monitorHeight - h));
        return new Placement(x, y, w, h);
    }
}
