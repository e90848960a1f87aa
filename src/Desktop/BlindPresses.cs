namespace Velna.Desktop;

/// <summary>
/// Pointer presses made before the game's first picture was on screen: the player pressed blind,
/// so they press nothing. The first screen is the privacy consent, and a click into a window that
/// was still blank must not agree to it.
/// </summary>
/// <remarks>
/// Until the first picture is shown no pointer input counts; a press still held when it appears
/// counts only once it has been let go (its release presses nothing either). Keys are not held
/// back: a key press only moves the keyboard's focus on a screen before it presses anything.
/// </remarks>
internal sealed class BlindPresses
{
    private bool _shown;
    private bool _heldFromBefore;

    /// <summary>The first picture is on screen; <paramref name="held"/>: the button is down at that moment.</summary>
    public void PictureShown(bool held)
    {
        _shown = true;
        _heldFromBefore = held;
    }

    /// <summary>Whether this frame's pointer input counts; <paramref name="held"/>: the button is down this frame.</summary>
    public bool Counts(bool held)
    {
        if (!_shown) return false;
        if (!_heldFromBefore) return true;
        if (!held) _heldFromBefore = false;
        return false;
    }
}
