namespace Risultato.Files;

/// <summary>
/// The file operations the data-file store needs, as virtual methods so a test can make one of them
/// fail (a full disk, a crash between writing the temporary file and renaming it).
/// </summary>
public class SaveFileSystem
{
    public virtual bool Exists(string path) => File.Exists(path);

    /// <summary>What the path names; a test's file system in memory only ever holds regular files.</summary>
    public virtual DataFileKind KindOf(string path) =>
        Directory.Exists(path) ? DataFileKind.Other
        : !Exists(path) ? DataFileKind.Missing
        : DataFiles.KindOf(path) is DataFileKind.Other ? DataFileKind.Other : DataFileKind.Regular;

    /// <summary>The text of a regular file of bounded size (<see cref="DataFiles.ReadText"/>).</summary>
    public virtual string ReadAllText(string path) => DataFiles.ReadText(path);

    /// <summary>Creates the file (failing when anything already has its name), writes the whole content and forces it to the disk.</summary>
    public virtual void WriteDurably(string path, string content) => DataFiles.WriteNew(path, content);

    /// <summary>As <see cref="WriteDurably"/>, for a file that only the player's own user may read (0600 on Unix).</summary>
    public virtual void WriteDurablyPrivate(string path, string content) => DataFiles.WriteNew(path, content, ownerOnly: true);

    /// <summary>Adds the content to the end of an existing regular file, never through a link, and forces it to the disk; false when there is none.</summary>
    public virtual bool AppendDurably(string path, string content) => DataFiles.AppendExisting(path, content);

    /// <summary>Renames a file, or the entry itself when it is a link, a FIFO, a device or a folder in a file's place.</summary>
    public virtual void Move(string from, string to, bool overwrite)
    {
        if (Directory.Exists(from) && new FileInfo(from).LinkTarget == null) Directory.Move(from, to);
        else File.Move(from, to, overwrite);
    }

    public virtual void Delete(string path) => File.Delete(path);

    /// <summary>Removes what interrupted writes of <paramref name="path"/> left behind; the entries that would not go.</summary>
    public virtual List<(string Path, string Why)> RemoveStaleTemporaries(string path) => DataFiles.RemoveStaleTemporaries(path);

    public virtual string NewTemporaryPath(string path) => DataFiles.NewTemporaryPath(path);

    public virtual DateTime UtcNow => DateTime.UtcNow;

    /// <summary>The file's length and last write time, or null when there is none: what tells that somebody else wrote it.</summary>
    public virtual (long Length, long Ticks)? StampOf(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? (info.Length, info.LastWriteTimeUtc.Ticks) : null;
    }
}
