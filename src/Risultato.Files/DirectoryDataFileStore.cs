using Risultato.Engine;
using Risultato.Game.Seams;

namespace Risultato.Files;

/// <summary>
/// The player's files in a folder, read and written through the file operations of <see cref="SaveFileSystem"/>
/// (regular files of bounded size only; temporary files created new, never through a link) and the crash-safe
/// write of <see cref="DurableFile"/>.
/// </summary>
public sealed class DirectoryDataFileStore(string directory, ILog log, SaveFileSystem? fileSystem = null) : IDataFileStore
{
    private readonly SaveFileSystem files = fileSystem ?? new SaveFileSystem();

    public string Directory { get; } = directory;

    public string Location => Directory;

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

    public bool Write(string name, string content) => DurableFile.Write(PathOf(name), content, files, log, ownerOnly: false);

    public bool WritePrivate(string name, string content) => DurableFile.Write(PathOf(name), content, files, log, ownerOnly: true);

    public bool Append(string name, string content)
    {
        string path = PathOf(name);
        try
        {
            return files.AppendDurably(path, content);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentOutOfRangeException)
        {
            // The caller writes the file whole instead, and says so should that fail too.
            if (e is not FileNotFoundException) log.Warning($"[DataFiles] Could not add to {path}: {e.Message}; writing it whole");
            return false;
        }
    }

    public DataFileStamp? StampOf(string name) => files.StampOf(PathOf(name)) is { } s ? new DataFileStamp(s.Length, s.Ticks) : null;

    public string? KeepAside(string name, string why)
    {
        string path = PathOf(name);
        string stem = Path.GetFileNameWithoutExtension(name), extension = Path.GetExtension(name);
        string stamp = files.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = PathOf($"{stem}.corrupt-{stamp}{extension}");
        // A name taken by anything (a file, a folder, a link) is somebody else's.
        for (int n = 1; DurableFile.Taken(files, target); n++)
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

/// <summary>
/// The one crash-safe write of a player's file: a temporary file created new under a fresh name beside it
/// (&lt;name&gt;.&lt;8 hex digits&gt;.tmp), forced to the disk, then renamed over the file; what earlier
/// interrupted writes left is removed first. An interrupted write leaves the previous file whole, and a
/// planted file or link is never written through.
/// </summary>
public static class DurableFile
{
    /// <summary>Replaces the file's content; false (logged) on failure, the previous file kept. Never throws.</summary>
    public static bool Write(string path, string content, SaveFileSystem fileSystem, ILog log, bool ownerOnly)
    {
        string? tmp = null;
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) System.IO.Directory.CreateDirectory(dir);
            foreach (var (stale, why) in fileSystem.RemoveStaleTemporaries(path))
                log.Warning($"[DataFiles] Could not remove {stale}: {why}");
            for (int attempt = 0; ; attempt++)
            {
                string candidate = fileSystem.NewTemporaryPath(path);
                // Something already bearing the new name is somebody else's: pick another name, never open it.
                if (attempt < 3 && Taken(fileSystem, candidate)) continue;
                tmp = candidate;
                break;
            }
            if (ownerOnly) fileSystem.WriteDurablyPrivate(tmp, content);
            else fileSystem.WriteDurably(tmp, content);
            fileSystem.Move(tmp, path, overwrite: true);
            return true;
        }
        // A file past the process's size limit comes back from .NET as an argument error: the disk refused all the same.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentOutOfRangeException)
        {
            log.Error($"[DataFiles] Could not write {path}: {e.Message}; the previous file is kept");
            if (tmp != null) TryDelete(fileSystem, tmp, log);
            return false;
        }
    }

    /// <summary>True when anything (a file, a folder, a link, dangling or not) has the name.</summary>
    public static bool Taken(SaveFileSystem fileSystem, string path) =>
        fileSystem.Exists(path) || System.IO.Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    private static void TryDelete(SaveFileSystem fileSystem, string path, ILog log)
    {
        try
        {
            if (fileSystem.Exists(path)) fileSystem.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"[DataFiles] Could not remove {path}: {e.Message}");
        }
    }
}
