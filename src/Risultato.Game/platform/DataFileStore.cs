using Risultato.Engine;
using Risultato.Game.Save;

namespace Risultato.Game.Platform;

/// <summary>How a read of a player's file went.</summary>
public enum DataFileState
{
    /// <summary>There is no such file: a first run.</summary>
    Missing,

    /// <summary>The text was read; its owner still checks that it makes sense.</summary>
    Read,

    /// <summary>Something that is not one of the game's files is in its place (not a regular file, far too large): keep it aside.</summary>
    Refused,

    /// <summary>The file is there but could not be read (permissions, the disk): the reason is logged.</summary>
    Unreadable,
}

/// <summary>The outcome of <see cref="IDataFileStore.Read"/>: the text when <see cref="State"/> is Read, else why not.</summary>
public readonly record struct DataFileText(DataFileState State, string Text, string Problem);

/// <summary>
/// Where the player's files live (the save, the profiles, the leaderboards, the window's placement) and the
/// one rule for all of them: every write is crash-safe (a new temporary file beside the file, forced to
/// the disk, renamed over it), and a damaged file is kept aside under a new name
/// (&lt;name&gt;.corrupt-&lt;UTC yyyyMMddHHmmss&gt;.&lt;extension&gt;) and logged, never overwritten.
/// Files are named by their plain file name ("leaderboard.json").
/// </summary>
public interface IDataFileStore
{
    /// <summary>The full path of the named file, for messages and for a writer that needs the path itself.</summary>
    string PathOf(string name);

    DataFileText Read(string name);

    /// <summary>Replaces the file's content crash-safely; false (logged) when the disk refused, the previous file kept.</summary>
    bool Write(string name, string content);

    /// <summary>Moves a damaged file aside and logs why; the path it was moved to, or null (logged) when it would not move.</summary>
    string? KeepAside(string name, string why);
}

/// <summary>
/// The player's files in a folder, read and written through the save file's own file operations
/// (<see cref="SaveFileSystem"/>: regular files of bounded size only; temporary files created new, never
/// through a link) and its crash-safe write.
/// </summary>
public sealed class DirectoryDataFileStore(string directory, ILog log, SaveFileSystem? fileSystem = null) : IDataFileStore
{
    private readonly SaveFileSystem files = fileSystem ?? new SaveFileSystem();

    public string Directory { get; } = directory;

    public string PathOf(string name) => Path.Combine(Directory, name);

    public DataFileText Read(string name)
    {
        string path = PathOf(name);
        try
        {
            switch (files.KindOf(path))
            {
                case DataFileKind.Missing: return new DataFileText(DataFileState.Missing, "", "");
                case DataFileKind.Other: return new DataFileText(DataFileState.Refused, "", "it is not a regular file");
            }
            return new DataFileText(DataFileState.Read, files.ReadAllText(path), "");
        }
        catch (DataFileRefusedException e)
        {
            return new DataFileText(DataFileState.Refused, "", e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"[DataFiles] Could not read {path}: {e.Message}");
            return new DataFileText(DataFileState.Unreadable, "", e.Message);
        }
    }

    public bool Write(string name, string content) => new SaveFile(PathOf(name), log, files).Write(content);

    public string? KeepAside(string name, string why)
    {
        string path = PathOf(name);
        string stem = Path.GetFileNameWithoutExtension(name), extension = Path.GetExtension(name);
        string stamp = files.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = PathOf($"{stem}.corrupt-{stamp}{extension}");
        for (int n = 1; files.Exists(target) || System.IO.Directory.Exists(target); n++)
            target = PathOf($"{stem}.corrupt-{stamp}-{n}{extension}");
        try
        {
            files.Move(path, target, overwrite: false);
            log.Error($"[DataFiles] {path} is damaged ({why}); kept as {target}, starting from nothing");
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"[DataFiles] {path} is damaged ({why}) and could not be moved aside: {e.Message}; starting from nothing");
            return null;
        }
    }
}
