namespace Velna.Game.Run;

/// <summary>
/// The street hazards in play in the loaded scene, for whoever needs to look out for them (the
/// autopilot yields to a figure crossing its way). Each hazard joins when it comes into play and
/// leaves when it is removed.
/// </summary>
public sealed class HazardsInPlay : EngineSystem
{
    protected override int Order => SystemOrder.Default;

    private readonly List<StreetHazard> _hazards = new(16);

    /// <summary>The hazards in play now.</summary>
    public IReadOnlyList<StreetHazard> All => _hazards;

    internal void Add(StreetHazard h)
    {
        if (!_hazards.Contains(h)) _hazards.Add(h);
    }

    internal void Remove(StreetHazard h) => _hazards.Remove(h);

    /// <summary>Forgets every hazard of the scene unloaded.</summary>
    protected override void SceneUnloaded() => _hazards.Clear();
}
