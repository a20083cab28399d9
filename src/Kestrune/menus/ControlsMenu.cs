using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// The controls screen of the settings: the shot and the back key, each on the keyboard and on the pad. A press
/// of a row waits for the new key (any other press, a click or leaving the screen gives up); a key another
/// action or the menus hold is refused, and the line under the rows says which holds it. The bindings are the
/// desktop's, kept with the window's options, so the restore leaves them.
/// </summary>
public sealed class ControlsMenu : Behaviour
{
    public Text? shotKeyText;
    public Text? shotButtonText;
    public Text? backKeyText;
    public Text? backButtonText;

    /// <summary>The line under the rows: how to rebind, what to press now, or why a key was refused.</summary>
    public Text? note;

    /// <summary>The settings' own screen, hidden while this one shows.</summary>
    public GameObject? settingsScreen;

    public const string Help = "Press a row, then the new key or button";
    public const string WaitKey = "PRESS A KEY";
    public const string WaitButton = "PRESS A BUTTON";

    private static readonly Color HelpColor = Color.FromBytes(141, 153, 174, 255);
    private static readonly Color RefusedColor = Color.FromBytes(255, 209, 102, 255);

    private BoundAction action;
    private bool pad;
    private bool waiting;
    private long waitingFrom;

    protected override void OnEnable()
    {
        waiting = false;
        Say(Help, HelpColor);
        Show();
    }

    protected override void OnDisable()
    {
        if (waiting)
            Engine.Input.StopCapture();
        waiting = false;
    }

    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (waiting && input.CapturedKey is { } key)
            Take(key);
        else if (waiting && ((input.PointerWentDown && Engine.Time.FrameCount > waitingFrom) || !input.Capturing))
        {
            // A click anywhere gives up waiting, the click on another row too, which then starts its own wait.
            input.StopCapture();
            waiting = false;
            Say(Help, HelpColor);
        }
        Show();
    }

    public void ShotKey() => Wait(BoundAction.Shot, false);

    public void ShotButton() => Wait(BoundAction.Shot, true);

    public void BackKey() => Wait(BoundAction.Back, false);

    public void BackButton() => Wait(BoundAction.Back, true);

    /// <summary>Button handler: space and the pad's bottom button shoot again, Escape and its right button go back.</summary>
    public void DefaultKeys()
    {
        StopWaiting();
        Engine.Display.Bindings = KeyBindings.Default;
        Say(Help, HelpColor);
        Show();
    }

    /// <summary>Button handler: shows this screen in place of the settings' own.</summary>
    public void Open()
    {
        settingsScreen?.SetActive(false);
        GameObject.SetActive(true);
    }

    /// <summary>Button handler: back to the settings' own screen.</summary>
    public void Close()
    {
        StopWaiting();
        GameObject.SetActive(false);
        settingsScreen?.SetActive(true);
    }

    private void Wait(BoundAction bound, bool onPad)
    {
        (action, pad, waiting) = (bound, onPad, true);
        // The click that pressed the row is not a click that gives up.
        waitingFrom = Engine.Time.FrameCount;
        Engine.Input.Capture();
        Say(onPad ? "Press the pad button for " + KeyBindings.Name(bound) : "Press the key for " + KeyBindings.Name(bound), HelpColor);
        Show();
    }

    private void StopWaiting()
    {
        if (waiting)
            Engine.Input.StopCapture();
        waiting = false;
    }

    private void Take(string key)
    {
        waiting = false;
        // A key where a button is asked for (or the other way round), Escape on a pad row say, gives up.
        if (PadButtons.IsPad(key) != pad)
        {
            Say(Help, HelpColor);
            return;
        }
        var display = Engine.Display;
        var (bound, refusal) = display.Bindings.With(action, key, Style);
        if (bound is null)
        {
            Say(refusal ?? "", RefusedColor);
            return;
        }
        display.Bindings = bound;
        Say(Help, HelpColor);
    }

    private PadStyle Style => Engine.Input.PadStyle == PadStyle.None ? PadStyle.Lettered : Engine.Input.PadStyle;

    private KeyBindings? shownBindings;
    private (bool Waiting, BoundAction Action, bool Pad, PadStyle Style) shownState;

    private void Show()
    {
        var bound = Engine.Display.Bindings;
        // Worked out again only when something it shows changed: no strings a frame.
        var state = (waiting, action, pad, Style);
        if (ReferenceEquals(bound, shownBindings) && state == shownState)
            return;
        (shownBindings, shownState) = (bound, state);
        Set(shotKeyText, Value(BoundAction.Shot, false, bound.ShotKey));
        Set(shotButtonText, Value(BoundAction.Shot, true, bound.ShotButton));
        Set(backKeyText, Value(BoundAction.Back, false, bound.BackKey));
        Set(backButtonText, Value(BoundAction.Back, true, bound.BackButton));
    }

    private string Value(BoundAction row, bool rowPad, string key)
    {
        if (waiting && row == action && rowPad == pad)
            return rowPad ? WaitButton : WaitKey;
        return (rowPad ? PadButtons.Label(key, Style) : PadButtons.KeyLabel(key)).ToUpperInvariant();
    }

    private void Say(string line, Color color)
    {
        if (note is null)
            return;
        if (note.Value != line)
            note.Value = line;
        if (note.Color != color)
            note.Color = color;
    }

    private static void Set(Text? text, string value)
    {
        if (text is not null && text.Value != value)
            text.Value = value;
    }
}
