using System.Numerics;
using Velna.Desktop.Rendering;
using Velna.Game.Plugins;
using Velna.Platform.UI;

namespace Velna.Desktop.Menu;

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

    /// <summary>What the house banner says.</summary>
    public const string Message = "Velna Rider  ·  24 levels, 4 bikes and a free ride  ·  win a level to open the next";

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
        _canvas = _engine.CreateObject(CanvasName);
        var canvas = _canvas.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(1280, 720);
        canvas.match = 0.5f;
        canvas.sortOrder = SortOrder;
        _engine.KeepAcrossLoads(_canvas);

        var strip = _engine.CreateObject("Strip", _canvas.Transform);
        var rt = strip.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(0, 0);
        rt.anchorMax = new Vector2(1, 0);
        rt.pivot = new Vector2(0.5f, 0);
        rt.sizeDelta = new Vector2(0, Height);
        var image = strip.AddComponent<Image>();
        image.color = new Color(0.08f, 0.09f, 0.12f, 0.92f);

        var tag = _engine.CreateObject("Tag", strip.Transform);
        var tagRt = tag.AddComponent<RectTransform>();
        tagRt.anchorMin = new Vector2(0, 0.5f);
        tagRt.anchorMax = new Vector2(0, 0.5f);
        tagRt.pivot = new Vector2(0, 0.5f);
        tagRt.anchoredPosition = new Vector2(10, 0);
        tagRt.sizeDelta = new Vector2(40, 22);
        var tagImage = tag.AddComponent<Image>();
        tagImage.color = new Color(0.91f, 0.42f, 0.2f);
        tagImage.roundness = 0.4f;
        tagImage.raycastTarget = false;
        AddText(tag, "AD", 15, TextAnchor.MiddleCenter);

        var line = _engine.CreateObject("Message", strip.Transform);
        var lineRt = line.AddComponent<RectTransform>();
        lineRt.anchorMin = Vector2.Zero;
        lineRt.anchorMax = Vector2.One;
        lineRt.sizeDelta = new Vector2(-120, 0);
        AddText(line, Message, 18, TextAnchor.MiddleCenter);
    }

    private static void AddText(SceneObject o, string text, float size, TextAnchor alignment)
    {
        var t = o.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = alignment;
        t.color = new Color(0.95f, 0.95f, 0.95f);
        t.wrap = false;
    }

    /// <summary>Nothing to release: the canvas goes with the engine.</summary>
    public void Dispose()
    {
    }
}
