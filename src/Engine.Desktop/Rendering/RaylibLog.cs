using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orvanta.Engine.Logging;
using Raylib_cs;

namespace Orvanta.Engine.Desktop.Rendering;

/// <summary>
/// Sends Raylib's own log lines to the engine log, warnings and worse only: its information
/// lines would otherwise flood the console at every start.
/// </summary>
internal static unsafe class RaylibLog
{
    private static EngineLog? _target;

    public static void Route(EngineLog log)
    {
        _target = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var log = _target;
            if (log is null || level < (int)TraceLogLevel.Warning)
            {
                return;
            }
            var message = "raylib: " + Raylib_cs.Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (level == (int)TraceLogLevel.Warning)
            {
                log.Warning(message);
            }
            else
            {
                log.Error(message);
            }
        }
        catch (Exception)
        {
            // An exception must never unwind into native code; a lost log line is the lesser harm.
        }
    }
}
