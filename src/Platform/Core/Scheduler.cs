using System.Collections;
using System.Reflection;

namespace Velna.Platform.Core;

/// <summary>Wait inside a step routine for a span of game time (stops while the game is paused).</summary>
public sealed class WaitSeconds(float seconds)
{
    /// <summary>Game seconds to wait.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Wait inside a step routine for a span of real time in milliseconds.</summary>
public sealed class WaitRealMilliseconds(int milliseconds)
{
    /// <summary>Real milliseconds to wait.</summary>
    public int Milliseconds { get; } = milliseconds;
}

/// <summary>
/// A running step routine. Yield null to wait one frame, a <see cref="WaitSeconds"/>, a
/// <see cref="WaitRealMilliseconds"/>, another routine to wait for it, or a nested enumerator to run it.
/// </summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body, string name)
    {
        Owner = owner;
        Name = name;
        Stack.Push(body);
    }

    /// <summary>The component the routine runs for.</summary>
    public Component Owner { get; }

    /// <summary>The method name it was started by, or the enumerator's type.</summary>
    public string Name { get; }

    /// <summary>True once the routine finished or was stopped.</summary>
    public bool IsDone { get; internal set; }

    internal Stack<IEnumerator> Stack { get; } = new();

    internal double WaitUntilGame = double.NegativeInfinity;
    internal double WaitUntilReal = double.NegativeInfinity;
    internal Routine? WaitFor;
}

/// <summary>
/// Delayed and repeating calls by method name, and step routines, all on the main thread. Method
/// names are resolved when the call is scheduled, so an unknown name fails at once. Everything a
/// component scheduled is cancelled when it is destroyed (and so when its scene unloads); step
/// routines also stop when it is disabled or its object deactivated.
/// </summary>
public sealed class Scheduler
{
    private readonly Engine _engine;
    private readonly List<TimedCall> _calls = new();
    private readonly List<Routine> _routines = new();
    private readonly Dictionary<(Type, string), MethodInfo> _methodCache = new();
    private long _sequence;

    // Frame times arrive as single-precision floats: 0.02f × 5 falls a hair short of 0.1. A call or
    // wait counts as due within ten microseconds of its time.
    internal const double TimeTolerance = 1e-5;

    internal Scheduler(Engine engine) => _engine = engine;

    /// <summary>Number of delayed or repeating calls waiting.</summary>
    public int PendingCalls => _calls.Count;

    /// <summary>Number of step routines still running.</summary>
    public int RunningRoutines => _routines.Count;

    /// <summary>Calls <paramref name="method"/> (no arguments) on <paramref name="target"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void CallLater(Component target, string method, float delay) =>
        Add(target, method, delay, interval: -1);

    /// <summary>
    /// Calls <paramref name="method"/> after <paramref name="firstDelay"/> seconds and then every
    /// <paramref name="interval"/> seconds. Several repeating calls on one method run independently.
    /// </summary>
    public void CallRepeating(Component target, string method, float firstDelay, float interval)
    {
        if (!(interval > 0)) throw new ArgumentOutOfRangeException(nameof(interval), $"Repeating call '{method}' needs a positive interval, not {interval}.");
        Add(target, method, firstDelay, interval);
    }

    private void Add(Component target, string method, float delay, float interval)
    {
        var mi = Resolve(target.GetType(), method, 0);
        var action = (Action)Delegate.CreateDelegate(typeof(Action), target, mi);
        _calls.Add(new TimedCall(target, method, action, _engine.Time.Time + Math.Max(0, delay), interval, _sequence++));
    }

    /// <summary>Cancels every delayed and repeating call of <paramref name="target"/>.</summary>
    public void Cancel(Component target) => _calls.RemoveAll(c => c.Target == target);

    /// <summary>Cancels the calls of <paramref name="target"/> to <paramref name="method"/>.</summary>
    public void Cancel(Component target, string method) =>
        _calls.RemoveAll(c => c.Target == target && c.Method == method);

    /// <summary>True while a call of <paramref name="target"/> to <paramref name="method"/> is waiting.</summary>
    public bool IsPending(Component target, string method) =>
        _calls.Exists(c => c.Target == target && c.Method == method);

    /// <summary>
    /// Starts the step routine <paramref name="method"/> of <paramref name="target"/> (a method
    /// returning <see cref="IEnumerator"/>, with no parameter or one). It runs at once up to its
    /// first wait, then resumes once per frame.
    /// </summary>
    public Routine StartRoutine(Component target, string method, object? argument = null)
    {
        var argCount = argument == null ? -1 : 1;
        var mi = Resolve(target.GetType(), method, argCount, routine: true);
        object?[]? args = null;
        var ps = mi.GetParameters();
        if (ps.Length == 1)
        {
            args = [ConvertArgument(argument, ps[0].ParameterType, target, method)];
        }
        var body = (IEnumerator)mi.Invoke(target, args)!;
        return Start(target, body, method);
    }

    /// <summary>Starts a step routine from an enumerator.</summary>
    public Routine StartRoutine(Component target, IEnumerator body) => Start(target, body, body.GetType().Name);

    private Routine Start(Component target, IEnumerator body, string name)
    {
        if (target.IsDestroyed || !target.SceneObject.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"Step routine '{name}' cannot start: '{target.SceneObject.Transform.Path}' is inactive or destroyed.");
        }
        var r = new Routine(target, body, name);
        _routines.Add(r);
        Resume(r);
        return r;
    }

    /// <summary>Stops a step routine.</summary>
    public void StopRoutine(Routine routine)
    {
        routine.IsDone = true;
        _routines.Remove(routine);
    }

    /// <summary>Stops the step routines of <paramref name="target"/> started by <paramref name="method"/>.</summary>
    public void StopRoutine(Component target, string method)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == target && r.Name == method) r.IsDone = true;
        }
        _routines.RemoveAll(r => r.IsDone);
    }

    internal void StopRoutinesOf(Component c)
    {
        if (_routines.Count == 0) return;
        foreach (var r in _routines)
        {
            if (r.Owner == c) r.IsDone = true;
        }
        _routines.RemoveAll(r => r.IsDone);
    }

    internal void CancelAllOf(Component c)
    {
        if (_calls.Count > 0) _calls.RemoveAll(x => x.Target == c);
        StopRoutinesOf(c);
    }

    /// <summary>Runs the calls that are due and resumes every routine once; called once per frame.</summary>
    internal void RunFrame()
    {
        RunDueCalls();
        ResumeRoutines();
    }

    private void RunDueCalls()
    {
        if (_calls.Count == 0) return;
        var now = _engine.Time.Time;
        // Calls due now run in order of due time, then of scheduling. A call that schedules another
        // one due now sees it run in this same pass; a repeating call runs at most once per pass.
        while (true)
        {
            var best = -1;
            for (var i = 0; i < _calls.Count; i++)
            {
                var c = _calls[i];
                if (c.Due > now + TimeTolerance || c.RanInPass == _engine.Time.FrameCount) continue;
                if (best < 0 || c.Due < _calls[best].Due || (c.Due == _calls[best].Due && c.Seq < _calls[best].Seq)) best = i;
            }
            if (best < 0) return;
            var call = _calls[best];
            if (_engine.IsPaused && !call.Target.Hooks.RunsWhilePaused && !call.Target.IsDestroyed)
            {
                // Held over until the game goes on (game time stands still meanwhile).
                call.RanInPass = _engine.Time.FrameCount;
                continue;
            }
            if (call.Interval > 0)
            {
                call.Due += call.Interval;
                call.RanInPass = _engine.Time.FrameCount;
            }
            else
            {
                _calls.RemoveAt(best);
            }
            if (call.Target.IsDestroyed) continue;
            _engine.Guard(call.Target, call.Method, static (_, action) => action(), call.Action);
        }
    }

    private void ResumeRoutines()
    {
        // Index loop: routines started during this pass are appended and resumed from the next frame.
        var count = _routines.Count;
        for (var i = 0; i < count && i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsDone) continue;
            if (_engine.IsPaused && !r.Owner.Hooks.RunsWhilePaused) continue;
            if (r.WaitFor != null && !r.WaitFor.IsDone) continue;
            if (_engine.Time.Time + TimeTolerance < r.WaitUntilGame) continue;
            if (_engine.Time.RealTime + TimeTolerance < r.WaitUntilReal) continue;
            Resume(r);
        }
        _routines.RemoveAll(r => r.IsDone);
    }

    private void Resume(Routine r)
    {
        r.WaitFor = null;
        r.WaitUntilGame = double.NegativeInfinity;
        r.WaitUntilReal = double.NegativeInfinity;
        while (!r.IsDone && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex) when (!_engine.Options.RethrowCallbackErrors)
            {
                _engine.ReportCallbackError(r.Owner, r.Name, ex);
                r.IsDone = true;
                return;
            }
            if (!more)
            {
                r.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitSeconds w:
                    r.WaitUntilGame = _engine.Time.Time + w.Seconds;
                    return;
                case WaitRealMilliseconds w:
                    r.WaitUntilReal = _engine.Time.RealTime + w.Milliseconds / 1000.0;
                    return;
                case Routine other:
                    r.WaitFor = other;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                default:
                    return; // any other value waits one frame
            }
        }
        if (r.Stack.Count == 0) r.IsDone = true;
    }

    private MethodInfo Resolve(Type type, string method, int argCount, bool routine = false)
    {
        var key = (type, method + (routine ? "#r" : "#c"));
        if (_methodCache.TryGetValue(key, out var cached)) return cached;
        MethodInfo? found = null;
        for (var t = type; t != null && found == null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != method) continue;
                var n = m.GetParameters().Length;
                if (routine)
                {
                    if (!typeof(IEnumerator).IsAssignableFrom(m.ReturnType) || n > 1) continue;
                }
                else if (n != 0)
                {
                    continue;
                }
                found = m;
                break;
            }
        }
        if (found == null)
        {
            var what = routine ? "step routine (a method returning IEnumerator with at most one parameter)" : "method without parameters";
            throw new MissingMethodException($"'{type.Name}' has no {what} named '{method}'.");
        }
        if (routine && argCount == 1 && found.GetParameters().Length == 0)
            throw new ArgumentException($"Step routine '{type.Name}.{method}' takes no argument, but one was given.");
        _methodCache[key] = found;
        return found;
    }

    private static object? ConvertArgument(object? arg, Type to, Component target, string method)
    {
        if (arg == null) return to.IsValueType ? Activator.CreateInstance(to) : null;
        if (to.IsInstanceOfType(arg)) return arg;
        try
        {
            return Convert.ChangeType(arg, to, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException)
        {
            throw new ArgumentException($"Step routine '{target.GetType().Name}.{method}' takes a {to.Name}, not '{arg}'.", ex);
        }
    }

    private sealed class TimedCall(Component target, string method, Action action, double due, float interval, long seq)
    {
        public Component Target { get; } = target;
        public string Method { get; } = method;
        public Action Action { get; } = action;
        public double Due { get; set; } = due;
        public float Interval { get; } = interval;
        public long Seq { get; } = seq;
        public long RanInPass { get; set; } = -1;
    }
}
