using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// A hint or help line that names the shot or the back key: "{shot}" and "{back}" in its text become the keys
/// as bound ("Space", "Escape"), and while a pad is connected, its button too, as that pad labels it ("Space or
/// Cross"); "{press}", the key that presses the focused button, is Enter, and with a pad "Enter, A". The text as
/// the content gives it, with the marks, is the pattern.
/// </summary>
public sealed class BoundKeysText : Behaviour
{
    private Text? text;
    private string pattern = "";
    private KeyBindings? shownBindings;
    private PadStyle shownPad;

    protected override void OnCreate()
    {
        text = GetComponent<Text>();
        pattern = text?.Value ?? "";
    }

    protected override void OnEnable() => Show();

    protected override void OnFrame() => Show();

    private void Show()
    {
        if (text is null)
            return;
        var input = Engine.Input;
        var bound = Engine.Display.Bindings;
        // Worked out again only when the bindings or the pad change: no string a frame.
        if (ReferenceEquals(bound, shownBindings) && input.PadStyle == shownPad)
            return;
        (shownBindings, shownPad) = (bound, input.PadStyle);
        var value = pattern
            .Replace("{shot}", Named(bound.ShotKey, bound.ShotButton, input.PadStyle), StringComparison.Ordinal)
            .Replace("{back}", Named(bound.BackKey, bound.BackButton, input.PadStyle), StringComparison.Ordinal)
            .Replace("{press}", input.PadStyle == PadStyle.None ? "Enter" : "Enter, " + PadButtons.Label(PadButtons.Bottom, input.PadStyle),
                StringComparison.Ordinal);
        if (text.Value != value)
            text.Value = value;
    }

    public static string Named(string key, string button, PadStyle pad) => pad == PadStyle.None
        ? PadButtons.KeyLabel(key)
        : PadButtons.KeyLabel(key) + " or " + PadButtons.Label(button, pad);
}
