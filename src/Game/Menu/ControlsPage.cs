using Velna.Game.Texts;
using Velna.Platform.Input;
using Velna.Platform.UI;

namespace Velna.Game.Menu;

/// <summary>
/// The settings' controls page: a row per action with its two keyboard keys and its gamepad
/// button. A press on one waits for the next key (or button) and binds it; a key that already does
/// something else is refused with a message naming what, and a reset puts every action back to
/// its defaults. Every change is saved at once (the engine reads the bindings again at the next
/// start).
/// </summary>
/// <remarks>
/// While it waits the input is captured (<see cref="InputState.Capturing"/>): the key goes to the
/// binding only, not to the menus or the window. A second press on the same cell, leaving the page
/// or <see cref="WaitSeconds"/> without a key gives up.
/// </remarks>
public sealed class ControlsPage : Behaviour
{
    /// <summary>Seconds a cell waits for a key.</summary>
    public const float WaitSeconds = 6f;

    /// <summary>The cells' labels, three per action in the order of <see cref="Bindings.Actions"/>: key 1, key 2, gamepad.</summary>
    public List<Text> cells = new();

    /// <summary>The line that says what is awaited, what was bound or why a key was refused.</summary>
    public Text? message;

    private (InputAction Action, BindingDevice Device, int Slot)? _waiting;
    private float _waited;
    // The frame the wait began in: its own keys (the Enter that pressed the cell) bind nothing.
    private long _waitFrame;
    private int _shownVersion = -1;
    private string? _shownLanguage;
    private (string Key, (string Name, string Value, bool IsTextKey)[] Values)? _message;

    /// <summary>The cell waiting for a key, if any.</summary>
    public (InputAction Action, BindingDevice Device, int Slot)? Waiting => _waiting;

    /// <summary>
    /// A cell's button: "throttle:0" and "throttle:1" wait for a keyboard key, "throttle:pad" for a
    /// gamepad button; the same cell again gives up.
    /// </summary>
    public void Rebind(string cell)
    {
        if (Parse(cell) is not { } target)
        {
            Log.Warning($"Settings: '{cell}' names no control to bind.");
            return;
        }
        if (_waiting == target)
        {
            StopWaiting();
            Say("controls.kept", ActionName(target.Action));
            return;
        }
        _waiting = target;
        _waited = 0;
        _waitFrame = Time.FrameCount;
        Input.Capturing = true;
        Say(target.Device == BindingDevice.Gamepad ? "controls.press.pad" : "controls.press", ActionName(target.Action));
        Refresh(force: true);
    }

    /// <summary>The reset button: every action back to its default keys and button.</summary>
    public void ResetBindings()
    {
        StopWaiting();
        Input.Bindings.Reset();
        Input.Bindings.Save(Store);
        Say("controls.reset.done");
    }

    /// <summary>Binds the key the player pressed, or gives up when the time is over or the page left.</summary>
    protected override void OnFrame()
    {
        if (_waiting is { } target)
        {
            _waited += Time.UnscaledDeltaTime;
            if (!PageShown() || _waited >= WaitSeconds)
            {
                StopWaiting();
                Say("controls.kept", ActionName(target.Action));
            }
            else if (Time.FrameCount > _waitFrame)
            {
                foreach (var key in Input.KeysDown)
                {
                    if (Bindings.IsPad(key) != (target.Device == BindingDevice.Gamepad)) continue;
                    // The key is the binding's: it presses nothing else in this frame.
                    Input.TakeKeyDown(key);
                    Bind(target, key);
                    break;
                }
            }
        }
        Refresh(force: false);
    }

    /// <summary>Gives the input back when the page goes.</summary>
    protected override void OnDisabled() => StopWaiting();

    private void Bind((InputAction Action, BindingDevice Device, int Slot) target, Key key)
    {
        StopWaiting();
        var bindings = Input.Bindings;
        switch (bindings.TryBind(target.Action, target.Device, target.Slot, key, out var holder))
        {
            case BindingRefusal.None:
                bindings.Save(Store);
                Say("controls.bound", ActionName(target.Action), KeyName(key));
                break;
            case BindingRefusal.AlreadyBound:
                Say("controls.taken", KeyName(key), ActionName(holder));
                break;
            default:
                Say("controls.reserved", KeyName(key));
                break;
        }
    }

    private void StopWaiting()
    {
        if (_waiting == null) return;
        _waiting = null;
        Input.Capturing = false;
        Refresh(force: true);
    }

    private bool PageShown() =>
        SceneObject.ActiveInHierarchy && FindFirst<MenuControl>()?.MenuAnimator?.GetBool(MenuControl.SettingsScreen) != false;

    // A value that is a text key (an action's name) is looked up when the message is shown, so that
    // it follows a change of language as the rest of the message does.
    private void Say(string key, params (string Name, string Value, bool IsTextKey)[] values)
    {
        _message = (key, values);
        ShowMessage(Language.Of(Store));
    }

    private void ShowMessage(string language)
    {
        if (message == null) return;
        if (_message is not { } m)
        {
            message.text = GameTexts.Get(language, "controls.hint");
            return;
        }
        var values = new (string, string)[m.Values.Length];
        for (var i = 0; i < values.Length; i++)
        {
            var (name, value, isTextKey) = m.Values[i];
            values[i] = (name, isTextKey ? GameTexts.Get(language, value) : value);
        }
        message.text = GameTexts.Format(language, m.Key, values);
    }

    // The cells show the bindings and the waiting cell; rewritten when either or the language changes.
    private void Refresh(bool force)
    {
        var language = Language.Of(Store);
        var bindings = Input.Bindings;
        if (!force && bindings.Version == _shownVersion && ReferenceEquals(language, _shownLanguage)) return;
        if (!ReferenceEquals(language, _shownLanguage)) ShowMessage(language);
        _shownVersion = bindings.Version;
        _shownLanguage = language;
        for (var a = 0; a < Bindings.Actions.Length; a++)
        {
            var action = Bindings.Actions[a];
            for (var c = 0; c < 3; c++)
            {
                var i = a * 3 + c;
                if (i >= cells.Count || cells[i] == null) continue;
                var device = c == 2 ? BindingDevice.Gamepad : BindingDevice.Keyboard;
                var waiting = _waiting is { } w && w.Action == action && w.Device == device && (device == BindingDevice.Gamepad || w.Slot == c);
                cells[i].text = waiting ? "…" : KeyNames.Of(c == 2 ? bindings.PadOf(action) : bindings.KeyOf(action, c));
            }
        }
    }

    private static (string, string, bool) ActionName(InputAction action) => ("action", "action." + Bindings.NameOf(action), true);

    private static (string, string, bool) KeyName(Key key) => ("key", KeyNames.Of(key), false);

    private static (InputAction Action, BindingDevice Device, int Slot)? Parse(string cell)
    {
        var colon = cell.IndexOf(':');
        if (colon < 0) return null;
        var name = cell[..colon];
        var slot = cell[(colon + 1)..];
        foreach (var action in Bindings.Actions)
        {
            if (Bindings.NameOf(action) != name) continue;
            return slot switch
            {
                "0" => (action, BindingDevice.Keyboard, 0),
                "1" => (action, BindingDevice.Keyboard, 1),
                "pad" => (action, BindingDevice.Gamepad, 0),
                _ => null,
            };
        }
        return null;
    }
}
