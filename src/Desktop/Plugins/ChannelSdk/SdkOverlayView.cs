using System.Numerics;
using Velna.Platform.UI;
using static Velna.Desktop.DesktopPanels;

namespace Velna.Desktop.Plugins.ChannelSdk;

/// <summary>
/// Draws the stand-in SDK's overlays with the engine's retained interface: one canvas above every
/// game canvas, kept across scene loads, with one subtree per overlay (the newest on top). A modal
/// overlay starts with a full-window panel that takes every press, so nothing of the game beneath
/// can be clicked while it is shown; its buttons press the overlay model's buttons.
/// </summary>
/// <remarks>
/// The view follows the models once per frame; in steady state it only copies the texts, locks and
/// the video's progress that changed, and allocates nothing.
/// </remarks>
public sealed class SdkOverlayView
{
    /// <summary>Drawing order of the overlay canvas: above any canvas of the game.</summary>
    public const int SortOrder = 10_000;

    /// <summary>Name of the canvas object.</summary>
    public const string CanvasName = "ChannelSdkOverlays";

    /// <summary>The picture shown by videos and interstitials.</summary>
    public const string AdPicture = "ads/native-big.png";

    private static readonly Color Backdrop = new(0, 0, 0, 0.72f);
    private static readonly Color PanelColor = new(0.12f, 0.13f, 0.16f, 0.97f);
    private static readonly Color ButtonColor = new(0.91f, 0.42f, 0.2f);
    private static readonly Color QuietButton = new(1, 1, 1, 0.2f);

    private readonly Engine _engine;
    private readonly Dictionary<SdkOverlay, Shown> _shown = new();
    private readonly List<SdkOverlay> _gone = new();
    private SceneObject? _canvas;
    private Sprite? _picture;
    private bool _pictureTried;

    /// <summary>A view that builds its interface in <paramref name="engine"/>.</summary>
    public SdkOverlayView(Engine engine) => _engine = engine;

    /// <summary>The canvas object, once an overlay was shown.</summary>
    public SceneObject? CanvasObject => _canvas is { IsDestroyed: false } ? _canvas : null;

    /// <summary>The interface button standing for the model's button <paramref name="id"/> of <paramref name="overlay"/>, or null.</summary>
    public Button? ButtonFor(SdkOverlay overlay, string id)
    {
        if (!_shown.TryGetValue(overlay, out var s)) return null;
        foreach (var (modelButton, button, _) in s.Buttons)
        {
            if (modelButton.Id == id) return button;
        }
        return null;
    }

    /// <summary>The root object of <paramref name="overlay"/>'s subtree, or null.</summary>
    public SceneObject? RootOf(SdkOverlay overlay) => _shown.TryGetValue(overlay, out var s) ? s.Root : null;

    /// <summary>
    /// Brings the interface in line with <paramref name="overlays"/>: builds new ones, updates shown
    /// ones, removes closed ones. Returns true when an overlay appeared or went.
    /// </summary>
    public bool Sync(IReadOnlyList<SdkOverlay> overlays)
    {
        var changed = false;
        for (var i = 0; i < overlays.Count; i++)
        {
            var o = overlays[i];
            if (!o.IsShown) continue;
            if (!_shown.TryGetValue(o, out var s) || s.Root.IsDestroyed)
            {
                s = Build(o);
                _shown[o] = s;
                changed = true;
            }
            Update(o, s);
        }
        foreach (var (o, s) in _shown)
        {
            if (o.IsShown && !s.Root.IsDestroyed && Contains(overlays, o)) continue;
            _gone.Add(o);
        }
        foreach (var o in _gone)
        {
            var root = _shown[o].Root;
            if (!root.IsDestroyed) _engine.Destroy(root);
            _shown.Remove(o);
            changed = true;
        }
        _gone.Clear();
        return changed;
    }

    private static bool Contains(IReadOnlyList<SdkOverlay> list, SdkOverlay o)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == o) return true;
        }
        return false;
    }

    private sealed class Shown(SceneObject root)
    {
        /// <summary>The overlay's subtree under the canvas.</summary>
        public readonly SceneObject Root = root;

        /// <summary>Each model button with the interface button and label standing for it.</summary>
        public readonly List<(OverlayButton Model, Button Button, Text Label)> Buttons = new();

        /// <summary>The text showing the model's title, when the overlay has one.</summary>
        public Text? Title;

        /// <summary>The text showing the model's body.</summary>
        public Text? Body;

        /// <summary>A video's progress bar fill.</summary>
        public RectTransform? ProgressFill;
    }

    private SceneObject Canvas()
    {
        if (_canvas is { IsDestroyed: false }) return _canvas;
        _canvas = DesktopPanels.OverlayCanvas(_engine, CanvasName, SortOrder);
        // The keyboard and the pad reach the overlays' buttons too (the game's beneath are covered).
        _canvas.AddComponent<KeyboardNavigation>();
        return _canvas;
    }

    private Shown Build(SdkOverlay o)
    {
        var root = Element(o.GetType().Name, Canvas(), stretch: true);
        var s = new Shown(root);
        switch (o)
        {
            case VideoOverlay v:
                BuildVideo(v, s);
                break;
            case ToastOverlay:
                BuildToast(s);
                break;
            default:
                BuildDialog(o, s);
                break;
        }
        BackOnEscape(s);
        return s;
    }

    // Esc (or the pad's B) answers an overlay as its close or cancel button does: the player leaves
    // the page, the ad or the quit question, never the game beneath it.
    private static void BackOnEscape(Shown s)
    {
        KeyboardNavigation? nav = null;
        foreach (var (model, button, _) in s.Buttons)
        {
            if (model.Id is not ("close" or "cancel")) continue;
            nav ??= s.Root.AddComponent<KeyboardNavigation>();
            nav.backButtons.Add(button);
        }
    }

    // A rewarded video: the game dimmed behind a large player with a top bar (title, countdown,
    // close button), the picture, and a progress bar along its bottom.
    private void BuildVideo(VideoOverlay v, Shown s)
    {
        Fill(Element("Backdrop", s.Root, stretch: true), Backdrop, takesPresses: true);
        var player = Element("Player", s.Root);
        Place(player, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 580));
        var frame = Fill(player, Color.Black, takesPresses: true);
        frame.roundness = 0.04f;
        var picture = Picture();
        if (picture != null)
        {
            var pic = Element("Picture", player, stretch: true);
            var rt = pic.GetComponent<RectTransform>()!;
            rt.sizeDelta = new Vector2(-40, -150);
            rt.anchoredPosition = new Vector2(0, -8);
            var img = Fill(pic, Color.White, takesPresses: false);
            img.sprite = picture;
            img.preserveAspect = true;
        }
        var bar = Element("TopBar", player);
        Place(bar, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 72));
        var title = Element("Title", bar);
        Place(title, Vector2.Zero, new Vector2(0.5f, 1), new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(-28, 0));
        s.Title = Label(title, v.Title, 28, TextAnchor.MiddleLeft, Color.White);
        var body = Element("Countdown", bar);
        Place(body, new Vector2(0.4f, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-220, 0), new Vector2(-220, 0));
        s.Body = Label(body, v.Body, 26, TextAnchor.MiddleRight, Color.White);
        var close = v.Button("close")!;
        AddButton(s, v, close, bar, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(180, 48), QuietButton, pivotX: 1);

        var track = Element("Progress", player);
        Place(track, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(-60, 10));
        Fill(track, new Color(1, 1, 1, 0.25f), takesPresses: false);
        var fill = Element("Fill", track);
        Place(fill, Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
        Fill(fill, ButtonColor, takesPresses: false);
        s.ProgressFill = fill.GetComponent<RectTransform>();
    }

    // Dialogs and pages: a dimmed window, a panel with the title, the body (a picture for an
    // interstitial) and the buttons in one row along the bottom.
    private void BuildDialog(SdkOverlay o, Shown s)
    {
        Fill(Element("Backdrop", s.Root, stretch: true), Backdrop, takesPresses: true);
        var panelSize = o is TextPageOverlay { Kind: "privacy" } ? new Vector2(980, 620) : new Vector2(820, 520);
        var panel = Element("Panel", s.Root);
        Place(panel, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, panelSize);
        var panelImage = Fill(panel, PanelColor, takesPresses: true);
        panelImage.roundness = 0.08f;

        var title = Element("Title", panel);
        Place(title, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(-60, 50));
        s.Title = Label(title, o.Title, 34, TextAnchor.MiddleCenter, Color.White);

        var body = Element("Body", panel);
        var picture = o is InterstitialOverlay ? Picture() : null;
        Place(body, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), picture != null ? new Vector2(0, 38) : new Vector2(0, 18), picture != null ? new Vector2(-70, -250) : new Vector2(-70, -210));
        if (picture != null)
        {
            var img = Fill(Element("Picture", body, stretch: true), Color.White, takesPresses: false);
            img.sprite = picture;
            img.preserveAspect = true;
            var caption = Element("Caption", panel);
            Place(caption, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(-60, 32));
            s.Body = Label(caption, o.Body, 22, TextAnchor.MiddleCenter, Color.White);
        }
        else if (o is TextPageOverlay page)
        {
            // A page of any length scrolls: its text is broken once and only the lines in view are drawn.
            Fill(body, new Color(0, 0, 0, 0.25f), takesPresses: true);
            var scroll = body.AddComponent<ScrollRect>();
            var content = Element("Content", body);
            Place(content, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(12, -10), new Vector2(-24, 0));
            scroll.content = content.GetComponent<RectTransform>();
            var privacy = page.Kind == "privacy";
            s.Body = Label(content, o.Body, privacy ? 19 : 24, privacy ? TextAnchor.UpperLeft : TextAnchor.UpperCenter, Color.White);
            if (!privacy) AddListRows(s, o, content);
        }
        else
        {
            s.Body = Label(body, o.Body, 26, TextAnchor.MiddleCenter, Color.White);
        }

        var buttons = RowButtons(o);
        const float gap = 20;
        var width = MathF.Min(230, (panelSize.X - 60 - gap * (buttons.Count - 1)) / Math.Max(1, buttons.Count));
        var row = width * buttons.Count + gap * (buttons.Count - 1);
        for (var i = 0; i < buttons.Count; i++)
        {
            var x = -row / 2 + width / 2 + i * (width + gap);
            var colour = buttons[i].Id is "close" or "cancel" ? QuietButton : ButtonColor;
            AddButton(s, o, buttons[i], panel, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(x, 28 + 29), new Vector2(width, 58), colour, pivotX: 0.5f);
        }
    }

    private const float ListRowHeight = 56, ListTop = 44;

    // The more-games page's entries: one row each below the page's heading line, inside the scroll
    // view's content, so a list of any length scrolls and only the rows in view are drawn.
    private static void AddListRows(Shown s, SdkOverlay o, SceneObject content)
    {
        var rows = 0;
        foreach (var b in o.Buttons)
        {
            if (!IsListEntry(b)) continue;
            AddButton(s, o, b, content, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -ListTop - rows * ListRowHeight - ListRowHeight / 2), new Vector2(520, ListRowHeight - 8), QuietButton, pivotX: 0.5f);
            rows++;
        }
        var rt = content.GetComponent<RectTransform>()!;
        rt.sizeDelta = new Vector2(rt.sizeDelta.X, ListTop + rows * ListRowHeight + 8);
    }

    private static bool IsListEntry(OverlayButton b) => b.Id.StartsWith("game", StringComparison.Ordinal);

    private static List<OverlayButton> RowButtons(SdkOverlay o)
    {
        var row = new List<OverlayButton>();
        foreach (var b in o.Buttons)
        {
            if (!(o is TextPageOverlay && IsListEntry(b))) row.Add(b);
        }
        return row;
    }

    // A toast: a rounded strip at the bottom, below any dialog, that does not take presses.
    private static void BuildToast(Shown s)
    {
        var strip = Element("Toast", s.Root);
        Place(strip, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(640, 60));
        var img = Fill(strip, new Color(0, 0, 0, 0.78f), takesPresses: false);
        img.roundness = 1;
        var text = Element("Text", strip, stretch: true);
        s.Body = Label(text, "", 26, TextAnchor.MiddleCenter, Color.White);
    }

    private static void Update(SdkOverlay o, Shown s)
    {
        if (s.Title != null && !ReferenceEquals(s.Title.text, o.Title)) s.Title.text = o.Title;
        if (s.Body != null && !ReferenceEquals(s.Body.text, o.Body)) s.Body.text = o.Body;
        foreach (var (model, button, label) in s.Buttons)
        {
            if (!ReferenceEquals(label.text, model.Label)) label.text = model.Label;
            if (button.interactable != model.Enabled) button.interactable = model.Enabled;
        }
        if (s.ProgressFill != null && o is VideoOverlay v) s.ProgressFill.anchorMax = new Vector2(v.Progress, 1);
    }

    private static void AddButton(Shown s, SdkOverlay overlay, OverlayButton model, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Color colour, float pivotX)
    {
        var o = Element("Button " + model.Id, parent);
        Place(o, anchorMin, anchorMax, new Vector2(pivotX, 0.5f), position, size);
        var img = Fill(o, colour, takesPresses: true);
        img.roundness = 0.45f;
        var button = o.AddComponent<Button>();
        button.Clicked += _ => overlay.Press(model.Id);
        var label = Label(Element("Label", o, stretch: true), model.Label, 24, TextAnchor.MiddleCenter, Color.White);
        s.Buttons.Add((model, button, label));
    }

    private Sprite? Picture()
    {
        if (_pictureTried) return _picture;
        _pictureTried = true;
        if (_engine.Scenes.Assets.ContentRoot == null) return null;
        try
        {
            _picture = _engine.Scenes.Assets.Load<Sprite>(AdPicture);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            _engine.Log.Warning($"Channel SDK: the ad picture {AdPicture} cannot be read ({ex.Message}); ads are drawn without it.");
        }
        return _picture;
    }

    private static Image Fill(SceneObject o, Color colour, bool takesPresses)
    {
        var img = o.AddComponent<Image>();
        img.color = colour;
        img.raycastTarget = takesPresses;
        return img;
    }
}
