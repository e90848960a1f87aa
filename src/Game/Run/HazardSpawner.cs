using System.Numerics;

namespace Velna.Game.Run;

/// <summary>
/// The spawn-and-park step of the street hazard spawners: a copy of a template made at a spawn
/// point, then moved far below the level at zero scale, where the copy's own component takes over.
/// Keeps the copies it parked and, past <see cref="MaxParked"/>, removes the oldest first, so a
/// scene left running for an hour does not fill up with copies.
/// </summary>
public sealed class ParkedClones
{
    /// <summary>Where parked copies wait: far below any level.</summary>
    public static readonly Vector3 ParkingPlace = new(-5000, -5000, -5000);

    /// <summary>Most copies one spawner keeps at a time (four spawns of nine, or twelve of three).</summary>
    public const int MaxParked = 36;

    private readonly SceneObject?[] _ring = new SceneObject?[MaxParked];
    private int _next;

    /// <summary>Copies this spawner made that still exist.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var o in _ring)
            {
                if (o != null && !o.IsDestroyed) n++;
            }
            return n;
        }
    }

    /// <summary>Every copy this spawner made, the removed ones included.</summary>
    public int Made { get; private set; }

    /// <summary>Copies <paramref name="template"/> at the spawn point and parks the copy; the oldest copy goes when the ring is full.</summary>
    public SceneObject Park(Engine engine, SceneObject template, Vector3 position, Quaternion rotation)
    {
        var oldest = _ring[_next];
        if (oldest != null && !oldest.IsDestroyed) engine.Destroy(oldest);
        var clone = engine.Instantiate(template, position, rotation);
        clone.Transform.Position = ParkingPlace;
        clone.Transform.LocalScale = Vector3.Zero;
        _ring[_next] = clone;
        Made++;
        _next = (_next + 1) % MaxParked;
        return clone;
    }
}
