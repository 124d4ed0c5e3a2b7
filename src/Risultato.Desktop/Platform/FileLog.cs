using System.Globalization;
using System.Text;
using Risultato.Engine;

namespace Risultato.Desktop;

/// <summary>
/// The diagnostic log: one line per message with time and level, to the console (warnings and errors
/// on stderr) and to a file. Writable from any thread (signal handlers log too).
///
/// Each run starts a new file; the previous runs are kept as risultato.1.log (the last run) up to
/// risultato.&lt;KeepRuns - 1&gt;.log, and one run writes at most <see cref="MaxBytes"/>, so the log folder
/// stays bounded however long the game runs. A file that cannot be written (a full disk, a read-only
/// folder) never stops the game: the console says so once and the lines go to the console only.
/// Lines are written unbuffered, so nothing is left to flush when the log closes.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    /// <summary>This run and the previous runs kept beside it.</summary>
    public const int KeepRuns = 5;

    /// <summary>Bytes one run writes at most; past them the file gets one closing line.</summary>
    public const long MaxBytes = 4L * 1024 * 1024;

    private static readonly UTF8Encoding Utf8NoBom = new(false);

    private readonly object gate = new();
    private readonly string? filePath;
    private readonly long maxBytes;
    private FileStream? file;
    private long written;

    public FileLog(string? filePath, LogLevel minimumLevel = LogLevel.Info, bool echoToConsole = true, long maxBytes = MaxBytes)
    {
        MinimumLevel = minimumLevel;
        EchoToConsole = echoToConsole;
        this.filePath = filePath;
        this.maxBytes = maxBytes;
        if (filePath == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            Rotate(filePath);
            // Created new: whatever still has the name (a link that could not be moved) is never written through.
            file = new FileStream(filePath, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GiveUpFile(e.Message);
        }
    }

    public LogLevel MinimumLevel { get; set; }

    /// <summary>Off when the caller has already told the user on the console.</summary>
    public bool EchoToConsole { get; set; }

    /// <summary>False once the file could not be opened or written: the lines go to the console only.</summary>
    public bool WritesFile => file != null;

    /// <summary>The name of run <paramref name="age"/> before this one (1 = the last run) beside <paramref name="path"/>.</summary>
    public static string OlderRun(string path, int age) =>
        Path.Combine(Path.GetDirectoryName(path)!, Path.GetFileNameWithoutExtension(path) + "." + age.ToString(CultureInfo.InvariantCulture) + Path.GetExtension(path));

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        string line = Format(DateTime.Now, level, message);
        lock (gate)
        {
            if (EchoToConsole)
            {
                // The console may be a file on the same full disk; .NET reports a file grown past its limit as an argument error.
                try
                {
                    if (level >= LogLevel.Warning) Console.Error.WriteLine(line);
                    else Console.Out.WriteLine(line);
                }
                catch (Exception e) when (e is IOException or ArgumentOutOfRangeException) { }
            }
            if (file == null) return;
            byte[] bytes = Utf8NoBom.GetBytes(line + "\n");
            try
            {
                if (written + bytes.Length > maxBytes)
                {
                    file.Write(Utf8NoBom.GetBytes(Format(DateTime.Now, LogLevel.Warning, $"[FileLog] this run's log reached {maxBytes / 1024} KiB; further lines go to the console only") + "\n"));
                    CloseFile();
                    return;
                }
                file.Write(bytes);
                written += bytes.Length;
            }
            // A file grown past the process's size limit comes back from .NET as an argument error.
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentOutOfRangeException)
            {
                CloseFile();
                GiveUpFile(e.Message);
            }
        }
    }

    public static string Format(DateTime time, LogLevel level, string message) =>
        time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + LevelName(level) + " " + message;

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO ",
        LogLevel.Warning => "WARN ",
        _ => "ERROR",
    };

    public void Dispose()
    {
        lock (gate) CloseFile();
    }

    /// <summary>Moves the earlier runs one place back (the links themselves, never what they point to) and drops the oldest.</summary>
    private static void Rotate(string path)
    {
        if (!Present(path)) return;
        string oldest = OlderRun(path, KeepRuns - 1);
        if (Present(oldest)) File.Delete(oldest);
        for (int age = KeepRuns - 2; age >= 1; age--)
        {
            string from = OlderRun(path, age);
            if (Present(from)) File.Move(from, OlderRun(path, age + 1));
        }
        File.Move(path, OlderRun(path, 1));
    }

    private static bool Present(string path) => File.Exists(path) || new FileInfo(path).LinkTarget != null;

    private void CloseFile()
    {
        var f = file;
        file = null;
        try { f?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException) { }
    }

    private void GiveUpFile(string why)
    {
        try { Console.Error.WriteLine($"Risultato: cannot write the log file {filePath}: {why}; the log goes to the console only"); }
        catch (Exception e) when (e is IOException or ArgumentOutOfRangeException) { }
    }
}
