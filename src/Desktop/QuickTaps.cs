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
/// Taps come out one a frame, each in a frame of its own after the window library's release of a
/// held press: the interface lays itself out again between two presses, as it would for the player's
/// slowest double tap (a tap that opened another screen is not pressed again on the old one).
/// </remarks>
internal sealed class QuickTaps
{
    // Taps read but not yet given out; more than this many inside a few frames are not a player's.
    private readonly Vector2[] _waiting = new Vector2[4];
    private int _first;
    private int _count;
    private bool _pressPending;
    private Vector2 _pressAt;
    private bool _wasHeld;

    /// <summary>True when a tap is waiting to be given out (by <see cref="EndFrame"/>, over the window).</summary>
    public bool TapsWaiting => _count > 0;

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
        if (_count == _waiting.Length) return;
        _waiting[(_first + _count) % _waiting.Length] = _pressAt;
        _count++;
    }

    /// <summary>Forgets the taps waiting and a press not yet released (input that must not count).</summary>
    public void Forget()
    {
        _pressPending = false;
        _count = 0;
    }

    /// <summary>
    /// Ends a frame's reading. <paramref name="held"/> is whether the window library shows the button
    /// down this frame; the window covers <paramref name="windowSize"/> pixels from
    /// <paramref name="windowOrigin"/> on the screen. Returns 1 when this frame has a tap the window
    /// library missed, over the window, with where it was in window pixels; otherwise 0.
    /// </summary>
    public int EndFrame(bool held, Vector2 windowOrigin, Vector2 windowSize, out Vector2 at)
    {
        at = default;
        var released = _wasHeld && !held;
        _wasHeld = held;
        if (held)
        {
            // The window library has the press itself: a click it sees from down to up.
            _pressPending = false;
            _count = 0;
            return 0;
        }
        // The window library's release of its held press has this frame.
        if (released) return 0;
        while (_count > 0)
        {
            var p = _waiting[_first] - windowOrigin;
            _first = (_first + 1) % _waiting.Length;
            _count--;
            // A tap beside the window (on another one) is not the game's.
            if (p.X < 0 || p.Y < 0 || p.X >= windowSize.X || p.Y >= windowSize.Y) continue;
            at = p;
            return 1;
        }
        return 0;
    }
}
