using System.Numerics;

namespace Velna.Platform.Animation;

/// <summary>The humanoid half of the animator: float parameters, clip sampling and the limb solve of the IK pass.</summary>
/// <remarks>
/// One evaluation, in this order: the clips move on by the time step times their rate; their
/// blended pose is written to the bones; each limb goal not set from outside the pass in this
/// frame is put where the pose has its limb (so reading a goal in the pass gives the animated
/// limb); the IK hook of the components on this object runs (layer 0, in component order); then
/// every limb with a weight above 0 is solved. An animator without a <see cref="Humanoid"/> on its
/// object only runs the hook.
/// </remarks>
public sealed partial class Animator
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Vector3[] _animatedPosition = new Vector3[4];
    private readonly Quaternion[] _animatedRotation = new Quaternion[4];
    private Humanoid? _humanoid;
    private bool _evaluating;
    private bool _inPass;

    /// <summary>True while the components' IK hook runs.</summary>
    public bool InIKPass => _inPass;

    /// <summary>Sets a float parameter (clip weights and rates read them).</summary>
    public void SetFloat(string name, float value) => _floats[name] = value;

    /// <summary>A float parameter; one never set reads 0.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0;

    /// <summary>
    /// Moves the clips on by <paramref name="deltaTime"/> seconds and evaluates the pose with its IK
    /// pass; 0 evaluates the current pose again without moving the clips.
    /// </summary>
    public void Update(float deltaTime)
    {
        if (!IsActiveAndEnabled) return;
        Evaluate(deltaTime);
    }

    // A goal written from outside the pass holds for the rest of the frame; inside the pass it
    // lasts until the next evaluation.
    private long SetFrame => _inPass ? -1 : Engine.Time.FrameCount;

    internal void Evaluate(float deltaTime)
    {
        // An IK hook that asks for another evaluation would recurse: the one running is the answer.
        if (_evaluating) return;
        _evaluating = true;
        try
        {
            var h = _humanoid is { IsDestroyed: false } ? _humanoid : (_humanoid = GetComponent<Humanoid>());
            if (h != null)
            {
                if (float.IsFinite(deltaTime)) h.Advance(this, deltaTime);
                h.ApplyPose(this);
                if (deltaTime > 0) h.Track(Engine.Time.Time);
                SeedGoals(h);
            }
            if (!ikPass) return;
            _inPass = true;
            var comps = SceneObject.Components;
            for (var k = 0; k < comps.Count; k++)
            {
                var c = comps[k];
                if (c.Hooks is { IK: true } && c.LifeEnabled && c.LifeStarted && !c.IsDestroyed) Engine.Lifecycle.CallIK(c, 0);
            }
            _inPass = false;
            if (h != null) SolveLimbs(h);
        }
        finally
        {
            _inPass = false;
            _evaluating = false;
        }
    }

    // Right after the pose was written: the figure's bones are picked up already.
    private void SeedGoals(Humanoid h)
    {
        var frame = Engine.Time.FrameCount;
        for (var i = 0; i < 4; i++)
        {
            if (!h.Chain((IKGoal)i, out _, out _, out var end)) continue;
            var p = end.Position;
            var r = end.Rotation;
            _animatedPosition[i] = p;
            _animatedRotation[i] = r;
            ref var g = ref _goals[i];
            if (g.PositionSetFrame != frame) g.Position = p;
            if (g.RotationSetFrame != frame) g.Rotation = r;
        }
    }

    private void SolveLimbs(Humanoid h)
    {
        // The IK hooks ran since the pose: a bone they set is picked up, once for the four limbs.
        h.Prepare();
        for (var i = 0; i < 4; i++)
        {
            var g = _goals[i];
            if (g.PositionWeight <= 0 && g.RotationWeight <= 0) continue;
            var goal = (IKGoal)i;
            if (!h.Chain(goal, out var upper, out var lower, out var end)) continue;
            if (g.PositionWeight > 0 && IsFinite(g.Position))
            {
                var target = Vector3.Lerp(_animatedPosition[i], g.Position, g.PositionWeight);
                TwoBoneIK.Solve(upper, lower, end, target, h.BendHint(goal, upper), _animatedPosition[i], _animatedRotation[i]);
            }
            if (g.RotationWeight > 0 && g.Rotation.LengthSquared() > 0.5f && IsFinite(g.Rotation))
                end.Rotation = Quaternion.Slerp(_animatedRotation[i], Quaternion.Normalize(g.Rotation), g.RotationWeight);
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
