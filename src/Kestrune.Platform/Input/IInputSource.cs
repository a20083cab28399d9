using System.Numerics;

namespace Kestrune.Platform;

/// <summary>Where input comes from: the window, a script of timed presses, or nothing.</summary>
public interface IInputSource
{
    /// <summary>Writes the current state into the frame: keys held (by name) and the pointer.</summary>
    void Poll(InputFrame frame, Engine engine);
}

/// <summary>The raw input of one frame, filled by an input source.</summary>
public sealed class InputFrame
{
    public HashSet<string> HeldKeys { get; } = new(StringComparer.Ordinal);

    /// <summary>Press edges that happened since the last frame even if the key is up again (a quick tap).</summary>
    public HashSet<string> PressedKeys { get; } = new(StringComparer.Ordinal);

    public bool PointerDown { get; set; }

    /// <summary>Pointer position in canvas reference pixels, origin at the bottom left.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>A click that went down and up between two frames.</summary>
    public bool PointerTapped { get; set; }

    /// <summary>Characters typed since the last frame.</summary>
    public System.Text.StringBuilder TypedText { get; } = new();

    /// <summary>Mouse wheel notches since the last frame, positive away from the player.</summary>
    public float WheelDelta { get; set; }

    /// <summary>False while the window is not the one the player is using: focus elsewhere, or minimised.</summary>
    public bool Focused { get; set; } = true;

    /// <summary>
    /// What the host says of the best run: whether it can be watched, and why not when there is a reason to
    /// give. Not the player's doing, but heard and recorded like input, so a replay's menu offers what the
    /// player's menu offered; an ad over the picture does not change it, so clearing the frame keeps it.
    /// </summary>
    public bool BestRunWatchable { get; set; }

    public string BestRunNotice { get; set; } = "";

    /// <summary>
    /// A full-picture ad covers the game. Not the player's doing either, but heard and recorded like input: what
    /// waits for the player to be back from an ad waits just as long in a replay, which shows no ads.
    /// </summary>
    public bool AdCovering { get; set; }

    /// <summary>How the connected pad labels its buttons, for the hints; not the player's doing, and not recorded.</summary>
    public PadStyle PadStyle { get; set; }

    internal void Clear()
    {
        AdCovering = false;
        TypedText.Clear();
        WheelDelta = 0f;
        HeldKeys.Clear();
        PressedKeys.Clear();
        PointerDown = false;
        PointerTapped = false;
        Focused = true;
        PadStyle = PadStyle.None;
    }
}

public sealed class NoInput : IInputSource
{
    public void Poll(InputFrame frame, Engine engine)
    {
    }
}
