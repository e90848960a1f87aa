
namespace Velna.Game.Publisher;

/// <summary>
/// Single-instance base for scene components. A <see cref="global"/> component is unique and
/// survives scene loads: a later copy of the same type (a scene loaded again) removes its own object
/// at creation. Each derived type has its own instance.
/// </summary>
/// <remarks>
/// The creation steps run in the engine's creation hook, before any per-frame call; derived types put
/// their own creation work in <see cref="OnStart"/>, which runs last and only for the survivor.
/// </remarks>
public abstract class MonoSingleton<T> : Behaviour where T : MonoSingleton<T>
{
    /// <summary>The current instance, or none; a destroyed one, or one of another engine, counts as none.</summary>
    private static T? _instance;

    /// <summary>Scene data: unique and kept across scene loads when true (the default).</summary>
    public bool global = true;

    /// <summary>
    /// The live instance: the one held, or else the first live <typeparamref name="T"/> of the loaded
    /// scenes (then held). None when there is no such component; never creates one.
    /// </summary>
    public static T? Instance
    {
        get
        {
            var held = Live(_instance);
            if (held != null) return held;
            _instance = Engine.Current?.FindFirst<T>();
            return _instance;
        }
    }

    /// <summary>Runs once at the end of creation; empty here, the receiver and others override it.</summary>
    public virtual void OnStart()
    {
    }

    /// <summary>The creation steps: the Awake warning, the uniqueness check, then <see cref="OnStart"/>.</summary>
    protected sealed override void OnCreate()
    {
        Log.Warning(string.Format("{0}[{1}] Awake", typeof(T).Name, InstanceId));
        if (global)
        {
            var mine = GetComponent<T>();
            var held = Live(_instance);
            if (held != null && held != mine)
            {
                // Another instance already lives: this copy removes its whole object and stops here.
                Destroy(SceneObject);
                return;
            }
            Engine.KeepAcrossLoads(SceneObject);
            _instance = mine;
        }
        OnStart();
    }

    // Only a component that is not destroyed and belongs to the running engine counts; an instance
    // left over from an engine that was disposed or replaced is gone.
    private static T? Live(T? c) =>
        c != null && !c.IsDestroyed && !c.SceneObject.IsDestroyed && c.Engine == Engine.Current ? c : null;
}
