namespace Velna.Platform.Core;

/// <summary>
/// A part of the engine that takes its turn in the frame (physics, animator, UI, audio, particles).
/// Within each phase the systems run in the fixed order of <see cref="SystemOrder"/>.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>This system's place in every phase of the frame (lower runs first): one of <see cref="SystemOrder"/>'s ranks, or one beside them.</summary>
    protected internal abstract int Order { get; }

    /// <summary>The engine this system belongs to.</summary>
    public Engine Engine { get; internal set; } = null!;

    /// <summary>Once per fixed step, after the components' fixed-step calls: the physics step and its contact calls.</summary>
    protected internal virtual void FixedStep(float step) { }

    /// <summary>Once per frame before its first fixed step (only in frames that run one): physics puts drawn poses back.</summary>
    protected internal virtual void BeforeFixedSteps() { }

    /// <summary>
    /// Once per frame after its fixed steps (none or several) and before the frame calls:
    /// <paramref name="blend"/> is how far the frame stands between the last two steps, 0..1.
    /// </summary>
    protected internal virtual void AfterFixedSteps(float blend) { }

    /// <summary>Once per frame after the scheduler: animators and their IK pass.</summary>
    protected internal virtual void Animate(float deltaTime) { }

    /// <summary>Once per frame after the late calls: UI input, sound and particle upkeep.</summary>
    protected internal virtual void EndOfFrame(float deltaTime) { }

    /// <summary>
    /// Once per frame at its very end, after a scene requested during the frame was loaded and the
    /// store saved: a host's devices follow the frame, the interface lays out what is drawn now.
    /// </summary>
    protected internal virtual void AfterFrame(float deltaTime) { }

    /// <summary>Right after an object was destroyed.</summary>
    protected internal virtual void ObjectDestroyed(SceneObject o) { }

    /// <summary>After a scene was unloaded and before the next one is built.</summary>
    protected internal virtual void SceneUnloaded() { }
}
