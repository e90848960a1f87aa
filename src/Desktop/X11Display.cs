using System.Runtime.InteropServices;

namespace Velna.Desktop;

/// <summary>The few libX11 calls the game makes itself: opening and closing a display connection and asking it for an extension.</summary>
internal static class X11Display
{
    // A null name opens the display that DISPLAY names.
    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    internal static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    internal static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    internal static extern int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
