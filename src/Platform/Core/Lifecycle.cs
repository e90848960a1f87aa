namespace Velna.Platform.Core;

/// <summary>
/// Runs the components' lifecycle calls and keeps the per-frame call lists.
/// </summary>
/// <remarks>
/// The call order, written down once:
/// <list type="bullet">
/// <item>Creation of an active object (added component, scene load, copy of a template): per object
/// in hierarchy order (parent before children), per component in order: OnCreate, then OnEnabled
/// when enabled. A scene or a copy binds all its fields and references before the first OnCreate.</item>
/// <item>An object below an inactive parent is not created until it becomes active in the hierarchy;
/// then it gets OnCreate and OnEnabled as above.</item>
/// <item>OnFirstFrame runs once before the component's first fixed step or frame call: pending
/// first-frame calls run before the fixed steps, before the frame pass and before the late pass.</item>
/// <item>Disabling a component or deactivating its object: OnDisabled (children after parents).
/// Re-enabling: OnEnabled only; OnCreate and OnFirstFrame never run twice.</item>
/// <item>Destroying: for each component, OnDisabled when it was enabled, then OnDestroyed when it was
/// created; children are destroyed after their parent's components. The object counts as destroyed
/// at once; its scheduled calls and step routines are cancelled. A destroyed component is skipped by
/// every call list even within the pass that destroyed it.</item>
/// <item>Scene unload: every object of the scene that is not kept across loads is destroyed as above.</item>
/// <item>While the engine is paused (<see cref="Engine.Pause"/>) the fixed-step, frame and late calls
/// and step routines go only to types marked <see cref="RunsWhilePausedAttribute"/>; creation,
/// enabling, first-frame and destruction calls go on as ever.</item>
/// </list>
/// Components added while a pass runs join the lists at once but are first called in the next pass.
/// </remarks>
public sealed class Lifecycle
{
    internal const int FixedList = 0, FrameList = 1, LateList = 2, StartList = 3;

    private readonly Engine _engine;
    private readonly CallList[] _lists = [new(FixedList), new(FrameList), new(LateList), new(StartList)];

    internal Lifecycle(Engine engine) => _engine = engine;

    internal void ComponentAdded(Component c)
    {
        c.Hooks = HookInfo.For(c.GetType());
        if (c.SceneObject.ActiveInHierarchy) Create(c);
    }

    /// <summary>Creates every not yet created component on an active object and below it.</summary>
    internal void Activate(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        // Copy: a creation call may add components or destroy the object.
        var comps = Snapshot(_componentCopies, o.Components, out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var c = comps[i];
                if (o.IsDestroyed || !o.ActiveInHierarchy) return;
                if (c.IsDestroyed) continue;
                c.Hooks ??= HookInfo.For(c.GetType());
                if (!c.LifeCreated) Create(c);
                else if (c.Enabled && !c.LifeEnabled) Enable(c);
            }
        }
        finally
        {
            Release(_componentCopies, comps, count);
        }
        var children = Snapshot(_childCopies, o.Transform.Children, out count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (o.IsDestroyed || !o.ActiveInHierarchy) return;
                Activate(children[i].SceneObject);
            }
        }
        finally
        {
            Release(_childCopies, children, count);
        }
    }

    // The copies walked while the calls may change the lists are kept for reuse (one in use per
    // level of the hierarchy being walked), so switching an object on or off in the middle of a ride
    // allocates nothing: the arrays are made while the scene loads.
    private readonly Stack<Component[]> _componentCopies = new();
    private readonly Stack<Transform[]> _childCopies = new();

    private static T[] Snapshot<T>(Stack<T[]> free, IReadOnlyList<T> list, out int count)
    {
        count = list.Count;
        var copy = free.Count > 0 ? free.Pop() : null;
        // A longer list than any before: a larger array, kept from now on.
        if (copy == null || copy.Length < count) copy = new T[Math.Max(count, 8)];
        for (var i = 0; i < count; i++) copy[i] = list[i];
        return copy;
    }

    private static void Release<T>(Stack<T[]> free, T[] copy, int count)
    {
        Array.Clear(copy, 0, count);
        free.Push(copy);
    }

    internal void Deactivate(SceneObject o)
    {
        var comps = Snapshot(_componentCopies, o.Components, out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (comps[i].LifeEnabled) Disable(comps[i]);
            }
        }
        finally
        {
            Release(_componentCopies, comps, count);
        }
        var children = Snapshot(_childCopies, o.Transform.Children, out count);
        try
        {
            for (var i = 0; i < count; i++) Deactivate(children[i].SceneObject);
        }
        finally
        {
            Release(_childCopies, children, count);
        }
    }

    internal void EnabledChanged(Component c)
    {
        if (!c.SceneObject.ActiveInHierarchy || !c.LifeCreated) return;
        if (c.Enabled && !c.LifeEnabled) Enable(c);
        else if (!c.Enabled && c.LifeEnabled) Disable(c);
    }

    private void Create(Component c)
    {
        c.LifeCreated = true;
        if (c.Hooks.Create) _engine.Guard(c, nameof(Component.OnCreate), static c => c.OnCreate());
        if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled) Enable(c);
    }

    private void Enable(Component c)
    {
        c.LifeEnabled = true;
        var h = c.Hooks;
        if (h.FixedStep) _lists[FixedList].Add(c);
        if (h.Frame) _lists[FrameList].Add(c);
        if (h.LateFrame) _lists[LateList].Add(c);
        if (!c.LifeStarted) _lists[StartList].Add(c);
        if (h.Enabled) _engine.Guard(c, nameof(Component.OnEnabled), static c => c.OnEnabled());
    }

    private void Disable(Component c)
    {
        c.LifeEnabled = false;
        foreach (var list in _lists) list.Remove(c);
        if (c.Hooks.Disabled) _engine.Guard(c, nameof(Component.OnDisabled), static c => c.OnDisabled());
        // Step routines stop with their object; delayed calls go on (they are cancelled at destroy).
        _engine.Scheduler.StopRoutinesOf(c);
    }

    /// <summary>Destroys one component (not its object).</summary>
    internal void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        TearDown(c);
        c.SceneObject.RemoveComponent(c);
    }

    /// <summary>The destroy calls of one component: disabled, out of every list and schedule, then OnDestroyed.</summary>
    private void TearDown(Component c)
    {
        if (c.LifeEnabled) Disable(c);
        c.IsDestroyed = true;
        foreach (var list in _lists) list.Remove(c);
        _engine.Scheduler.CancelAllOf(c);
        if (c.LifeCreated && c.Hooks.Destroyed) _engine.Guard(c, nameof(Component.OnDestroyed), static c => c.OnDestroyed());
    }

    /// <summary>Destroys an object, its components and its children.</summary>
    internal void DestroyObject(SceneObject o)
    {
        if (o.IsDestroyed) return;
        o.MarkDestroyed();
        foreach (var c in o.Components.ToArray()) TearDown(c);
        foreach (var child in o.Transform.Children.ToArray()) DestroyObject(child.SceneObject);
        o.Transform.DetachForDestroy();
        _engine.ObjectDestroyed(o);
    }

    internal void RunPendingStarts()
    {
        var list = _lists[StartList];
        if (list.Count == 0) return;
        list.BeginPass();
        for (var i = 0; i < list.PassCount; i++)
        {
            var c = list[i];
            if (c == null || c.LifeStarted || c.IsDestroyed) continue;
            c.LifeStarted = true;
            list.Remove(c);
            if (c.Hooks.FirstFrame) _engine.Guard(c, nameof(Component.OnFirstFrame), static c => c.OnFirstFrame());
        }
        list.EndPass();
    }

    internal void RunFixedStep() => RunPass(_lists[FixedList], static c => c.OnFixedStep(), nameof(Component.OnFixedStep));

    internal void RunFrame() => RunPass(_lists[FrameList], static c => c.OnFrame(), nameof(Component.OnFrame));

    internal void RunLateFrame() => RunPass(_lists[LateList], static c => c.OnLateFrame(), nameof(Component.OnLateFrame));

    /// <summary>The IK hook of one component, called by its object's animator in the IK pass.</summary>
    internal void CallIK(Component c, int layer) =>
        _engine.Guard(c, nameof(Component.OnIK), static (c, layer) => c.OnIK(layer), layer);

    private void RunPass(CallList list, Action<Component> call, string hook)
    {
        var paused = _engine.IsPaused;
        list.BeginPass();
        for (var i = 0; i < list.PassCount; i++)
        {
            var c = list[i];
            if (c == null || c.IsDestroyed || !c.LifeStarted) continue;
            if (paused && !c.Hooks.RunsWhilePaused) continue;
            _engine.Guard(c, hook, call);
        }
        list.EndPass();
    }

    /// <summary>
    /// A list of components that tolerates additions and removals during a pass: removals leave a
    /// hole that is compacted after the pass; additions append and are first called next pass.
    /// </summary>
    private sealed class CallList(int slot)
    {
        private Component?[] _items = new Component?[64];
        private int _count;
        private int _holes;
        private int _passDepth;

        public int Count => _count - _holes;

        public int PassCount { get; private set; }

        public Component? this[int i] => _items[i];

        public void Add(Component c)
        {
            if (c.ListSlots[slot] >= 0) return;
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            c.ListSlots[slot] = _count;
            _items[_count++] = c;
        }

        public void Remove(Component c)
        {
            var i = c.ListSlots[slot];
            if (i < 0) return;
            c.ListSlots[slot] = -1;
            _items[i] = null;
            _holes++;
            if (_passDepth == 0) Compact();
        }

        public void BeginPass()
        {
            _passDepth++;
            PassCount = _count;
        }

        public void EndPass()
        {
            if (--_passDepth == 0 && _holes > 0) Compact();
        }

        private void Compact()
        {
            var w = 0;
            for (var r = 0; r < _count; r++)
            {
                var c = _items[r];
                if (c == null) continue;
                c.ListSlots[slot] = w;
                _items[w++] = c;
            }
            Array.Clear(_items, w, _count - w);
            _count = w;
            _holes = 0;
        }
    }
}
