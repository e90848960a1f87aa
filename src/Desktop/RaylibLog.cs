using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velna.Desktop;

/// <summary>
/// Raylib's own messages go through the game's log (console and file alike), warnings and errors
/// only: a start shows the game's lines, not the window library's chatter.
/// </summary>
internal static unsafe class RaylibLog
{
    private static Log? s_log;
    private static bool s_quiet;

    /// <summary>Sends Raylib's warnings and errors to <paramref name="log"/> from now on.</summary>
    public static void Install(Log log)
    {
        s_log = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>
    /// Runs <paramref name="call"/> with Raylib's messages and the native libraries' own error output
    /// kept as debug lines (file only): for a call whose failure the game reports in its own words.
    /// </summary>
    public static void Quietly(string what, Action call)
    {
        s_quiet = true;
        string native;
        try
        {
            native = NativeStderr.Capture(call);
        }
        finally
        {
            s_quiet = false;
        }
        foreach (var line in native.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            s_log?.Debug($"{what}: {line}");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        // Nothing may escape into the native caller.
        try
        {
            if (level < (int)TraceLogLevel.Warning || s_log == null) return;
            var message = "Raylib: " + Logging.GetLogMessage((IntPtr)text, (IntPtr)args).Trim();
            if (s_quiet) s_log.Debug(message);
            else s_log.Write(level >= (int)TraceLogLevel.Error ? LogLevel.Error : LogLevel.Warning, message);
        }
        catch (Exception)
        {
            // A message that cannot be formatted is lost; the game goes on.
        }
    }
}
