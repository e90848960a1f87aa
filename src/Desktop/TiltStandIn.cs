namespace Velna.Desktop;

/// <summary>
/// The desktop's stand-in for the phone's accelerometer (its sideways reading, in g), which tilt
/// steering reads. Three ways to tilt the virtual phone:
/// <list type="bullet">
/// <item>the right mouse button held: the pointer's place across the window, −1 at the left edge
/// to +1 at the right (it wins while held);</item>
/// <item>the left and right keys (arrows or A/D): a held key tilts the phone gradually toward
/// ±<see cref="KeyTilt"/> g, a full steering lock, and it comes back level when let go;</item>
/// <item>the gamepad's left stick: its sideways push times <see cref="KeyTilt"/>, past a dead zone.</item>
/// </list>
/// The keys and the stick together give the stronger of the two.
/// </summary>
internal sealed class TiltStandIn
{
    /// <summary>The tilt, in g, a held key reaches: the bike steers with twice the reading, so this is full lock.</summary>
    public const float KeyTilt = 0.5f;

    /// <summary>How fast a held key tilts the phone, g per second (full lock in 0.4 s).</summary>
    public const float TiltRate = 1.25f;

    /// <summary>How fast the phone comes back level once the keys are let go, g per second.</summary>
    public const float LevelRate = 2.5f;

    /// <summary>Stick pushes smaller than this read as none.</summary>
    public const float StickDeadZone = 0.15f;

    private float _keyTilt;

    /// <summary>The tilt the keys have built up so far, in g.</summary>
    public float KeyTiltNow => _keyTilt;

    /// <summary>
    /// Moves on by <paramref name="seconds"/> and returns the accelerometer's sideways reading:
    /// <paramref name="pointerTilt"/> while <paramref name="mouseTilting"/>, else the keys' or
    /// the stick's tilt, the stronger.
    /// </summary>
    public float Update(float seconds, bool mouseTilting, float pointerTilt, bool left, bool right, float stickX)
    {
        var dt = float.IsFinite(seconds) ? Math.Clamp(seconds, 0f, 0.1f) : 0f;
        var target = (right ? KeyTilt : 0) - (left ? KeyTilt : 0);
        // Toward the target: at the tilting rate going away from level, at the levelling rate coming back.
        var away = target != 0 && MathF.Sign(target) != -MathF.Sign(_keyTilt) && MathF.Abs(target) > MathF.Abs(_keyTilt);
        var step = (away ? TiltRate : LevelRate) * dt;
        _keyTilt = _keyTilt < target ? MathF.Min(_keyTilt + step, target) : MathF.Max(_keyTilt - step, target);
        if (mouseTilting) return Math.Clamp(float.IsFinite(pointerTilt) ? pointerTilt : 0, -1f, 1f);
        var stick = float.IsFinite(stickX) && MathF.Abs(stickX) >= StickDeadZone ? Math.Clamp(stickX, -1f, 1f) * KeyTilt : 0;
        return MathF.Abs(stick) > MathF.Abs(_keyTilt) ? stick : _keyTilt;
    }
}
