using System.Runtime.InteropServices;

namespace Velna.Desktop.Rendering;

/// <summary>How the window's multisample anti-aliasing is chosen (<c>--msaa</c>).</summary>
internal enum MultisampleMode
{
    /// <summary>On where the graphics are hardware, off on a software renderer (the default).</summary>
    Auto,

    /// <summary>Always 4× multisampling.</summary>
    On,

    /// <summary>Never.</summary>
    Off,
}

/// <summary>
/// Chooses 4× multisampling by what the machine can afford. On a graphics card it costs little; on a
/// software renderer (a machine without a usable graphics driver, a virtual screen) it halves the frame
/// rate and slows the window's opening. The choice has to be made before the window opens, and which
/// renderer draws is known only after: so the renderer seen at the last start is remembered in the data
/// folder, and a machine's first start runs without multisampling until its renderer is known.
/// </summary>
internal static class Multisampling
{
    /// <summary>The file in the data folder that remembers the last renderer seen.</summary>
    public const string RendererFile = "renderer.txt";

    // Names OpenGL drivers give their software rasterisers.
    private static readonly string[] SoftwareNames =
        ["llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "gdi generic", "microsoft basic render", "apple software renderer"];

    /// <summary>Whether to ask for multisampling when the window opens.</summary>
    public static bool WantedAtStart(MultisampleMode mode, string dataFolder) => mode switch
    {
        MultisampleMode.On => true,
        MultisampleMode.Off => false,
        _ => IsHardware(Remembered(dataFolder)),
    };

    /// <summary>True for a renderer name of a graphics card; false for a software rasteriser or an unknown (empty) name.</summary>
    public static bool IsHardware(string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer)) return false;
        foreach (var name in SoftwareNames)
        {
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return false;
        }
        return true;
    }

    /// <summary>The renderer remembered from the last start, or null.</summary>
    public static string? Remembered(string dataFolder)
    {
        try
        {
            var path = Path.Combine(dataFolder, RendererFile);
            return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// After the window opened: notes the renderer for the next start and says in the log what was
    /// chosen and why. Returns the log line.
    /// </summary>
    public static string Settle(MultisampleMode mode, bool asked, string? renderer, string dataFolder, Log log)
    {
        var hardware = IsHardware(renderer);
        var shown = string.IsNullOrWhiteSpace(renderer) ? "an unknown renderer" : $"'{renderer}'";
        string line;
        if (mode != MultisampleMode.Auto) line = $"Graphics: {shown}; multisampling {(asked ? "on" : "off")} (--msaa {(asked ? "on" : "off")}).";
        else if (hardware == asked) line = $"Graphics: {shown}; multisampling {(asked ? "on (hardware)" : "off (software renderer or unknown)")}.";
        else if (hardware) line = $"Graphics: {shown} is hardware; multisampling from the next start.";
        else line = $"Graphics: {shown} is a software renderer; multisampling off from the next start.";
        if (!string.IsNullOrWhiteSpace(renderer) && renderer != Remembered(dataFolder))
        {
            try
            {
                Directory.CreateDirectory(dataFolder);
                File.WriteAllText(Path.Combine(dataFolder, RendererFile), renderer + "\n");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Warning($"The renderer cannot be remembered in {Path.Combine(dataFolder, RendererFile)} ({ex.Message}); multisampling stays off at the next start.");
            }
        }
        log.Info(line);
        return line;
    }

    /// <summary>The OpenGL renderer's name of the window's current context, or null when it cannot be read.</summary>
    public static unsafe string? CurrentRenderer()
    {
        const uint glRenderer = 0x1F01;
        foreach (var name in OpenGlLibraries())
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "glGetString", out var fn)) continue;
            var text = ((delegate* unmanaged<uint, byte*>)fn)(glRenderer);
            return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
        }
        return null;
    }

    private static string[] OpenGlLibraries()
    {
        if (OperatingSystem.IsWindows()) return ["opengl32.dll"];
        if (OperatingSystem.IsMacOS()) return ["/System/Library/Frameworks/OpenGL.framework/OpenGL"];
        return ["libGL.so.1", "libGL.so"];
    }
}
