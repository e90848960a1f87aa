using System.Runtime.InteropServices;

namespace Velna.Desktop;

/// <summary>
/// Catches what native libraries print straight to the process's error stream while one call runs:
/// the sound library prints dozens of lines when there is no sound card, and the game says that in
/// one line of its own. Linux only (elsewhere the call simply runs).
/// </summary>
internal static class NativeStderr
{
    private const int StandardError = 2;
    private const int WriteOnly = 1;
    private const int Truncate = 0x200;

    /// <summary>Runs <paramref name="call"/> with native error output sent to a temporary file; returns what was written.</summary>
    public static string Capture(Action call)
    {
        if (!OperatingSystem.IsLinux())
        {
            call();
            return "";
        }
        string? path = null;
        int file = -1, saved = -1;
        bool redirected;
        try
        {
            path = Path.GetTempFileName();
            Console.Error.Flush();
            file = Open(path, WriteOnly | Truncate, 0);
            saved = file < 0 ? -1 : Dup(StandardError);
            redirected = saved >= 0 && Dup2(file, StandardError) >= 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
        {
            redirected = false;
        }
        try
        {
            call();
        }
        finally
        {
            if (redirected) Dup2(saved, StandardError);
            if (saved >= 0) Close(saved);
            if (file >= 0) Close(file);
        }
        try
        {
            return redirected && path != null ? File.ReadAllText(path) : "";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "";
        }
        finally
        {
            try
            {
                if (path != null) File.Delete(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    [DllImport("libc.so.6", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc.so.6", EntryPoint = "dup", SetLastError = true)]
    private static extern int Dup(int fd);

    [DllImport("libc.so.6", EntryPoint = "dup2", SetLastError = true)]
    private static extern int Dup2(int fd, int fd2);

    [DllImport("libc.so.6", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
