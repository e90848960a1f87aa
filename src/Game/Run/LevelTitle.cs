namespace Velna.Game.Run;

/// <summary>
/// The level's name over the road for the first seconds of a ride: the object holding it (a text on
/// the level's own canvas) switches itself off after <see cref="seconds"/> of game time.
/// </summary>
public sealed class LevelTitle : Behaviour
{
    /// <summary>Seconds the name stays on the screen.</summary>
    public float seconds = 3f;

    private float _shown;

    /// <summary>Counts the name's time on the screen and takes it off once it is up (counted here
    /// rather than by a call by name, which costs an allocation in the middle of the ride).</summary>
    protected override void OnFrame()
    {
        _shown += Time.DeltaTime;
        if (_shown >= seconds) Hide();
    }

    /// <summary>Takes the name off the screen.</summary>
    public void Hide() => SceneObject.SetActive(false);
}
