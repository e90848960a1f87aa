namespace Velna.Platform.UI;

/// <summary>
/// One alpha and one switch for a whole panel: everything drawn on this object and below it has
/// its colours' alpha multiplied by <see cref="alpha"/>, and while <see cref="interactable"/> is
/// off nothing below it takes the pointer or the keyboard focus. A panel faded to nothing (alpha 0)
/// is neither drawn nor pressed. The menu's panel animations drive both.
/// </summary>
public sealed class CanvasGroup : Component
{
    /// <summary>Opacity of the panel and everything below it, 0 (invisible) to 1.</summary>
    public float alpha = 1;

    /// <summary>False makes the panel deaf: presses go through it to whatever lies beneath.</summary>
    public bool interactable = true;
}
