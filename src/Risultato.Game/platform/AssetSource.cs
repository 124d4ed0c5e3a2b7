namespace Risultato.Game.Platform;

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

/// <summary>The assets in a folder. A path that would leave the folder (rooted, or with a ".." part) names no asset.</summary>
public sealed class DirectoryAssetSource(string root) : IAssetSource
{
    public string Root { get; } = root;

    public Stream? Open(string path)
    {
        string? full = FullPath(path);
        if (full == null || !File.Exists(full)) return null;
        return new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.SequentialScan);
    }

    public string Describe(string path) => FullPath(path) ?? path;

    private string? FullPath(string path)
    {
        if (path.Length == 0 || Path.IsPathRooted(path) || path.Contains('\\')) return null;
        foreach (var part in path.Split('/'))
            if (part is "" or "." or "..") return null;
        return Path.Combine(Root, path);
    }
}
