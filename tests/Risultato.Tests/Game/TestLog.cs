using Risultato.Engine;

namespace Risultato.Tests.Game;

/// <summary>Collects log lines so a test can check what was reported.</summary>
internal sealed class TestLog : ILog
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Debug;
    public List<(LogLevel level, string message)> Lines { get; } = new();

    public void Write(LogLevel level, string message) => Lines.Add((level, message));

    public int Errors => Lines.Count(l => l.level == LogLevel.Error);

    public int Warnings => Lines.Count(l => l.level == LogLevel.Warning);
}
