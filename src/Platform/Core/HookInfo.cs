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

    private static HookInfo Build(Type type)
    {
        // The build wrote the hooks of the game's own types (src/Generators); others are looked up.
        if (ComponentBinder.For(type) is not { } binder) return Reflect(type);
        var h = binder.Hooks;
        return new HookInfo
        {
            Create = (h & ComponentHooks.Create) != 0,
            Enabled = (h & ComponentHooks.Enabled) != 0,
            FirstFrame = (h & ComponentHooks.FirstFrame) != 0,
            Frame = (h & ComponentHooks.Frame) != 0,
            FixedStep = (h & ComponentHooks.FixedStep) != 0,
            LateFrame = (h & ComponentHooks.LateFrame) != 0,
            IK = (h & ComponentHooks.IK) != 0,
            Collision = (h & ComponentHooks.Collision) != 0,
            Trigger = (h & ComponentHooks.Trigger) != 0,
            Disabled = (h & ComponentHooks.Disabled) != 0,
            Destroyed = (h & ComponentHooks.Destroyed) != 0,
            RunsWhilePaused = binder.RunsWhilePaused,
        };
    }

    /// <summary>The hooks of <paramref name="type"/> found by reflection, whatever the build wrote.</summary>
    internal static HookInfo Reflect(Type type) => new()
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
        if (ComponentBinder.For(type) is { CanCreate: true } binder)
        {
            try
            {
                return binder.Create();
            }
            catch (Exception ex)
            {
                // As through the activator: what the constructor threw, wrapped.
                throw new TargetInvocationException(ex);
            }
        }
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
