using System.Numerics;

namespace Velna.Platform.Animation;

/// <summary>The bones of the humanoid figure, as clips and the IK pass name them.</summary>
public enum HumanBone
{
    /// <summary>The pelvis, root of the skeleton.</summary>
    Hips,
    /// <summary>The lower back.</summary>
    Spine,
    /// <summary>The rib cage; the arms hang from it.</summary>
    Chest,
    /// <summary>The neck.</summary>
    Neck,
    /// <summary>The head.</summary>
    Head,
    /// <summary>Left upper arm (shoulder joint).</summary>
    LeftUpperArm,
    /// <summary>Left forearm (elbow joint).</summary>
    LeftForearm,
    /// <summary>Left hand (wrist joint).</summary>
    LeftHand,
    /// <summary>Right upper arm.</summary>
    RightUpperArm,
    /// <summary>Right forearm.</summary>
    RightForearm,
    /// <summary>Right hand.</summary>
    RightHand,
    /// <summary>Left thigh (hip joint).</summary>
    LeftThigh,
    /// <summary>Left shin (knee joint).</summary>
    LeftShin,
    /// <summary>Left foot (ankle joint).</summary>
    LeftFoot,
    /// <summary>Right thigh.</summary>
    RightThigh,
    /// <summary>Right shin.</summary>
    RightShin,
    /// <summary>Right foot.</summary>
    RightFoot,
}

/// <summary>One bone's keyed turn in a clip.</summary>
public sealed class BoneTrack
{
    /// <summary>The bone the track turns.</summary>
    public HumanBone bone;

    /// <summary>Keys (time in seconds, then Euler degrees x, y, z of the turn from the rest pose), in time order.</summary>
    public Vector4[] keys = [];

    internal float[] Times = [];
    internal Quaternion[] Rotations = [];

    internal void Prepare()
    {
        Times = new float[keys.Length];
        Rotations = new Quaternion[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            Times[i] = keys[i].X;
            Rotations[i] = Euler.ToQuaternion(new Vector3(keys[i].Y, keys[i].Z, keys[i].W));
        }
    }

    /// <summary>The turn at <paramref name="time"/> (keys interpolated by slerp; held before the first and after the last).</summary>
    internal Quaternion Sample(float time)
    {
        var n = Times.Length;
        if (n == 0) return Quaternion.Identity;
        if (time <= Times[0]) return Rotations[0];
        if (time >= Times[n - 1]) return Rotations[n - 1];
        var i = 1;
        while (Times[i] < time) i++;
        var t0 = Times[i - 1];
        var span = Times[i] - t0;
        var u = span > 0 ? (time - t0) / span : 1;
        return Quaternion.Slerp(Rotations[i - 1], Rotations[i], u);
    }
}

/// <summary>
/// An animation clip of the humanoid: keyed bone turns over <see cref="length"/> seconds, blended
/// with the other clips by the animator float parameter named in <see cref="weight"/>, played at
/// the rate of the parameter named in <see cref="speed"/>.
/// </summary>
public sealed class HumanoidClip
{
    /// <summary>The clip's name.</summary>
    public string name = "";

    /// <summary>Length in seconds.</summary>
    public float length = 1;

    /// <summary>Starts again at the end (otherwise holds its last pose).</summary>
    public bool loop = true;

    /// <summary>Animator float parameter giving the clip's blend weight (0..1); empty: weight 1.</summary>
    public string weight = "";

    /// <summary>Animator float parameter scaling the playback rate; empty: rate 1.</summary>
    public string speed = "";

    /// <summary>The keyed bones.</summary>
    public List<BoneTrack> tracks = new();

    /// <summary>Keys (time in seconds, then x, y, z metres) of the hips' shift from their rest place, in their parent's axes.</summary>
    public Vector4[] hipsShift = [];

    internal Vector3 SampleHipsShift()
    {
        var n = hipsShift.Length;
        if (n == 0) return Vector3.Zero;
        var t = Time;
        if (t <= hipsShift[0].X) return Shift(hipsShift[0]);
        if (t >= hipsShift[n - 1].X) return Shift(hipsShift[n - 1]);
        var i = 1;
        while (hipsShift[i].X < t) i++;
        var k0 = hipsShift[i - 1];
        var k1 = hipsShift[i];
        var span = k1.X - k0.X;
        return Vector3.Lerp(Shift(k0), Shift(k1), span > 0 ? (t - k0.X) / span : 1);

        static Vector3 Shift(Vector4 k) => new(k.Y, k.Z, k.W);
    }

    /// <summary>Where the clip is, seconds from its start.</summary>
    public float Time { get; internal set; }

    internal void Advance(float seconds)
    {
        var t = Time + seconds;
        if (loop && length > 0)
        {
            t %= length;
            if (t < 0) t += length;
        }
        else t = Math.Clamp(t, 0, MathF.Max(length, 0));
        Time = t;
    }
}

/// <summary>
/// The skeleton of a humanoid figure: its bone transforms (scene data), their rest pose, and the
/// clips the animator on the same object samples and blends into a pose before its IK pass.
/// </summary>
/// <remarks>
/// The pose of a frame is, per bone, the rest rotation times the weighted blend of the clips' turns
/// (a total weight below 1 leaves the rest pose for the remainder). The IK pass then solves each
/// limb with a goal weight above 0: thigh, shin and foot for a foot; upper arm, forearm and hand for
/// a hand. Knees bend toward <see cref="kneeHint"/> in the hips' axes, elbows toward
/// <see cref="elbowHint"/> in the chest's axes (given for the right arm; the left mirrors X).
/// </remarks>
public sealed class Humanoid : Component, Scenes.ISceneDataCheck
{
    /// <summary>The pelvis, root of the skeleton.</summary>
    public Transform? hips;
    /// <summary>The lower back.</summary>
    public Transform? spine;
    /// <summary>The rib cage.</summary>
    public Transform? chest;
    /// <summary>The neck.</summary>
    public Transform? neck;
    /// <summary>The head.</summary>
    public Transform? head;
    /// <summary>Left upper arm.</summary>
    public Transform? leftUpperArm;
    /// <summary>Left forearm.</summary>
    public Transform? leftForearm;
    /// <summary>Left hand.</summary>
    public Transform? leftHand;
    /// <summary>Right upper arm.</summary>
    public Transform? rightUpperArm;
    /// <summary>Right forearm.</summary>
    public Transform? rightForearm;
    /// <summary>Right hand.</summary>
    public Transform? rightHand;
    /// <summary>Left thigh.</summary>
    public Transform? leftThigh;
    /// <summary>Left shin.</summary>
    public Transform? leftShin;
    /// <summary>Left foot.</summary>
    public Transform? leftFoot;
    /// <summary>Right thigh.</summary>
    public Transform? rightThigh;
    /// <summary>Right shin.</summary>
    public Transform? rightShin;
    /// <summary>Right foot.</summary>
    public Transform? rightFoot;

    /// <summary>Direction the right knee bends toward, in the hips' axes (the left mirrors X).</summary>
    public Vector3 kneeHint = new(0, 0, 1);

    /// <summary>Direction the right elbow bends toward, in the chest's axes (the left mirrors X).</summary>
    public Vector3 elbowHint = new(1, -0.5f, -1);

    /// <summary>The clips, blended by their weight parameters.</summary>
    public List<HumanoidClip> clips = new();

    private readonly Transform?[] _bones = new Transform?[17];
    private readonly Quaternion[] _rest = new Quaternion[17];
    private readonly Quaternion[] _blend = new Quaternion[17];
    private readonly float[] _blendWeight = new float[17];
    private Vector3 _hipsRest;

    // The hips' world positions of the last frames, for the velocity the figure had just before now.
    private const int TrackedFrames = 16;
    private readonly Vector3[] _trackPosition = new Vector3[TrackedFrames];
    private readonly double[] _trackTime = new double[TrackedFrames];
    private int _trackCount, _trackNext;

    /// <summary>The bone transform for <paramref name="bone"/>, or null when the figure has none.</summary>
    public Transform? Bone(HumanBone bone)
    {
        Prepare();
        return _bones[(int)bone];
    }

    /// <summary>The rest pose's local rotation of <paramref name="bone"/> (as the figure stood when created).</summary>
    public Quaternion RestRotation(HumanBone bone)
    {
        Prepare();
        return _rest[(int)bone];
    }

    /// <summary>Records the rest pose and readies the clips.</summary>
    protected internal override void OnCreate() => Prepare();

    // Bones and clips set after creation (by code rather than scene data) are picked up here:
    // a bone's rest pose is its local rotation when the figure first sees it.
    internal void Prepare()
    {
        for (var i = 0; i < _bones.Length; i++)
        {
            var b = Field((HumanBone)i);
            if (ReferenceEquals(b, _bones[i])) continue;
            _bones[i] = b;
            _rest[i] = b?.LocalRotation ?? Quaternion.Identity;
            if (i == 0) _hipsRest = b?.LocalPosition ?? Vector3.Zero;
        }
        for (var c = 0; c < clips.Count; c++)
        {
            var tracks = clips[c].tracks;
            for (var t = 0; t < tracks.Count; t++)
            {
                if (tracks[t].Times.Length != tracks[t].keys.Length) tracks[t].Prepare();
            }
        }
    }

    private Transform? Field(HumanBone bone) => bone switch
    {
        HumanBone.Hips => hips,
        HumanBone.Spine => spine,
        HumanBone.Chest => chest,
        HumanBone.Neck => neck,
        HumanBone.Head => head,
        HumanBone.LeftUpperArm => leftUpperArm,
        HumanBone.LeftForearm => leftForearm,
        HumanBone.LeftHand => leftHand,
        HumanBone.RightUpperArm => rightUpperArm,
        HumanBone.RightForearm => rightForearm,
        HumanBone.RightHand => rightHand,
        HumanBone.LeftThigh => leftThigh,
        HumanBone.LeftShin => leftShin,
        HumanBone.LeftFoot => leftFoot,
        HumanBone.RightThigh => rightThigh,
        HumanBone.RightShin => rightShin,
        _ => rightFoot,
    };

    /// <summary>How long <see cref="RecentVelocity"/> looks back, seconds.</summary>
    public const float RecentWindow = 0.25f;

    /// <summary>
    /// The fastest the hips moved from one frame to the next in the last <see cref="RecentWindow"/>
    /// seconds (world, m/s): the speed the figure carried into a sudden stop, such as a crash.
    /// </summary>
    public Vector3 RecentVelocity
    {
        get
        {
            var best = Vector3.Zero;
            if (_trackCount < 2) return best;
            var newest = (_trackNext - 1 + TrackedFrames) % TrackedFrames;
            var now = _trackTime[newest];
            for (var k = 0; k < _trackCount - 1; k++)
            {
                var i = (newest - k + TrackedFrames) % TrackedFrames;
                var j = (i - 1 + TrackedFrames) % TrackedFrames;
                if (now - _trackTime[j] > RecentWindow) break;
                var dt = _trackTime[i] - _trackTime[j];
                if (dt <= 0) continue;
                var v = (_trackPosition[i] - _trackPosition[j]) / (float)dt;
                if (v.LengthSquared() > best.LengthSquared()) best = v;
            }
            return best;
        }
    }

    /// <summary>Records where the hips are at game time <paramref name="time"/> (once per frame).</summary>
    internal void Track(double time)
    {
        if (hips == null) return;
        var last = (_trackNext - 1 + TrackedFrames) % TrackedFrames;
        if (_trackCount > 0 && _trackTime[last] >= time) return;
        _trackPosition[_trackNext] = hips.Position;
        _trackTime[_trackNext] = time;
        _trackNext = (_trackNext + 1) % TrackedFrames;
        if (_trackCount < TrackedFrames) _trackCount++;
    }

    /// <summary>Reports clips whose keys are out of time order or whose length is not positive, and limbs set only in part.</summary>
    public void CheckSceneData(List<(string Field, string Problem)> problems)
    {
        foreach (var c in clips)
        {
            if (!(c.length > 0)) problems.Add((nameof(clips), $"clip '{c.name}' needs a length above 0 s"));
            foreach (var t in c.tracks)
            {
                for (var i = 1; i < t.keys.Length; i++)
                {
                    if (t.keys[i].X < t.keys[i - 1].X)
                    {
                        problems.Add((nameof(clips), $"clip '{c.name}', bone {t.bone}: keys out of time order at key {i}"));
                        break;
                    }
                }
            }
        }
        (string Name, Transform? A, Transform? B, Transform? C)[] limbs =
        [
            ("left leg", leftThigh, leftShin, leftFoot), ("right leg", rightThigh, rightShin, rightFoot),
            ("left arm", leftUpperArm, leftForearm, leftHand), ("right arm", rightUpperArm, rightForearm, rightHand),
        ];
        foreach (var (name, a, b, c) in limbs)
        {
            var set = (a != null ? 1 : 0) + (b != null ? 1 : 0) + (c != null ? 1 : 0);
            if (set is 1 or 2) problems.Add((name, $"the {name} needs all three bones for its IK goal (only {set} set)"));
        }
    }

    /// <summary>Moves every clip on by <paramref name="seconds"/> times its rate parameter.</summary>
    internal void Advance(Animator animator, float seconds)
    {
        Prepare();
        if (seconds == 0) return;
        for (var i = 0; i < clips.Count; i++)
        {
            var c = clips[i];
            var rate = c.speed.Length == 0 ? 1 : animator.GetFloat(c.speed);
            c.Advance(seconds * rate);
        }
    }

    /// <summary>Writes the blended pose of the clips to the bones.</summary>
    internal void ApplyPose(Animator animator)
    {
        Prepare();
        Array.Clear(_blendWeight);
        for (var i = 0; i < _blend.Length; i++) _blend[i] = default;
        var shift = Vector3.Zero;
        for (var ci = 0; ci < clips.Count; ci++)
        {
            var c = clips[ci];
            var w = c.weight.Length == 0 ? 1 : Math.Clamp(animator.GetFloat(c.weight), 0, 1);
            if (w <= 0) continue;
            shift += c.SampleHipsShift() * w;
            for (var ti = 0; ti < c.tracks.Count; ti++)
            {
                var track = c.tracks[ti];
                var k = (int)track.bone;
                var q = track.Sample(c.Time);
                // Keep every turn in the same half of the sphere before summing.
                if (q.W < 0) q = -q;
                _blend[k] += q * w;
                _blendWeight[k] += w;
            }
        }
        for (var k = 0; k < _bones.Length; k++)
        {
            var bone = _bones[k];
            if (bone == null) continue;
            var total = _blendWeight[k];
            var turn = Quaternion.Identity;
            if (total > 0)
            {
                var sum = _blend[k];
                if (total < 1) sum += Quaternion.Identity * (1 - total);
                turn = Quaternion.Normalize(sum);
            }
            bone.LocalRotation = _rest[k] * turn;
        }
        if (hips != null) hips.LocalPosition = _hipsRest + shift;
    }

    /// <summary>
    /// The three bones of a limb goal's chain, or false when the figure lacks one; the bones as
    /// last picked up (the animator calls <see cref="Prepare"/> once before its limbs, not per limb).
    /// </summary>
    internal bool Chain(IKGoal goal, out Transform upper, out Transform lower, out Transform end)
    {
        var first = goal switch
        {
            IKGoal.LeftFoot => HumanBone.LeftThigh,
            IKGoal.RightFoot => HumanBone.RightThigh,
            IKGoal.LeftHand => HumanBone.LeftUpperArm,
            _ => HumanBone.RightUpperArm,
        };
        var u = _bones[(int)first];
        var l = _bones[(int)first + 1];
        var e = _bones[(int)first + 2];
        upper = u!;
        lower = l!;
        end = e!;
        return u != null && l != null && e != null;
    }

    /// <summary>The world direction a limb's middle joint bends toward.</summary>
    internal Vector3 BendHint(IKGoal goal, Transform upper)
    {
        if (goal is IKGoal.LeftFoot or IKGoal.RightFoot)
        {
            var frame = hips ?? upper.Parent ?? upper;
            var k = goal == IKGoal.LeftFoot ? new Vector3(-kneeHint.X, kneeHint.Y, kneeHint.Z) : kneeHint;
            return frame.TransformDirection(k);
        }
        var h = goal == IKGoal.LeftHand ? new Vector3(-elbowHint.X, elbowHint.Y, elbowHint.Z) : elbowHint;
        var arms = chest ?? upper.Parent ?? upper;
        return arms.TransformDirection(h);
    }
}
