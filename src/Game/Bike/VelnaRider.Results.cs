using System.Globalization;
using System.Numerics;
using Velna.Game.Levels;
using Velna.Platform.UI;

namespace Velna.Game.Bike;

public partial class VelnaRider
{
    /// <summary>"Point count": checkpoint entries that win the run (0 or less: no entry can win).</summary>
    public int pointSayisi;

    /// <summary>"Passed point count": checkpoint entries so far this run.</summary>
    internal int gecilenpointSayisi;

    /// <summary>Results panel: distance ("menu km text").</summary>
    public Text? menuKmText;

    /// <summary>Results panel: time in whole seconds.</summary>
    public Text? menuTimeText;

    /// <summary>Results panel: coins earned ("para": money).</summary>
    public Text? menuParaText;

    /// <summary>Results indicator shown for a won run.</summary>
    public SceneObject? yes;

    /// <summary>Results indicator shown for a lost run.</summary>
    public SceneObject? no;

    /// <summary>Street hazard template: a counter (kerbside obstacle).</summary>
    public SceneObject? counter;

    /// <summary>Street hazard template: a crossing figure ("zombie").</summary>
    public SceneObject? zombie;

    /// <summary>Street hazard template: a truck ("track").</summary>
    public SceneObject? track;

    /// <summary>Street hazard template: the counter's variant, also cloned by the bike's own spawner.</summary>
    public SceneObject? counterV;

    /// <summary>Street hazard template: the figure's variant, also cloned by the bike's own spawner.</summary>
    public SceneObject? zombieV;

    /// <summary>Street hazard template: the truck's variant, also cloned by the bike's own spawner.</summary>
    public SceneObject? trackV;

    /// <summary>Tag of an obstacle that ends the run on contact.</summary>
    public const string ObstacleTag = "Engel";

    /// <summary>Tag of an obstacle volume that ends the run when entered.</summary>
    public const string ObstacleVolumeTag = "Engel2";

    /// <summary>Tag of a checkpoint volume.</summary>
    public const string CheckpointTag = "Finish";

    /// <summary>Relative speed (m/s) above which a contact is a crash.</summary>
    internal const float CrashSpeed = 3f;

    /// <summary>Log line of a won level: this prefix and the level's id, nothing between.</summary>
    internal const string LevelWonLog = "levelad";

    // ---- contacts ----

    /// <summary>A hard impact loses the run (with a crash sound); so does any contact with an obstacle tagged "Engel".</summary>
    protected override void OnCollision(Collision collision)
    {
        if (collision.ContactCount > 0 && collision.RelativeVelocity.Length() > CrashSpeed && crashClips.Length > 0)
        {
            var own = collision.GetContact(0).ThisCollider.SceneObject;
            if (own != Transform.Parent?.SceneObject)
            {
                PlayCrashSound();
                oyunaktif = false;
                kazandi = false;
            }
        }
        if (collision.OtherObject.CompareTag(ObstacleTag))
        {
            oyunaktif = false;
            kazandi = false;
        }
    }

    /// <summary>An obstacle volume ("Engel2") loses the run; a checkpoint ("Finish") counts, and the last one wins.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.SceneObject;
        if (o.CompareTag(ObstacleVolumeTag))
        {
            oyunaktif = false;
            kazandi = false;
        }
        if (!o.CompareTag(CheckpointTag)) return;
        gecilenpointSayisi++;
        if (oyunaktif) TakeSplit();
        if (gecilenpointSayisi == pointSayisi)
        {
            oyunaktif = false;
            kazandi = true;
            kazaneffect!.SetActive(true);
        }
        else
        {
            HideCheckpointMarker(o);
        }
    }

    /// <summary>Switches off the minimap marker of a passed checkpoint (on it or its nearest parent that has one).</summary>
    private void HideCheckpointMarker(SceneObject checkpoint)
    {
        var marker = checkpoint.GetComponentInParent<MinimapMarker>();
        if (marker == null)
        {
            // A scene fault, but not one to stop the ride for: the count is already made.
            Log.Once($"run.nomarker:{SceneObject.Scene?.Name}", LogLevel.Warning,
                $"Checkpoint '{checkpoint.Transform.Path}' has no minimap marker on itself or a parent; nothing is hidden.");
            return;
        }
        marker.Enabled = false;
        marker.HideIcon();
    }

    // ---- results ----

    /// <summary>
    /// The results, 2 s after a win or 4 s after a loss: nine hazard clones parked, then the outcome
    /// decided by <see cref="kazandi"/> as it stands now. A win stores the level, the distance total
    /// and the level's reward; a loss pays for the distance, or restarts a free ride.
    /// </summary>
    // The game's fixed name (see .editorconfig): final "results", called by name after the run.
#pragma warning disable IDE1006
    public void final()
    {
        var at = Transform.Position;
        var turn = Transform.Rotation;
        Park(counter!, at, turn);
        Park(zombie!, at, turn);
        Park(track!, at, turn);
        Park(counterV!, at, turn);
        Park(zombieV!, at, turn);
        Park(trackV!, at, turn);
        Park(counterV!, at, turn);
        Park(zombieV!, at, turn);
        Park(trackV!, at, turn);

        var d = (int)metre / 3000;
        var s = (int)zaman;
        if (kazandi)
        {
            finalmenu!.SetActive(true);
            var level = SceneObject.Engine.Scenes.ActiveScene.Name;
            // A player's own level opens nothing and pays nothing.
            var own = PlayerLevels.IsPlayerLevel(level);
            if (!own) Store.SetInt(level, 1);
            Log.Info(LevelWonLog + level);
            Store.SetInt(SaveKeys.Lead, d + Store.GetInt(SaveKeys.Lead));
            var reward = LevelReward(level);
            Store.SetInt(SaveKeys.Coins, Store.GetInt(SaveKeys.Coins) + reward);
            menuKmText!.text = NumberText.Of(d);
            menuTimeText!.text = NumberText.Of(s);
            // The text shows what was credited, even for a slow run (d × 100 below s).
            if (IsLevel(level) || own) menuParaText!.text = NumberText.Of(reward);
            no!.SetActive(false);
            yes!.SetActive(true);
            // After the last level there is no next one to offer.
            next!.SetActive(level != SaveKeys.Level(SaveKeys.LevelCount) && !own);
            GhostSave();
            TrialResults(won: true);
            return;
        }

        if (Store.GetInt(SaveKeys.Free) != 0)
        {
            yenidenoyna();
            return;
        }
        finalmenu!.SetActive(true);
        menuKmText!.text = NumberText.Of(d);
        menuTimeText!.text = NumberText.Of(s);
        var earned = (int)metre < 9000 || PlayerLevels.IsPlayerLevel(SceneObject.Engine.Scenes.ActiveScene.Name) ? 0 : d * 30 - s;
        if (earned <= 0)
        {
            menuParaText!.text = NumberText.Of(0);
        }
        else
        {
            menuParaText!.text = NumberText.Of(earned);
            Store.SetInt(SaveKeys.Coins, Store.GetInt(SaveKeys.Coins) + earned);
        }
        no!.SetActive(true);
        yes!.SetActive(false);
        TrialResults(won: false);
    }

#pragma warning restore IDE1006

    /// <summary>The coins a won level pays: 100 × its number for "1" .. "24", nothing for any other scene.</summary>
    internal static int LevelReward(string level) =>
        IsLevel(level) ? 100 * int.Parse(level, NumberStyles.None, CultureInfo.InvariantCulture) : 0;

    /// <summary>True for the level ids "1" .. "24" exactly (no sign, no leading zero).</summary>
    internal static bool IsLevel(string name)
    {
        for (var n = 1; n <= SaveKeys.LevelCount; n++)
        {
            if (name == NumberText.Of(n)) return true;
        }
        return false;
    }
}
