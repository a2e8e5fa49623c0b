using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Sumfall.Platform;

namespace Sumfall.Desktop.Window;

/// <summary>Sends raylib's own messages into the game's log instead of the terminal.</summary>
internal static unsafe class RaylibLog
{
    private static ILog? _log;

    /// <summary>Installs the hook; call before the window opens so its start-up messages land too.
    /// Without --verbose only warnings and errors are kept.</summary>
    public static void Install(ILog log, bool verbose)
    {
        _log = log;
        Raylib.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        // Nothing may escape back into native code.
        try
        {
            var log = _log;
            if (log == null) return;
            string message;
            try
            {
                message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            }
            catch
            {
                message = Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
            }
            log.Write($"raylib {LevelName(level)}: {message}");
        }
        catch
        {
        }
    }

    private static string LevelName(int level) => (TraceLogLevel)level switch
    {
        TraceLogLevel.Trace => "trace",
        TraceLogLevel.Debug => "debug",
        TraceLogLevel.Info => "info",
        TraceLogLevel.Warning => "warning",
        TraceLogLevel.Error => "error",
        TraceLogLevel.Fatal => "fatal",
        _ => "message",
    };
}
