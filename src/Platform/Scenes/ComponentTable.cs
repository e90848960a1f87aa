using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Velna.Platform.Scenes;

/// <summary>
/// The component types of one assembly as the build found them: their names for lookup from scene
/// files, each type by its place, and a binder for each type whose members the build could reach.
/// Scene loading reads it instead of looking through the assembly's types by reflection. The build
/// (src/Generators) writes one into each assembly built on the engine, which hands it to
/// <see cref="Register"/> from the assembly's initializer.
/// </summary>
public abstract class ComponentTable
{
    private static readonly ConcurrentDictionary<Assembly, ComponentTable?> Tables = new();
    private Dictionary<string, int>? _byFullName;

    private Dictionary<string, int>? _plainByFullName;

    /// <summary>
    /// A table of the component types named <paramref name="names"/> (simple) and
    /// <paramref name="fullNames"/>, in the same order, and of the kinds of plain data named
    /// <paramref name="plainFullNames"/>.
    /// </summary>
    protected ComponentTable(bool complete, string[] names, string[] fullNames, string[] plainFullNames)
    {
        if (names.Length != fullNames.Length) throw new ArgumentException("every component type needs a simple and a full name");
        Complete = complete;
        Names = names;
        FullNames = fullNames;
        PlainFullNames = plainFullNames;
    }

    /// <summary>The full names of the kinds of plain data (classes and structs with public fields) the table can make.</summary>
    public IReadOnlyList<string> PlainFullNames { get; }

    /// <summary>A new binder of the kind of plain data at <paramref name="index"/> of <see cref="PlainFullNames"/>.</summary>
    public abstract PlainDataBinder PlainAt(int index);

    /// <summary>The place of the kind of plain data named <paramref name="fullName"/>, or −1.</summary>
    public int PlainIndexOf(string fullName) => Index(ref _plainByFullName, PlainFullNames, fullName);

    /// <summary>
    /// True when every component type of the assembly is listed; false when the build met one it
    /// cannot name from outside it (a private nested type), and the assembly is looked through instead.
    /// </summary>
    public bool Complete { get; }

    /// <summary>The types' simple names.</summary>
    public IReadOnlyList<string> Names { get; }

    /// <summary>The types' full names (namespace, nesting joined with '+').</summary>
    public IReadOnlyList<string> FullNames { get; }

    /// <summary>The type at <paramref name="index"/>.</summary>
    public abstract Type TypeAt(int index);

    /// <summary>A new binder of the type at <paramref name="index"/>, or null when its members are left to reflection.</summary>
    public abstract ComponentBinder? BinderAt(int index);

    /// <summary>The table the build wrote for <paramref name="assembly"/>, or null (an assembly built without it, a test's).</summary>
    public static ComponentTable? Of(Assembly assembly)
    {
        if (Tables.TryGetValue(assembly, out var table)) return table;
        // The table registers itself when its assembly's code first runs; an assembly only loaded so
        // far is made to run that now. (Looking the table up by type name or attribute instead costs
        // 3 to 5 ms at the first scene load: the runtime's name parser or attribute reader starting.)
        if (!assembly.IsDynamic) RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
        return Tables.GetOrAdd(assembly, (ComponentTable?)null);
    }

    /// <summary>Called by the table the build wrote, once, when its assembly's code first runs.</summary>
    public static void Register(ComponentTable table) => Tables[table.GetType().Assembly] = table;

    /// <summary>The place of the type named <paramref name="fullName"/>, or −1.</summary>
    public int IndexOf(string fullName) => Index(ref _byFullName, FullNames, fullName);

    private static int Index(ref Dictionary<string, int>? map, IReadOnlyList<string> names, string fullName)
    {
        var m = LazyInitializer.EnsureInitialized(ref map, () =>
        {
            var d = new Dictionary<string, int>(names.Count, StringComparer.Ordinal);
            for (var i = 0; i < names.Count; i++) d[names[i]] = i;
            return d;
        });
        return m.TryGetValue(fullName, out var at) ? at : -1;
    }
}

/// <summary>
/// What scene loading needs of one component type, written by the build: a constructor call, the
/// scene-data members in the order reflection finds them with typed reads and writes, and the
/// lifecycle hooks the type overrides.
/// </summary>
public abstract class ComponentBinder
{
    private static readonly ConcurrentDictionary<Type, ComponentBinder?> Binders = new();

    /// <summary>A binder of <paramref name="type"/>; the member arrays are in the same order.</summary>
    protected ComponentBinder(Type type, ComponentHooks hooks, bool runsWhilePaused, bool canCreate, string[] memberNames, Type[] memberTypes, bool[] memberIsProperty)
    {
        if (memberNames.Length != memberTypes.Length || memberNames.Length != memberIsProperty.Length)
            throw new ArgumentException("every member needs a name, a type and a kind");
        Type = type;
        Hooks = hooks;
        RunsWhilePaused = runsWhilePaused;
        CanCreate = canCreate;
        Names = memberNames;
        Types = memberTypes;
        IsProperty = memberIsProperty;
    }

    /// <summary>The component type.</summary>
    public Type Type { get; }

    /// <summary>The lifecycle hooks the type overrides.</summary>
    public ComponentHooks Hooks { get; }

    /// <summary>The type is marked <see cref="RunsWhilePausedAttribute"/> (or a base type is).</summary>
    public bool RunsWhilePaused { get; }

    /// <summary>False when the type's parameterless constructor is not reachable by <see cref="Create"/>.</summary>
    public bool CanCreate { get; }

    // Arrays, not read-only lists: the loader reads them per member, and a list view of a bool[]
    // would be compiled at the first scene load.
    internal readonly string[] Names;
    internal readonly Type[] Types;
    internal readonly bool[] IsProperty;

    /// <summary>The scene-data members' names, as scene files write them.</summary>
    public IReadOnlyList<string> MemberNames => Names;

    /// <summary>The members' types.</summary>
    public IReadOnlyList<Type> MemberTypes => Types;

    /// <summary>Which members are properties (their own code runs when set).</summary>
    public IReadOnlyList<bool> MemberIsProperty => IsProperty;

    /// <summary>A new component of the type.</summary>
    public abstract Component Create();

    /// <summary>The value of member <paramref name="member"/> on <paramref name="target"/>.</summary>
    public abstract object? Get(object target, int member);

    /// <summary>Sets member <paramref name="member"/> of <paramref name="target"/>; null sets a value type's default.</summary>
    public abstract void Set(object target, int member, object? value);

    /// <summary>The binder the build wrote for <paramref name="type"/>, or null (reflection serves it).</summary>
    public static ComponentBinder? For(Type type) => Binders.GetOrAdd(type, static t =>
    {
        var table = ComponentTable.Of(t.Assembly);
        if (table == null || t.FullName is not { } name) return null;
        var i = table.IndexOf(name);
        if (i < 0 || table.TypeAt(i) != t) return null;
        var binder = table.BinderAt(i);
        return binder != null && binder.Type == t ? binder : null;
    });
}

/// <summary>
/// How to make one kind of plain data (a class or struct of public fields that scene files write as
/// an object or an array) and set its fields, written by the build: the fields in the order
/// reflection finds them.
/// </summary>
public abstract class PlainDataBinder
{
    private static readonly ConcurrentDictionary<Type, PlainDataBinder?> Binders = new();

    internal readonly string[] Names;
    internal readonly Type[] Types;

    /// <summary>A binder of <paramref name="type"/> with its public instance fields in reflection's order.</summary>
    protected PlainDataBinder(Type type, string[] fieldNames, Type[] fieldTypes)
    {
        if (fieldNames.Length != fieldTypes.Length) throw new ArgumentException("every field needs a name and a type");
        Type = type;
        Names = fieldNames;
        Types = fieldTypes;
    }

    /// <summary>The kind of plain data.</summary>
    public Type Type { get; }

    /// <summary>The fields' names.</summary>
    public IReadOnlyList<string> FieldNames => Names;

    /// <summary>The fields' types.</summary>
    public IReadOnlyList<Type> FieldTypes => Types;

    /// <summary>A value being made, with the type's defaults: to be filled by <see cref="Set"/> and ended by <see cref="Finish"/>.</summary>
    public abstract object Create();

    /// <summary>Sets field <paramref name="field"/> of a value being made; null sets a value type's default.</summary>
    public abstract void Set(object target, int field, object? value);

    /// <summary>The value made (a struct boxed), from what <see cref="Create"/> gave.</summary>
    public abstract object Finish(object made);

    /// <summary>The binder the build wrote for <paramref name="type"/>, or null (reflection serves it).</summary>
    public static PlainDataBinder? For(Type type) => Binders.GetOrAdd(type, static t =>
    {
        var table = ComponentTable.Of(t.Assembly);
        if (table == null || t.FullName is not { } name) return null;
        var i = table.PlainIndexOf(name);
        if (i < 0) return null;
        var binder = table.PlainAt(i);
        return binder.Type == t ? binder : null;
    });
}

/// <summary>The lifecycle hooks of <see cref="Component"/>, one bit each, as a type overrides them.</summary>
[Flags]
public enum ComponentHooks
{
    /// <summary>None overridden.</summary>
    None = 0,
    /// <summary><see cref="Component.OnCreate"/>.</summary>
    Create = 1 << 0,
    /// <summary><see cref="Component.OnEnabled"/>.</summary>
    Enabled = 1 << 1,
    /// <summary><see cref="Component.OnFirstFrame"/>.</summary>
    FirstFrame = 1 << 2,
    /// <summary><see cref="Component.OnFrame"/>.</summary>
    Frame = 1 << 3,
    /// <summary><see cref="Component.OnFixedStep"/>.</summary>
    FixedStep = 1 << 4,
    /// <summary><see cref="Component.OnLateFrame"/>.</summary>
    LateFrame = 1 << 5,
    /// <summary><see cref="Component.OnIK"/>.</summary>
    IK = 1 << 6,
    /// <summary><see cref="Component.OnCollision"/>.</summary>
    Collision = 1 << 7,
    /// <summary><see cref="Component.OnTriggerEnter"/>.</summary>
    Trigger = 1 << 8,
    /// <summary><see cref="Component.OnDisabled"/>.</summary>
    Disabled = 1 << 9,
    /// <summary><see cref="Component.OnDestroyed"/>.</summary>
    Destroyed = 1 << 10,
}
