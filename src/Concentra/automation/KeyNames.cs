/*
 * Translates between key names and Key values through one table that both directions scan from the
 * top, so a name returned by Name is read back by TryParse as the same key.
 */
using Concentra.Platform;

namespace Concentra.Automation;

/// <summary>The names scripts and recordings give the game's keys.</summary>
internal static class KeyNames
{
    /// <summary>
    /// One row serves both directions. Names and keys must each stay unique, because the first
    /// match wins and a later duplicate would never be reached.
    /// </summary>
    private static readonly (string Name, Key Key)[] Table =
    [
        ("escape", Key.Escape),
        ("tab", Key.Tab),
        ("shift+tab", Key.ShiftTab),
        ("enter", Key.Enter),
        ("space", Key.Space),
        ("backspace", Key.Backspace),
        ("left", Key.Left),
        ("right", Key.Right),
        ("up", Key.Up),
        ("down", Key.Down),
        ("p", Key.P),
        ("1", Key.Digit1),
        ("2", Key.Digit2),
        ("3", Key.Digit3),
        ("kp1", Key.Keypad1),
        ("kp2", Key.Keypad2),
        ("kp3", Key.Keypad3),
        ("kp4", Key.Keypad4),
        ("kp6", Key.Keypad6),
        ("kp7", Key.Keypad7),
        ("kp8", Key.Keypad8),
        ("kp9", Key.Keypad9),
        ("kpenter", Key.KeypadEnter),
    ];

    /// <summary>Every name, in the order the documentation lists them.</summary>
    public static IEnumerable<string> All => Table.Select(static t => t.Name);

    /// <summary>
    /// The match is exact and case-sensitive: "enter" gives Key.Enter, while "Enter" gives false
    /// and Key.None. "shift+tab" is compared whole, as one key.
    /// </summary>
    public static bool TryParse(string name, out Key key)
    {
        foreach (var (n, k) in Table)
        {
            if (n == name)
            {
                key = k;
                return true;
            }
        }

        key = Key.None;
        return false;
    }

    public static string Name(Key key)
    {
        foreach (var (n, k) in Table)
        {
            if (k == key)
            {
                return n;
            }
        }

        // Unlike TryParse, a key without a row throws here, Key.None included.
        throw new ArgumentOutOfRangeException(nameof(key), key, "a key without a script name");
    }
}
