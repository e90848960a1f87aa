using Velna.Game.Publisher;

namespace Velna.Game.Bike;

public partial class VelnaRider
{
    /// <summary>The main menu's scene.</summary>
    internal const string MenuScene = "Menu";

    // The game's fixed names (see .editorconfig): yenidenoyna "play again", freeModYenile "free mode again".
#pragma warning disable IDE1006
    /// <summary>
    /// "Play again": asks for native ad 101, records ("oyunici", "tekrar", "buton") and loads the
    /// active scene again by its build index (a scene outside the build list, a player's level, by
    /// its name), so the run starts over; a level is built from its file again, as it is now.
    /// </summary>
    public void yenidenoyna()
    {
        MyADManager.Instance.ShowAd101();
        Analytics.Record(SceneObject.Engine, "oyunici", "tekrar", "buton", 0, false);
        var scenes = SceneObject.Engine.Scenes;
        if (scenes.ActiveScene.BuildIndex >= 0) scenes.LoadScene(scenes.ActiveScene.BuildIndex);
        else scenes.LoadScene(scenes.ActiveScene.Name);
    }

    /// <summary>"Free mode again": restarts the scene exactly as <see cref="yenidenoyna"/> does.</summary>
    public void freeModYenile() => yenidenoyna();
#pragma warning restore IDE1006

    /// <summary>
    /// Back to the menu: asks for the interstitial and then native ad 103, records ("menu",
    /// "menuyedon", "buton") and loads "Menu" (a missing menu scene is logged and the level stays).
    /// </summary>
    public void MainMenu()
    {
        MyADManager.Instance.ShowADInterstitialTest();
        MyADManager.Instance.ShowAd103();
        Analytics.Record(SceneObject.Engine, "menu", "menuyedon", "buton", 0, false);
        SceneObject.Engine.Scenes.LoadScene(MenuScene);
    }

    /// <summary>Next-level button: goes on to level "2".</summary>
    public void Level2() => GoToLevel("2");

    /// <summary>Next-level button: goes on to level "3".</summary>
    public void Level3() => GoToLevel("3");

    /// <summary>Next-level button: goes on to level "4".</summary>
    public void Level4() => GoToLevel("4");

    /// <summary>Next-level button: goes on to level "5".</summary>
    public void Level5() => GoToLevel("5");

    /// <summary>Next-level button: goes on to level "6".</summary>
    public void Level6() => GoToLevel("6");

    /// <summary>Next-level button: goes on to level "7".</summary>
    public void Level7() => GoToLevel("7");

    /// <summary>Next-level button: goes on to level "8".</summary>
    public void Level8() => GoToLevel("8");

    /// <summary>Next-level button: goes on to level "9".</summary>
    public void Level9() => GoToLevel("9");

    /// <summary>Next-level button: goes on to level "10".</summary>
    public void Level10() => GoToLevel("10");

    /// <summary>Next-level button: goes on to level "11".</summary>
    public void Level11() => GoToLevel("11");

    /// <summary>Next-level button: goes on to level "12".</summary>
    public void Level12() => GoToLevel("12");

    /// <summary>Next-level button: goes on to level "13".</summary>
    public void Level13() => GoToLevel("13");

    /// <summary>Next-level button: goes on to level "14".</summary>
    public void Level14() => GoToLevel("14");

    /// <summary>Next-level button: goes on to level "15".</summary>
    public void Level15() => GoToLevel("15");

    /// <summary>Next-level button: goes on to level "16".</summary>
    public void Level16() => GoToLevel("16");

    /// <summary>Next-level button: goes on to level "17".</summary>
    public void Level17() => GoToLevel("17");

    /// <summary>Next-level button: goes on to level "18".</summary>
    public void Level18() => GoToLevel("18");

    /// <summary>Next-level button: goes on to level "19".</summary>
    public void Level19() => GoToLevel("19");

    /// <summary>Next-level button: goes on to level "20".</summary>
    public void Level20() => GoToLevel("20");

    /// <summary>Next-level button: goes on to level "21".</summary>
    public void Level21() => GoToLevel("21");

    /// <summary>Next-level button: goes on to level "22".</summary>
    public void Level22() => GoToLevel("22");

    /// <summary>Next-level button: goes on to level "23".</summary>
    public void Level23() => GoToLevel("23");

    /// <summary>Next-level button: goes on to level "24".</summary>
    public void Level24() => GoToLevel("24");

    /// <summary>Every next-level operation: native ad 105, ("menu", "next", "buton"), then the level's scene.</summary>
    private void GoToLevel(string level)
    {
        MyADManager.Instance.ShowAd105();
        Analytics.Record(SceneObject.Engine, "menu", "next", "buton", 0, false);
        SceneObject.Engine.Scenes.LoadScene(level);
    }
}
