namespace Tandrel.Toolkit;

/// <summary>Keys the toolkit understands. Letters and digits are reported by their key, not by the character typed
/// (characters come through <see cref="InputSnapshot.Text"/>).</summary>
public enum Key
{
    None = 0,
    Tab, Enter, Escape, Backspace, Delete, Insert, Space,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    KeypadEnter,
}

/// <summary>Modifier keys held during a key press.</summary>
[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
    /// <summary>The Windows/Command key.</summary>
    Super = 8,
}

/// <summary>One key press (or auto-repeat of a held key) with the modifiers held at that moment.</summary>
public readonly record struct KeyEvent(Key Key, KeyModifiers Modifiers = KeyModifiers.None, bool IsRepeat = false)
{
    public bool Shift => (Modifiers & KeyModifiers.Shift) != 0;
    public bool Control => (Modifiers & KeyModifiers.Control) != 0;
    public bool Alt => (Modifiers & KeyModifiers.Alt) != 0;
}
