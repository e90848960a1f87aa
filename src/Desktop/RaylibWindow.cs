using Raylib_cs;

namespace Velna.Desktop;

/// <summary>
/// The game's window for the display settings: full screen is a borderless window over the whole
/// monitor (no change of the monitor's mode, so switching is quick and other windows stay put);
/// going back restores the window's size and place.
/// </summary>
internal sealed class RaylibWindow : IWindowControl
{
    /// <inheritdoc/>
    public bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <inheritdoc/>
    public (int Width, int Height) Size => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <inheritdoc/>
    public void SetFullScreen(bool full)
    {
        if (full != IsFullScreen) Raylib.ToggleBorderlessWindowed();
    }

}
