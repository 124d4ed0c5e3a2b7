using System.Text.Json;
using System.Text.Json.Nodes;
using Risultato.Engine;
using Risultato.Game.Seams;
using Risultato.Game.Save;

namespace Risultato.Desktop;

/// <summary>
/// Remembers the window's size and position between runs (window.json in the data directory), through
/// the data-file store like every player file: written crash-safe, and a damaged file is kept aside and
/// logged. A placement that could not be a window's (too small, too large) is ignored.
/// </summary>
public static class WindowMemory
{
    public const string FileName = "window.json";

    public readonly record struct Placement(int X, int Y, int Width, int Height);

    /// <summary>The window file in <paramref name="files"/>; read it once with <see cref="Load"/>, then <see cref="Save"/> to it.</summary>
    public static PlayerFile Open(IDataFileStore files, ILog log) => new(files, FileName, log);

    public static Placement? Load(PlayerFile file)
    {
        // Read whole inside the parse, so a broken text fails the file there (and it is kept aside).
        var v = file.Read(text => JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 8 }) is JsonObject o
            ? new[] { SaveRead.Int(o["x"]), SaveRead.Int(o["y"]), SaveRead.Int(o["width"]), SaveRead.Int(o["height"]) }
            : null);
        if (v == null) return null;
        int w = v[2], h = v[3];
        if (w < WindowSizing.MinWidth || h < WindowSizing.MinHeight || w > 16384 || h > 16384) return null;
        return new Placement(v[0], v[1], w, h);
    }

    public static void Save(PlayerFile file, Placement p)
    {
        string json = $"{{\"x\":{p.X},\"y\":{p.Y},\"width\":{p.Width},\"height\":{p.Height}}}";
        file.Write(json);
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
