namespace Kestrune.Desktop;

/// <summary>
/// Which frames are drawn. A frame that would show what the screen shows already is not. A calm screen, one
/// the player is not playing (a paused run, a window without the focus, a full-picture ad over the game),
/// shows what still changes on it (the course's idle animations under the pause menu, an ad's countdown) at
/// <see cref="CalmRate"/>; input draws its answer at once and keeps the full rate a moment, so a menu answers
/// as quickly as ever. Whatever it shows, the window is drawn at least every <see cref="Refresh"/>. The game's
/// own frames run at the full rate all the while, reading the input every frame: this only spares drawing.
/// </summary>
internal sealed class DrawSchedule(double period)
{
    /// <summary>Pictures a second of a calm screen.</summary>
    public const double CalmRate = 20;

    // How long after the last input a calm screen still draws every change: a button's press and the menu it opens.
    public const double InputHold = 0.5;

    /// <summary>
    /// Seconds at most between two pictures, whatever they show: where the window system does not keep a
    /// window's pixels while it is covered (no compositor), what was uncovered is drawn again this soon.
    /// </summary>
    public const double Refresh = 1.0;

    private double _lastInput = double.NegativeInfinity;
    private double _lastDrawn = double.NegativeInfinity;

    /// <param name="changed">The frame would draw something other than what is on screen.</param>
    /// <param name="calm">Nobody is playing the screen: a paused run, no focus, a full-picture ad.</param>
    /// <param name="heard">The player did something since the last frame.</param>
    /// <param name="now">Seconds on the loop's clock.</param>
    public bool ShouldDraw(bool changed, bool calm, bool heard, double now)
    {
        if (heard)
            _lastInput = now;
        if (now - _lastDrawn >= Refresh)
            return true;
        if (!changed)
            return false;
        // A quarter of a turn early still counts, so the loop's own jitter does not push a calm picture a whole turn late.
        return !calm || now - _lastInput < InputHold || now - _lastDrawn >= 1.0 / CalmRate - period / 4;
    }

    public void Drawn(double now) => _lastDrawn = now;
}
