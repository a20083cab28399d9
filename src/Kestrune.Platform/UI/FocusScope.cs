namespace Kestrune.Platform;

/// <summary>
/// A panel (or canvas) that keeps the keyboard focus among its own buttons and fields while the focus is
/// inside it, and takes the focus when it opens: to <see cref="First"/>, or else to its first element in
/// reading order. When it closes, the focus goes back to where it was before.
/// </summary>
public sealed class FocusScope : Component
{
    private bool _live;

    public bool TakesFocus { get; set; } = true;

    /// <summary>The element to focus when the scope opens; none means the top-left one.</summary>
    public GameObject? First { get; set; }

    /// <summary>
    /// Seconds of game time after the panel opens during which its buttons take no press, by key, click or
    /// pad: the presses of the screen before (shots at the end of a run) must not leave this one unseen.
    /// </summary>
    public float IgnorePressesFor { get; set; }

    /// <summary>The order in which scopes opened, so the latest one is found when nothing has the focus.</summary>
    internal long OpenedAt { get; set; }

    /// <summary>The game time the scope opened at.</summary>
    internal double OpenedTime { get; set; }

    internal override void OnLiveChanged(bool live)
    {
        if (live == _live)
            return;
        _live = live;
        GameObject.Scene?.Engine.Focus.SetScopeLive(this, live);
    }
}
