using Velna.Platform.Scenes;
using Velna.Platform.Animation;

namespace Velna.Game.Rider;

// The game keeps its own lower-case names.
#pragma warning disable CS8981

/// <summary>Feeds one target to the animator's left-hand IK goal every frame.</summary>
public sealed class handcontroller : Behaviour
{
    /// <summary>The animator on this object, fetched at creation.</summary>
    [NotSceneData]
    public Animator? anim;

    /// <summary>The target of the left hand.</summary>
    public Transform? LefthandTarget;

    /// <summary>Fetches the animator on this object.</summary>
    protected override void OnCreate() => anim = GetComponent<Animator>();

    /// <summary>Sets the left-hand goal to the target's world position and rotation (no weight is set here).</summary>
    protected override void OnFrame()
    {
        if (anim == null || LefthandTarget == null) return;
        anim.SetIKPosition(IKGoal.LeftHand, LefthandTarget.Position);
        anim.SetIKRotation(IKGoal.LeftHand, LefthandTarget.Rotation);
    }
}
