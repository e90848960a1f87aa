using System.Numerics;
using Velna.Desktop.Rendering;
using Velna.Game.Plugins;
using Velna.Game.Texts;
using Velna.Platform.UI;
using static Velna.Desktop.DesktopPanels;

namespace Velna.Desktop.Plugins;

/// <summary>
/// The desktop's banner layer: a slim house banner along the bottom edge of the window, drawn with
/// the engine's interface on its own canvas (kept across scene loads) above the game's canvases and
/// below the SDK's overlays. Show and hide only set a flag; the canvas follows after each frame.
/// </summary>
public sealed class DesktopBanner : IBannerAds, IDesktopService
{
    /// <summary>Drawing order of the banner's canvas: above the game, below the SDK overlays.</summary>
    public const int SortOrder = 5_000;

    /// <summary>Name of the banner's canvas object.</summary>
    public const string CanvasName = "HouseBanner";

    /// <summary>Height of the banner in canvas units (of a 1280 x 720 layout).</summary>
    public const float Height = 34;

    /// <summary>The text key of what the house banner says (in the chosen language).</summary>
    public const string MessageKey = "banner";

    private static readonly Color TextColor = new(0.95f, 0.95f, 0.95f);

    private readonly Engine _engine;
    private SceneObject? _canvas;

    /// <summary>A banner layer drawing into <paramref name="engine"/>'s interface.</summary>
    public DesktopBanner(Engine engine) => _engine = engine;

    /// <inheritdoc/>
    public bool IsShown { get; private set; }

    /// <summary>The banner's canvas object once it was first shown.</summary>
    public SceneObject? CanvasObject => _canvas is { IsDestroyed: false } ? _canvas : null;

    /// <inheritdoc/>
    public void ShowBanner() => IsShown = true;

    /// <inheritdoc/>
    public void HideBanner() => IsShown = false;

    /// <summary>Builds the banner on its first showing and shows or hides its canvas as asked.</summary>
    public void AfterFrame(Engine engine)
    {
        if (IsShown && CanvasObject == null) Build();
        var canvas = CanvasObject;
        if (canvas != null && canvas.ActiveSelf != IsShown) canvas.SetActive(IsShown);
    }

    private void Build()
    {
        _canvas = OverlayCanvas(_engine, CanvasName, SortOrder);

        var strip = Element("Strip", _canvas);
        Place(strip, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, Height));
        var image = strip.AddComponent<Image>();
        image.color = new Color(0.08f, 0.09f, 0.12f, 0.92f);

        var tag = Element("Tag", strip);
        Place(tag, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(40, 22));
        var tagImage = tag.AddComponent<Image>();
        tagImage.color = new Color(0.91f, 0.42f, 0.2f);
        tagImage.roundness = 0.4f;
        tagImage.raycastTarget = false;
        Label(tag, "", 15, TextAnchor.MiddleCenter, TextColor, wrap: false);
        tag.AddComponent<LocalText>().key = "banner.tag";

        var line = Element("Message", strip, stretch: true);
        line.GetComponent<RectTransform>()!.sizeDelta = new Vector2(-120, 0);
        Label(line, "", 18, TextAnchor.MiddleCenter, TextColor, wrap: false);
        line.AddComponent<LocalText>().key = MessageKey;
    }

    /// <summary>Nothing to release: the canvas goes with the engine.</summary>
    public void Dispose()
    {
    }
}
