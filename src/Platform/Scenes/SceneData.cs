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
    private readonly ComponentBinder? _binder;
    private readonly int _index;
    private readonly bool _isProperty;

    internal SceneMember(FieldInfo f)
    {
        _field = f;
        Name = f.Name;
        Type = f.FieldType;
    }

    internal SceneMember(PropertyInfo p, string? name = null)
    {
        _property = p;
        Name = name ?? p.Name;
        Type = p.PropertyType;
    }

    internal SceneMember(ComponentBinder binder, int index)
    {
        _binder = binder;
        _index = index;
        // Scene files switch a component off with "enabled": the component's own Enabled property.
        Name = binder.Names[index] == EnabledKey ? nameof(Component.Enabled) : binder.Names[index];
        Type = binder.Types[index];
        _isProperty = binder.IsProperty[index];
    }

    internal const string EnabledKey = "enabled";

    /// <summary>The member's name as declared ("Enabled" for the key "enabled"), or the one its <see cref="SceneDataAttribute"/> gives.</summary>
    public string Name { get; }

    /// <summary>The member's type.</summary>
    public Type Type { get; }

    /// <summary>The member's value on <paramref name="target"/>.</summary>
    public object? Get(object target)
    {
        if (_binder == null) return _field != null ? _field.GetValue(target) : _property!.GetValue(target);
        try
        {
            return _binder.Get(target, _index);
        }
        catch (Exception ex) when (_isProperty)
        {
            // As through reflection: what the property's own code threw, wrapped.
            throw new TargetInvocationException(ex);
        }
    }

    /// <summary>Sets the member on <paramref name="target"/>.</summary>
    public void Set(object target, object? value)
    {
        if (_binder == null)
        {
            if (_field != null) _field.SetValue(target, value);
            else _property!.SetValue(target, value);
            return;
        }
        // The checks reflection makes: a value of another type is refused before anything is set.
        if (value != null && !Type.IsInstanceOfType(value))
            throw new ArgumentException($"Object of type '{value.GetType()}' cannot be converted to type '{Type}'.");
        try
        {
            _binder.Set(target, _index, value);
        }
        catch (Exception ex) when (_isProperty)
        {
            throw new TargetInvocationException(ex);
        }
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
        // The build wrote the members of the game's own types (src/Generators); others are looked up.
        if (ComponentBinder.For(type) is not { } binder) return Reflect(type);
        var members = new Dictionary<string, SceneMember>(binder.Names.Length, StringComparer.Ordinal);
        for (var i = 0; i < binder.Names.Length; i++) members[binder.Names[i]] = new SceneMember(binder, i);
        return members;
    }

    /// <summary>The scene-data members of <paramref name="type"/> found by reflection, whatever the build wrote.</summary>
    internal static IReadOnlyDictionary<string, SceneMember> Reflect(Type type)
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
                members[data.Name ?? p.Name] = new SceneMember(p, data.Name);
        }
        // Switching a component off in scene data is common enough to be a member of every component.
        if (typeof(Component).IsAssignableFrom(type))
            members[SceneMember.EnabledKey] = new SceneMember(typeof(Component).GetProperty(nameof(Component.Enabled))!);
        return members;
    }
}

/// <summary>Finds component types by name: every non-abstract component type of the loaded assemblies.</summary>
public static class ComponentTypes
{
    private static readonly object Gate = new();
    private static Dictionary<string, List<Candidate>>? _byName;
    private static int _assemblyCount;
    private static int _mapLoads = -1;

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
            problem = $"component type '{name}' is ambiguous: {string.Join(", ", list.Select(c => c.FullName))}";
            return null;
        }
        return list[0].Type;
    }

    private static bool _probed;
    private static int _aheadStarted;

    /// <summary>
    /// Starts loading the game's types on a worker thread, once per process, while the engine reads
    /// its first files: the assemblies beside the engine loaded and every type in them, so that the
    /// first scene's objects find their types ready (loading them on the way was 5 to 7 ms of a
    /// level's first load).
    /// </summary>
    /// <remarks>
    /// The worker takes no lock of ours and runs none of the assemblies' code (their component
    /// tables register themselves when a lookup on the loading thread first asks for them): a scene
    /// loaded while an assembly's initializer runs must not wait for a worker that waits for that
    /// initializer.
    /// </remarks>
    internal static void LoadTypesAhead()
    {
        if (Interlocked.Exchange(ref _aheadStarted, 1) != 0) return;
        new Thread(LoadTypes) { IsBackground = true, Name = "Game types ahead" }.Start();
    }

    private static void LoadTypes()
    {
        try
        {
            LoadBesideEngine();
            // Not the program's own: scenes name the engine's and the game's components, and the
            // window program's types (the graphics library's with them) loading while its window
            // opened made the game's start slower.
            var program = Assembly.GetEntryAssembly();
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (asm == program || asm.IsDynamic || asm.GetName().Name is not { } name || !name.StartsWith("Velna.", StringComparison.Ordinal)) continue;
                try
                {
                    asm.GetTypes();
                }
                catch (ReflectionTypeLoadException)
                {
                    // The types that load are loaded; the others fail again where a scene names them.
                }
            }
        }
        catch (Exception)
        {
            // Nothing may escape a worker (it would end the game): whatever fails here fails again
            // where a scene needs it, and is reported there.
        }
    }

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

    /// <summary>
    /// Loads the game's assemblies beside the engine and runs their initializers (which register
    /// their component tables and scene builders), once per process.
    /// </summary>
    internal static void RunGameInitializers()
    {
        LoadGameAssemblies();
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic || asm.GetName().Name is not { } name || !name.StartsWith("Velna.", StringComparison.Ordinal)) continue;
            System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(asm.ManifestModule.ModuleHandle);
        }
    }

    private static void LoadBesideEngine()
    {
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "Velna.*.dll"))
        {
            // Our files are named after their assemblies: loading by that name costs nothing for one
            // already loaded, and spares reading each file's name from its metadata, which at the
            // first scene load brought in the metadata reader (6 ms).
            var simple = Path.GetFileNameWithoutExtension(file);
            if (AppDomain.CurrentDomain.GetAssemblies().Any(a => a.GetName().Name == simple)) continue;
            try
            {
                Assembly.Load(new AssemblyName(simple));
            }
            catch (Exception ex) when (ex is FileLoadException or BadImageFormatException or FileNotFoundException)
            {
                // Not an assembly of ours that can be loaded here (or named otherwise); its types stay unknown.
            }
        }
    }

    private static readonly string? RuntimeFolder = typeof(object).Assembly.Location is { Length: > 0 } core ? Path.GetDirectoryName(core) : null;

    // True in a self-contained build: the runtime's files and the game's share one folder.
    private static readonly bool RuntimeBesideGame = RuntimeFolder != null
        && Path.GetFullPath(RuntimeFolder).TrimEnd(Path.DirectorySeparatorChar) == Path.GetFullPath(AppContext.BaseDirectory).TrimEnd(Path.DirectorySeparatorChar);

    private static bool IsRuntimeName(string? name) => name is null or "mscorlib" or "netstandard" or "WindowsBase"
        || name.StartsWith("System.", StringComparison.Ordinal) || name.StartsWith("Microsoft.", StringComparison.Ordinal);

    // Assemblies already looked through: each is scanned once, when it first shows up.
    private static readonly HashSet<Assembly> Scanned = new();

    /// <summary>
    /// A type a name may stand for: one of a build-written table (its type loaded when first asked
    /// for, so a scene loads only the types it names), or one found by looking through an assembly.
    /// </summary>
    private sealed class Candidate
    {
        private readonly ComponentTable? _table;
        private readonly int _index;
        private Type? _type;

        public Candidate(ComponentTable table, int index)
        {
            _table = table;
            _index = index;
        }

        public Candidate(Type type) => _type = type;

        public Type Type => _type ??= _table!.TypeAt(_index);

        public string? FullName => _table != null ? _table.FullNames[_index] : _type!.FullName;
    }

    // Assemblies loaded since this class was first used: while none came, the map is up to date and
    // the loaded assemblies (an array made afresh on every call) need not be asked for on each lookup.
    private static int _loads;

    static ComponentTypes() => AppDomain.CurrentDomain.AssemblyLoad += (_, _) => Interlocked.Increment(ref _loads);

    private static Dictionary<string, List<Candidate>> Map()
    {
        var loads = Volatile.Read(ref _loads);
        var map0 = Volatile.Read(ref _byName);
        if (map0 != null && loads == Volatile.Read(ref _mapLoads)) return map0;
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        lock (Gate)
        {
            if (_byName != null && _assemblyCount == assemblies.Length)
            {
                Volatile.Write(ref _mapLoads, loads);
                return _byName;
            }
            // Lookups read the map without the lock: a change is made on a copy, and no list in it
            // is changed once it is in a map.
            var added = new List<(string Name, Candidate Type)>();
            foreach (var asm in assemblies)
            {
                if (!Scanned.Add(asm) || asm.IsDynamic || !MayHoldComponents(asm)) continue;
                // The game's assemblies carry the table of their component types that the build wrote.
                if (ComponentTable.Of(asm) is { Complete: true } table)
                {
                    for (var i = 0; i < table.Names.Count; i++)
                    {
                        var c = new Candidate(table, i);
                        added.Add((table.Names[i], c));
                        if (table.FullNames[i] != table.Names[i]) added.Add((table.FullNames[i], c));
                    }
                    continue;
                }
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
                    var c = new Candidate(t);
                    added.Add((t.Name, c));
                    if (t.FullName != null && t.FullName != t.Name) added.Add((t.FullName, c));
                }
            }
            var map = _byName;
            if (map == null || added.Count > 0)
            {
                map = map == null ? new Dictionary<string, List<Candidate>>(StringComparer.Ordinal) : new Dictionary<string, List<Candidate>>(map, StringComparer.Ordinal);
                foreach (var (name, c) in added) map[name] = map.TryGetValue(name, out var list) ? [.. list, c] : [c];
            }
            _assemblyCount = assemblies.Length;
            Volatile.Write(ref _mapLoads, loads);
            Volatile.Write(ref _byName, map);
            return map;
        }

        // Only the engine's assembly and those built on it can define a component. Looking through the
        // others (the runtime's own, the libraries) was most of a cold scene load: reading every type
        // of the core library, again each time another assembly loaded.
        static bool MayHoldComponents(Assembly asm)
        {
            var engine = typeof(Component).Assembly;
            if (asm == engine) return true;
            // The runtime's own assemblies know nothing of the engine: their references need not be
            // read (1 ms at the first scene load). They are those beside the core library, unless
            // the game ships with its own runtime (a self-contained download), where the game's
            // assemblies lie beside it too: the runtime's are then known by their names.
            if (asm.Location is { Length: > 0 } at && Path.GetDirectoryName(at) == RuntimeFolder
                && (!RuntimeBesideGame || IsRuntimeName(asm.GetName().Name))) return false;
            var engineName = engine.GetName().Name;
            foreach (var r in asm.GetReferencedAssemblies())
            {
                if (r.Name == engineName) return true;
            }
            return false;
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
