using System.Runtime.InteropServices;

namespace Velna.Desktop;

/// <summary>
/// Whether there is a display to open the window on. The window library goes on after it fails to
/// reach the display and the process dies in the graphics set-up, so on X11 systems the game first
/// connects to the display itself and, when that fails or the display has no OpenGL, says so and
/// stops cleanly.
/// </summary>
/// <remarks>
/// The check's connection stays open until the window is open (<see cref="Dispose"/>). An X server
/// whose last client leaves starts itself over (a virtual screen, a kiosk without a window manager),
/// and the window library, connecting while it does, could not reach the display at all; on such a
/// server the start-over also made the window open about 50 ms later.
/// </remarks>
internal sealed class DisplayCheck : IDisposable
{
    private IntPtr _display;

    private DisplayCheck(IntPtr display, string? problem)
    {
        _display = display;
        Problem = problem;
    }

    /// <summary>Null when the window can be tried; else the one line that says why there is no display.</summary>
    public string? Problem { get; }

    /// <summary>Connects to the display the window will open on (on X11 systems; elsewhere there is nothing to check).</summary>
    public static DisplayCheck Open()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return new DisplayCheck(IntPtr.Zero, null);
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        IntPtr display;
        bool hasGl;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
            hasGl = display != IntPtr.Zero && XQueryExtension(display, "GLX", out _, out _, out _) != 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return new DisplayCheck(IntPtr.Zero, $"The X11 library (libX11.so.6) cannot be loaded ({ex.Message}); the game needs it to open its window.");
        }
        if (display == IntPtr.Zero)
        {
            return new DisplayCheck(IntPtr.Zero, string.IsNullOrEmpty(name)
                ? "There is no display to open the window on (DISPLAY is not set: start the game from a desktop session); the game cannot run."
                : $"The display '{name}' named by DISPLAY cannot be reached; the game cannot open its window.");
        }
        if (!hasGl)
        {
            XCloseDisplay(display);
            return new DisplayCheck(IntPtr.Zero, $"The display '{name}' has no OpenGL (its X server lacks the GLX extension); the game cannot open its window.");
        }
        return new DisplayCheck(display, null);
    }

    /// <summary>Closes the check's connection (once the window has its own).</summary>
    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
