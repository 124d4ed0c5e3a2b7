using Risultato.Engine;
using Risultato.Game.Seams;

namespace Risultato.Game.Game;

/// <summary>
/// A read-only text shipped with the game (a level file). The text is read from disk on first
/// use and kept; a file that cannot be read logs once and reads as the empty text, which the
/// level parser then treats as a file without levels.
/// </summary>
public sealed class TextResource
{
    private readonly IAssetSource? assets;
    private readonly string? path;
    private readonly ILog? log;
    private string? text;

    /// <summary>A resource whose text is already known (tests, tools).</summary>
    public TextResource(string name, string text)
    {
        Name = name;
        this.text = text;
    }

    private TextResource(string name, IAssetSource assets, string path, ILog? log)
    {
        Name = name;
        this.assets = assets;
        this.path = path;
        this.log = log;
    }

    /// <summary>A resource read lazily from the asset at <paramref name="path"/>.</summary>
    public static TextResource FromAsset(string name, IAssetSource assets, string path, ILog? log = null) => new(name, assets, path, log);

    public string Name { get; }

    public string Text => text ??= Read();

    /// <summary>True once reading the file failed (and was logged): its empty text is no level file to judge.</summary>
    public bool ReadFailed { get; private set; }

    private string Read()
    {
        try
        {
            using var stream = assets!.Open(path!);
            if (stream == null) throw new FileNotFoundException("there is no such file");
            using var reader = new StreamReader(stream, System.Text.Encoding.UTF8);
            return reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log?.Error($"Level file {Name} could not be read ({assets!.Describe(path!)}): {e.Message}");
            ReadFailed = true;
            return "";
        }
    }

    public override string ToString() => Name;
}
