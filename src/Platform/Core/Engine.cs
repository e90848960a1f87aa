using System.Numerics;
using Velna.Platform.Input;
using Velna.Platform.Scenes;
using Velna.Platform.Storage;

namespace Velna.Platform.Core;

/// <summary>How an engine is set up: the host fills this in (the desktop window or a headless test).</summary>
public sealed class EngineOptions
{
    /// <summary>Folder holding scenes/, prefabs/ and the other content; null for an engine without content.</summary>
    public string? ContentRoot { get; set; }

    /// <summary>The saved-state store; an in-memory one when null.</summary>
    public IKeyValueStore? Store { get; set; }

    /// <summary>The game's small files beside the store (best-run ghosts); kept in memory when null.</summary>
    public IDataFiles? DataFiles { get; set; }

    /// <summary>The player's own folder (the data folder): their level files are in its levels/ folder; null for none.</summary>
    public string? PlayerFolder { get; set; }

    /// <summary>The log; a log with no sink when null.</summary>
    public Log? Log { get; set; }

    /// <summary>Real time; a manual clock advanced by each frame's time when null.</summary>
    public IClock? Clock { get; set; }

    /// <summary>Seed of the engine's random source.</summary>
    public int RandomSeed { get; set; } = 12345;

    /// <summary>Where input comes from; no input when null.</summary>
    public IInputSource? InputSource { get; set; }

    /// <summary>At most this many fixed steps per frame; the rest of a long stall is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 5;

    /// <summary>
    /// Let an exception thrown by a component escape (tests). Otherwise it is logged with the object
    /// and the call, and the game goes on.
    /// </summary>
    public bool RethrowCallbackErrors { get; set; }

    /// <summary>Width and height of the screen in pixels (the UI lays out against it).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>
    /// A side engine run inside another one's frame (a replayed ride): it never becomes
    /// <see cref="Engine.Latest"/>, and its frames leave <see cref="Engine.Current"/> as they found it.
    /// </summary>
    public bool Isolated { get; set; }
}

/// <summary>
/// The game engine: scene objects and their components, the frame loop, time, the random source,
/// the log, the saved-state store, input, the scheduler, messages from the SDK and scenes.
/// </summary>
/// <remarks>
/// One frame, in this order: input → messages from outside → zero or more fixed steps of
/// <see cref="GameTime.FixedDeltaTime"/> (fixed-step calls, then the physics step with its contact
/// calls) → moving bodies placed between their last two steps (<see cref="GameTime.StepBlend"/>) →
/// frame calls → due delayed calls and step routines → animators with their IK pass →
/// late calls → UI input → a requested scene load → the store flushed when it changed → the systems'
/// after-frame step (a host's devices follow the frame, the interface lays out again what is drawn
/// now, a scene loaded at the frame's end included). The host only draws after: the window and the
/// headless tests run the same frame.
/// Within each of these phases the systems take their turns in the fixed order of <see cref="SystemOrder"/>.
/// </remarks>
public sealed class Engine : IDisposable
{
    [ThreadStatic] private static Engine? _current;
    private static Engine? s_latest;

    private readonly List<SceneObject> _objects = new();
    private readonly List<EngineSystem> _systems = new();
    // The systems as the phases walk them: replaced (never changed) when one is added, so a system
    // added during a phase neither runs twice nor shifts the others.
    private EngineSystem[] _systemOrder = [];
    private readonly List<(object Target, double Due)> _delayedDestroys = new();
    private readonly InputFrame _inputFrame = new();
    private readonly IInputSource _inputSource;
    private readonly IClock _clock;
    private readonly ManualClock? _manualClock;
    private double _accumulator;
    private int _nextId;

    /// <summary>Builds an engine from <paramref name="options"/> (defaults when null) and makes it the current one.</summary>
    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Log = Options.Log ?? new Log();
        Store = Options.Store ?? new MemoryKeyValueStore();
        // The player's key and button bindings (the settings' controls), defaults where none are stored.
        Input.Bindings.Load(Store, Log);
        DataFiles = Options.DataFiles ?? new MemoryDataFiles();
        Random = new GameRandom(Options.RandomSeed);
        _inputSource = Options.InputSource ?? new NullInputSource();
        if (Options.Clock == null) _manualClock = new ManualClock();
        _clock = Options.Clock ?? _manualClock!;
        Time = new GameTime { RealTime = _clock.Now };
        ScreenSize = Options.ScreenSize;
        Lifecycle = new Lifecycle(this);
        Scheduler = new Scheduler(this);
        Messages = new MessageQueue(this);
        Scenes = new SceneManager(this, Options.ContentRoot);
        if (Options.Isolated) return;
        _current = this;
        Volatile.Write(ref s_latest, this);
    }

    /// <summary>The engine most recently created or stepped on this thread.</summary>
    public static Engine? Current => _current;

    /// <summary>
    /// The engine most recently created on any thread and not yet disposed: what a call from a
    /// worker thread (which has no <see cref="Current"/>) hands its work to, through <see cref="Messages"/>.
    /// </summary>
    public static Engine? Latest => Volatile.Read(ref s_latest);

    /// <summary>
    /// Makes this engine <see cref="Current"/> on the calling thread: a host that built the engine
    /// on a worker hands it to the thread that runs its frames.
    /// </summary>
    public void MakeCurrent() => _current = this;

    /// <summary>The options the engine was built with.</summary>
    public EngineOptions Options { get; }

    /// <summary>Frame and physics time.</summary>
    public GameTime Time { get; }

    /// <summary>The engine's one seeded random source.</summary>
    public GameRandom Random { get; }

    /// <summary>The engine's log.</summary>
    public Log Log { get; }

    /// <summary>The saved-state store.</summary>
    public IKeyValueStore Store { get; }

    /// <summary>The game's small files beside the store.</summary>
    public IDataFiles DataFiles { get; }

    /// <summary>This frame's input.</summary>
    public InputState Input { get; } = new();

    /// <summary>Delayed and repeating calls and step routines.</summary>
    public Scheduler Scheduler { get; }

    /// <summary>Messages from outside the game loop, delivered at the start of each frame.</summary>
    public MessageQueue Messages { get; }

    /// <summary>Scene loading and the build list.</summary>
    public SceneManager Scenes { get; }

    /// <summary>The components' lifecycle calls and call lists.</summary>
    public Lifecycle Lifecycle { get; }

    /// <summary>Screen size in pixels; the host updates it when the window is resized.</summary>
    public Vector2 ScreenSize { get; set; }

    /// <summary>
    /// True while the game's window has the keyboard focus; the host updates it every frame (a
    /// headless engine has no window and stays focused). A ride pauses when it turns false.
    /// </summary>
    public bool WindowFocused { get; set; } = true;

    /// <summary>
    /// True while the game's window is hidden or minimised; the host updates it every frame (a
    /// headless engine stays shown). A ride does not go on while nobody can see it.
    /// </summary>
    public bool WindowHidden { get; set; }

    /// <summary>Set when the game asked to quit (the host closes its window).</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the game after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>
    /// True while the game is paused: game time and physics stand still, and components get no
    /// fixed-step, frame or late calls, scheduled calls or routine steps unless their type is marked
    /// <see cref="RunsWhilePausedAttribute"/> (the pause menu). The interface still takes clicks.
    /// </summary>
    public bool IsPaused { get; private set; }

    /// <summary>Pauses the game from the next frame on (see <see cref="IsPaused"/>).</summary>
    public void Pause() => IsPaused = true;

    /// <summary>Lets the game go on; a scene load does this too.</summary>
    public void Resume() => IsPaused = false;

    /// <summary>Every live object, roots and children, templates included.</summary>
    public IReadOnlyList<SceneObject> AllObjects => _objects;

    /// <summary>Exceptions thrown by components and caught so far.</summary>
    public int CallbackErrors { get; private set; }

    internal int NextInstanceId() => ++_nextId;

    // ---- systems ----

    /// <summary>Adds a system; it takes its turn in every later phase at its place in <see cref="SystemOrder"/>.</summary>
    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.Engine = this;
        var rank = system.Order;
        var at = _systems.Count;
        while (at > 0 && _systems[at - 1].Order > rank) at--;
        _systems.Insert(at, system);
        _systemOrder = _systems.ToArray();
        return system;
    }

    /// <summary>The system of type T, or null.</summary>
    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systems)
        {
            if (s is T t) return t;
        }
        return null;
    }

    /// <summary>The system of type T, created on first use.</summary>
    public T GetOrAddSystem<T>() where T : EngineSystem, new() => GetSystem<T>() ?? AddSystem(new T());

    /// <summary>Every system in the order it runs.</summary>
    public IReadOnlyList<EngineSystem> Systems => _systems;

    // ---- objects ----

    /// <summary>Creates an empty active object at the root (or under <paramref name="parent"/>).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name) { Scene = Scenes.ActiveScene };
        _objects.Add(o);
        if (parent != null) o.Transform.SetParent(parent, keepWorldPlacement: false);
        return o;
    }

    /// <summary>Registers an object built by a loader or a copy without running any lifecycle call.</summary>
    internal SceneObject CreateObjectInert(string name, Scene? scene)
    {
        var o = new SceneObject(this, name) { Scene = scene };
        _objects.Add(o);
        return o;
    }

    /// <summary>Makes <paramref name="o"/> (moved to the root) survive every later scene load.</summary>
    public void KeepAcrossLoads(SceneObject o)
    {
        if (o.Transform.Parent != null) o.Transform.SetParent(null);
        o.KeptAcrossLoads = true;
        MarkScene(o, null);

        static void MarkScene(SceneObject o, Scene? scene)
        {
            o.Scene = scene;
            foreach (var c in o.Transform.Children) MarkScene(c.SceneObject, scene);
        }
    }

    /// <summary>A copy of <paramref name="template"/> placed at a world position and rotation.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = ObjectCloner.Clone(this, template, parent, position, rotation);
        if (copy.ActiveInHierarchy) Lifecycle.Activate(copy);
        return copy;
    }

    /// <summary>A copy of <paramref name="template"/> where the template stands.</summary>
    public SceneObject Instantiate(SceneObject template) =>
        Instantiate(template, template.Transform.Position, template.Transform.Rotation);

    /// <summary>Destroys an object (with its children) now, or after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(SceneObject target, float delay = 0)
    {
        if (delay > 0) _delayedDestroys.Add((target, Time.Time + delay));
        else Lifecycle.DestroyObject(target);
    }

    /// <summary>Destroys one component now, or after <paramref name="delay"/> seconds.</summary>
    public void Destroy(Component target, float delay = 0)
    {
        if (delay > 0) _delayedDestroys.Add((target, Time.Time + delay));
        else Lifecycle.DestroyComponent(target);
    }

    /// <summary>Drops an object that never went live (a scene load that failed).</summary>
    internal void ForgetObject(SceneObject o) => _objects.Remove(o);

    internal void ObjectDestroyed(SceneObject o)
    {
        _objects.Remove(o);
        foreach (var s in _systemOrder) s.ObjectDestroyed(o);
    }

    /// <summary>The first live component of type T on an active object of the loaded scenes, or null.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var o in _objects)
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
            {
                if (c is T t && !c.IsDestroyed) return t;
            }
        }
        return null;
    }

    /// <summary>Every live component of type T on active objects.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var o in _objects)
        {
            if (o.ActiveInHierarchy) o.GetComponents(list);
        }
        return list;
    }

    /// <summary>The first active object named <paramref name="name"/>, or null.</summary>
    public SceneObject? FindActiveObject(string name)
    {
        foreach (var o in _objects)
        {
            if (o.Name == name && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    /// <summary>Objects active in the hierarchy.</summary>
    public IEnumerable<SceneObject> ActiveObjects
    {
        get
        {
            foreach (var o in _objects)
            {
                if (o.ActiveInHierarchy) yield return o;
            }
        }
    }

    /// <summary>Root objects (templates excluded).</summary>
    public IEnumerable<SceneObject> Roots
    {
        get
        {
            foreach (var o in _objects)
            {
                if (o.Transform.Parent == null && !o.IsTemplate) yield return o;
            }
        }
    }

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> of real time.</summary>
    public void Frame(float deltaSeconds)
    {
        if (!Options.Isolated)
        {
            RunFrame(deltaSeconds);
            return;
        }
        var outer = _current;
        try
        {
            RunFrame(deltaSeconds);
        }
        finally
        {
            _current = outer;
        }
    }

    private void RunFrame(float deltaSeconds)
    {
        _current = this;
        if (!(deltaSeconds >= 0) || !float.IsFinite(deltaSeconds)) deltaSeconds = 0;
        _manualClock?.Advance(deltaSeconds);
        var t = Time;
        t.FrameCount++;
        t.RealTime = _clock.Now;
        t.UnscaledDeltaTime = deltaSeconds;
        var scaled = IsPaused ? 0 : deltaSeconds * Math.Max(0, t.TimeScale);
        t.Time += scaled;
        t.FrameDeltaTime = scaled;

        _inputSource.Poll(_inputFrame);
        Input.BeginFrame(_inputFrame, deltaSeconds);
        Messages.Deliver();

        var steps = FixedStepper.Advance(ref _accumulator, scaled, t.FixedDeltaTime, Options.MaxFixedStepsPerFrame);
        if (steps > 0) RunSystems(SystemPhase.BeforeFixedSteps, 0);
        for (var i = 0; i < steps; i++)
        {
            Lifecycle.RunPendingStarts();
            t.InFixedStep = true;
            t.DeltaTime = t.FixedDeltaTime;
            Lifecycle.RunFixedStep();
            RunSystems(SystemPhase.FixedStep, t.FixedDeltaTime);
            t.InFixedStep = false;
        }
        t.StepBlend = (float)Math.Clamp(_accumulator / t.FixedDeltaTime, 0, 1);
        RunSystems(SystemPhase.AfterFixedSteps, t.StepBlend);

        t.DeltaTime = scaled;
        Lifecycle.RunPendingStarts();
        Lifecycle.RunFrame();
        Scheduler.RunFrame();
        RunDelayedDestroys();
        RunSystems(SystemPhase.Animate, scaled);
        Lifecycle.RunPendingStarts();
        Lifecycle.RunLateFrame();
        RunSystems(SystemPhase.EndOfFrame, scaled);

        Scenes.ApplyPendingLoad();
        if (Store.IsDirty) Store.Flush();
        RunSystems(SystemPhase.AfterFrame, scaled);
        Log.ReportRepeats();
    }

    private enum SystemPhase
    {
        BeforeFixedSteps,
        FixedStep,
        AfterFixedSteps,
        Animate,
        EndOfFrame,
        AfterFrame,
    }

    /// <summary>
    /// One phase of every system. A system that throws (a sound device gone, a broken layout) is
    /// logged once and the frame goes on with the next one, as for a component.
    /// </summary>
    private void RunSystems(SystemPhase phase, float deltaTime)
    {
        var order = _systemOrder;
        for (var i = 0; i < order.Length; i++)
        {
            var s = order[i];
            try
            {
                switch (phase)
                {
                    case SystemPhase.BeforeFixedSteps:
                        s.BeforeFixedSteps();
                        break;
                    case SystemPhase.FixedStep:
                        s.FixedStep(deltaTime);
                        break;
                    case SystemPhase.AfterFixedSteps:
                        s.AfterFixedSteps(deltaTime);
                        break;
                    case SystemPhase.Animate:
                        s.Animate(deltaTime);
                        break;
                    case SystemPhase.EndOfFrame:
                        s.EndOfFrame(deltaTime);
                        break;
                    default:
                        s.AfterFrame(deltaTime);
                        break;
                }
            }
            catch (Exception ex) when (!Options.RethrowCallbackErrors)
            {
                CallbackErrors++;
                Log.Once($"system:{s.GetType().FullName}:{phase}:{ex.GetType().FullName}", LogLevel.Error,
                    $"{ex.GetType().Name} in {s.GetType().Name}.{phase}: {ex.Message} (repeats of this error are not logged)");
            }
        }
    }

    private void RunDelayedDestroys()
    {
        if (_delayedDestroys.Count == 0) return;
        for (var i = 0; i < _delayedDestroys.Count; i++)
        {
            var (target, due) = _delayedDestroys[i];
            if (due > Time.Time + Scheduler.TimeTolerance) continue;
            _delayedDestroys.RemoveAt(i--);
            if (target is SceneObject o) Lifecycle.DestroyObject(o);
            else if (target is Component c) Lifecycle.DestroyComponent(c);
        }
    }

    internal void SceneUnloaded()
    {
        // A new scene starts running: a pause belongs to the scene it was made in, and its first
        // physics step comes a whole step after its first frame begins, as in a fresh engine (so a
        // ride is stepped the same whichever scenes came before it).
        IsPaused = false;
        _accumulator = 0;
        _delayedDestroys.RemoveAll(d => d.Target switch
        {
            SceneObject o => o.IsDestroyed,
            Component c => c.IsDestroyed,
            _ => true,
        });
        foreach (var s in _systemOrder) s.SceneUnloaded();
    }

    // ---- errors ----

    internal void Guard(Component c, string hook, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception ex) when (!Options.RethrowCallbackErrors)
        {
            ReportCallbackError(c, hook, ex);
        }
    }

    /// <summary>A component call with one argument (static lambdas, so nothing is allocated per call).</summary>
    internal void Guard<TArg>(Component c, string hook, Action<Component, TArg> call, TArg arg)
    {
        try
        {
            call(c, arg);
        }
        catch (Exception ex) when (!Options.RethrowCallbackErrors)
        {
            ReportCallbackError(c, hook, ex);
        }
    }

    internal void ReportCallbackError(Component c, string hook, Exception ex)
    {
        CallbackErrors++;
        // A broken component usually fails the same way every step, and an object respawned every
        // frame fails the same way in every copy: one line per component type, call and exception
        // type, then a count a minute (not one line, and one kept key, per instance).
        Log.Once($"callback:{c.GetType().FullName}:{hook}:{ex.GetType().FullName}", LogLevel.Error,
            $"{ex.GetType().Name} in {c.GetType().Name}.{hook} on '{c.SceneObject.Transform.Path}': {ex.Message} (repeats of this error are counted once a minute)");
    }

    /// <summary>Destroys every object and flushes the store (the host calls this when the game closes).</summary>
    public void Dispose()
    {
        foreach (var o in _objects.ToArray())
        {
            if (o.Transform.Parent == null) Lifecycle.DestroyObject(o);
        }
        foreach (var s in _systems)
        {
            if (s is IDisposable d) d.Dispose();
        }
        if (Store.IsDirty) Store.Flush();
        Log.ReportRepeats(all: true);
        if (_current == this) _current = null;
        Interlocked.CompareExchange(ref s_latest, null, this);
    }
}
