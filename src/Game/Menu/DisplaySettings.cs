using Velna.Platform.Storage;

namespace Velna.Game.Menu;

/// <summary>
/// The settings' display choices, each under its own store key; the desktop host applies them at
/// once and at the next start: window or full screen, the window's size, vertical sync, the
/// frame-rate pin and the anti-aliasing.
/// </summary>
public static class DisplaySettings
{
    /// <summary>1 full screen, anything else a window.</summary>
    public const string FullScreenKey = "display.fullscreen";

    /// <summary>0 vertical sync off; anything else (or nothing stored) on.</summary>
    public const string VSyncKey = "display.vsync";

    /// <summary>The frames a second the game is pinned at: 60, or the monitor's rate when it is a multiple of 60.</summary>
    public const string FpsKey = "display.fps";

    /// <summary>"auto", "on" or "off" (as the --msaa option, which wins when given).</summary>
    public const string MsaaKey = "display.msaa";

    /// <summary>The window's width when it was last a window, in pixels.</summary>
    public const string WidthKey = "window.width";

    /// <summary>The window's height when it was last a window, in pixels.</summary>
    public const string HeightKey = "window.height";

    /// <summary>The frame rate the game is made for, and always offered.</summary>
    public const int BaseFps = 60;

    /// <summary>The anti-aliasing choices, in the order the settings cycle through them.</summary>
    public static readonly string[] MsaaChoices = ["auto", "on", "off"];

    /// <summary>The monitor's refresh rate in Hz as the host found it (0 while unknown).</summary>
    public static int MonitorHz { get; set; }

    /// <summary>Whether the store asks for full screen.</summary>
    public static bool FullScreen(IKeyValueStore store) => store.GetInt(FullScreenKey) == 1;

    /// <summary>Whether the store asks for vertical sync (on unless switched off).</summary>
    public static bool VSync(IKeyValueStore store) => !store.HasKey(VSyncKey) || store.GetInt(VSyncKey) != 0;

    /// <summary>The frame rates a monitor of <paramref name="monitorHz"/> offers: 60, and its own rate when that is a multiple of 60 above it.</summary>
    public static int[] FpsChoices(int monitorHz) =>
        monitorHz > BaseFps && monitorHz % BaseFps == 0 ? [BaseFps, monitorHz] : [BaseFps];

    /// <summary>The frame rate to pin at on a monitor of <paramref name="monitorHz"/>: the stored one when that monitor offers it, else 60.</summary>
    public static int Fps(IKeyValueStore store, int monitorHz)
    {
        var stored = store.GetInt(FpsKey);
        return Array.IndexOf(FpsChoices(monitorHz), stored) >= 0 ? stored : BaseFps;
    }

    /// <summary>The stored anti-aliasing choice ("auto" when none or an unknown one is stored).</summary>
    public static string Msaa(IKeyValueStore store)
    {
        var stored = store.GetString(MsaaKey);
        return Array.IndexOf(MsaaChoices, stored) >= 0 ? stored : "auto";
    }

    /// <summary>The window size kept from the last start, or null when none (or a size no window can have) is stored.</summary>
    public static (int Width, int Height)? WindowSize(IKeyValueStore store)
    {
        var w = store.GetInt(WidthKey);
        var h = store.GetInt(HeightKey);
        return w is >= 320 and <= 16384 && h is >= 180 and <= 16384 ? (w, h) : null;
    }
}
