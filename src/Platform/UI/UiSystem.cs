using System.Numerics;
using System.Runtime.InteropServices;

namespace Velna.Platform.UI;

/// <summary>What one entry of the interface's draw list shows.</summary>
public enum UiDrawKind
{
    /// <summary>A filled rectangle (an image without a picture).</summary>
    Rect,

    /// <summary>A picture stretched over the rectangle.</summary>
    Sprite,

    /// <summary>A text laid out in the rectangle.</summary>
    Text,

    /// <summary>A minimap filling the rectangle (<see cref="UiDrawItem.Minimap"/>).</summary>
    Minimap,
}

/// <summary>One thing to draw, in window pixels (origin top left, y down). Entries are in drawing order: later on top.</summary>
public readonly struct UiDrawItem
{
    internal UiDrawItem(UiDrawKind kind, UiRect rect, Color color, float rotation, Vector2 pivot, Image? image, Text? text, FontAsset? font, float fontPixels, UiRect clip, Minimap? minimap = null)
    {
        Clip = clip;
        Minimap = minimap;
        Kind = kind;
        Rect = rect;
        Color = color;
        Rotation = rotation;
        Pivot = pivot;
        Image = image;
        Text = text;
        Font = font;
        FontPixels = fontPixels;
    }

    /// <summary>What is drawn: a rectangle, a picture or a text.</summary>
    public UiDrawKind Kind { get; }

    /// <summary>The rectangle in window pixels, before rotation.</summary>
    public UiRect Rect { get; }

    /// <summary>Final colour (tints applied).</summary>
    public Color Color { get; }

    /// <summary>Rotation about <see cref="Pivot"/> in degrees, clockwise on the screen.</summary>
    public float Rotation { get; }

    /// <summary>Point the rotation turns about, as fractions of the rectangle from its top-left corner.</summary>
    public Vector2 Pivot { get; }

    /// <summary>The image drawn (Rect and Sprite entries).</summary>
    public Image? Image { get; }

    /// <summary>The text drawn (Text entries).</summary>
    public Text? Text { get; }

    /// <summary>The font of a Text entry; null when no font asset could be had (the renderer uses its own).</summary>
    public FontAsset? Font { get; }

    /// <summary>Line height of a Text entry in pixels; for a Minimap entry, window pixels per canvas unit.</summary>
    public float FontPixels { get; }

    /// <summary>Only the part inside this window rectangle is drawn (the view of a scroll view); <see cref="UiSystem.NoClip"/> when unclipped.</summary>
    public UiRect Clip { get; }

    /// <summary>True when the entry is cut to <see cref="Clip"/>.</summary>
    public bool IsClipped => Clip != UiSystem.NoClip;

    /// <summary>The minimap drawn (Minimap entries).</summary>
    public Minimap? Minimap { get; }
}

/// <summary>
/// The interface's turn at the end of each frame: pointer presses against the last drawn layout
/// (mouse clicks act as touches), then a new layout of every enabled canvas and the draw list the
/// renderer shows. Also the headless way to press buttons in tests (<see cref="Click"/>).
/// </summary>
/// <remarks>
/// A click is a press and a release on the same button. The element under the pointer is the one
/// drawn last there among those that take presses (images with raycastTarget, texts with
/// raycastTarget, buttons and hold buttons); the press goes to the first button or hold button on
/// that element's object or above it, so a panel image without a button swallows it. A locked
/// button takes presses and ignores them. The layout and the draw list allocate nothing per frame.
/// </remarks>
public sealed partial class UiSystem : EngineSystem
{
    protected internal override int Order => SystemOrder.Interface;

    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly List<UiDrawItem> _items = new();
    private readonly List<(UiRect Rect, SceneObject Object)> _targets = new();
    private readonly List<(UiRect Rect, ScrollRect Scroll)> _scrolls = new();
    private string? _pressedLink;
    private Component? _pressed;
    private FontAsset? _defaultFont;
    private bool _defaultFontTried;
    private float _screenHeight;

    /// <summary>The clip rectangle of entries that are not cut: larger than any window.</summary>
    public static readonly UiRect NoClip = new(-1e9f, -1e9f, 2e9f, 2e9f);

    /// <summary>How texts are measured for line breaking and link hits; the renderer puts in its fonts.</summary>
    public ITextMeasure TextMeasure { get; set; } = new ApproximateTextMeasure();

    /// <summary>The draw list of the last layout, in drawing order.</summary>
    public ReadOnlySpan<UiDrawItem> DrawItems => CollectionsMarshal.AsSpan(_items);

    /// <summary>Enabled canvases in drawing order (after the last layout).</summary>
    public IReadOnlyList<Canvas> Canvases => _sorted;

    /// <summary>The button or hold button the pointer went down on and still holds, or null.</summary>
    public Component? Pressed => _pressed;

    internal void AddCanvas(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    internal void Forget(Component c)
    {
        if (_pressed == c) _pressed = null;
        if (Focused == c) Focused = null;
    }

    /// <summary>Takes this frame's pointer presses, wheel and keys, against the last layout (what the player saw).</summary>
    protected internal override void EndOfFrame(float deltaTime)
    {
        var input = Engine.Input;
        if (input.PointerPressed) PointerDown(input.PointerPosition);
        if (input.PointerReleased) PointerUp(input.PointerPosition);
        if (input.ScrollWheel != 0) Wheel(input.PointerPosition, input.ScrollWheel);
        Navigate(input);
    }

    /// <summary>
    /// Lays out every canvas at the frame's very end, so that what is drawn is laid out: what the
    /// frame changed, a scene loaded at its end, and what the host's services built after it.
    /// </summary>
    protected internal override void AfterFrame(float deltaTime) => Layout();

    /// <summary>Forgets the pressed button and the last layout.</summary>
    protected internal override void SceneUnloaded()
    {
        _pressed = null;
        Focused = null;
        _targets.Clear();
        _scrolls.Clear();
        _items.Clear();
    }

    /// <summary>The wheel turned <paramref name="notches"/> over <paramref name="screen"/>: the topmost scroll view there moves.</summary>
    public bool Wheel(Vector2 screen, float notches)
    {
        for (var i = _scrolls.Count - 1; i >= 0; i--)
        {
            var (rect, scroll) = _scrolls[i];
            if (!rect.Contains(screen) || !scroll.IsActiveAndEnabled) continue;
            var step = notches * scroll.scrollSensitivity;
            scroll.ScrollBy(scroll.vertical ? new Vector2(0, -step) : new Vector2(-step, 0));
            return true;
        }
        return false;
    }

    /// <summary>The pointer went down at <paramref name="screen"/> (window pixels, y down).</summary>
    public void PointerDown(Vector2 screen)
    {
        // The player went back to the pointer: the keyboard focus hides until a key moves it.
        FocusVisible = false;
        KeysInUse = false;
        ReleasePressed();
        var handler = HandlerAt(screen);
        switch (handler)
        {
            case Button b:
                if (b.interactable) b.IsPressed = true;
                break;
            case HoldButton h:
                h.Hold();
                break;
            case LinkText l:
                _pressedLink = l.LinkAt(screen);
                break;
        }
        _pressed = handler;
    }

    /// <summary>
    /// The pointer was released at <paramref name="screen"/>: a button pressed and released there is
    /// clicked. Returns true when a click was accepted.
    /// </summary>
    public bool PointerUp(Vector2 screen)
    {
        var pressed = _pressed;
        var link = _pressedLink;
        ReleasePressed();
        if (pressed is LinkText lt && link != null && lt.IsActiveAndEnabled && HandlerAt(screen) == lt && lt.LinkAt(screen) == link)
        {
            LastClicked = null;
            lt.Press(link);
            return true;
        }
        LastClicked = pressed is Button b && b.IsActiveAndEnabled && HandlerAt(screen) == b && b.Press() ? b : null;
        return LastClicked != null;
    }

    /// <summary>The button the last release clicked, or null when it clicked none.</summary>
    public Button? LastClicked { get; private set; }

    private void ReleasePressed()
    {
        switch (_pressed)
        {
            case Button b:
                b.IsPressed = false;
                break;
            case HoldButton h:
                h.Release();
                break;
        }
        _pressed = null;
        _pressedLink = null;
    }

    /// <summary>
    /// Taps the link <paramref name="id"/> of <paramref name="links"/>' text as the player would (its
    /// first character, against a fresh layout). True when the link took the tap.
    /// </summary>
    public bool ClickLink(LinkText links, string id)
    {
        Layout();
        var text = links.GetComponent<Text>();
        var rt = links.GetComponent<RectTransform>();
        if (text == null || rt == null) return false;
        var layout = text.Layout;
        foreach (var l in layout.Links)
        {
            if (l.Id != id) continue;
            for (var line = 0; line < layout.Lines.Count; line++)
            {
                var (start, end, _) = layout.Lines[line];
                if (l.Start < start || l.Start >= end) continue;
                var x = layout.LineLeft(line, rt.ScreenRect, text.alignment);
                var measure = layout.Measure ?? TextMeasure;
                for (var i = start; i < l.Start; i++) x += measure.Advance(layout.Font, layout.Pixels, layout.Display[i]);
                var half = measure.Advance(layout.Font, layout.Pixels, layout.Display[l.Start]) / 2;
                var at = new Vector2(x + half, layout.FirstLineTop(rt.ScreenRect, text.alignment) + line * layout.LineStep + layout.Pixels / 2);
                PointerDown(at);
                return PointerUp(at) && HandlerAt(at) == links;
            }
        }
        return false;
    }

    /// <summary>
    /// Presses and releases the pointer at the middle of <paramref name="button"/> as the player
    /// would, against a fresh layout. True when this button took the click; false when it is
    /// locked, not on screen, or covered (then whatever covers it gets the press, as it would).
    /// </summary>
    public bool Click(Button button)
    {
        Layout();
        if (!TryGetScreenRect(button.SceneObject, out var rect)) return false;
        var at = rect.Center;
        PointerDown(at);
        return PointerUp(at) && LastClicked == button;
    }

    /// <summary>A press and release at <paramref name="screen"/> against a fresh layout; true when a button took it.</summary>
    public bool ClickAt(Vector2 screen)
    {
        Layout();
        PointerDown(screen);
        return PointerUp(screen);
    }

    /// <summary>The button or hold button a press at <paramref name="screen"/> would reach, or null (nothing there, or swallowed).</summary>
    public Component? HandlerAt(Vector2 screen)
    {
        for (var i = _targets.Count - 1; i >= 0; i--)
        {
            var (rect, o) = _targets[i];
            if (!rect.Contains(screen) || !o.ActiveInHierarchy) continue;
            for (var t = o.Transform; t != null; t = t.Parent)
            {
                var so = t.SceneObject;
                var b = so.GetComponent<Button>();
                if (b != null && b.IsActiveAndEnabled) return b;
                var h = so.GetComponent<HoldButton>();
                if (h != null && h.IsActiveAndEnabled) return h;
                var l = so.GetComponent<LinkText>();
                if (l != null && l.IsActiveAndEnabled && t == o.Transform) return l;
                if (so.GetComponent<Canvas>() != null) break;
            }
            return null;
        }
        return null;
    }

    /// <summary>The window rectangle an object of the interface got in the last layout.</summary>
    public bool TryGetScreenRect(SceneObject o, out UiRect rect)
    {
        for (var i = _targets.Count - 1; i >= 0; i--)
        {
            if (_targets[i].Object != o) continue;
            rect = _targets[i].Rect;
            return true;
        }
        var rt = o.GetComponent<RectTransform>();
        rect = rt?.ScreenRect ?? default;
        return rt != null;
    }

    /// <summary>Lays out every enabled canvas for the engine's screen size and rebuilds the draw list.</summary>
    public void Layout()
    {
        _items.Clear();
        _targets.Clear();
        _scrolls.Clear();
        SortCanvases();
        var screen = Engine.ScreenSize;
        _screenHeight = screen.Y;
        foreach (var canvas in _sorted)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            var s = canvas.ScaleFactor;
            var root = new UiRect(0, 0, screen.X / s, screen.Y / s);
            Visit(canvas.SceneObject, root, Vector2.Zero, new Vector2(s), isRoot: true, NoClip, null, alpha: 1, interactable: true);
        }
        EmitFocusFrame();
    }

    private void SortCanvases()
    {
        _sorted.Clear();
        foreach (var c in _canvases)
        {
            // Insertion keeps canvases of equal order in the order they were enabled.
            var i = _sorted.Count;
            while (i > 0 && _sorted[i - 1].sortOrder > c.sortOrder) i--;
            _sorted.Insert(i, c);
        }
    }

    // offset/scale map this element's layout space (canvas units, y up) to window pixels, y up.
    // clip: window rectangle outside which nothing of this element is drawn or pressed.
    // placed: the rectangle a scroll view gave this element (its content), instead of its own rule.
    // alpha/interactable: what the canvas groups above this element leave of it.
    private void Visit(SceneObject o, UiRect parent, Vector2 offset, Vector2 scale, bool isRoot, UiRect clip, UiRect? placed, float alpha, bool interactable)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        // The first live group, rect and scroll view of the object, in one pass over its components.
        CanvasGroup? group = null;
        RectTransform? rt = null;
        ScrollRect? scroll = null;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case { IsDestroyed: true }:
                    break;
                case CanvasGroup g when group == null:
                    group = g;
                    break;
                case RectTransform t when rt == null:
                    rt = t;
                    break;
                case ScrollRect sr when scroll == null:
                    scroll = sr;
                    break;
            }
        }
        if (isRoot)
        {
            rt = null;
            scroll = null;
        }
        if (group is { Enabled: true })
        {
            alpha *= Math.Clamp(group.alpha, 0f, 1f);
            interactable &= group.interactable;
        }
        // A panel faded out completely is gone: not drawn and not pressed.
        if (alpha <= 0.001f) return;
        var r = placed ?? rt?.LayoutIn(parent) ?? parent;
        var pivotFraction = rt?.pivot ?? new Vector2(0.5f);
        if (!isRoot)
        {
            var ls = o.Transform.LocalScale;
            var local = new Vector2(ls.X, ls.Y);
            if (local != Vector2.One)
            {
                var p = new Vector2(r.X + pivotFraction.X * r.Width, r.Y + pivotFraction.Y * r.Height);
                offset += scale * (p - local * p);
                scale *= local;
            }
        }
        var x0 = offset.X + scale.X * r.X;
        var x1 = offset.X + scale.X * r.XMax;
        var y0 = offset.Y + scale.Y * r.Y;
        var y1 = offset.Y + scale.Y * r.YMax;
        var screen = new UiRect(MathF.Min(x0, x1), _screenHeight - MathF.Max(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
        if (rt != null)
        {
            rt.Rect = r;
            rt.ScreenRect = screen;
        }
        // Inside a scroll view, an element wholly outside the view is skipped with everything below
        // it: a list of thousands of rows costs little more than the rows in view.
        if (clip != NoClip && !Overlaps(screen, clip)) return;
        Emit(o, screen, pivotFraction, MathF.Abs(scale.Y), clip, alpha, interactable);
        RectTransform? content = null;
        UiRect contentRect = default;
        if (scroll != null && scroll.Enabled && !scroll.IsDestroyed)
        {
            clip = Intersect(clip, screen);
            _scrolls.Add((clip, scroll));
            content = scroll.content;
            if (content != null && content.SceneObject.Transform.Parent == o.Transform && !content.IsDestroyed)
            {
                var own = content.LayoutIn(r);
                var needed = 0f;
                var text = content.GetComponent<Text>();
                if (text != null && text.Enabled && !text.IsDestroyed)
                {
                    var width = own.Width * MathF.Abs(scale.X);
                    var pixels = text.fontSize * MathF.Abs(scale.Y);
                    text.Layout.Update(text, width, pixels, text.font ?? DefaultFont(), TextMeasure);
                    needed = pixels > 0 ? text.Layout.Height / MathF.Abs(scale.Y) : 0;
                }
                contentRect = scroll.PlaceContent(r, own, needed);
            }
            else
            {
                content = null;
            }
        }
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            var forced = content != null && child == content.SceneObject ? contentRect : (UiRect?)null;
            Visit(child, r, offset, scale, isRoot: false, clip, forced, alpha, interactable);
        }
    }

    private static UiRect Intersect(UiRect a, UiRect b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.XMax, b.XMax);
        var y1 = MathF.Min(a.YMax, b.YMax);
        return new UiRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static bool Overlaps(UiRect a, UiRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private void Emit(SceneObject o, UiRect screen, Vector2 pivotUp, float unitsToPixels, UiRect clip, float alpha, bool interactable)
    {
        var clipped = clip != NoClip;
        // Outside its scroll view an element is neither drawn nor pressed (a long list costs only what is shown).
        if (clipped && !Overlaps(screen, clip)) return;
        var comps = o.Components;
        var rotation = 0f;
        var q = o.Transform.LocalRotation;
        if (q != Quaternion.Identity)
        {
            var z = Euler.FromQuaternion(q).Z;
            rotation = z > 180 ? 360 - z : -z;
        }
        var pivot = new Vector2(pivotUp.X, 1 - pivotUp.Y);
        var tint = new Color(1, 1, 1, alpha);
        var takesPointer = false;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Button b when b.IsActiveAndEnabled:
                    takesPointer = true;
                    if (!b.interactable) tint = Multiply(tint, b.lockedTint);
                    else if (b.IsPressed) tint = Multiply(tint, b.pressedTint);
                    break;
                case HoldButton h when h.IsActiveAndEnabled:
                    takesPointer = true;
                    if (h.IsHeld) tint = Multiply(tint, h.pressedTint);
                    break;
                case LinkText l when l.IsActiveAndEnabled:
                    takesPointer = true;
                    break;
            }
        }
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Image img when img.Enabled && !img.IsDestroyed:
                    var kind = img.sprite == null || img.sprite.IsReleased ? UiDrawKind.Rect : UiDrawKind.Sprite;
                    var rect = kind == UiDrawKind.Sprite && img.preserveAspect ? Fit(screen, img.sprite!) : screen;
                    _items.Add(new UiDrawItem(kind, rect, Multiply(img.color, tint), rotation, pivot, img, null, null, 0, clip));
                    takesPointer |= img.raycastTarget;
                    break;
                case Minimap map when map.Enabled && !map.IsDestroyed:
                    _items.Add(new UiDrawItem(UiDrawKind.Minimap, screen, new Color(1, 1, 1, alpha), 0, pivot, null, null, null, unitsToPixels, clip, map));
                    break;
                case Text txt when txt.Enabled && !txt.IsDestroyed:
                    var font = txt.font ?? DefaultFont();
                    var pixels = txt.fontSize * unitsToPixels;
                    txt.Layout.Update(txt, screen.Width, pixels, font, TextMeasure);
                    txt.PreferredHeight = unitsToPixels > 0 ? txt.Layout.Height / unitsToPixels : 0;
                    _items.Add(new UiDrawItem(UiDrawKind.Text, screen, Multiply(txt.color, new Color(1, 1, 1, alpha)), rotation, pivot, null, txt, font, pixels, clip));
                    takesPointer |= txt.raycastTarget;
                    break;
            }
        }
        if (takesPointer && interactable) _targets.Add((clipped ? Intersect(screen, clip) : screen, o));
    }

    private static UiRect Fit(UiRect r, Sprite s)
    {
        var scale = MathF.Min(r.Width / s.Width, r.Height / s.Height);
        var w = s.Width * scale;
        var h = s.Height * scale;
        return new UiRect(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>The game's font (the shipped one texts use when they name none); null when it cannot be read.</summary>
    public FontAsset? DefaultFont()
    {
        if (_defaultFontTried) return _defaultFont;
        _defaultFontTried = true;
        var assets = Engine.Scenes.Assets;
        if (assets.ContentRoot == null) return null;
        try
        {
            _defaultFont = assets.Load<FontAsset>(FontAsset.DefaultName);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Engine.Log.Once("ui.font", LogLevel.Warning, $"The shipped font {FontAsset.DefaultName} cannot be read ({ex.Message}); texts use the renderer's own font.");
        }
        return _defaultFont;
    }
}
