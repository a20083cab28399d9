namespace Kestrune.Platform;

/// <summary>How wide a line of text is drawn, in the same units as the font size (reference pixels for the interface).</summary>
public interface ITextMeasure
{
    float Width(string text, float fontSize);
}

/// <summary>
/// Without a window there is no font: every character counts as a fixed share of the size, close to a
/// bold sans-serif's average, so a field scrolls headless about where it would in the window.
/// </summary>
public sealed class ApproximateTextMeasure : ITextMeasure
{
    public const float Advance = 0.6f;

    public float Width(string text, float fontSize) => new System.Globalization.StringInfo(text).LengthInTextElements * Advance * fontSize;
}
