using System.Globalization;
using Velna.Game.Publisher;
using Velna.Game.Texts;
using Velna.Platform.Animation;
using Velna.Platform.UI;

namespace Velna.Game.Menu;

// The game's fixed names (Turkish: kontrol "check", levelgonder "send level", levelAc "open level",
// marketIleri/marketGeri "market forward/back"...): the menu's buttons and delayed calls name them
// in scene data. See .editorconfig.
#pragma warning disable IDE1006

/// <summary>
/// The menu's controller ("menu control"): the title screen, the main menu, level select with its
/// locks, the control settings, free ride, the bike market and the outside links. Screens are
/// switched only through the menu animator's booleans; the animator's states move the panels.
/// </summary>
public sealed partial class MenuControl : Behaviour
{
    /// <summary>Animator boolean of the title screen that waits for a tap.</summary>
    public const string TopToPlay = "TopToPlay";

    /// <summary>Animator boolean of the main menu.</summary>
    public const string MenuScreen = "Menu";

    /// <summary>Animator boolean of the level-select panel.</summary>
    public const string LevelScreen = "Level";

    /// <summary>Animator boolean of the settings panel.</summary>
    public const string SettingsScreen = "Settings";

    /// <summary>Animator boolean of the market panel ("wait for level", the market's old name).</summary>
    public const string LevelBekle = "LevelBekle";

    /// <summary>Animator boolean of the loading overlay shown while a scene load is pending.</summary>
    public const string Loading = "Loading";

    /// <summary>Seconds between a level (or free ride) being chosen and its scene loading.</summary>
    public const float LoadDelay = 4f;

    /// <summary>The scene of free ride.</summary>
    public const string FreeScene = "Free";

    /// <summary>The object that carries the menu animator ("animation object").</summary>
    public SceneObject? animobj;

    /// <summary>The level buttons ("level"): entry n (1..24) is level n's button; entry 0 is unused.</summary>
    public SceneObject?[] level = [];

    /// <summary>Colour of an open level button ("green").</summary>
    public Color yesil = new(0.2f, 0.7f, 0.3f);

    /// <summary>Colour of a locked level button ("red").</summary>
    public Color kirmizi = new(0.75f, 0.2f, 0.2f);

    /// <summary>Root of the market panel.</summary>
    public SceneObject? market;

    /// <summary>Showcase of bike 1.</summary>
    public SceneObject? market1;

    /// <summary>Showcase of bike 2.</summary>
    public SceneObject? market2;

    /// <summary>Showcase of bike 3.</summary>
    public SceneObject? market3;

    /// <summary>Showcase of bike 4.</summary>
    public SceneObject? market4;

    /// <summary>The market's select button ("choose").</summary>
    public SceneObject? sec;

    /// <summary>The market's buy button ("buy").</summary>
    public SceneObject? al;

    /// <summary>The coin total shown in the menu ("total money").</summary>
    public Text? genelpara;

    /// <summary>Price or selection label of bike 2.</summary>
    public Text? bike2;

    /// <summary>Price or selection label of bike 3.</summary>
    public Text? bike3;

    /// <summary>Price or selection label of bike 4.</summary>
    public Text? bike4;

    /// <summary>Selection label of bike 1.</summary>
    public Text? bike1;

    /// <summary>The menu animator, fetched from <see cref="animobj"/> at creation.</summary>
    private Animator? anim;

    /// <summary>Index of the level button whose spinner turns ("how many turn").</summary>
    private int donmekac;

    /// <summary>Name of the scene the pending delayed load opens ("level name to go").</summary>
    private string leveladiney = "";

    /// <summary>The bike on show in the market, 1..4; 0 until the market is first opened ("how many bike").</summary>
    private int bikekac;

    /// <summary>The menu animator (null before creation).</summary>
    public Animator? MenuAnimator => anim;

    /// <summary>The level button whose spinner turns.</summary>
    public int SpinningLevel => donmekac;

    /// <summary>The scene the pending delayed load opens.</summary>
    public string PendingScene => leveladiney;

    /// <summary>The bike on show in the market (0 before the market was opened).</summary>
    public int BikeOnShow => bikekac;

    /// <summary>The menu's creation: the first-start set-up, the banner, tracking, the title screen and the level locks.</summary>
    protected override void OnCreate()
    {
        if (Store.GetInt(SaveKeys.SelectedBike) == 0) Store.SetInt(SaveKeys.SelectedBike, 1);
        market?.SetActive(false);
        market1?.SetActive(false);
        market2?.SetActive(false);
        market3?.SetActive(false);
        market4?.SetActive(false);
        shortOfCoins?.SceneObject.SetActive(false);
        Banner.Show(Engine);
        Analytics.StartTracking(Engine);
        if (Store.GetInt(SaveKeys.FirstStart) == 0)
        {
            Store.SetInt(SaveKeys.FirstStart, 1);
            Store.SetInt(SaveKeys.Tilt, 1);
        }
        Store.SetInt(SaveKeys.Free, 0);
        anim = animobj!.GetComponent<Animator>();
        anim!.SetBool(TopToPlay, true);
        donmekac = 1;
        kontrol();
        donmekontrol();
    }

    /// <summary>Refreshes the market label of the bike on show whenever the menu is enabled.</summary>
    protected override void OnEnabled() => SetSelectText();

    /// <summary>The title screen's tap target: on to the main menu.</summary>
    public void TapToPlay_But()
    {
        anim!.SetBool(TopToPlay, false);
        anim.SetBool(MenuScreen, true);
        MyADManager.Instance.ShowAd108();
    }

    /// <summary>The main menu's level-select button ("choose level").</summary>
    public void LevelSec_But()
    {
        MyADManager.Instance.ShowAD105Test();
        MyADManager.Instance.ShowAd101();
        anim!.SetBool(LevelScreen, true);
        anim.SetBool(SettingsScreen, false);
        anim.SetBool(LevelBekle, false);
        Banner.Hide(Engine);
    }

    /// <summary>The main menu's settings button.</summary>
    public void Settings_But()
    {
        MyADManager.Instance.ShowAd103();
        Analytics.Record(Engine, "menu", "playarcade", "buton");
        anim!.SetBool(SettingsScreen, true);
        anim.SetBool(LevelScreen, false);
        anim.SetBool(LevelBekle, false);
        Banner.Hide(Engine);
    }

    /// <summary>Settings: steer by tilting ("tilt control").</summary>
    public void tiltkontrol()
    {
        MyADManager.Instance.ShowAd106();
        Store.SetInt(SaveKeys.Tilt, 1);
        anim!.SetBool(SettingsScreen, false);
    }

    /// <summary>Settings: steer with the on-screen buttons ("button control").</summary>
    public void buttonkontrol()
    {
        MyADManager.Instance.ShowAd108();
        Store.SetInt(SaveKeys.Tilt, 0);
        anim!.SetBool(SettingsScreen, false);
    }

    /// <summary>The main menu's free-ride button ("free mode button"): the free-ride scene opens 4 s later (refused like a level button while the build has no free-ride scene).</summary>
    public void FreeModeButon()
    {
        if (!SceneBuilt(FreeScene)) return;
        if (Engine.Scenes.BuildProblem(FreeScene) is { } problem)
        {
            Log.Warning(problem.Message + Environment.NewLine + "  The menu stays.");
            return;
        }
        MyADManager.Instance.ShowAd105();
        Analytics.Record(Engine, "menu", "freemod", "buton");
        anim!.SetBool(SettingsScreen, false);
        anim.SetBool(LevelScreen, false);
        anim.SetBool(MenuScreen, false);
        anim.SetBool(Loading, true);
        leveladiney = FreeScene;
        CallLater(nameof(levelAc), LoadDelay);
        Store.SetInt(SaveKeys.Free, 1);
    }

    /// <summary>
    /// Every level button ("send level"): the level's scene opens 4 s later. A level whose scene is
    /// not in this build is refused with one log line, so the menu never waits for a scene that
    /// cannot come.
    /// </summary>
    public void levelgonder(string leveladi)
    {
        if (!SceneBuilt(leveladi)) return;
        OpenLevel(leveladi, levelNotice);
    }

    /// <summary>The back button: closes level select or settings, or from the main menu returns to the title.</summary>
    public void backButton()
    {
        Banner.Show(Engine);
        var open = anim!.GetBool(SettingsScreen) || anim.GetBool(LevelScreen) || anim.GetBool(YoursScreen);
        if (open)
        {
            anim.SetBool(LevelScreen, false);
            anim.SetBool(SettingsScreen, false);
            anim.SetBool(YoursScreen, false);
        }
        else
        {
            anim.SetBool(MenuScreen, false);
            anim.SetBool(TopToPlay, true);
        }
    }

    /// <summary>The delayed scene load ("open level"): the chosen level or free ride replaces the menu.</summary>
    public void levelAc()
    {
        Analytics.Record(Engine, "menu", "levelac", "buton");
        Banner.Hide(Engine);
        Engine.Scenes.LoadScene(leveladiney);
    }

    /// <summary>
    /// Paints the 24 level buttons ("check"): button 1 always open, button n open when level n − 1
    /// is won (its key reads 1). Open: colour <see cref="yesil"/>, clickable, the level number;
    /// locked: <see cref="kirmizi"/>, not clickable, "LOCK" (in the chosen language). An open level whose scene is not in this
    /// build keeps its number but the locked colour.
    /// </summary>
    public void kontrol()
    {
        for (var n = 1; n <= SaveKeys.LevelCount; n++)
        {
            var open = n == 1 || Store.GetInt(SaveKeys.Level(n - 1)) == 1;
            var button = level[n]!;
            var image = button.GetComponent<Image>()!;
            var click = button.GetComponent<Button>()!;
            var label = button.GetComponentInChildren<Text>(includeInactive: true)!;
            if (open)
            {
                var id = n.ToString(CultureInfo.InvariantCulture);
                image.color = Engine.Scenes.SceneExists(id) ? yesil : kirmizi;
                click.interactable = true;
                label.text = id;
                ShowBest(button, id);
            }
            else
            {
                image.color = kirmizi;
                click.interactable = false;
                label.text = GameTexts.Get(Store, "menu.lock");
                ShowBest(button, null);
            }
        }
    }

    /// <summary>
    /// Under an open level's number: the medal of its best time and the time ("Gold 39.80"), from
    /// its stored ghost (also one ridden in an older simulation: it was the player's best all the
    /// same); nothing for a level not won yet or locked.
    /// </summary>
    private void ShowBest(SceneObject button, string? level)
    {
        if (button.Transform.FindPath("Best")?.SceneObject.GetComponent<Text>() is not { } best) return;
        float? time = null;
        if (level != null)
        {
            var state = GhostFile.Peek(Engine, level, 0, out var t);
            if (state is GhostFileState.Valid or GhostFileState.OtherSimulation) time = t;
        }
        if (time is not { } seconds)
        {
            best.text = "";
            return;
        }
        var medal = MedalTimes.Of(Engine, level!)?.Of(seconds) ?? Medal.None;
        best.text = GameTexts.Format(Language.Of(Store), "levels.best",
            ("medal", medal == Medal.None ? "" : GameTexts.Get(Store, VelnaRider.MedalKey(medal))), ("time", RunSplits.Time(seconds))).Trim();
        best.color = VelnaRider.MedalColour(medal);
    }

    /// <summary>Moves the spinner to the next level to play ("turn check"): one more than the highest won level of 1..23.</summary>
    public void donmekontrol()
    {
        for (var n = 1; n <= SaveKeys.LevelCount; n++) SpinnerOf(n)!.Enabled = false;
        for (var n = 1; n <= SaveKeys.LevelCount - 1; n++)
        {
            if (Store.GetInt(SaveKeys.Level(n)) == 1) donmekac = n + 1;
        }
        SpinnerOf(donmekac)!.Enabled = true;
    }

    // A scene that is not in this build would leave the loading screen up for good: its button is refused instead.
    private bool SceneBuilt(string scene)
    {
        if (Engine.Scenes.SceneExists(scene)) return true;
        Log.Once("menu.missing-level." + scene, LogLevel.Warning, $"Level {scene} is not in this build yet; its button does nothing.");
        return false;
    }

    private UIRotate? SpinnerOf(int n) => level[n]!.GetComponentInChildren<UIRotate>(includeInactive: true);
}
#pragma warning restore IDE1006
