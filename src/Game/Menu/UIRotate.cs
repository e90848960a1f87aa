using System.Numerics;

namespace Velna.Game.Menu;

/// <summary>A spinning ornament: while enabled it turns its object by <see cref="don"/> every physics step.</summary>
public sealed class UIRotate : Behaviour
{
    /// <summary>The turn per physics step ("turn"), Euler angles in degrees about the object's own axes.</summary>
    public Vector3 don = new(0, 0, -2);

    /// <summary>Turns the object by <see cref="don"/>.</summary>
    protected override void OnFixedStep() => Transform.Rotate(don);
}
