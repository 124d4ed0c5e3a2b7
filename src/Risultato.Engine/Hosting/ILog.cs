/*
 * Defines the log contract, the order of severities and one shorthand per level. Debug tests the
 * minimum level before it calls Write; the other shorthands pass straight through, so dropping
 * their messages is left to Write.
 */
namespace Risultato.Engine;

/// <summary>
/// The numbers rise with severity because the level checks compare them.
/// </summary>
public enum LogLevel { Debug = 0, Info = 1, Warning = 2, Error = 3 }

/// <summary>The diagnostic log. Messages written every frame belong at <see cref="LogLevel.Debug"/>, which is off by default.</summary>
public interface ILog
{
    LogLevel MinimumLevel { get; set; }

    void Write(LogLevel level, string message);
}

public static class LogExtensions
{
    public static bool IsEnabled(this ILog log, LogLevel level) => level >= log.MinimumLevel;
    public static void Debug(this ILog log, string message) { if (log.MinimumLevel <= LogLevel.Debug) log.Write(LogLevel.Debug, message); }
    public static void Info(this ILog log, string message) => log.Write(LogLevel.Info, message);
    public static void Warning(this ILog log, string message) => log.Write(LogLevel.Warning, message);
    public static void Error(this ILog log, string message) => log.Write(LogLevel.Error, message);
}
