namespace Velna.Game.Menu;

/// <summary>The settings panel's switch of the best-run ghosts.</summary>
public sealed partial class MenuControl
{
    /// <summary>Settings: switches the best-run ghosts off when on and on when off ("ghost" 0 or 1); the panel stays open.</summary>
    public void GhostToggle() => Store.SetInt(SaveKeys.Ghosts, SaveKeys.GhostsOn(Store) ? 0 : 1);
}
