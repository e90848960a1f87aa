using System.Numerics;

namespace Velna.Platform.Physics;

// The bottom of the world: a body that falls past every collider of the scene would fall for ever
// (a soak left the bike 690 km down at 700 km/h). Below the scene's lowest point by FallMargin it
// is reported once and put to sleep; the game may put it back (a level respawns the bike).
public sealed partial class PhysicsWorld
{
    /// <summary>The fall margin unless a scene sets another: metres below the lowest collider.</summary>
    public const float DefaultFallMargin = 100f;

    private float _fallMargin = DefaultFallMargin;
    private float _lowest = float.PositiveInfinity;
    private bool _lowestDirty = true;

    /// <summary>How far below <see cref="LowestPoint"/> a moving body may fall before it is stopped (metres, positive).</summary>
    public float FallMargin
    {
        get => _fallMargin;
        set => _fallMargin = value > 0 && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "the fall margin must be a positive number of metres");
    }

    /// <summary>
    /// The height of the bottom of the lowest static collider (metres); +∞ when the scene has none
    /// (a world without ground has no bottom, and nothing is stopped).
    /// </summary>
    public float LowestPoint
    {
        get
        {
            if (_lowestDirty) FindLowestPoint();
            return _lowest;
        }
    }

    private void FindLowestPoint()
    {
        _lowestDirty = false;
        _lowest = float.PositiveInfinity;
        // By index: this runs after every step in which a static moved, and must not allocate.
        for (var i = 0; i < _staticList.Count; i++)
        {
            var shapes = _staticList[i].Body.Shapes;
            for (var k = 0; k < shapes.Count; k++) _lowest = MathF.Min(_lowest, shapes[k].WorldBoundingBox.Min.Y);
        }
    }

    private void CatchFallenBodies()
    {
        var floor = LowestPoint - _fallMargin;
        if (!float.IsFinite(floor)) return;
        for (var i = 0; i < _dynamic.Count; i++)
        {
            var b = _dynamic[i];
            var rb = b.Owner!;
            if (rb.IsKinematic || b.Body.Position.Y >= floor) continue;
            if (!b.Body.IsActive)
            {
                // Jitter lets a body go to sleep after one more step, which adds a little speed.
                b.Body.Velocity = default;
                continue;
            }
            var at = b.Body.Position;
            // One line per object (a body respawned and fallen again is the same fault).
            Engine.Log.Once("physics-fell:" + rb.Transform.Path, LogLevel.Warning,
                $"Rigidbody on '{rb.Transform.Path}' fell below the scene (y = {at.Y:0.#} m, {_fallMargin:0.#} m under its lowest collider at {LowestPoint:0.##} m); it was stopped and put to sleep.");
            b.Body.Velocity = default;
            b.Body.AngularVelocity = default;
            b.Body.SetActivationState(false);
        }
    }
}
