using Velna.Platform.Input;

namespace Velna.Desktop;

/// <summary>
/// The engine's input before its devices exist: the engine is built while the window opens, and the
/// window's devices are handed in once it is open (before the first frame reads them).
/// </summary>
internal sealed class LateInputSource : IInputSource
{
    /// <summary>The devices; until they are set, nothing is held.</summary>
    public IInputSource? Source { get; set; }

    /// <summary>Reads <see cref="Source"/>, or clears the frame while there is none.</summary>
    public void Poll(InputFrame frame)
    {
        if (Source != null) Source.Poll(frame);
        else frame.Clear();
    }
}
