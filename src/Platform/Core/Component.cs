namespace Velna.Platform.Core;

/// <summary>
/// Base of everything attached to a scene object. Public fields (and public settable properties)
/// are scene data: the initialiser is the default and a scene file may give another value.
/// </summary>
/// <remarks>
/// Lifecycle, in the order the engine calls it (see <see cref="Lifecycle"/>):
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the component first exists on an object that is active in
/// the hierarchy (for a scene: after every object of the scene exists and every field is bound).</item>
/// <item><see cref="OnEnabled"/> right after, and again every time it is re-enabled.</item>
/// <item><see cref="OnFirstFrame"/> once, before its first fixed step or frame call.</item>
/// <item>Every frame: <see cref="OnFixedStep"/> zero or more times (physics), then
/// <see cref="OnCollision"/>/<see cref="OnTriggerEnter"/> after each physics step, then
/// <see cref="OnFrame"/>, the scheduler, the animator with <see cref="OnIK"/>, then
/// <see cref="OnLateFrame"/>.</item>
/// <item><see cref="OnDisabled"/> when disabled, deactivated or about to be destroyed.</item>
/// <item><see cref="OnDestroyed"/> once at destruction, if <see cref="OnCreate"/> ran.</item>
/// </list>
/// Only hooks a type overrides are called: they are found once per type, never looked up per frame.
/// </remarks>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    /// <summary>The placement of the object this component is attached to.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The engine of this component's object.</summary>
    public Engine Engine => SceneObject.Engine;

    /// <summary>Name of the object this component is attached to.</summary>
    public string Name => SceneObject.Name;

    /// <summary>Unique number of this component within its engine.</summary>
    public int InstanceId { get; internal set; }

    /// <summary>True once destroyed; a destroyed component gets no more calls.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool LifeCreated { get; set; }

    internal bool LifeEnabled { get; set; }

    internal bool LifeStarted { get; set; }

    internal HookInfo Hooks { get; set; } = null!;

    /// <summary>Slots of this component in the engine's call lists (-1 when absent).</summary>
    internal readonly int[] ListSlots = [-1, -1, -1, -1];

    /// <summary>An enabled component receives calls while its object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (SceneObject != null && !IsDestroyed) Engine.Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>The first live component of type T on this component's object, or null.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>The first component of type T on this object or below it, or null.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>The first component of type T on this object or above it, or null.</summary>
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Once, when the component first exists on an active object.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Each time the component becomes enabled on an active object.</summary>
    protected internal virtual void OnEnabled() { }

    /// <summary>Once, before the first fixed step or frame call.</summary>
    protected internal virtual void OnFirstFrame() { }

    /// <summary>Once per rendered frame.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Once per fixed physics step, before the physics world steps.</summary>
    protected internal virtual void OnFixedStep() { }

    /// <summary>Once per frame after the animator.</summary>
    protected internal virtual void OnLateFrame() { }

    /// <summary>In the IK pass of the animator on the same object, once per frame (layer 0).</summary>
    protected internal virtual void OnIK(int layerIndex) { }

    /// <summary>After a physics step in which a collider of this object began touching another.</summary>
    protected internal virtual void OnCollision(Collision collision) { }

    /// <summary>After a physics step in which another collider entered a trigger of this object or the reverse.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>When the component is disabled, its object deactivated, or before destruction.</summary>
    protected internal virtual void OnDisabled() { }

    /// <summary>Once, when the component or its object is destroyed.</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>The object's path and the component's type.</summary>
    public override string ToString() => $"{SceneObject?.Transform.Path ?? "?"} ({GetType().Name})";
}

/// <summary>
/// Marks a component type that keeps being called while the engine is paused: fixed-step, frame
/// and late calls, scheduled calls and step routines (a pause menu, which must see the key that
/// ends the pause).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunsWhilePausedAttribute : Attribute;
