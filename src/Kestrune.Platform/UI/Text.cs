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

    /// <summary>
    /// Width of a ring drawn around the letters, in the text's own units (0: none), so text that floats over
    /// the course stays readable over anything in it without a backing that would hide the course.
    /// </summary>
    public float Outline { get; set; }

    /// <summary>The ring's colour; its alpha is scaled by the text's own, so a text fading out takes its ring along.</summary>
    public Color OutlineColor { get; set; } = new(0.04f, 0.05f, 0.1f, 0.9f);

    /// <summary>Draws only what lies inside the rectangle (a text field's long value).</summary>
    public bool Clip { get; set; }

    /// <summary>Shifts the lines left by this many reference pixels, to show the end of a long line.</summary>
    public float ScrollX { get; set; }

    /// <summary>
    /// Drawn smaller when the lines would not fit the rectangle at their size, so a number that grows
    /// (a balance, a score) never reaches past its place into its neighbours.
    /// </summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>
    /// A picture at the end of the last line (a coin after an amount), aligned with the text as one piece,
    /// so "+7" and "+1250" with their coin are both centred where they are meant to be.
    /// </summary>
    public Sprite? Icon { get; set; }

    /// <summary>The icon's side as a share of the font size.</summary>
    public float IconScale { get; set; } = 1f;
}
