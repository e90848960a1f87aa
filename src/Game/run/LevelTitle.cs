namespace Velna.Game.Run;

/// <summary>
/// The level's name over the road for the first seconds of a ride: the object holding it (a text on
/// the level's own canvas) switches itself off after <see cref="seconds"/>.
/// </summary>
public sealed class LevelTitle : Behaviour
{
    /// <summary>Seconds the name stays on the screen.</summary>
    public float seconds = 3f;

    /// <summary>Schedules the name's end.</summary>
    protected override void OnCreate() => CallLater(nameof(Hide), seconds);

    /// <summary>Takes the name off the screen.</summary>
    public void Hide() => SceneObject.SetActive(false);
}
