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
    private static Action<string>? s_windowFailed;

    // What the window library says when it cannot make the window or its OpenGL context: the
    // platform is missing, the display cannot be reached, no OpenGL of the version asked for, no
    // pixel format that suits. Raylib's own two lines follow a failed start of the library or a
    // window that was not made.
    private static readonly string[] WindowFailures =
    [
        "GLFW: Error: 65542 ", "GLFW: Error: 65543 ", "GLFW: Error: 65545 ", "GLFW: Error: 65550 ",
        "GLFW: Failed to initialize GLFW", "GLFW: Failed to initialize Window",
    ];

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

    /// <summary>
    /// Opens the window with <paramref name="open"/>. Raylib goes on after the window library failed to
    /// make the window and then crashes on the missing OpenGL context, so when the library reports
    /// such a failure meanwhile, <paramref name="failed"/> is called at once with its message, from
    /// inside the call: it must end the process.
    /// </summary>
    public static void OpeningWindow(Action open, Action<string> failed)
    {
        s_windowFailed = failed;
        try
        {
            open();
        }
        finally
        {
            s_windowFailed = null;
        }
    }

    /// <summary>True for a message of the window library that means the window cannot be opened.</summary>
    public static bool IsWindowFailure(string message)
    {
        foreach (var failure in WindowFailures)
        {
            if (message.StartsWith(failure, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        // Nothing may escape into the native caller.
        try
        {
            if (level < (int)TraceLogLevel.Warning || s_log == null) return;
            var said = Logging.GetLogMessage((IntPtr)text, (IntPtr)args).Trim();
            var message = "Raylib: " + said;
            if (s_quiet) s_log.Debug(message);
            else s_log.Write(level >= (int)TraceLogLevel.Error ? LogLevel.Error : LogLevel.Warning, message);
            if (s_windowFailed is { } failed && IsWindowFailure(said)) failed(said);
        }
        catch (Exception)
        {
            // A message that cannot be formatted is lost; the game goes on.
        }
    }
}
