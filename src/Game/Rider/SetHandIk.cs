using System.Numerics;

namespace Velna.Game.Rider;

/// <summary>Hangs its object under another at a fixed local placement (a hand target on the handlebar).</summary>
public sealed class SetHandIk : Behaviour
{
    /// <summary>The object to hang under.</summary>
    public Transform? parent;

    /// <summary>Local position under <see cref="parent"/>.</summary>
    public Vector3 position;

    /// <summary>Local rotation under <see cref="parent"/>, Euler angles in degrees.</summary>
    public Vector3 rotation;

    /// <summary>Applies the placement: re-parents the object (keeping its world placement), then sets its local position and rotation.</summary>
    public void SetIk()
    {
        Transform.SetParent(parent, keepWorldPlacement: true);
        Transform.LocalPosition = position;
        Transform.LocalRotation = Euler.ToQuaternion(rotation);
    }
}
