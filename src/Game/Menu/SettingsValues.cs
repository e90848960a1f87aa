using System.Globalization;
using Velna.Game.Texts;
using Velna.Platform.UI;

namespace Velna.Game.Menu;

/// <summary>
/// The settings' sound, display and language pages: their buttons change a setting (saved at once
/// under its own key and applied at once) and their labels say what each one is now, in the chosen
/// language.
/// </summary>
public sealed class SettingsValues : Behaviour
{
    /// <summary>How much a volume button changes its volume.</summary>
    public const float VolumeStep = 0.1f;

    /// <summary>The master volume's label.</summary>
    public Text? masterText;

    /// <summary>The music volume's label.</summary>
    public Text? musicText;

    /// <summary>The effects volume's label.</summary>
    public Text? effectsText;

    /// <summary>The window mode's label.</summary>
    public Text? windowText;

    /// <summary>The vertical sync's label.</summary>
    public Text? vsyncText;

    /// <summary>The frame-rate pin's label.</summary>
    public Text? fpsText;

    /// <summary>The anti-aliasing's label.</summary>
    public Text? msaaText;

    /// <summary>The language's label.</summary>
    public Text? languageText;

    private string _shown = "";

    /// <summary>A volume's "+" ("master", "music" or "effects").</summary>
    public void VolumeUp(string which) => ChangeVolume(which, VolumeStep);

    /// <summary>A volume's "−".</summary>
    public void VolumeDown(string which) => ChangeVolume(which, -VolumeStep);

    /// <summary>Window or full screen (F11 and Alt+Enter do the same anywhere).</summary>
    public void ToggleFullScreen() => Store.SetInt(DisplaySettings.FullScreenKey, DisplaySettings.FullScreen(Store) ? 0 : 1);

    /// <summary>Vertical sync on or off.</summary>
    public void ToggleVSync() => Store.SetInt(DisplaySettings.VSyncKey, DisplaySettings.VSync(Store) ? 0 : 1);

    /// <summary>The next frame rate the monitor offers (60, or its own rate when a multiple of 60).</summary>
    public void NextFps()
    {
        var choices = DisplaySettings.FpsChoices(DisplaySettings.MonitorHz);
        var at = Array.IndexOf(choices, DisplaySettings.Fps(Store, DisplaySettings.MonitorHz));
        Store.SetInt(DisplaySettings.FpsKey, choices[(at + 1) % choices.Length]);
    }

    /// <summary>The next anti-aliasing choice: automatic, on, off (used from the next start).</summary>
    public void NextMsaa()
    {
        var choices = DisplaySettings.MsaaChoices;
        Store.SetString(DisplaySettings.MsaaKey, choices[(Array.IndexOf(choices, DisplaySettings.Msaa(Store)) + 1) % choices.Length]);
    }

    private void ChangeVolume(string which, float by)
    {
        var key = which switch
        {
            "master" => SaveKeys.VolumeMaster,
            "music" => SaveKeys.VolumeMusic,
            "effects" => SaveKeys.VolumeEffects,
            _ => null,
        };
        if (key == null)
        {
            Log.Warning($"Settings: there is no volume '{which}'.");
            return;
        }
        // In tenths, never past silence or full; the scene's SoundVolumes hands it to the sound at once.
        var volume = Math.Clamp(MathF.Round((SaveKeys.Volume(Store, key) + by) * 10) / 10, 0f, 1f);
        Store.SetString(key, volume.ToString("0.#", CultureInfo.InvariantCulture));
    }

    /// <summary>Says every setting as it is now; the labels are rewritten only when one of them (or the language) changed.</summary>
    protected override void OnFrame()
    {
        var language = Language.Of(Store);
        var master = Percent(SaveKeys.VolumeMaster);
        var music = Percent(SaveKeys.VolumeMusic);
        var effects = Percent(SaveKeys.VolumeEffects);
        var full = DisplaySettings.FullScreen(Store);
        var vsync = DisplaySettings.VSync(Store);
        var fps = DisplaySettings.Fps(Store, DisplaySettings.MonitorHz);
        var msaa = DisplaySettings.Msaa(Store);
        var state = string.Create(CultureInfo.InvariantCulture, $"{language} {master} {music} {effects} {full} {vsync} {fps} {msaa}");
        if (state == _shown) return;
        _shown = state;
        Set(masterText, GameTexts.Format(language, "sound.master", ("value", master)));
        Set(musicText, GameTexts.Format(language, "sound.music", ("value", music)));
        Set(effectsText, GameTexts.Format(language, "sound.effects", ("value", effects)));
        Set(windowText, GameTexts.Get(language, full ? "display.full" : "display.windowed"));
        Set(vsyncText, GameTexts.Get(language, vsync ? "display.vsync.on" : "display.vsync.off"));
        Set(fpsText, GameTexts.Format(language, "display.fps", ("fps", fps.ToString(CultureInfo.InvariantCulture))));
        Set(msaaText, GameTexts.Get(language, "display.msaa." + msaa));
        Set(languageText, GameTexts.Format(language, "language.now", ("name", Language.NameOf(language))));
    }

    private string Percent(string key) =>
        ((int)MathF.Round(SaveKeys.Volume(Store, key) * 100)).ToString(CultureInfo.InvariantCulture) + " %";

    private static void Set(Text? label, string text)
    {
        if (label != null) label.text = text;
    }
}
