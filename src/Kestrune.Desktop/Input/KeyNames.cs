/*
 * Turns the window library's key codes into the lower-case names the game reads in its input
 * frames. Build makes one table of pairs while the class initialises and checks its names against
 * the engine's catalogue, and the lookup dictionary is derived from that table. RaylibInput walks
 * the table to report held keys and looks up single keys as it empties the queue of presses.
 */
using Kestrune.Platform;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>The game's lower-case key names for the window library's keys; both shift keys are "shift", and so on.</summary>
internal static class KeyNames
{
    /// <summary>
    /// Must stay declared above ByKey, which reads it: static fields initialise in textual order. A
    /// key may appear only once, as ToDictionary throws on a second, but names may repeat.
    /// </summary>
    public static readonly (KeyboardKey Key, string Name)[] All = Build();

    private static readonly Dictionary<KeyboardKey, string> ByKey = All.ToDictionary(k => k.Key, k => k.Name);

    /// <summary>
    /// Null for a key outside the table, such as CapsLock; RaylibInput then drops the press.
    /// </summary>
    public static string? Of(KeyboardKey key) => ByKey.GetValueOrDefault(key);

    private static (KeyboardKey, string)[] Build()
    {
        var keys = new List<(KeyboardKey, string)>
        {
            (KeyboardKey.Space, "space"), (KeyboardKey.Escape, "escape"), (KeyboardKey.Enter, "enter"), (KeyboardKey.KpEnter, "enter"),
            (KeyboardKey.Backspace, "backspace"), (KeyboardKey.Tab, "tab"), (KeyboardKey.Delete, "delete"), (KeyboardKey.Insert, "insert"),
            (KeyboardKey.Left, "left"), (KeyboardKey.Right, "right"), (KeyboardKey.Up, "up"), (KeyboardKey.Down, "down"),
            (KeyboardKey.Home, "home"), (KeyboardKey.End, "end"), (KeyboardKey.PageUp, "pageup"), (KeyboardKey.PageDown, "pagedown"),
            (KeyboardKey.LeftShift, "shift"), (KeyboardKey.RightShift, "shift"),
            (KeyboardKey.LeftControl, "ctrl"), (KeyboardKey.RightControl, "ctrl"),
            (KeyboardKey.LeftAlt, "alt"), (KeyboardKey.RightAlt, "alt"),
            (KeyboardKey.Minus, "minus"), (KeyboardKey.Equal, "equals"), (KeyboardKey.Comma, "comma"), (KeyboardKey.Period, "period"),
            (KeyboardKey.Slash, "slash"), (KeyboardKey.Semicolon, "semicolon"), (KeyboardKey.Apostrophe, "quote"),
            (KeyboardKey.LeftBracket, "leftbracket"), (KeyboardKey.RightBracket, "rightbracket"),
            (KeyboardKey.Backslash, "backslash"), (KeyboardKey.Grave, "backquote"),
        };
        // Relies on A to Z being consecutive: C lies 2 past A, so 'a' + 2 gives "c".
        for (var letter = KeyboardKey.A; letter <= KeyboardKey.Z; letter++)
            keys.Add((letter, ((char)('a' + (letter - KeyboardKey.A))).ToString()));
        for (var digit = 0; digit <= 9; digit++)
        {
            keys.Add((KeyboardKey.Zero + digit, digit.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            keys.Add((KeyboardKey.Kp0 + digit, digit.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        // Counts from 0, so F1 + 0 is "f1" and F1 + 11 is "f12".
        for (var f = 0; f < 12; f++)
            keys.Add((KeyboardKey.F1 + f, "f" + (f + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // A name the engine does not know could never be scripted or replayed; better to fail on the first start.
        if (keys.FirstOrDefault(k => !KeyCatalogue.IsKnown(k.Item2)) is { Item2: { } unknown })
            throw new InvalidOperationException($"the key name '{unknown}' is missing from the engine's key catalogue");
        return keys.ToArray();
    }
}
