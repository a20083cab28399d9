using System.Globalization;

namespace Kestrune.Platform;

/// <summary>
/// Every key name the input speaks: the window backend turns its keys into these names, and a script or a
/// replay may name only these, so a misspelt key is refused instead of silently held by nobody.
/// </summary>
public static class KeyCatalogue
{
    public static IReadOnlySet<string> Names { get; } = Build();

    /// <summary>The names in one line, as a usage message lists them.</summary>
    public static string Listed { get; } = string.Join(", ", Names.Order(StringComparer.Ordinal));

    public static bool IsKnown(string name) => Names.Contains(name);

    private static HashSet<string> Build()
    {
        var names = new HashSet<string>(StringComparer.Ordinal)
        {
            "space", "escape", "enter", "backspace", "tab", "delete", "insert", "left", "right", "up", "down",
            "home", "end", "pageup", "pagedown", "shift", "ctrl", "alt", "minus", "equals", "comma", "period",
            "slash", "semicolon", "quote", "leftbracket", "rightbracket", "backslash", "backquote",
        };
        names.UnionWith(PadButtons.All);
        for (var letter = 'a'; letter <= 'z'; letter++)
            names.Add(letter.ToString());
        for (var digit = 0; digit <= 9; digit++)
            names.Add(digit.ToString(CultureInfo.InvariantCulture));
        for (var f = 1; f <= 12; f++)
            names.Add("f" + f.ToString(CultureInfo.InvariantCulture));
        return names;
    }
}
