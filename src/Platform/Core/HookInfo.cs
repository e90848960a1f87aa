using System.Collections.Concurrent;
using System.Reflection;

namespace Velna.Platform.Core;

/// <summary>Which lifecycle hooks a component type overrides; found once per type and cached.</summary>
internal sealed class HookInfo
{
    private static readonly ConcurrentDictionary<Type, HookInfo> Cache = new();

    public bool Create, Enabled, FirstFrame, Frame, FixedStep, LateFrame, IK, Collision, Trigger, Disabled, Destroyed;

    /// <summary>The type goes on being called while the game is paused (<see cref="RunsWhilePausedAttribute"/>).</summary>
    public bool RunsWhilePaused;

    public static HookInfo For(Type type) => Cache.GetOrAdd(type, Build);

    private static HookInfo Build(Type type) => new()
    {
        Create = Overrides(type, nameof(Component.OnCreate)),
        Enabled = Overrides(type, nameof(Component.OnEnabled)),
        FirstFrame = Overrides(type, nameof(Component.OnFirstFrame)),
        Frame = Overrides(type, nameof(Component.OnFrame)),
        FixedStep = Overrides(type, nameof(Component.OnFixedStep)),
        LateFrame = Overrides(type, nameof(Component.OnLateFrame)),
        IK = Overrides(type, nameof(Component.OnIK)),
        Collision = Overrides(type, nameof(Component.OnCollision)),
        Trigger = Overrides(type, nameof(Component.OnTriggerEnter)),
        Disabled = Overrides(type, nameof(Component.OnDisabled)),
        Destroyed = Overrides(type, nameof(Component.OnDestroyed)),
        RunsWhilePaused = type.IsDefined(typeof(RunsWhilePausedAttribute), inherit: true),
    };

    private static bool Overrides(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}

/// <summary>Creates components by type, with a clear error for types that cannot be created.</summary>
internal static class ComponentFactory
{
    public static Component Create(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a component type that can be created.");
        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
            throw new ArgumentException($"Component type '{type.FullName}' has no parameterless constructor.");
        // The activator calls the constructor through a pointer it keeps per type; invoking the
        // constructor's reflection object instead compiles a call stub for every component type,
        // which was a good part of a cold scene load.
        return (Component)Activator.CreateInstance(type, nonPublic: true)!;
    }
}
