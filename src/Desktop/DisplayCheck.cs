using System.Runtime.InteropServices;

namespace Velna.Desktop;

/// <summary>
/// Whether there is a display to open the window on. The window library goes on after it fails to
/// reach the display and the process dies in the graphics set-up, so on X11 systems the game first
/// connects to the display itself and, when that fails, says so and stops cleanly.
/// </summary>
internal static class DisplayCheck
{
    /// <summary>Null when the window can be tried; else the one line that says why there is no display.</summary>
    public static string? Problem()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display != IntPtr.Zero)
            {
                XCloseDisplay(display);
                return null;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"The X11 library (libX11.so.6) cannot be loaded ({ex.Message}); the game needs it to open its window.";
        }
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        return string.IsNullOrEmpty(name)
            ? "There is no display to open the window on (DISPLAY is not set: start the game from a desktop session); the game cannot run."
            : $"The display '{name}' named by DISPLAY cannot be reached; the game cannot open its window.";
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
