using Velna.Platform.Scenes;
using System.Numerics;

namespace Velna.Game.Rider;

/// <summary>
/// A two-bone solver for one arm on plain bone transforms: after the frame's animation it turns
/// the upper arm and forearm so the hand reaches <see cref="target"/>, the elbow bent toward
/// <see cref="elbowTarget"/>, blended with the animated pose by <see cref="transition"/>.
/// </summary>
/// <remarks>
/// The solve aims a chain of three correction frames with look-at turns: the component's own
/// object is moved to the shoulder and turned by every solve, so it must not be one of the bones.
/// </remarks>
public sealed class IKLimb : Behaviour
{
    private const float Rad2Deg = 57.29578f;

    /// <summary>Upper-arm bone (the shoulder end of the chain).</summary>
    public Transform? upperArm;

    /// <summary>Forearm bone (at the elbow).</summary>
    public Transform? forearm;

    /// <summary>Hand bone (at the wrist).</summary>
    public Transform? hand;

    /// <summary>Where the hand should go; its rotation may also be used for the hand.</summary>
    public Transform? target;

    /// <summary>The point toward which the elbow bends.</summary>
    public Transform? elbowTarget;

    /// <summary>Solve in every frame.</summary>
    public bool IsEnabled;

    /// <summary>Write a log line per solve with the solve's adjacent side.</summary>
    public bool debug;

    /// <summary>Blend of the solved pose: 0 keeps the animated arm, 1 applies the solution fully.</summary>
    public float transition = 1;

    /// <summary>Skip the solve while the shoulder, the target and the elbow target stand still.</summary>
    public bool idleOptimization;

    /// <summary>What the hand's rotation becomes after the solve.</summary>
    public HandRotations handRotationPolicy = HandRotations.KeepLocalRotation;

    /// <summary>World rotation of the upper arm at creation (the reference pose).</summary>
    [NotSceneData]
    public Quaternion upperArmStartRotation;

    /// <summary>World rotation of the forearm at creation.</summary>
    [NotSceneData]
    public Quaternion forearmStartRotation;

    /// <summary>World rotation of the hand at creation.</summary>
    [NotSceneData]
    public Quaternion handStartRotation;

    /// <summary>Correction frame of the upper arm, a child of this object.</summary>
    [NotSceneData]
    public SceneObject? upperArmAxisCorrection;

    /// <summary>Correction frame of the forearm, a child of the upper arm's.</summary>
    [NotSceneData]
    public SceneObject? forearmAxisCorrection;

    /// <summary>Correction frame of the hand, a child of the forearm's.</summary>
    [NotSceneData]
    public SceneObject? handAxisCorrection;

    /// <summary>Shoulder position at the last solve (for the idle test).</summary>
    [NotSceneData]
    public Vector3 lastUpperArmPosition;

    /// <summary>Target position at the last solve.</summary>
    [NotSceneData]
    public Vector3 lastTargetPosition;

    /// <summary>Elbow-target position at the last solve.</summary>
    [NotSceneData]
    public Vector3 lastElbowTargetPosition;

    /// <summary>Number of solves that ran to the end (the idle test skips the rest).</summary>
    internal int Solves { get; private set; }

    /// <summary>Records the reference pose and builds the correction chain.</summary>
    protected override void OnCreate()
    {
        upperArmStartRotation = upperArm?.Rotation ?? Quaternion.Identity;
        forearmStartRotation = forearm?.Rotation ?? Quaternion.Identity;
        handStartRotation = hand?.Rotation ?? Quaternion.Identity;
        upperArmAxisCorrection = Engine.CreateObject("upperArmAxisCorrection", Transform);
        forearmAxisCorrection = Engine.CreateObject("forearmAxisCorrection", upperArmAxisCorrection.Transform);
        handAxisCorrection = Engine.CreateObject("handAxisCorrection", forearmAxisCorrection.Transform);
        // Five metres off, so the first solve is never taken for idle.
        lastUpperArmPosition = (upperArm?.Position ?? Vector3.Zero) + Vector3.UnitY * 5;
    }

    /// <summary>Solves after the animation has posed the figure, while <see cref="IsEnabled"/> is set.</summary>
    protected override void OnLateFrame()
    {
        if (IsEnabled) CalculateIK();
    }

    private static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    private void CalculateIK()
    {
        var tgt = target;
        if (tgt == null) return;
        // The five transforms are expected; without a bone or the elbow target the arm is left as animated.
        if (upperArm == null || forearm == null || hand == null || elbowTarget == null) return;
        var ua = upperArm;
        var fa = forearm;
        var hd = hand;
        var et = elbowTarget;

        if (idleOptimization && Same(ua.Position, lastUpperArmPosition) && Same(tgt.Position, lastTargetPosition)
            && Same(et.Position, lastElbowTargetPosition))
        {
            return;
        }
        lastUpperArmPosition = ua.Position;
        lastTargetPosition = tgt.Position;
        lastElbowTargetPosition = et.Position;

        var a = Vector3.Distance(ua.Position, fa.Position);
        var b = Vector3.Distance(fa.Position, hd.Position);
        var d = MathF.Min(Vector3.Distance(ua.Position, tgt.Position), a + b - 0.0001f);
        var adjacent = (a * a - b * b + d * d) / (2 * d);
        // A target at or next to the shoulder would give a cosine outside −1..1 (or 0/0): hold it
        // at the nearest bend, so no bone ever takes a non-finite rotation.
        var cos = adjacent / a;
        var angle = float.IsFinite(cos) ? MathF.Acos(Math.Clamp(cos, -1f, 1f)) : 0f;

        var targetPosition = tgt.Position;
        var elbowPosition = et.Position;
        var uaParent = ua.Parent;
        var faParent = fa.Parent;
        var hdParent = hd.Parent;
        var uaScale = ua.LocalScale;
        var faScale = fa.LocalScale;
        var hdScale = hd.LocalScale;
        var uaLocal = ua.LocalPosition;
        var faLocal = fa.LocalPosition;
        var hdLocal = hd.LocalPosition;
        var uaRotation = ua.Rotation;
        var faRotation = fa.Rotation;
        var hdRotation = hd.Rotation;
        var hdLocalRotation = hd.LocalRotation;

        ua.Rotation = upperArmStartRotation;
        fa.Rotation = forearmStartRotation;
        hd.Rotation = handStartRotation;

        Transform.Position = ua.Position;
        Transform.LookAt(targetPosition, elbowPosition - Transform.Position);

        var uac = upperArmAxisCorrection!.Transform;
        var fac = forearmAxisCorrection!.Transform;
        var hac = handAxisCorrection!.Transform;
        uac.Position = ua.Position;
        uac.LookAt(fa.Position, ua.Up);
        ua.SetParent(uac, keepWorldPlacement: true);
        fac.Position = fa.Position;
        fac.LookAt(hd.Position, fa.Up);
        fa.SetParent(fac, keepWorldPlacement: true);
        hac.Position = hd.Position;
        hd.SetParent(hac, keepWorldPlacement: true);

        tgt.Position = targetPosition;
        et.Position = elbowPosition;

        uac.LookAt(tgt.Position, et.Position - uac.Position);
        var e = uac.LocalEulerAngles;
        uac.LocalRotation = Euler.ToQuaternion(new Vector3(e.X - angle * Rad2Deg, e.Y, e.Z));
        fac.LookAt(tgt.Position, et.Position - uac.Position);
        hac.Rotation = tgt.Rotation;

        ua.SetParent(uaParent, keepWorldPlacement: true);
        fa.SetParent(faParent, keepWorldPlacement: true);
        hd.SetParent(hdParent, keepWorldPlacement: true);
        ua.LocalScale = uaScale;
        fa.LocalScale = faScale;
        hd.LocalScale = hdScale;
        ua.LocalPosition = uaLocal;
        fa.LocalPosition = faLocal;
        hd.LocalPosition = hdLocal;

        transition = Math.Clamp(transition, 0f, 1f);
        ua.Rotation = Quaternion.Slerp(uaRotation, ua.Rotation, transition);
        fa.Rotation = Quaternion.Slerp(faRotation, fa.Rotation, transition);
        switch (handRotationPolicy)
        {
            case HandRotations.KeepLocalRotation:
                hd.LocalRotation = hdLocalRotation;
                break;
            case HandRotations.KeepGlobalRotation:
                hd.Rotation = hdRotation;
                break;
            case HandRotations.UseTargetRotation:
                hd.Rotation = tgt.Rotation;
                break;
        }
        Solves++;
        if (debug) Log.Info("[IK Limb] adjacent: " + adjacent.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
