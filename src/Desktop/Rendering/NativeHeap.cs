using System.Runtime.InteropServices;

namespace Velna.Desktop.Rendering;

/// <summary>
/// How the C heap that the graphics driver allocates from hands out large blocks. A software
/// renderer (Mesa's llvmpipe) takes a block of a few hundred kilobytes for every few thousand
/// vertices it shades and gives it back at once, every draw of every frame. By default the C library
/// of Linux maps such a block freshly from the system each time and unmaps it on release, so each
/// of its pages faults and is zeroed again: with a thousand props in view that was more than half
/// of the main thread's drawing time. The library only raises that limit of its own accord after a
/// large block happens to be freed (a font atlas picture once did), so drawing was fast or slow by
/// accident of what the start had loaded. At the start the limit is set once, to the largest the
/// library allows, so such blocks come from the heap and are used again.
/// </summary>
internal static partial class NativeHeap
{
    // mallopt parameters of the GNU C library (malloc.h).
    private const int TrimThreshold = -1;
    private const int MapThreshold = -3;

    /// <summary>Blocks below this size come from the heap instead of being mapped one by one.</summary>
    public const int MapAbove = 32 * 1024 * 1024;

    /// <summary>Free memory at the heap's top kept for reuse rather than handed back at each release.</summary>
    public const int KeepAtTop = 2 * MapAbove;

    /// <summary>
    /// Sets the heap's limits before the window (and the graphics driver) starts; true when the
    /// C library took them. Elsewhere than on Linux with the GNU C library nothing changes.
    /// </summary>
    public static bool KeepLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            // The trim limit first: setting the map limit also stops the library moving both by itself.
            return mallopt(TrimThreshold, KeepAtTop) == 1 && mallopt(MapThreshold, MapAbove) == 1;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc.so.6")]
    private static partial int mallopt(int param, int value);
}
