using System.Numerics;

namespace Velna.Platform.Animation;

/// <summary>The four limb goals a humanoid animator can pin with inverse kinematics.</summary>
public enum IKGoal
{
    /// <summary>The left foot.</summary>
    LeftFoot,
    /// <summary>The right foot.</summary>
    RightFoot,
    /// <summary>The left hand.</summary>
    LeftHand,
    /// <summary>The right hand.</summary>
    RightHand,
}

/// <summary>
/// A humanoid animator: named boolean parameters that screens switch (panels slide in and out on
/// them), and the IK goals that the rider's limbs are pinned to during the IK pass.
/// </summary>
/// <remarks>
/// Each frame, after the scheduler, the animator system evaluates every enabled animator; when
/// <see cref="ikPass"/> is on it then calls the IK hook of the components on the animator's own
/// object (layer 0), which set the goals for this frame.
/// </remarks>
public sealed partial class Animator : Component
{
    /// <summary>Run the IK pass (the components' IK hook) every frame.</summary>
    public bool ikPass = true;

    /// <summary>Boolean parameters as the scene data starts them.</summary>
    public List<string> trueAtStart = new();

    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Goal[] _goals = new Goal[4];

    /// <summary>Number of times a boolean parameter was written (panels react to changes).</summary>
    public int ParameterVersion { get; private set; }

    /// <summary>Sets the parameters listed as true at start and joins the animator system.</summary>
    protected internal override void OnCreate()
    {
        foreach (var name in trueAtStart) _bools[name] = true;
        Engine.GetOrAddSystem<AnimatorSystem>().Track(this);
    }

    /// <summary>Leaves the animator system.</summary>
    protected internal override void OnDestroyed() => Engine.GetSystem<AnimatorSystem>()?.Untrack(this);

    /// <summary>Sets a boolean parameter and counts the write.</summary>
    public void SetBool(string name, bool value)
    {
        _bools[name] = value;
        ParameterVersion++;
    }

    /// <summary>A boolean parameter; one never set reads false.</summary>
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>Sets where a limb goal is, in world space.</summary>
    public void SetIKPosition(IKGoal goal, Vector3 position)
    {
        _goals[(int)goal].Position = position;
        _goals[(int)goal].PositionSetFrame = SetFrame;
    }

    /// <summary>Sets how a limb goal is turned, in world space.</summary>
    public void SetIKRotation(IKGoal goal, Quaternion rotation)
    {
        _goals[(int)goal].Rotation = rotation;
        _goals[(int)goal].RotationSetFrame = SetFrame;
    }

    /// <summary>How much the goal position wins over the animation, 0..1.</summary>
    public void SetIKPositionWeight(IKGoal goal, float weight) => _goals[(int)goal].PositionWeight = Math.Clamp(weight, 0, 1);

    /// <summary>How much the goal rotation wins over the animation, 0..1.</summary>
    public void SetIKRotationWeight(IKGoal goal, float weight) => _goals[(int)goal].RotationWeight = Math.Clamp(weight, 0, 1);

    /// <summary>Where a limb goal was last set.</summary>
    public Vector3 GetIKPosition(IKGoal goal) => _goals[(int)goal].Position;

    /// <summary>How a limb goal was last turned.</summary>
    public Quaternion GetIKRotation(IKGoal goal) => _goals[(int)goal].Rotation;

    /// <summary>The position weight of a limb goal, 0..1.</summary>
    public float GetIKPositionWeight(IKGoal goal) => _goals[(int)goal].PositionWeight;

    /// <summary>The rotation weight of a limb goal, 0..1.</summary>
    public float GetIKRotationWeight(IKGoal goal) => _goals[(int)goal].RotationWeight;

    private struct Goal
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float PositionWeight;
        public float RotationWeight;
        public long PositionSetFrame;
        public long RotationSetFrame;
    }
}

/// <summary>Evaluates the animators (their state layers, then their IK pass) once per frame.</summary>
public sealed class AnimatorSystem : EngineSystem
{
    protected internal override int Order => SystemOrder.Animators;

    private readonly List<Animator> _animators = new();

    /// <summary>Every live animator.</summary>
    public IReadOnlyList<Animator> Animators => _animators;

    internal void Track(Animator a)
    {
        if (!_animators.Contains(a)) _animators.Add(a);
    }

    internal void Untrack(Animator a) => _animators.Remove(a);

    /// <summary>Evaluates every enabled animator by the frame's time: the pose of its clips, then its IK pass.</summary>
    protected internal override void Animate(float deltaTime)
    {
        for (var i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (!a.IsActiveAndEnabled) continue;
            a.EvaluateStates(deltaTime);
            a.Evaluate(deltaTime);
        }
    }
}
