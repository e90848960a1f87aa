using System.Globalization;
using Velna.Platform.UI;

namespace Velna.Game.Menu;

/// <summary>
/// The settings panel's tabs: one page shown at a time (ride, controls, sound, display, language),
/// the shown page's tab lit. The panel itself is shown and hidden by the menu animator; the tabs
/// only choose what it holds. It opens on the first page.
/// </summary>
public sealed class SettingsTabs : Behaviour
{
    /// <summary>The pages, in the order of their tabs.</summary>
    public List<SceneObject> pages = new();

    /// <summary>The tabs' backgrounds, in the same order.</summary>
    public List<Image> tabs = new();

    /// <summary>Colour of the shown page's tab.</summary>
    public Color shownColor = new(0.91f, 0.42f, 0.2f);

    /// <summary>Colour of the other tabs.</summary>
    public Color otherColor = new(0.23f, 0.25f, 0.31f);

    /// <summary>The page shown now.</summary>
    public int Shown { get; private set; }

    /// <summary>Opens on the first page.</summary>
    protected override void OnCreate() => ShowPage(0);

    /// <summary>A tab's button: shows page <paramref name="index"/> ("0" the first).</summary>
    public void Show(string index)
    {
        if (!int.TryParse(index, NumberStyles.None, CultureInfo.InvariantCulture, out var i) || i >= pages.Count)
        {
            Log.Warning($"Settings: there is no page '{index}'.");
            return;
        }
        ShowPage(i);
    }

    /// <summary>Shows page <paramref name="index"/> and lights its tab.</summary>
    public void ShowPage(int index)
    {
        Shown = index;
        for (var i = 0; i < pages.Count; i++) pages[i]?.SetActive(i == index);
        for (var i = 0; i < tabs.Count; i++)
        {
            if (tabs[i] != null) tabs[i].color = i == index ? shownColor : otherColor;
        }
    }
}
