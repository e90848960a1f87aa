namespace Velna.Game.Run;

/// <summary>
/// A street hazard spawner of its own, for any scene that holds it: every countdown it makes the
/// nine hazard copies at its own object and parks them; the copies' components bring them into play.
/// </summary>
public sealed class TopSceneManager : Behaviour, Velna.Platform.Scenes.ISceneDataCheck
{
    /// <summary>Hazard template: a counter (kerbside obstacle).</summary>
    public SceneObject? counter;

    /// <summary>Hazard template: a crossing figure.</summary>
    public SceneObject? zombie;

    /// <summary>Hazard template: a truck.</summary>
    public SceneObject? track;

    /// <summary>Hazard template: the counter's variant.</summary>
    public SceneObject? counterV;

    /// <summary>Hazard template: the figure's variant.</summary>
    public SceneObject? zombieV;

    /// <summary>Hazard template: the truck's variant.</summary>
    public SceneObject? trackV;

    /// <summary>"Count down": calls of "Show" left before the next spawn; 1 at creation.</summary>
    internal int countDown = 1;

    /// <summary>Repeating "Show" calls running (at most <see cref="VelnaRider.MaxShowCalls"/>).</summary>
    internal int showCalls;

    /// <summary>The copies this spawner parked.</summary>
    internal readonly ParkedClones parked = new();

    /// <summary>Starts the repeating "Show": first after 1 s, then every second.</summary>
    protected override void OnCreate()
    {
        CallRepeating(nameof(Show), 1f, 1f);
        showCalls = 1;
    }

    /// <summary>One tick: at exactly 0, the nine copies at this object, then "Kapat" after 0 to 9 s.</summary>
    public void Show()
    {
        countDown--;
        if (countDown != 0) return;
        var at = Transform.Position;
        var turn = Transform.Rotation;
        foreach (var t in (ReadOnlySpan<SceneObject?>)[counter, zombie, track, counterV, zombieV, trackV, counterV, zombieV, trackV])
            parked.Park(Engine, t!, at, turn);
        CallLater(nameof(Kapat), Random.Range(0, 10));
    }

    /// <summary>"Close": countdown back to 8 and one more repeating "Show", up to eight.</summary>
    public void Kapat()
    {
        countDown = 8;
        if (showCalls >= VelnaRider.MaxShowCalls) return;
        CallRepeating(nameof(Show), 1f, 1f);
        showCalls++;
    }

    /// <summary>Reports a missing hazard template at scene load (each spawn needs all six).</summary>
    public void CheckSceneData(List<(string Field, string Problem)> problems)
    {
        if (counter == null) problems.Add((nameof(counter), "hazard template counter is missing"));
        if (zombie == null) problems.Add((nameof(zombie), "hazard template zombie is missing"));
        if (track == null) problems.Add((nameof(track), "hazard template track is missing"));
        if (counterV == null) problems.Add((nameof(counterV), "hazard template counterV is missing"));
        if (zombieV == null) problems.Add((nameof(zombieV), "hazard template zombieV is missing"));
        if (trackV == null) problems.Add((nameof(trackV), "hazard template trackV is missing"));
    }
}
