namespace Kestrune.Platform;

/// <summary>The two things a player can press that can be rebound.</summary>
public enum BoundAction
{
    Shot,
    Back,
}

/// <summary>
/// Which key and which pad button fire the shot and which go back (pause a run, close a screen). Start and
/// Back/Select on a pad always go back as well: they are the pad's menu buttons whatever the face buttons do.
/// </summary>
public sealed record KeyBindings
{
    public static readonly KeyBindings Default = new();

    /// <summary>The pad's menu buttons, back in every binding.</summary>
    public static readonly string[] FixedBackButtons = [PadButtons.Start, PadButtons.Select];

    public string ShotKey { get; init; } = "space";
    public string ShotButton { get; init; } = PadButtons.Bottom;
    public string BackKey { get; init; } = InputState.BackKey;
    public string BackButton { get; init; } = PadButtons.Right;

    public bool IsBack(string key) => key == BackKey || key == BackButton || Array.IndexOf(FixedBackButtons, key) >= 0;

    /// <summary>The key (or the pad button, for <paramref name="pad"/>) bound to the action.</summary>
    public string Of(BoundAction action, bool pad) => (action, pad) switch
    {
        (BoundAction.Shot, false) => ShotKey,
        (BoundAction.Shot, true) => ShotButton,
        (BoundAction.Back, false) => BackKey,
        _ => BackButton,
    };

    /// <summary>These bindings with the action on the key, or why the key cannot take it (which action or use holds it).</summary>
    public (KeyBindings? Bound, string? Refusal) With(BoundAction action, string key, PadStyle style)
    {
        var pad = PadButtons.IsPad(key);
        if (!KeyCatalogue.IsKnown(key))
            return (null, "That key cannot be bound");
        var label = pad ? PadButtons.Label(key, style) : PadButtons.KeyLabel(key);
        var other = action == BoundAction.Shot ? BoundAction.Back : BoundAction.Shot;
        if (Of(other, pad) == key || (other == BoundAction.Back && Array.IndexOf(FixedBackButtons, key) >= 0))
            return (null, $"{label} is the {Name(other)} key already");
        if (ReservedFor(action, key) is { } use)
            return (null, $"{label} {use}");
        var bound = (action, pad) switch
        {
            (BoundAction.Shot, false) => this with { ShotKey = key },
            (BoundAction.Shot, true) => this with { ShotButton = key },
            (BoundAction.Back, false) => this with { BackKey = key },
            _ => this with { BackButton = key },
        };
        return (bound, null);
    }

    public static string Name(BoundAction action) => action == BoundAction.Shot ? "SHOT" : "BACK";

    /// <summary>
    /// Keys the menus and the window keep for themselves. Space and the pad's bottom button press the focused
    /// button, which the shot may share (a run has no focus to press) and the back key may not.
    /// </summary>
    private static string? ReservedFor(BoundAction action, string key) => key switch
    {
        "enter" => "presses buttons",
        "space" or PadButtons.Bottom when action == BoundAction.Back => "presses buttons",
        "up" or "down" or "left" or "right" or "tab" or "shift" => "moves the focus",
        "a" or "d" => "steps the gun carousel",
        "f11" or "alt" => "belongs to the window",
        _ => null,
    };
}
