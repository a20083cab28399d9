namespace Kestrune.Platform;

/// <summary>How the connected pad labels its face and menu buttons.</summary>
public enum PadStyle
{
    /// <summary>No pad is connected.</summary>
    None,

    /// <summary>A, B, X and Y, as most pads print them.</summary>
    Lettered,

    /// <summary>Cross, circle, square and triangle.</summary>
    PlayStation,
}

/// <summary>
/// The names of a gamepad's buttons, by place rather than by label (pads print different labels on the same
/// places), and the label each has on the pad the player holds. The D-pad arrives as the arrow keys.
/// </summary>
public static class PadButtons
{
    public const string Bottom = "padbottom";
    public const string Right = "padright";
    public const string Left = "padleft";
    public const string Top = "padtop";
    public const string Start = "padstart";
    public const string Select = "padselect";

    public static readonly string[] All = [Bottom, Right, Left, Top, "padl1", "padr1", "padl2", "padr2", "padl3", "padr3", Start, Select];

    public static bool IsPad(string name) => name.StartsWith("pad", StringComparison.Ordinal);

    /// <summary>The pad's style from the name the window library gives it.</summary>
    public static PadStyle StyleOf(string? padName)
    {
        if (string.IsNullOrEmpty(padName))
            return PadStyle.Lettered;
        var name = padName.ToLowerInvariant();
        return name.Contains("playstation", StringComparison.Ordinal) || name.Contains("ps3", StringComparison.Ordinal)
            || name.Contains("ps4", StringComparison.Ordinal) || name.Contains("ps5", StringComparison.Ordinal)
            || name.Contains("dualshock", StringComparison.Ordinal) || name.Contains("dualsense", StringComparison.Ordinal)
            || name.Contains("sony", StringComparison.Ordinal)
            ? PadStyle.PlayStation
            : PadStyle.Lettered;
    }

    /// <summary>The button's label on a pad of the style, in the words a hint uses.</summary>
    public static string Label(string button, PadStyle style)
    {
        var play = style == PadStyle.PlayStation;
        return button switch
        {
            Bottom => play ? "Cross" : "A",
            Right => play ? "Circle" : "B",
            Left => play ? "Square" : "X",
            Top => play ? "Triangle" : "Y",
            "padl1" => play ? "L1" : "LB",
            "padr1" => play ? "R1" : "RB",
            "padl2" => play ? "L2" : "LT",
            "padr2" => play ? "R2" : "RT",
            "padl3" => play ? "L3" : "LS",
            "padr3" => play ? "R3" : "RS",
            Start => play ? "Options" : "Start",
            Select => play ? "Share" : "Back",
            _ => button,
        };
    }

    /// <summary>A key's name as a hint shows it: "Space", "Escape", "Q", "F5".</summary>
    public static string KeyLabel(string key) => key.Length == 1
        ? key.ToUpperInvariant()
        : key switch
        {
            "f1" or "f2" or "f3" or "f4" or "f5" or "f6" or "f7" or "f8" or "f9" or "f10" or "f12" => key.ToUpperInvariant(),
            "pageup" => "Page Up",
            "pagedown" => "Page Down",
            "leftbracket" => "[",
            "rightbracket" => "]",
            "backquote" => "`",
            "ctrl" => "Ctrl",
            _ => char.ToUpperInvariant(key[0]) + key[1..],
        };
}
