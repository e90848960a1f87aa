namespace Velna.Game.Run;

/// <summary>
/// The wreck a lost run leaves behind shows the bike that was ridden: it holds the four bike models
/// and, when it is made, shows the one chosen under "secilen" as the ridden bike does (any other
/// value leaves the models as the template placed them, bike 1 shown).
/// </summary>
public sealed class WreckLook : Behaviour
{
    /// <summary>Bike model 1 in the wreck.</summary>
    public SceneObject? bike1;

    /// <summary>Bike model 2 in the wreck.</summary>
    public SceneObject? bike2;

    /// <summary>Bike model 3 in the wreck.</summary>
    public SceneObject? bike3;

    /// <summary>Bike model 4 in the wreck.</summary>
    public SceneObject? bike4;

    /// <summary>Shows the chosen model.</summary>
    protected override void OnCreate() => ShowChosen(Store.GetInt(SaveKeys.SelectedBike), bike1, bike2, bike3, bike4);

    /// <summary>
    /// Shows model <paramref name="chosen"/> (1..4) of the four and hides the others; any other
    /// value changes nothing.
    /// </summary>
    public static void ShowChosen(int chosen, SceneObject? bike1, SceneObject? bike2, SceneObject? bike3, SceneObject? bike4)
    {
        if (chosen is < 1 or > 4) return;
        bike1?.SetActive(chosen == 1);
        bike2?.SetActive(chosen == 2);
        bike3?.SetActive(chosen == 3);
        bike4?.SetActive(chosen == 4);
    }
}
