/*
 * Drops messages below the minimum level, stamps the rest with local time and writes them to the
 * console and an optional file. One lock covers both outputs and Dispose, so the file cannot be
 * closed in the middle of a line. If the file cannot be opened, logging goes on without it.
 */
using System.Globalization;

namespace Risultato.Engine;

/// <summary>The desktop's log: every line to the console and, when a path is given, appended to a file. Thread-safe.</summary>
public sealed class ConsoleAndFileLog : ILog, IDisposable
{
    private readonly object gate = new();
    private StreamWriter? file;

    public ConsoleAndFileLog(string? filePath = null, LogLevel minimumLevel = LogLevel.Info, bool writeToConsole = true)
    {
        MinimumLevel = minimumLevel;
        WriteToConsole = writeToConsole;
        FilePath = filePath;
        if (filePath != null)
        {
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                // Append keeps the lines already there, and AutoFlush pushes each line out without
                // waiting for Dispose.
                file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception ex)
            {
                Console.Error.WriteLine($"[Log] cannot open {filePath}: {ex.Message}");
            }
        }
    }

    public LogLevel MinimumLevel { get; set; }
    public bool WriteToConsole { get; set; }
    public string? FilePath { get; }

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var line = $"{DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} [{level}] {message}";
        lock (gate)
        {
            if (WriteToConsole)
            {
                if (level >= LogLevel.Warning) Console.Error.WriteLine(line);
                else Console.WriteLine(line);
            }
            // A failed write, such as on a full disk, loses that line from the file instead of
            // throwing into the caller.
            try { file?.WriteLine(line); }
            catch (IOException) { }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            // With null here, later Write calls skip the file and a second Dispose does nothing.
            file = null;
        }
    }
}
