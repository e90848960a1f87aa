using System.Runtime.InteropServices;
using static Velna.Desktop.X11Display;

namespace Velna.Desktop;

/// <summary>
/// Why the window could not be opened, where the game can tell: on X11 systems it connects to the
/// display itself and says whether DISPLAY is set, whether the display answers and whether it has
/// OpenGL (GLX). Asked only after the window library failed.
/// </summary>
/// <remarks>
/// The game does not connect to the display before the window library does. An X server whose last
/// client leaves starts itself over (a virtual screen, a kiosk without a window manager): a check
/// that connected and closed again just before the window opened made the window open about 50 ms
/// later, and now and then kept the window library from reaching the display at all.
/// </remarks>
internal static class DisplayCheck
{
    /// <summary>The one line that says what is wrong with the display; null when nothing can be found wrong with it.</summary>
    public static string? Problem()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
            {
                return string.IsNullOrEmpty(name)
                    ? "There is no display to open the window on (DISPLAY is not set: start the game from a desktop session); the game cannot run."
                    : $"The display '{name}' named by DISPLAY cannot be reached; the game cannot open its window.";
            }
            var hasGl = XQueryExtension(display, "GLX", out _, out _, out _) != 0;
            XCloseDisplay(display);
            return hasGl ? null : $"The display '{name}' has no OpenGL (its X server lacks the GLX extension); the game cannot open its window.";
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"The X11 library (libX11.so.6) cannot be loaded ({ex.Message}); the game needs it to open its window.";
        }
    }
}
