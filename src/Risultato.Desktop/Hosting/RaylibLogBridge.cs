/*
 * Registers a native callback with raylib and passes its lines to the log given to Install, which
 * is held statically because the callback carries no state of its own.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Risultato.Engine;

namespace Risultato.Desktop;

/// <summary>Sends raylib's own log lines (warnings and worse) into the game's diagnostic log.</summary>
public static unsafe class RaylibLogBridge
{
    private static ILog? target;

    public static void Install(ILog log)
    {
        // Set before the callback is registered, so the first line already finds its log.
        target = log;
        Raylib.SetTraceLogLevel(log.MinimumLevel <= Risultato.Engine.LogLevel.Debug ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLog);
    }

    /// <summary>
    /// Called from native code, which a managed exception must not reach: a line that fails to
    /// format or write is dropped.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        ILog? log = target;
        if (log == null) return;
        try
        {
            string message = "[raylib] " + Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            var l = (TraceLogLevel)level;
            log.Write(l >= TraceLogLevel.Error ? Risultato.Engine.LogLevel.Error
                : l == TraceLogLevel.Warning ? Risultato.Engine.LogLevel.Warning
                : l == TraceLogLevel.Info ? Risultato.Engine.LogLevel.Info : Risultato.Engine.LogLevel.Debug, message);
        }
        catch (Exception) { }
    }
}
