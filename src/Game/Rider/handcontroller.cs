using Velna.Platform.Scenes;
using Velna.Platform.Animation;

namespace Velna.Game.Rider;

// The game's fixed name (handcontroller "hand controller"): exempt from the naming rule, see .editorconfig.
#pragma warning disable CS8981, IDE1006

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
#pragma warning restore CS8981, IDE1006
