using System.Numerics;
using Velna.Platform.UI;

namespace Velna.Platform.Animation;

/// <summary>
/// One layer of an animator's states: exactly one state is current at a time, and the first
/// transition whose conditions hold moves it to another. Entering a state tweens its panels from
/// wherever they are to the state's poses.
/// </summary>
public sealed class AnimatorLayer
{
    /// <summary>The layer's name (for messages and <see cref="Animator.CurrentState"/>).</summary>
    public string name = "";

    /// <summary>The state the layer starts in; its poses are applied at once, without a tween.</summary>
    public string defaultState = "";

    /// <summary>The layer's states.</summary>
    public List<AnimatorState> states = new();

    /// <summary>The transitions, tested in this order once per frame; the first that fits is taken.</summary>
    public List<AnimatorTransition> transitions = new();
}

/// <summary>A state: where its panels stand, how big and how opaque they are, reached over <see cref="duration"/> seconds.</summary>
public sealed class AnimatorState
{
    /// <summary>The state's name, unique in its layer.</summary>
    public string name = "";

    /// <summary>Seconds the tween into this state takes; 0 jumps.</summary>
    public float duration = 0.25f;

    /// <summary>Eases in and out of the move (true), or moves evenly (false: a progress bar).</summary>
    public bool smooth = true;

    /// <summary>The panels this state places.</summary>
    public List<PanelPose> poses = new();
}

/// <summary>Where one panel stands in a state: its anchored position, its scale and its group's alpha.</summary>
public sealed class PanelPose
{
    /// <summary>The panel: an object with a <see cref="RectTransform"/> (and a <see cref="CanvasGroup"/> when alpha or interactable matter).</summary>
    public SceneObject? target;

    /// <summary>The panel's anchored position in this state, canvas units.</summary>
    public Vector2 position;

    /// <summary>The panel's scale (x, y) in this state.</summary>
    public Vector2 scale = Vector2.One;

    /// <summary>The panel's alpha in this state (needs a <see cref="CanvasGroup"/> on the panel).</summary>
    public float alpha = 1;

    /// <summary>Whether the panel takes presses in this state; applied as the state is entered.</summary>
    public bool interactable = true;

    /// <summary>
    /// Switches the panel's object on as the state is entered (true) or off once the tween into it
    /// has ended (false); null leaves it as it is. A panel's alpha fades only interface graphics:
    /// a 3D model shown with a panel (the market's bikes on their stand) goes with it this way.
    /// </summary>
    public bool? active;
}

/// <summary>A move from one state (or any) to another when every condition holds.</summary>
public sealed class AnimatorTransition
{
    /// <summary>The state it leaves; empty for any state.</summary>
    public string from = "";

    /// <summary>The state it enters.</summary>
    public string to = "";

    /// <summary>Boolean parameters and the values they must have; all must hold.</summary>
    public List<AnimatorCondition> conditions = new();
}

/// <summary>A boolean parameter of the animator and the value a transition wants of it.</summary>
public sealed class AnimatorCondition
{
    /// <summary>The parameter's name ("Menu", "Level").</summary>
    public string parameter = "";

    /// <summary>The value it must have.</summary>
    public bool value = true;
}

/// <summary>The state machines of an animator: layers of states whose transitions follow the boolean parameters.</summary>
public sealed partial class Animator : ISceneDataCheck
{
    /// <summary>The animator's state layers (scene data).</summary>
    public List<AnimatorLayer> layers = new();

    private LayerRun[] _runs = [];

    /// <summary>The current state of the layer named <paramref name="layer"/>, or null when there is no such layer.</summary>
    public string? CurrentState(string layer)
    {
        StartStates();
        foreach (var r in _runs)
        {
            if (r.Layer.name == layer) return r.Current?.name;
        }
        return null;
    }

    /// <summary>True while a tween of some layer is still under way.</summary>
    public bool IsTweening
    {
        get
        {
            foreach (var r in _runs)
            {
                if (r.Tweening) return true;
            }
            return false;
        }
    }

    /// <summary>Puts every layer in its default state, its poses applied at once (the first evaluation does it).</summary>
    private void StartStates()
    {
        if (_runs.Length == layers.Count) return;
        _runs = new LayerRun[layers.Count];
        for (var i = 0; i < layers.Count; i++)
        {
            var run = new LayerRun(layers[i]);
            _runs[i] = run;
            var state = Find(layers[i], layers[i].defaultState);
            if (state != null) run.Enter(state, instant: true);
        }
    }

    /// <summary>Takes the transitions whose conditions hold and advances the tweens by <paramref name="deltaTime"/>.</summary>
    internal void EvaluateStates(float deltaTime)
    {
        if (layers.Count == 0) return;
        StartStates();
        foreach (var run in _runs)
        {
            var next = NextState(run);
            if (next != null) run.Enter(next, instant: false);
            run.Advance(deltaTime);
        }
    }

    private AnimatorState? NextState(LayerRun run)
    {
        var transitions = run.Layer.transitions;
        for (var i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t.from.Length > 0 && t.from != run.Current?.name) continue;
            if (t.to == run.Current?.name) continue;
            var all = true;
            for (var k = 0; k < t.conditions.Count && all; k++) all = GetBool(t.conditions[k].parameter) == t.conditions[k].value;
            if (all) return Find(run.Layer, t.to);
        }
        return null;
    }

    private static AnimatorState? Find(AnimatorLayer layer, string name)
    {
        foreach (var s in layer.states)
        {
            if (s.name == name) return s;
        }
        return null;
    }

    void ISceneDataCheck.CheckSceneData(List<(string Field, string Problem)> problems)
    {
        for (var i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            var at = $"{nameof(layers)}[{i}] '{layer.name}'";
            if (Find(layer, layer.defaultState) == null) problems.Add((at, $"default state '{layer.defaultState}' is not one of its states"));
            foreach (var s in layer.states)
            {
                foreach (var p in s.poses)
                {
                    if (p.target == null) problems.Add((at, $"state '{s.name}' has a pose without a target"));
                    else if (p.target.GetComponent<RectTransform>() == null) problems.Add((at, $"state '{s.name}': '{p.target.Transform.Path}' has no RectTransform to move"));
                    else if ((p.alpha != 1 || !p.interactable) && p.target.GetComponent<CanvasGroup>() == null)
                        problems.Add((at, $"state '{s.name}': '{p.target.Transform.Path}' needs a CanvasGroup for its alpha"));
                }
            }
            foreach (var t in layer.transitions)
            {
                if (Find(layer, t.to) == null) problems.Add((at, $"a transition enters '{t.to}', which is not one of its states"));
                if (t.from.Length > 0 && Find(layer, t.from) == null) problems.Add((at, $"a transition leaves '{t.from}', which is not one of its states"));
            }
        }
    }

    /// <summary>A layer as it runs: its current state and the tween into it.</summary>
    private sealed class LayerRun(AnimatorLayer layer)
    {
        public readonly AnimatorLayer Layer = layer;
        public AnimatorState? Current;
        public bool Tweening;
        private float _elapsed;
        private PoseStart[] _from = [];

        public void Enter(AnimatorState state, bool instant)
        {
            Current = state;
            if (_from.Length < state.poses.Count) _from = new PoseStart[state.poses.Count];
            for (var i = 0; i < state.poses.Count; i++)
            {
                var p = state.poses[i];
                if (p.target == null) continue;
                var rt = p.target.GetComponent<RectTransform>();
                var group = p.target.GetComponent<CanvasGroup>();
                var ls = p.target.Transform.LocalScale;
                _from[i] = new PoseStart(rt?.anchoredPosition ?? p.position, new Vector2(ls.X, ls.Y), group?.alpha ?? p.alpha);
                // A panel on its way out stops taking presses at once; one coming in takes them from the start.
                if (group != null) group.interactable = p.interactable;
                if (p.active == true && !p.target.ActiveSelf) p.target.SetActive(true);
            }
            _elapsed = 0;
            Tweening = true;
            if (instant || state.duration <= 0) Apply(1);
        }

        public void Advance(float deltaTime)
        {
            if (!Tweening || Current == null) return;
            _elapsed += deltaTime;
            Apply(Current.duration <= 0 ? 1 : Math.Clamp(_elapsed / Current.duration, 0, 1));
        }

        private void Apply(float t)
        {
            var state = Current!;
            // Smoothstep: panels ease in and out of their moves; a bar fills evenly.
            var e = state.smooth ? t * t * (3 - 2 * t) : t;
            for (var i = 0; i < state.poses.Count; i++)
            {
                var p = state.poses[i];
                if (p.target == null || p.target.IsDestroyed) continue;
                var from = _from[i];
                var rt = p.target.GetComponent<RectTransform>();
                if (rt != null) rt.anchoredPosition = Vector2.Lerp(from.Position, p.position, e);
                var s = Vector2.Lerp(from.Scale, p.scale, e);
                var ls = p.target.Transform.LocalScale;
                if (ls.X != s.X || ls.Y != s.Y) p.target.Transform.LocalScale = new Vector3(s.X, s.Y, ls.Z);
                var group = p.target.GetComponent<CanvasGroup>();
                if (group != null) group.alpha = from.Alpha + (p.alpha - from.Alpha) * e;
            }
            if (t < 1) return;
            Tweening = false;
            for (var i = 0; i < state.poses.Count; i++)
            {
                var p = state.poses[i];
                if (p.active == false && p.target is { IsDestroyed: false, ActiveSelf: true }) p.target.SetActive(false);
            }
        }
    }

    private readonly record struct PoseStart(Vector2 Position, Vector2 Scale, float Alpha);
}
