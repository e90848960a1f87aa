using System.Collections;
using System.Numerics;

namespace Velna.Platform.Core;

/// <summary>
/// Base of the game's own components: a <see cref="Component"/> with short ways to reach the
/// engine's time, random source, log, store, input and scheduler.
/// </summary>
public abstract class Behaviour : Component
{
    /// <summary>The engine's frame and physics time.</summary>
    protected GameTime Time => Engine.Time;

    /// <summary>The engine's seeded random source.</summary>
    protected GameRandom Random => Engine.Random;

    /// <summary>The engine's log.</summary>
    protected Log Log => Engine.Log;

    /// <summary>The saved-state store.</summary>
    protected Storage.IKeyValueStore Store => Engine.Store;

    /// <summary>This frame's input.</summary>
    protected Input.InputState Input => Engine.Input;

    /// <summary>Calls the named method (no arguments) after <paramref name="delay"/> seconds.</summary>
    public void CallLater(string method, float delay) => Engine.Scheduler.CallLater(this, method, delay);

    /// <summary>Calls the named method after <paramref name="firstDelay"/> s, then every <paramref name="interval"/> s.</summary>
    public void CallRepeating(string method, float firstDelay, float interval) =>
        Engine.Scheduler.CallRepeating(this, method, firstDelay, interval);

    /// <summary>Cancels every delayed and repeating call of this component.</summary>
    public void CancelCalls() => Engine.Scheduler.Cancel(this);

    /// <summary>Cancels this component's calls to the named method.</summary>
    public void CancelCalls(string method) => Engine.Scheduler.Cancel(this, method);

    /// <summary>True while a call of this component to the named method is waiting.</summary>
    public bool IsCallPending(string method) => Engine.Scheduler.IsPending(this, method);

    /// <summary>Starts the named step routine, with one argument or none.</summary>
    public Routine StartRoutine(string method, object? argument = null) => Engine.Scheduler.StartRoutine(this, method, argument);

    /// <summary>Starts a step routine from an enumerator.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Scheduler.StartRoutine(this, routine);

    /// <summary>Stops a step routine.</summary>
    public void StopRoutine(Routine routine) => Engine.Scheduler.StopRoutine(routine);

    /// <summary>Stops this component's step routines started by the named method.</summary>
    public void StopRoutine(string method) => Engine.Scheduler.StopRoutine(this, method);

    /// <summary>Stops every step routine of this component.</summary>
    public void StopAllRoutines() => Engine.Scheduler.StopRoutinesOf(this);

    /// <summary>A copy of <paramref name="template"/> at a world position and rotation, named template + "(Clone)".</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Engine.Instantiate(template, position, rotation, parent);

    /// <summary>A copy of <paramref name="template"/> where the template stands.</summary>
    public SceneObject Instantiate(SceneObject template) => Engine.Instantiate(template);

    /// <summary>Destroys an object now, or after <paramref name="delay"/> seconds.</summary>
    public void Destroy(SceneObject target, float delay = 0) => Engine.Destroy(target, delay);

    /// <summary>Destroys a component now, or after <paramref name="delay"/> seconds.</summary>
    public void Destroy(Component target, float delay = 0) => Engine.Destroy(target, delay);

    /// <summary>The first live, active component of type <typeparamref name="T"/> in the loaded scenes.</summary>
    public T? FindFirst<T>() where T : class => Engine.FindFirst<T>();
}
