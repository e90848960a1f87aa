using Velna.Platform.Scenes;
using System.Numerics;
using Velna.Platform.Animation;
using Velna.Platform.Rendering;

namespace Velna.Game.Rider;

/// <summary>
/// Pins the rider's four limbs (left foot, right foot, left hand, right hand) to goal objects
/// through the animator's IK pass; with <see cref="enabledIK"/> clear the goals follow the animated
/// limbs instead, so goals can be placed from an animated pose.
/// </summary>
public class EditorIK : Behaviour
{
    /// <summary>The animator on the rider's own object, fetched at creation.</summary>
    [NotSceneData]
    public Animator? animator;

    /// <summary>Goals drive the limbs (set) or follow them (clear).</summary>
    public bool enabledIK;

    /// <summary>Goal of the left foot (a sphere "LeftFootGoal" is made when none is set).</summary>
    public SceneObject? leftFootIKGoal;

    /// <summary>Goal of the right foot.</summary>
    public SceneObject? rightFootIKGoal;

    /// <summary>Goal of the left hand.</summary>
    public SceneObject? leftHandIKGoal;

    /// <summary>Goal of the right hand.</summary>
    public SceneObject? rightHandIKGoal;

    /// <summary>Position weight of the left-foot goal (0 to 1).</summary>
    public float leftFootPositionWeight;

    /// <summary>Position weight of the right-foot goal.</summary>
    public float rightFootPositionWeight;

    /// <summary>Position weight of the left-hand goal.</summary>
    public float leftHandPositionWeight;

    /// <summary>Position weight of the right-hand goal.</summary>
    public float rightHandPositionWeight;

    /// <summary>Rotation weight of the left-foot goal.</summary>
    public float leftFootRotationWeight;

    /// <summary>Rotation weight of the right-foot goal.</summary>
    public float rightFootRotationWeight;

    /// <summary>Rotation weight of the left-hand goal.</summary>
    public float leftHandRotationWeight;

    /// <summary>Rotation weight of the right-hand goal.</summary>
    public float rightHandRotationWeight;

    /// <summary>A new goal object: a sphere named <paramref name="name"/>, scaled 0.2.</summary>
    protected SceneObject CreateIKGoal(string name)
    {
        var goal = Engine.CreateObject(name);
        goal.AddComponent<MeshRenderer>().Mesh = "sphere";
        goal.Transform.LocalScale = new Vector3(0.2f, 0.2f, 0.2f);
        return goal;
    }

    /// <summary>Fetches the animator and makes a sphere for every goal the scene left empty.</summary>
    protected override void OnCreate()
    {
        animator = GetComponent<Animator>();
        if (leftFootIKGoal is null or { IsDestroyed: true }) leftFootIKGoal = CreateIKGoal("LeftFootGoal");
        if (rightFootIKGoal is null or { IsDestroyed: true }) rightFootIKGoal = CreateIKGoal("RightFootGoal");
        if (leftHandIKGoal is null or { IsDestroyed: true }) leftHandIKGoal = CreateIKGoal("LeftHandGoal");
        if (rightHandIKGoal is null or { IsDestroyed: true }) rightHandIKGoal = CreateIKGoal("RightHandGoal");
    }

    /// <summary>
    /// Logs "EditorIK.Update()"; the IK result stands every frame through the animator system's own
    /// evaluation later in the same frame.
    /// </summary>
    /// <remarks>
    /// An evaluation of its own here (the pose again at a time step of 0) was a second full pose and
    /// IK solve per frame, and nothing kept it: the system's evaluation writes every bone afresh
    /// from the clips, the parameters and the goals, and nothing in between reads the pose (a
    /// crash's ragdoll copies it only after the frame's evaluation). The bones at the end of every
    /// frame are the same, bit for bit.
    /// </remarks>
    protected override void OnFrame()
    {
        // A developer's trace, written only while the debug level is on.
        Log.Debug("EditorIK.Update()");
    }

    /// <summary>Logs "EditorIK.OnAnimatorIK()", hands the weights and the goals to the animator, or moves the goals to the animated limbs.</summary>
    protected override void OnIK(int layerIndex)
    {
        Log.Debug("EditorIK.OnAnimatorIK()");
        var a = animator;
        if (a == null) return;
        a.SetIKPositionWeight(IKGoal.LeftFoot, leftFootPositionWeight);
        a.SetIKPositionWeight(IKGoal.RightFoot, rightFootPositionWeight);
        a.SetIKPositionWeight(IKGoal.LeftHand, leftHandPositionWeight);
        a.SetIKPositionWeight(IKGoal.RightHand, rightHandPositionWeight);
        a.SetIKRotationWeight(IKGoal.LeftFoot, leftFootRotationWeight);
        a.SetIKRotationWeight(IKGoal.RightFoot, rightFootRotationWeight);
        a.SetIKRotationWeight(IKGoal.LeftHand, leftHandRotationWeight);
        a.SetIKRotationWeight(IKGoal.RightHand, rightHandRotationWeight);
        Limb(a, IKGoal.LeftFoot, leftFootIKGoal);
        Limb(a, IKGoal.RightFoot, rightFootIKGoal);
        Limb(a, IKGoal.LeftHand, leftHandIKGoal);
        Limb(a, IKGoal.RightHand, rightHandIKGoal);
    }

    private void Limb(Animator a, IKGoal limb, SceneObject? goal)
    {
        // A goal destroyed during the scene is not replaced: that limb is left to the animation.
        if (goal is null or { IsDestroyed: true }) return;
        var t = goal.Transform;
        if (enabledIK)
        {
            a.SetIKPosition(limb, t.Position);
            a.SetIKRotation(limb, t.Rotation);
        }
        else
        {
            t.Position = a.GetIKPosition(limb);
            t.Rotation = a.GetIKRotation(limb);
        }
    }
}
