/*
 * Stores each accepted message as a formatted line and, for errors and warnings, also as bare text
 * in a list of its own. Write first drops whatever is below MinimumLevel, so at the default Info a
 * Debug message leaves no trace.
 */
namespace Risultato.Engine;

/// <summary>A log kept in memory for tests to read.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<string> lines = new();
    private readonly List<string> errors = new();
    private readonly List<string> warnings = new();

    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Every line written, as "[Level] message".</summary>
    public IReadOnlyList<string> Lines => lines;
    public IReadOnlyList<string> Errors => errors;
    public IReadOnlyList<string> Warnings => warnings;

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        lines.Add($"[{level}] {message}");
        if (level == LogLevel.Error) errors.Add(message);
        else if (level == LogLevel.Warning) warnings.Add(message);
    }

    /// <summary>
    /// Case-sensitive search of the formatted lines, so the "[Level]" prefix can match too.
    /// </summary>
    public bool Contains(string text)
    {
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].Contains(text, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Clear() { lines.Clear(); errors.Clear(); warnings.Clear(); }
}
