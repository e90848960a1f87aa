using System.Numerics;

namespace Velna.Platform.Physics;

// Drawn poses between physics steps. Physics steps at a fixed 0.02 s while frames come at the
// display's rate, so a body drawn at its raw step pose would stand still for one frame in six at
// 60 frames a second. Each body keeps the object placement of its last two steps; between the
// steps and the frame calls the world puts the object at the blend of the two, and before the next
// step it puts it back at the body's own pose. The body itself is never blended.
public sealed partial class Rigidbody
{
    private Vector3 _olderPosition, _newerPosition;
    private Quaternion _olderRotation = Quaternion.Identity, _newerRotation = Quaternion.Identity;
    private bool _hasStepPose;

    /// <summary>True while the object shows a blended pose instead of the body's own (frame calls and drawing).</summary>
    internal bool ShowsBlendedPose { get; private set; }

    /// <summary>
    /// After a physics step: the object takes the body's pose when <paramref name="writePose"/>
    /// (as <see cref="WritePoseToTransform"/>), and the pose joins the history (the two
    /// poses a drawn frame blends between); the pose is worked out once for both.
    /// </summary>
    internal void FinishStep(bool writePose)
    {
        var (position, rotation) = ObjectPoseOfBody();
        if (writePose) WritePose(position, rotation);
        RecordStepPose(position, rotation);
    }

    // The newer pose becomes the older, the body's pose the newer.
    private void RecordStepPose(Vector3 position, Quaternion rotation)
    {
        if (!_hasStepPose) StartPoseHistoryHere(position, rotation);
        _olderPosition = _newerPosition;
        _olderRotation = _newerRotation;
        _newerPosition = position;
        _newerRotation = rotation;
    }

    /// <summary>Places the object <paramref name="blend"/> of the way from the older step pose to the newer.</summary>
    internal void ShowBlendedPose(float blend)
    {
        if (Host == null || !_hasStepPose) return;
        var position = Vector3.Lerp(_olderPosition, _newerPosition, blend);
        var rotation = Quaternion.Slerp(_olderRotation, _newerRotation, blend);
        _writingPose = true;
        Transform.SetPoseFromPhysics(position, rotation);
        _writingPose = false;
        Host.CapturePose();
        ShowsBlendedPose = true;
    }

    /// <summary>Before a physics step: the object goes back to the body's own pose.</summary>
    internal void ShowPhysicsPose()
    {
        if (!ShowsBlendedPose) return;
        ShowsBlendedPose = false;
        if (Host != null) WritePoseToTransform();
    }

    /// <summary>
    /// Game code wrote the placement. Returns true when the object showed a blended pose: then the
    /// write starts from what was drawn, and the history starts again from the written pose.
    /// </summary>
    private bool PoseWrittenByGame()
    {
        if (!ShowsBlendedPose) return false;
        ShowsBlendedPose = false;
        return true;
    }

    /// <summary>A new body: its first step is blended from where it was made.</summary>
    private void StartPoseHistoryAtBody()
    {
        var (position, rotation) = ObjectPoseOfBody();
        StartPoseHistoryHere(position, rotation);
    }

    /// <summary>A jump (a placement written by game code): nothing is blended across it.</summary>
    private void StartPoseHistoryHere(Vector3 position, Quaternion rotation)
    {
        _olderPosition = _newerPosition = position;
        _olderRotation = _newerRotation = rotation;
        _hasStepPose = true;
    }

    private (Vector3 Position, Quaternion Rotation) ObjectPoseOfBody()
    {
        var b = Host!.Body;
        var rotation = b.Orientation.ToNumerics();
        return (b.Position.ToNumerics() - Vector3.Transform(Host.Com, rotation), rotation);
    }
}
