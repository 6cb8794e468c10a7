namespace Concentra.Platform;

/// <summary>
/// The keys the game answers. A device reports a key once, in the frame it went down (held arrows and
/// Tab again as they repeat); keys the game does not use are not reported at all.
/// </summary>
public enum Key : byte
{
    None,
    Escape,
    Tab,

    /// <summary>Tab with Shift held: focus goes backwards.</summary>
    ShiftTab,
    Enter,
    Space,
    Backspace,
    Left,
    Right,
    Up,
    Down,
    P,
    Digit1,
    Digit2,
    Digit3,
    Keypad1,
    Keypad2,
    Keypad3,
    Keypad4,
    Keypad6,
    Keypad7,
    Keypad8,
    Keypad9,
    KeypadEnter,
}
