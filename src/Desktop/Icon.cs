using Raylib_cs;

namespace Velna.Desktop;

/// <summary>
/// The window's icon: content/icon.png (made by tools/make-icon.py), shown in the title bar and
/// the task bar on Linux and Windows. macOS shows the application bundle's icon instead (the
/// shipped archive's Velna Rider.app holds it), which a window there cannot change.
/// </summary>
internal static class Icon
{
    /// <summary>The icon's file in the content folder.</summary>
    public const string File = "icon.png";

    /// <summary>Gives the open window the game's icon; a missing or unreadable file is one line in the log.</summary>
    public static void Set(string content, Log log)
    {
        var path = Path.Combine(content, File);
        if (!System.IO.File.Exists(path))
        {
            log.Warning($"The window's icon {path} is missing; the window shows the system's own.");
            return;
        }
        var image = Raylib.LoadImage(path);
        try
        {
            if (image.Width == 0 || image.Height == 0)
            {
                log.Warning($"The window's icon {path} cannot be read; the window shows the system's own.");
                return;
            }
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.SetWindowIcon(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
