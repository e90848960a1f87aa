using System.Numerics;
using System.Runtime.InteropServices;
using static Velna.Desktop.X11Display;

namespace Velna.Desktop;

/// <summary>
/// The left button's raw presses and releases as the X server sends them. The window library only
/// reports the button's state once per frame, so a press released again within one frame (a quick
/// touchpad tap) never shows; this second, listen-only connection to the X server sees every one.
/// Only on X11; elsewhere <see cref="TryOpen"/> gives null.
/// </summary>
internal sealed unsafe class X11PointerTaps : IDisposable
{
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
    private const int XiAllDevices = 0;
    private const int EventSize = 192;

    private readonly IntPtr _display;
    private readonly int _opcode;

    private X11PointerTaps(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>
    /// A listener on the X display named <paramref name="displayName"/> (null: the one DISPLAY names),
    /// or null when there is none or it lacks the input extension.
    /// </summary>
    public static X11PointerTaps? TryOpen(Log log, string? displayName = null)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(displayName ?? Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(displayName);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 0;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            // Raw events of the physical devices (input extension 2.0): every press once, whatever window it lands on.
            var bits = stackalloc byte[4];
            bits[XiRawButtonPress >> 3] |= 1 << (XiRawButtonPress & 7);
            bits[XiRawButtonRelease >> 3] |= 1 << (XiRawButtonRelease & 7);
            var mask = new XIEventMask { DeviceId = XiAllDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XSync(display, 0);
            return new X11PointerTaps(display, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Once("input.x11taps", LogLevel.Info, $"Quick taps are read from the window library only ({ex.Message}).");
            return null;
        }
    }

    /// <summary>
    /// Hands the left button's raw presses and releases since the last call to <paramref name="taps"/>,
    /// in the order they happened; a press comes with where the pointer is on the screen.
    /// </summary>
    /// <remarks>
    /// Each press reaches this connection twice, from the device that made it and from the pointer it
    /// drives, and the pointer's copy of a release is held back while the window holds the press (an
    /// input extension 2.0 listener gets no raw events of a grabbed device): only the device's own
    /// events are counted. The pointer is asked for once per reading with a press in it; a tap
    /// hardly moves it within the frame.
    /// </remarks>
    public void Drain(QuickTaps taps)
    {
        var ev = stackalloc byte[EventSize];
        Vector2? pointer = null;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48.
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode || XGetEventData(_display, ev) == 0) continue;
            var evtype = *(int*)(ev + 36);
            var data = *(byte**)(ev + 48);
            // XIRawEvent: deviceid at 48, sourceid at 52, detail (the button) at 56.
            var fromDevice = *(int*)(data + 48) == *(int*)(data + 52);
            var button = *(int*)(data + 56);
            XFreeEventData(_display, ev);
            if (!fromDevice || button != 1) continue;
            if (evtype == XiRawButtonPress) taps.Press(pointer ??= Pointer());
            else if (evtype == XiRawButtonRelease) taps.Release();
        }
    }

    /// <summary>Where the pointer is on the screen now (pixels from the top-left corner of the root window).</summary>
    private Vector2 Pointer()
    {
        XQueryPointer(_display, XDefaultRootWindow(_display), out _, out _, out var x, out var y, out _, out _, out _);
        return new Vector2(x, y);
    }

    /// <summary>Closes the connection.</summary>
    public void Dispose() => XCloseDisplay(_display);

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XPending(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XNextEvent(IntPtr display, byte* ev);

    [DllImport("libX11.so.6")]
    private static extern int XGetEventData(IntPtr display, byte* cookie);

    [DllImport("libX11.so.6")]
    private static extern void XFreeEventData(IntPtr display, byte* cookie);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, int discard);

    [DllImport("libX11.so.6")]
    private static extern int XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child, out int rootX, out int rootY, out int windowX, out int windowY, out uint buttons);

    [DllImport("libXi.so.6")]
    private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [DllImport("libXi.so.6")]
    private static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
}
