/*
 * Lets a test check the order of lifecycle calls across objects, since the hooks of all recorders
 * add to one static list. Nothing here empties it, so a test has to clear it before it starts.
 */
namespace Velna.Platform.Tests.Core;

/// <summary>Writes every lifecycle call into a shared journal as "name.Hook".</summary>
public sealed class Recorder : Behaviour
{
    public static readonly List<string> Journal = new();

    public bool destroySelfOnCreate;

    protected internal override void OnCreate()
    {
        Journal.Add($"{Name}.OnCreate");
        // The entry is added first, so the creation is on record before the object is destroyed.
        if (destroySelfOnCreate) Destroy(SceneObject);
    }

    protected internal override void OnEnabled() => Journal.Add($"{Name}.OnEnabled");

    protected internal override void OnFirstFrame() => Journal.Add($"{Name}.OnFirstFrame");

    protected internal override void OnFrame() => Journal.Add($"{Name}.OnFrame");

    protected internal override void OnFixedStep() => Journal.Add($"{Name}.OnFixedStep");

    protected internal override void OnLateFrame() => Journal.Add($"{Name}.OnLateFrame");

    protected internal override void OnDisabled() => Journal.Add($"{Name}.OnDisabled");

    protected internal override void OnDestroyed() => Journal.Add($"{Name}.OnDestroyed");
}
