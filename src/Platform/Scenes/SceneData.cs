using System.Collections.Concurrent;
using System.Reflection;

namespace Velna.Platform.Scenes;

/// <summary>Marks a public field that is run-time state, not scene data (not loaded, not copied).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotSceneDataAttribute : Attribute;

/// <summary>
/// Marks a public settable property as scene data (loaded from scene files and copied with templates),
/// under its own name or the one given (the name scene files have always used for it).
/// </summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class SceneDataAttribute(string? name = null) : Attribute
{
    /// <summary>The name scene files give the member; null for the property's own name.</summary>
    public string? Name { get; } = name;
}

/// <summary>Hidden from the scene editor in the original tooling; still scene data. Documentation only.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class HiddenInEditorAttribute : Attribute;

/// <summary>One member of a component that scene data sets: a public field, or a property marked <see cref="SceneDataAttribute"/>.</summary>
public sealed class SceneMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    internal SceneMember(FieldInfo f)
    {
        _field = f;
        Name = f.Name;
        Type = f.FieldType;
    }

    internal SceneMember(PropertyInfo p, string name)
    {
        _property = p;
        Name = name;
        Type = p.PropertyType;
    }

    /// <summary>The member's name, as scene files write it.</summary>
    public string Name { get; }

    /// <summary>The member's type.</summary>
    public Type Type { get; }

    /// <summary>The member's value on <paramref name="target"/>.</summary>
    public object? Get(object target) => _field != null ? _field.GetValue(target) : _property!.GetValue(target);

    /// <summary>Sets the member on <paramref name="target"/>.</summary>
    public void Set(object target, object? value)
    {
        if (_field != null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }
}

/// <summary>The scene-data members of each component type, found once per type.</summary>
public static class SceneMembers
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, SceneMember>> Cache = new();

    /// <summary>The scene-data members of <paramref name="type"/> by name.</summary>
    public static IReadOnlyDictionary<string, SceneMember> For(Type type) => Cache.GetOrAdd(type, Build);

    private static IReadOnlyDictionary<string, SceneMember> Build(Type type)
    {
        var members = new Dictionary<string, SceneMember>(StringComparer.Ordinal);
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NotSceneDataAttribute))) continue;
            members[f.Name] = new SceneMember(f);
        }
        foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            if (p.GetCustomAttribute<SceneDataAttribute>() is { } data && p.CanWrite && p.CanRead && p.GetIndexParameters().Length == 0)
            {
                var name = data.Name ?? p.Name;
                members[name] = new SceneMember(p, name);
            }
        }
        // Switching a component off in scene data is common enough to be a member of every component.
        if (typeof(Component).IsAssignableFrom(type))
            members["enabled"] = new SceneMember(typeof(Component).GetProperty(nameof(Component.Enabled))!, "enabled");
        return members;
    }
}

/// <summary>Finds component types by name: every non-abstract component type of the loaded assemblies.</summary>
public static class ComponentTypes
{
    private static readonly object Gate = new();
    private static Dictionary<string, List<Type>>? _byName;
    private static int _assemblyCount;

    /// <summary>The component type named <paramref name="name"/> (simple or full name), or null with the reason.</summary>
    public static Type? Find(string name, out string? problem)
    {
        problem = null;
        var map = Map();
        if (!map.TryGetValue(name, out var list))
        {
            // Another thread may have loaded them meanwhile: look again either way.
            LoadGameAssemblies();
            map = Map();
            map.TryGetValue(name, out list);
        }
        if (list == null)
        {
            problem = $"unknown component type '{name}'";
            return null;
        }
        if (list.Count > 1)
        {
            problem = $"component type '{name}' is ambiguous: {string.Join(", ", list.Select(t => t.FullName))}";
            return null;
        }
        return list[0];
    }

    private static bool _probed;

    /// <summary>
    /// Scene files name components of the game's assemblies, which may not be loaded yet when the
    /// first scene is read; load the ones beside the engine once. Callers on other threads wait
    /// until the loading is done (tests load scenes in parallel).
    /// </summary>
    private static void LoadGameAssemblies()
    {
        lock (Gate)
        {
            if (_probed) return;
            _probed = true;
            LoadBesideEngine();
        }
    }

    private static void LoadBesideEngine()
    {
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "Velna.*.dll"))
        {
            var name = AssemblyName.GetAssemblyName(file);
            if (AppDomain.CurrentDomain.GetAssemblies().Any(a => a.GetName().Name == name.Name)) continue;
            try
            {
                Assembly.Load(name);
            }
            catch (Exception ex) when (ex is FileLoadException or BadImageFormatException or FileNotFoundException)
            {
                // Not an assembly of ours that can be loaded here; its types stay unknown.
            }
        }
    }

    // Assemblies already looked through: each is scanned once, when it first shows up.
    private static readonly HashSet<Assembly> Scanned = new();

    private static Dictionary<string, List<Type>> Map()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        lock (Gate)
        {
            if (_byName != null && _assemblyCount == assemblies.Length) return _byName;
            var map = _byName ?? new Dictionary<string, List<Type>>(StringComparer.Ordinal);
            foreach (var asm in assemblies)
            {
                if (!Scanned.Add(asm) || asm.IsDynamic || !MayHoldComponents(asm)) continue;
                Type[] types;
                try
                {
                    types = asm.GetTypes();
                }
                catch (ReflectionTypeLoadException ex)
                {
                    types = ex.Types.Where(t => t != null).ToArray()!;
                }
                foreach (var t in types)
                {
                    if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                    Add(map, t.Name, t);
                    if (t.FullName != null && t.FullName != t.Name) Add(map, t.FullName, t);
                }
            }
            _byName = map;
            _assemblyCount = assemblies.Length;
            return map;
        }

        // Only the engine's assembly and those built on it can define a component. Looking through the
        // others (the runtime's own, the libraries) was most of a cold scene load: reading every type
        // of the core library, again each time another assembly loaded.
        static bool MayHoldComponents(Assembly asm)
        {
            var engine = typeof(Component).Assembly;
            if (asm == engine) return true;
            var engineName = engine.GetName().Name;
            foreach (var r in asm.GetReferencedAssemblies())
            {
                if (r.Name == engineName) return true;
            }
            return false;
        }

        static void Add(Dictionary<string, List<Type>> map, string key, Type t)
        {
            if (!map.TryGetValue(key, out var list)) map[key] = list = new List<Type>();
            if (!list.Contains(t)) list.Add(t);
        }
    }
}

/// <summary>
/// A component that checks its own scene data after loading (before any lifecycle call), so a
/// broken set-up is reported at load with the object and field named rather than mid-game.
/// </summary>
public interface ISceneDataCheck
{
    /// <summary>Adds one (field, problem) pair per broken invariant.</summary>
    void CheckSceneData(List<(string Field, string Problem)> problems);
}
