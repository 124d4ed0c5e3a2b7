using Risultato.Files;

namespace Risultato.Desktop;

/// <summary>
/// One running game per data folder. Two copies on one folder would each write their own state at exit, and
/// the one that stops last would roll the other's progress back. The first start holds risultato.lock in the
/// folder with an exclusive lock; the operating system lets it go when the process ends in any way, a kill
/// included, so a stale lock file never blocks a later start.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "risultato.lock";

    private readonly FileStream? stream;

    private DataFolderLock(FileStream? stream) => this.stream = stream;

    /// <summary>What a second start says, on one line.</summary>
    public static string RunningMessage(string dataDir) =>
        $"Risultato is already running on the data folder {dataDir}: close that window first (or pass another --data-dir)";

    /// <summary>
    /// Takes the folder; null when another running game holds it. A folder where no lock file can be made
    /// (read-only, or not a folder) is not refused here: the saves will fail and say so, and the game still plays.
    /// </summary>
    public static DataFolderLock? Acquire(string dataDir, out string? warning)
    {
        warning = null;
        string path = Path.Combine(dataDir, FileName);
        try
        {
            Directory.CreateDirectory(dataDir);
            // Only a regular file of ours is opened: a link or a FIFO planted under the name is removed first.
            var info = new FileInfo(path);
            if (info.LinkTarget != null || (info.Exists && DataFiles.KindOf(path) != DataFileKind.Regular))
                File.Delete(path);
            // On Unix FileShare.None takes an exclusive advisory lock (flock) that another process cannot take too.
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warning = $"[DataFolderLock] cannot lock {path}: {e.Message}; another copy of the game on this folder would not be stopped";
            return new DataFolderLock(null);
        }
    }

    // A lock held elsewhere: EWOULDBLOCK on Unix (11 on Linux, 35 on macOS), a sharing or lock violation on Windows.
    private static bool IsHeldElsewhere(IOException e) => OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult is 11 or 35;

    public void Dispose() => stream?.Dispose();
}
