using System.Numerics;
using Velna.Platform.Input;

namespace Velna.Platform.UI;

/// <summary>
/// Lets the keyboard and the gamepad drive the buttons below this object (put it on a canvas): the
/// arrow keys, the D-pad or the left stick move a visible focus between the buttons on screen,
/// Enter, Space or the pad's A presses the focused one, and Esc or the pad's B presses the first of
/// <see cref="backButtons"/> that is on screen.
/// </summary>
public sealed class KeyboardNavigation : Component
{
    /// <summary>The buttons that mean "back", in order of preference; the first one on screen is pressed by Esc or B.</summary>
    public List<Button> backButtons = new();

    /// <summary>The button the focus starts on when it is on screen (otherwise the one nearest the top-left corner).</summary>
    public Button? firstSelected;

    /// <summary>
    /// The focus starts on the first of <see cref="backButtons"/> on screen (an advert's close), so
    /// that Enter on a screen that just came up leaves it rather than following it.
    /// </summary>
    public bool startOnBack;
}

/// <summary>Keyboard and gamepad focus: which button has it, moving it, pressing it, and the frame drawn around it.</summary>
public sealed partial class UiSystem
{
    private const float StickThreshold = 0.5f;
    private static readonly Color FocusColor = new(1f, 0.82f, 0.25f);

    private readonly List<(Button Button, UiRect Rect)> _candidates = new();
    private Vector2 _lastStick;

    /// <summary>The button the keyboard or gamepad would press, or null.</summary>
    public Button? Focused { get; private set; }

    /// <summary>True once a key or the pad moved or used the focus, until the pointer is pressed again.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>
    /// True once the player drove the interface by key or pad, until the pointer is pressed again:
    /// meanwhile every new screen shows its focus at once, so the first key there already acts.
    /// </summary>
    public bool KeysInUse { get; private set; }

    /// <summary>Gives <paramref name="button"/> the focus and shows it.</summary>
    public void Focus(Button? button)
    {
        Focused = button;
        FocusVisible = button != null;
    }

    // Navigation is read against the last layout, as pointer presses are.
    private void Navigate(InputState input)
    {
        // A key pressed while the settings wait for one to bind is that binding's, nothing else's.
        if (input.Capturing) return;
        Vector2 dir;
        if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.PadUp)) dir = new Vector2(0, -1);
        else if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.PadDown)) dir = new Vector2(0, 1);
        else if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.PadLeft)) dir = new Vector2(-1, 0);
        else if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.PadRight)) dir = new Vector2(1, 0);
        else dir = StickPush(input.GamepadStick);
        // Confirm and back are the keys the player bound to them (Enter, Space, A and Esc, B at first).
        var press = input.GetActionDown(InputAction.Confirm);
        // A back key the game already acted on (Esc paused a ride) is not a "back" as well.
        var back = input.GetActionDown(InputAction.Back, out var backKey);
        if (dir == Vector2.Zero && !press && !back)
        {
            // A player on the keys meets each new screen with its focus already shown.
            if (KeysInUse && !FocusOnScreen()) ShowDefaultFocus();
            return;
        }
        KeysInUse = true;

        CollectCandidates();
        if (back && PressBack())
        {
            // The key went back a screen: the window must not also close on it.
            input.TakeKeyDown(backKey);
            return;
        }
        if (_candidates.Count == 0) return;
        var current = IndexOf(Focused);
        if (current < 0)
        {
            // Nothing focused on screen: a direction key shows the focus on the screen's first
            // button (its own choice, else the one nearest the top-left corner, back buttons
            // aside); a press key presses that button, as it would once the focus shows.
            Focused = _candidates[DefaultIndex()].Button;
            FocusVisible = true;
            if (press) Focused.Press();
            return;
        }
        FocusVisible = true;
        if (dir != Vector2.Zero)
        {
            var next = Nearest(current, dir);
            if (next >= 0) Focused = _candidates[next].Button;
        }
        else if (press)
        {
            Focused!.Press();
        }
    }

    // True when the focused button is still one the keys reach (shown, pressable, not covered),
    // read against the last layout without collecting the candidates.
    private bool FocusOnScreen()
    {
        var b = Focused;
        if (b == null || b.IsDestroyed || !b.interactable || !b.IsActiveAndEnabled) return false;
        for (var i = _targets.Count - 1; i >= 0; i--)
        {
            if (_targets[i].Object != b.SceneObject) continue;
            return HandlerAt(_targets[i].Rect.Center) == b && b.GetComponentInParent<KeyboardNavigation>() is { Enabled: true };
        }
        return false;
    }

    private void ShowDefaultFocus()
    {
        CollectCandidates();
        if (_candidates.Count == 0) return;
        Focused = _candidates[DefaultIndex()].Button;
        FocusVisible = true;
    }

    private Vector2 StickPush(Vector2 stick)
    {
        // The stick is a direction key: it moves once as it crosses the threshold, not every frame.
        var was = _lastStick;
        _lastStick = stick;
        Vector2 Dir(Vector2 s) => MathF.Abs(s.X) >= MathF.Abs(s.Y)
            ? (MathF.Abs(s.X) >= StickThreshold ? new Vector2(MathF.Sign(s.X), 0) : Vector2.Zero)
            : (MathF.Abs(s.Y) >= StickThreshold ? new Vector2(0, -MathF.Sign(s.Y)) : Vector2.Zero);
        var now = Dir(stick);
        return now != Dir(was) ? now : Vector2.Zero;
    }

    private bool PressBack()
    {
        for (var i = _candidates.Count - 1; i >= 0; i--)
        {
            var nav = _candidates[i].Button.GetComponentInParent<KeyboardNavigation>();
            if (nav == null) continue;
            foreach (var b in nav.backButtons)
            {
                if (b == null || IndexOf(b) < 0) continue;
                b.Press();
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// True when Esc or the pad's B would press a back button now: one is on screen and not covered
    /// (read against the last layout, as key presses are).
    /// </summary>
    public bool BackButtonOnScreen()
    {
        CollectCandidates();
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (IsBackButton(_candidates[i].Button)) return true;
        }
        return false;
    }

    /// <summary>The buttons on screen that the keyboard may reach: interactable, not covered, below a <see cref="KeyboardNavigation"/>.</summary>
    private void CollectCandidates()
    {
        _candidates.Clear();
        for (var i = 0; i < _targets.Count; i++)
        {
            var (rect, o) = _targets[i];
            var b = o.GetComponent<Button>();
            if (b == null || !b.interactable || !b.IsActiveAndEnabled) continue;
            if (HandlerAt(rect.Center) != b) continue;
            if (b.GetComponentInParent<KeyboardNavigation>() is not { Enabled: true }) continue;
            _candidates.Add((b, rect));
        }
    }

    private int IndexOf(Button? b)
    {
        if (b == null) return -1;
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i].Button == b) return i;
        }
        return -1;
    }

    // The button nearest the top-left corner that is not a back button (a back button only when
    // there is nothing else): a small icon up in the far corner does not win over the first row.
    private int DefaultIndex()
    {
        // A screen's own choice first, the topmost screen's before those beneath.
        for (var i = _candidates.Count - 1; i >= 0; i--)
        {
            var nav = _candidates[i].Button.GetComponentInParent<KeyboardNavigation>();
            if (nav == null) continue;
            var at = IndexOf(nav.firstSelected);
            if (at >= 0) return at;
            if (!nav.startOnBack) continue;
            foreach (var b in nav.backButtons)
            {
                at = IndexOf(b);
                if (at >= 0) return at;
            }
        }
        var best = -1;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (IsBackButton(_candidates[i].Button)) continue;
            var c = _candidates[i].Rect.Center;
            var distance = c.X + c.Y;
            if (distance >= bestDistance) continue;
            bestDistance = distance;
            best = i;
        }
        return best < 0 ? 0 : best;
    }

    private static bool IsBackButton(Button b) => b.GetComponentInParent<KeyboardNavigation>()?.backButtons.Contains(b) == true;

    /// <summary>The candidate nearest to <paramref name="from"/> in direction <paramref name="dir"/> (screen, y down), or −1.</summary>
    private int Nearest(int from, Vector2 dir)
    {
        var c = _candidates[from].Rect.Center;
        var best = -1;
        var bestScore = float.MaxValue;
        var bestInCone = false;
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (i == from) continue;
            var v = _candidates[i].Rect.Center - c;
            var along = Vector2.Dot(v, dir);
            if (along <= 1) continue;
            var across = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            // A button within 45° of the direction wins over any further off to the side; among
            // those, straight ahead wins over a nearer one aside.
            var inCone = across <= along;
            var score = along + across * 2;
            if ((inCone && !bestInCone) || (inCone == bestInCone && score < bestScore))
            {
                bestScore = score;
                best = i;
                bestInCone = inCone;
            }
        }
        return best;
    }

    private void EmitFocusFrame()
    {
        if (!FocusVisible || Focused == null || Focused.IsDestroyed || !Focused.IsActiveAndEnabled) return;
        UiRect r = default;
        var found = false;
        for (var i = _targets.Count - 1; i >= 0 && !found; i--)
        {
            if (_targets[i].Object != Focused.SceneObject) continue;
            r = _targets[i].Rect;
            found = true;
        }
        if (!found) return;
        const float w = 4, gap = 3;
        var x0 = r.X - gap - w;
        var y0 = r.Y - gap - w;
        var outerW = r.Width + 2 * (gap + w);
        var outerH = r.Height + 2 * (gap + w);
        AddFrameBar(new UiRect(x0, y0, outerW, w));
        AddFrameBar(new UiRect(x0, y0 + outerH - w, outerW, w));
        AddFrameBar(new UiRect(x0, y0 + w, w, outerH - 2 * w));
        AddFrameBar(new UiRect(x0 + outerW - w, y0 + w, w, outerH - 2 * w));
    }

    private void AddFrameBar(UiRect r) =>
        _items.Add(new UiDrawItem(UiDrawKind.Rect, r, FocusColor, 0, Vector2.Zero, null, null, null, 0, NoClip));
}
