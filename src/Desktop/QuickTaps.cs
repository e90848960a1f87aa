using System.Numerics;

namespace Velna.Desktop;

/// <summary>
/// Pairs the X server's raw presses and releases of the left button into taps the window library
/// missed: a press and its release that both came between two of its readings, so it reported the
/// button up before and after.
/// </summary>
/// <remarks>
/// The listener is read once a frame, just after the window library read its own events, so it is
/// never a frame behind the window library: when the window library shows the button held, the
/// press it holds has been read here too, and a tap pending then is that press (an ordinary click,
/// which the window library reports itself). A release only completes a press read before it, so a
/// release of a press the window library held, read together with a new tap, does not hide the tap.
/// The pointer is where the X server had it when the press was read: the window library's own
/// pointer can still be where it was before the move that led to the tap.
/// </remarks>
internal sealed class QuickTaps
{
    private bool _pressPending;
    private Vector2 _pressAt;
    private int _completed;
    private Vector2 _tapAt;

    /// <summary>True when this frame's reading completed a tap (which <see cref="EndFrame"/> gives out, over the window).</summary>
    public bool TapsRead => _completed > 0;

    /// <summary>The button went down with the pointer at <paramref name="at"/> (screen pixels).</summary>
    public void Press(Vector2 at)
    {
        _pressPending = true;
        _pressAt = at;
    }

    /// <summary>The button came up.</summary>
    public void Release()
    {
        if (!_pressPending) return;
        _pressPending = false;
        if (_completed == 0) _tapAt = _pressAt;
        _completed++;
    }

    /// <summary>
    /// Ends a frame's reading. <paramref name="held"/> is whether the window library shows the button
    /// down this frame; the window covers <paramref name="windowSize"/> pixels from
    /// <paramref name="windowOrigin"/> on the screen. Returns the taps it missed over the window (0 or
    /// more) and, for those, where the first one was in window pixels.
    /// </summary>
    public int EndFrame(bool held, Vector2 windowOrigin, Vector2 windowSize, out Vector2 at)
    {
        var taps = _completed;
        at = _tapAt - windowOrigin;
        _completed = 0;
        if (held)
        {
            // The window library has the press itself: a click it sees from down to up.
            _pressPending = false;
            taps = 0;
        }
        // A tap beside the window (on another one) is not the game's.
        if (taps == 0 || at.X < 0 || at.Y < 0 || at.X >= windowSize.X || at.Y >= windowSize.Y)
        {
            at = default;
            return 0;
        }
        return taps;
    }
}
