namespace Velna.Platform;

/// <summary>
/// Base of every collider shape. A solid collider takes part in contacts; a trigger only reports
/// other colliders entering it. The collider's layer is its object's layer.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports entering colliders and pushes nothing.</summary>
    public bool IsTrigger;

    /// <summary>The collider's layer (its object's).</summary>
    public int Layer => SceneObject.Layer;
}
