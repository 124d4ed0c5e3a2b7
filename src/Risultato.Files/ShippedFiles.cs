using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.SceneSetup;

namespace Risultato.Files;

/// <summary>The files shipped beside the running program (the level files and the language tables), read from its folder.</summary>
public static class ShippedFiles
{
    /// <summary>The folder of the shipped files: "content" beside the program when there is one, else the program's own folder.</summary>
    public static string ContentDirectory()
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        return Directory.Exists(content) ? content : AppContext.BaseDirectory;
    }

    /// <summary>The shipped level directory beside the running program.</summary>
    public static string LevelsDirectory() => Path.Combine(AppContext.BaseDirectory, CatalogueAuthoring.LevelsDirectory);

    /// <summary>The catalogue records for the game, each category's level file read lazily from <paramref name="levelsDirectory"/>.</summary>
    public static List<PackInfo> PackInfosIn(string levelsDirectory, ILog? log = null) =>
        CatalogueAuthoring.BuildPackInfos(new DirectoryAssetSource(levelsDirectory), "", log);

    /// <summary>A text resource read lazily from the file at <paramref name="path"/>.</summary>
    public static TextResource TextFile(string name, string path, ILog? log = null) =>
        TextResource.FromAsset(name, new DirectoryAssetSource(Path.GetDirectoryName(Path.GetFullPath(path))!), Path.GetFileName(path), log);
}

/// <summary>The game's save file at a path of its own (the kill test's writer, tools), through a store over its folder.</summary>
public static class SaveFiles
{
    public static Risultato.Game.Save.SaveFile At(string path, ILog log, SaveFileSystem? fileSystem = null) =>
        new(new DirectoryDataFileStore(Path.GetDirectoryName(Path.GetFullPath(path))!, log, fileSystem), log, Path.GetFileName(path));

    /// <summary>As <see cref="At"/>, read now.</summary>
    public static Risultato.Game.Save.SaveFile LoadAt(string path, ILog log, SaveFileSystem? fileSystem = null)
    {
        var file = At(path, log, fileSystem);
        file.Load();
        return file;
    }
}
