namespace Velna.Platform.Core;

/// <summary>
/// An object in a scene: a name, a tag, a layer, an active switch, a placement in a hierarchy and a
/// list of components.
/// </summary>
public sealed class SceneObject
{
    /// <summary>Tag of objects that were given none.</summary>
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    internal SceneObject(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
        InstanceId = engine.NextInstanceId();
    }

    /// <summary>The engine this object lives in.</summary>
    public Engine Engine { get; }

    /// <summary>The object's name (paths and lookups use it).</summary>
    public string Name { get; set; }

    /// <summary>The object's tag.</summary>
    public string Tag { get; set; } = Untagged;

    /// <summary>Layer number (see <see cref="Layers"/> for names).</summary>
    public int Layer { get; set; }

    /// <summary>Unique number of this object within its engine.</summary>
    public int InstanceId { get; }

    /// <summary>The object's placement and place in the hierarchy.</summary>
    public Transform Transform { get; }

    /// <summary>The scene this object was loaded or created in; null once kept across loads.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>True once the object survives scene loads.</summary>
    public bool KeptAcrossLoads { get; internal set; }

    /// <summary>True once destroyed; a destroyed object counts as gone everywhere.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>A template object (prefab) is never active, never created, only copied.</summary>
    public bool IsTemplate { get; internal set; }

    /// <summary>The components attached, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The object's own active switch.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active when the object and every parent are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed || IsTemplate || Pending) return false;
            for (var t = Transform; t != null; t = t.Parent)
            {
                if (!t.SceneObject._activeSelf) return false;
            }
            return true;
        }
    }

    /// <summary>True when the object has the tag <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Switches the object on or off; components below get enabled/disabled calls.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        var was = ActiveInHierarchy;
        _activeSelf = active;
        HierarchyActivationChanged(was);
    }

    internal void HierarchyActivationChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (wasActive == now) return;
        if (now) Engine.Lifecycle.Activate(this);
        else Engine.Lifecycle.Deactivate(this);
    }

    /// <summary>Adds a component of type <typeparamref name="T"/> (created at once when the object is active).</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        Engine.Lifecycle.ComponentAdded(c);
        return c;
    }

    /// <summary>Adds a component of a type known only at run time.</summary>
    public Component AddComponent(Type type)
    {
        var c = ComponentFactory.Create(type);
        Attach(c);
        Engine.Lifecycle.ComponentAdded(c);
        return c;
    }

    /// <summary>Attaches without running any lifecycle call (scene loading binds fields first).</summary>
    internal void Attach(Component c)
    {
        c.SceneObject = this;
        c.InstanceId = Engine.NextInstanceId();
        _components.Add(c);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>The first live component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    /// <summary>The first live component of <paramref name="type"/> on this object, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        }
        return null;
    }

    /// <summary>Every live component of type <typeparamref name="T"/> on this object.</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) into.Add(t);
        }
    }

    /// <summary>The first component of type T on this object or below it (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every component of type T on this object and below it.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject o, List<T> list, bool inactive)
        {
            if (!inactive && !o.ActiveInHierarchy) return;
            o.GetComponents(list);
            foreach (var child in o.Transform.Children) Collect(child.SceneObject, list, inactive);
        }
    }

    /// <summary>The first component of type T on this object or above it.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>Built by a scene load that has not finished: not live yet.</summary>
    internal bool Pending { get; set; }

    /// <summary>Sets the active switch without any lifecycle call (loaders and copies).</summary>
    internal void SetActiveSilently(bool active) => _activeSelf = active;

    /// <summary>The object's path.</summary>
    public override string ToString() => Transform.Path;
}
