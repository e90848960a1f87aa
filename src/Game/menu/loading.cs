using Velna.Game.Publisher;

namespace Velna.Game.Menu;

/// <summary>The back button of a screen outside the menu ("loading"): loads the menu.</summary>
#pragma warning disable CS8981 // the component keeps its lower-case name: scene data binds it by that name
public sealed class loading : Behaviour
#pragma warning restore CS8981
{
    /// <summary>The scene this back button opens.</summary>
    public const string MenuScene = "Menu";

    /// <summary>Loads the scene "Menu", then requests native placement "108".</summary>
    public void Back()
    {
        Engine.Scenes.LoadScene(MenuScene);
        MyADManager.Instance.ShowAd108();
    }
}
