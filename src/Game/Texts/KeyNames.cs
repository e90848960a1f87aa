using Velna.Platform.Input;

namespace Velna.Game.Texts;

/// <summary>
/// A key's or gamepad button's name as the settings screen and the docs show it: what is printed
/// on the key (the same in both languages: Chinese keyboards print these names too), and the
/// Xbox names of the pad's buttons.
/// </summary>
public static class KeyNames
{
    /// <summary>The name of <paramref name="key"/>; "—" for no key.</summary>
    public static string Of(Key key) => key switch
    {
        Key.None => "—",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Left => "←",
        Key.Right => "→",
        Key.Escape => "Esc",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.CapsLock => "Caps Lock",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.Minus => "-",
        Key.Equal => "=",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Backslash => "\\",
        Key.Grave => "`",
        Key.KeypadEnter => "Num Enter",
        Key.KeypadAdd => "Num +",
        Key.KeypadSubtract => "Num -",
        Key.KeypadMultiply => "Num *",
        Key.KeypadDivide => "Num /",
        Key.KeypadDecimal => "Num .",
        Key.PadA => "A",
        Key.PadB => "B",
        Key.PadX => "X",
        Key.PadY => "Y",
        Key.PadLB => "LB",
        Key.PadRB => "RB",
        Key.PadLT => "LT",
        Key.PadRT => "RT",
        Key.PadUp => "D-pad ↑",
        Key.PadDown => "D-pad ↓",
        Key.PadLeft => "D-pad ←",
        Key.PadRight => "D-pad →",
        Key.PadStart => "Start",
        Key.PadBack => "Back",
        Key.PadLeftStick => "L3",
        Key.PadRightStick => "R3",
        _ => Named(key.ToString()),
    };

    // Digit3 → "3", Keypad7 → "Num 7"; letters and F-keys as they are.
    private static string Named(string name) =>
        name.StartsWith("Digit", StringComparison.Ordinal) ? name[5..]
        : name.StartsWith("Keypad", StringComparison.Ordinal) ? "Num " + name[6..]
        : name;
}
