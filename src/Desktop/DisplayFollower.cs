using Velna.Game.Menu;
using Velna.Platform.Storage;

namespace Velna.Desktop;

/// <summary>What the display settings need of the window.</summary>
internal interface IWindowControl
{
    /// <summary>Whether the window covers the screen now.</summary>
    bool IsFullScreen { get; }

    /// <summary>The window's size in pixels.</summary>
    (int Width, int Height) Size { get; }

    /// <summary>Covers the screen, or goes back to the window it was.</summary>
    void SetFullScreen(bool full);
}

/// <summary>
/// Keeps the window as the settings say, at once and at the next start: full screen or a window
/// (the settings' switch, F11 and Alt+Enter all write the one store key), the window's size (kept
/// whenever the player resizes it), and the frame pacing (vertical sync and the frame-rate pin),
/// which the host is told to change when either does.
/// </summary>
internal sealed class DisplayFollower(IKeyValueStore store, IWindowControl window, Action<bool, int> pacingChanged)
{
    private (bool VSync, int Fps)? _pacing;
    // The mode last asked of the window: it is asked again only when the setting changes (a system
    // that cannot cover the screen, a virtual screen without a monitor, is not asked every frame).
    private bool? _asked;
    private (int Width, int Height) _savedSize = (store.GetInt(DisplaySettings.WidthKey), store.GetInt(DisplaySettings.HeightKey));

    /// <summary>Where and how big the window opens: the size kept from the last start (unless --size gave one) and whether it covers the screen.</summary>
    public static (int Width, int Height, bool FullScreen) AtStart(IKeyValueStore store, DesktopOptions options)
    {
        var kept = options.SizeGiven ? null : DisplaySettings.WindowSize(store);
        var (w, h) = kept ?? (options.Width, options.Height);
        return (w, h, DisplaySettings.FullScreen(store));
    }

    /// <summary>The anti-aliasing for this start: --msaa when given, else the settings' choice.</summary>
    public static Rendering.MultisampleMode Multisample(IKeyValueStore store, DesktopOptions options) =>
        options.MultisampleGiven ? options.Multisample : DisplaySettings.Msaa(store) switch
        {
            "on" => Rendering.MultisampleMode.On,
            "off" => Rendering.MultisampleMode.Off,
            _ => Rendering.MultisampleMode.Auto,
        };

    /// <summary>
    /// One frame: <paramref name="toggle"/> (F11 or Alt+Enter pressed) switches the stored mode; the
    /// window follows the stored mode; a window's new size is kept; a change of vertical sync or of
    /// the frame rate is passed on.
    /// </summary>
    public void Frame(bool toggle)
    {
        if (toggle) store.SetInt(DisplaySettings.FullScreenKey, DisplaySettings.FullScreen(store) ? 0 : 1);
        var full = DisplaySettings.FullScreen(store);
        if (full != _asked)
        {
            _asked = full;
            if (full != window.IsFullScreen) window.SetFullScreen(full);
        }
        if (!window.IsFullScreen)
        {
            var size = window.Size;
            if (size != _savedSize && size.Width > 0 && size.Height > 0)
            {
                store.SetInt(DisplaySettings.WidthKey, size.Width);
                store.SetInt(DisplaySettings.HeightKey, size.Height);
                _savedSize = size;
            }
        }
        var pacing = (DisplaySettings.VSync(store), DisplaySettings.Fps(store, DisplaySettings.MonitorHz));
        if (pacing == _pacing) return;
        var first = _pacing == null;
        _pacing = pacing;
        if (!first) pacingChanged(pacing.Item1, pacing.Item2);
    }
}
