using System.Globalization;
using Risultato.Engine;

namespace Risultato.Desktop;

/// <summary>
/// The diagnostic log: one line per message with time and level, to the console (warnings and errors
/// on stderr) and appended to a file. Writable from any thread (signal handlers log too).
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    private readonly object gate = new();
    private readonly TextWriter? file;

    public FileLog(string? filePath, LogLevel minimumLevel = LogLevel.Info, bool echoToConsole = true)
    {
        MinimumLevel = minimumLevel;
        EchoToConsole = echoToConsole;
        if (filePath == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Risultato: cannot write the log file {filePath}: {e.Message}");
        }
    }

    public LogLevel MinimumLevel { get; set; }

    /// <summary>Off when the caller has already told the user on the console.</summary>
    public bool EchoToConsole { get; set; }

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        string line = Format(DateTime.Now, level, message);
        lock (gate)
        {
            if (EchoToConsole)
            {
                if (level >= LogLevel.Warning) Console.Error.WriteLine(line);
                else Console.Out.WriteLine(line);
            }
            try { file?.WriteLine(line); }
            catch (IOException) { }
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
        lock (gate) file?.Dispose();
    }
}
