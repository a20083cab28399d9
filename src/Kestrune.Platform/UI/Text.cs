namespace Kestrune.Platform;

/// <summary>A line (or lines) of text inside its object's rectangle.</summary>
public sealed class Text : Component
{
    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 48;
    public Color Color { get; set; } = Color.White;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Draws a darker copy slightly below, so text stays readable over bright pictures.</summary>
    public bool Shadow { get; set; }

    /// <summary>Draws only what lies inside the rectangle (a text field's long value).</summary>
    public bool Clip { get; set; }

    /// <summary>Shifts the lines left by this many reference pixels, to show the end of a long line.</summary>
    public float ScrollX { get; set; }
}
