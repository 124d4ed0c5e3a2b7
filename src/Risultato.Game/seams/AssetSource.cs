namespace Risultato.Game.Seams;

/// <summary>
/// Where the files shipped with the game come from (the level files and the language tables): a folder
/// beside the program on the desktop, a package or a web address elsewhere. Paths are relative to the
/// assets' root and use "/" ("levels/principiante_primi_passi.json", "localizedText_it.json").
/// </summary>
public interface IAssetSource
{
    /// <summary>Opens the asset for reading; null when there is no such asset.</summary>
    Stream? Open(string path);

    /// <summary>Where the asset is, for messages.</summary>
    string Describe(string path);
}

/// <summary>Shipped files held in memory (a package read whole, or a test's), by their asset path.</summary>
public sealed class MemoryAssetSource(IReadOnlyDictionary<string, byte[]> files) : IAssetSource
{
    public Stream? Open(string path) => files.TryGetValue(path, out var bytes) ? new MemoryStream(bytes, writable: false) : null;

    public string Describe(string path) => "package:" + path;
}
