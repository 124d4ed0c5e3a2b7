using System.Runtime.InteropServices;
using System.Text;

namespace Risultato.Files;

/// <summary>What a path names, following links: nothing, a regular file, or something else (a folder, a FIFO, a device).</summary>
public enum DataFileKind { Missing, Regular, Other }

/// <summary>A data file that the game will not read: not a regular file, or larger than any file the game writes.</summary>
public sealed class DataFileRefusedException(string message) : IOException(message);

/// <summary>
/// How the game reads and replaces its own files in the data folder (the save, the window placement, the
/// profiles, the leaderboard). Reading takes regular files only, at most <see cref="MaxBytes"/>: a FIFO
/// would block the start for ever and a device would never end. Writing goes through a temporary file
/// created new beside the target (so an existing file or link in its place is never opened) and renamed
/// over it.
/// </summary>
public static class DataFiles
{
    /// <summary>Far above any file the game writes (a full save is under 1 KiB, a full leaderboard about 100 KiB).</summary>
    public const long MaxBytes = 16L * 1024 * 1024;

    private static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>The kind of <paramref name="path"/>; a link counts as what it points to, a dangling one as missing.</summary>
    public static DataFileKind KindOf(string path)
    {
        if (Directory.Exists(path)) return DataFileKind.Other;
        if (!File.Exists(path)) return DataFileKind.Missing;
        return UnixFileType(path) is int type && type != RegularType ? DataFileKind.Other : DataFileKind.Regular;
    }

    /// <summary>
    /// The whole text of a regular file of at most <see cref="MaxBytes"/> (UTF-8, a byte-order mark honoured);
    /// <see cref="DataFileRefusedException"/> for anything else, other <see cref="IOException"/>s as reading gives them.
    /// </summary>
    public static string ReadText(string path)
    {
        if (KindOf(path) == DataFileKind.Other) throw new DataFileRefusedException($"{path} is not a regular file");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, FileOptions.SequentialScan);
        var bytes = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            bytes.Write(buffer, 0, n);
            if (bytes.Length > MaxBytes) throw new DataFileRefusedException($"{path} is larger than {MaxBytes / (1024 * 1024)} MiB");
        }
        bytes.Position = 0;
        using var reader = new StreamReader(bytes, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>A fresh temporary name for replacing <paramref name="path"/>: "&lt;name&gt;.&lt;8 hex digits&gt;.tmp" beside it.</summary>
    public static string NewTemporaryPath(string path) =>
        path + "." + Convert.ToHexStringLower(BitConverter.GetBytes(Random.Shared.Next())) + ".tmp";

    /// <summary>True for the names the game's writes use for their temporary files beside <paramref name="fileName"/> (older builds used "&lt;name&gt;.tmp").</summary>
    public static bool IsTemporaryOf(string entryName, string fileName)
    {
        if (!entryName.StartsWith(fileName, StringComparison.Ordinal) || !entryName.EndsWith(".tmp", StringComparison.Ordinal)) return false;
        var middle = entryName.AsSpan(fileName.Length, entryName.Length - fileName.Length - 4);
        if (middle.Length == 0) return true;
        if (middle.Length != 9 || middle[0] != '.') return false;
        foreach (char c in middle[1..])
            if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }

    /// <summary>
    /// Creates <paramref name="path"/> (never an existing file or link), writes the content and forces it to the disk;
    /// <paramref name="ownerOnly"/> makes it readable by the owner alone (0600 on Unix).
    /// </summary>
    public static void WriteNew(string path, string content, bool ownerOnly = false)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var stream = new FileStream(path, options);
        byte[] bytes = Utf8NoBom.GetBytes(content);
        stream.Write(bytes, 0, bytes.Length);
        stream.Flush(true);
    }

    /// <summary>
    /// Adds the content to the end of <paramref name="path"/> and forces it to the disk, when it is a regular file
    /// already (not a link, a FIFO or a device); false otherwise. An interrupted append leaves what was there whole.
    /// </summary>
    public static bool AppendExisting(string path, string content)
    {
        if (new FileInfo(path).LinkTarget != null || KindOf(path) != DataFileKind.Regular) return false;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.Read);
        stream.Seek(0, SeekOrigin.End);
        byte[] bytes = Utf8NoBom.GetBytes(content);
        stream.Write(bytes, 0, bytes.Length);
        stream.Flush(true);
        return true;
    }

    /// <summary>
    /// Removes temporary files that an interrupted write of <paramref name="path"/> left: regular files and links
    /// (the link itself, never what it points to) with the temporary names. Anything else of that name is left
    /// alone; since every write picks a new name, it does not stand in the way. Returns the entries it could not remove.
    /// </summary>
    public static List<(string Path, string Why)> RemoveStaleTemporaries(string path)
    {
        var failed = new List<(string, string)>();
        string? dir = System.IO.Path.GetDirectoryName(path);
        string name = System.IO.Path.GetFileName(path);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return failed;
        IEnumerable<string> entries;
        try { entries = Directory.EnumerateFileSystemEntries(dir, name + "*.tmp"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return failed; }
        foreach (string entry in entries)
        {
            if (!IsTemporaryOf(System.IO.Path.GetFileName(entry), name)) continue;
            try
            {
                var info = new FileInfo(entry);
                bool link = info.LinkTarget != null;
                if (!link && (info.Attributes & FileAttributes.Directory) != 0) continue;
                if (!link && UnixFileType(entry) is int type && type != RegularType) continue;
                // File.Delete unlinks the entry: for a link, the link and not its target.
                File.Delete(entry);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failed.Add((entry, e.Message));
            }
        }
        return failed;
    }

    // ---- the file type, which .NET does not tell apart (a FIFO and a device both look like a plain file) ----

    private const int TypeMask = 0xF000, RegularType = 0x8000;
    private const int AtFdCwd = -100, StatxType = 0x1;

    /// <summary>The S_IFMT bits of what <paramref name="path"/> points to, or null where they cannot be had.</summary>
    private static int? UnixFileType(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            // struct statx has the same layout on every Linux architecture: stx_mode is the 16-bit field at byte 28.
            var buffer = new byte[256];
            byte[] name = Encoding.UTF8.GetBytes(path + "\0");
            if (Statx(AtFdCwd, name, 0, StatxType, buffer) != 0) return null;
            return BitConverter.ToUInt16(buffer, 28) & TypeMask;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, byte[] path, int flags, uint mask, byte[] buffer);
}
