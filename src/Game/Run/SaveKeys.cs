using System.Globalization;

namespace Velna.Game.Run;

/// <summary>
/// Every key the game keeps in the saved-state store. All hold integers (absent reads 0) except
/// <see cref="PrivacyAgreement"/> and the three volumes, strings. A level's id, its scene name and its completion key are
/// one text ("1" .. "24"; the free-ride scene's "Free" the same way).
/// </summary>
public static class SaveKeys
{
    /// <summary>"ilkgiris": 1 once the menu has run its first-start set-up.</summary>
    public const string FirstStart = "ilkgiris";

    /// <summary>"tilt": control mode, 1 tilt steering, any other value on-screen buttons.</summary>
    public const string Tilt = "tilt";

    /// <summary>"ghost": the best-run ghost setting, 0 off; absent or any other value on (the default).</summary>
    public const string Ghosts = "ghost";

    /// <summary>True unless the player switched the best-run ghosts off ("ghost" = 0).</summary>
    public static bool GhostsOn(Velna.Platform.Storage.IKeyValueStore store) => !store.HasKey(Ghosts) || store.GetInt(Ghosts) != 0;

    /// <summary>"vol_master": the master volume, a decimal 0..1 kept as text ("0.8"); absent: 1.</summary>
    public const string VolumeMaster = "vol_master";

    /// <summary>"vol_music": the music volume, a decimal 0..1 kept as text; absent: 1.</summary>
    public const string VolumeMusic = "vol_music";

    /// <summary>"vol_effects": the sound effects' volume, a decimal 0..1 kept as text; absent: 1.</summary>
    public const string VolumeEffects = "vol_effects";

    /// <summary>
    /// A volume key's value: its text read as a decimal with a point, held to 0..1; absent, empty,
    /// not text or not a number: 1 (full), so a broken value never silences the game.
    /// </summary>
    public static float Volume(Velna.Platform.Storage.IKeyValueStore store, string key)
    {
        var text = store.GetString(key);
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1;
    }

    /// <summary>"free": non-zero while a free ride started from the menu is under way.</summary>
    public const string Free = "free";

    /// <summary>"secilen": the selected bike, 1..4.</summary>
    public const string SelectedBike = "secilen";

    /// <summary>"para": the player's coins.</summary>
    public const string Coins = "para";

    /// <summary>"market2": 1 once bike 2 has been bought.</summary>
    public const string Market2 = "market2";

    /// <summary>"market3": 1 once bike 3 has been bought.</summary>
    public const string Market3 = "market3";

    /// <summary>"market4": 1 once bike 4 has been bought.</summary>
    public const string Market4 = "market4";

    /// <summary>"Lead": running total of the distance units of won runs.</summary>
    public const string Lead = "Lead";

    /// <summary>"Free": written as a level id when a run in the free-ride scene is won.</summary>
    public const string FreeRideWon = "Free";

    /// <summary>"Agree to the privacy policy": a string, "Agreed" once the player accepted the policy.</summary>
    public const string PrivacyAgreement = "Agree to the privacy policy";

    /// <summary>The value of <see cref="PrivacyAgreement"/> once accepted.</summary>
    public const string PrivacyAgreed = "Agreed";

    /// <summary>Number of levels; their ids are "1" .. "24".</summary>
    public const int LevelCount = 24;

    /// <summary>The completion key of level <paramref name="level"/> (1..24): its id, "1" .. "24".</summary>
    public static string Level(int level)
    {
        if (level is < 1 or > LevelCount) throw new ArgumentOutOfRangeException(nameof(level), level, "levels run from 1 to 24");
        return level.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The bought flag of bike <paramref name="bike"/> (2..4): "market2" .. "market4".</summary>
    public static string Market(int bike) => bike switch
    {
        2 => Market2,
        3 => Market3,
        4 => Market4,
        _ => throw new ArgumentOutOfRangeException(nameof(bike), bike, "only bikes 2 to 4 are bought"),
    };
}
