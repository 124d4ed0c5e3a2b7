using Risultato.Game.Seams;

namespace Risultato.Files;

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
