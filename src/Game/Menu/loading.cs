using Velna.Game.Publisher;

namespace Velna.Game.Menu;

/// <summary>The back button of a screen outside the menu ("loading"): loads the menu.</summary>
// The game's fixed lower-case name ("loading"): scene data binds the component by it. See .editorconfig.
#pragma warning disable CS8981, IDE1006
public sealed class loading : Behaviour
#pragma warning restore CS8981, IDE1006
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
