using Kestrune.Platform;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Kestrune.Desktop;

/// <summary>
/// What the window adds while a recorded run plays: a "REPLAY" mark over the picture, playing faster while
/// the player holds a key, a mouse button or the gamepad's shot button, and the back key to stop watching.
/// The recorded input drives the game, so nothing the player presses here reaches it; the keys are the
/// watcher's own bindings, whatever the recorded session had bound.
/// </summary>
internal sealed class ReplayView(bool realTime, WatchedRun? watched = null, KeyBindings? bindings = null)
{
    private readonly KeyBindings _bindings = bindings ?? KeyBindings.Default;
    private PadStyle _hintStyle = (PadStyle)(-1);
    private string _fastHint = "";
    private string _stopHint = "";
    private bool _padSeen;
    private PadStyle _padStyle = PadStyle.Lettered;

    public const int FastFrames = 4;

    // A stall (the window dragged, a slow picture) is caught up on at most this much at once.
    private const double MostBehind = 0.25;

    private readonly System.Diagnostics.Stopwatch _clock = new();
    private double _due;

    // How long one picture may spend on the frames before the run, so the window still answers while it skips.
    private static readonly TimeSpan SkipPerPicture = TimeSpan.FromMilliseconds(40);

    // The key or click that started the replay may still be held: it speeds nothing up until let go once.
    private bool _fastArmed;

    /// <summary>Whether the last frames were played sped up, as the mark shows.</summary>
    public bool Fast { get; private set; }

    /// <summary>Playing the frames before the run, or a pause in it, as fast as they go, silent (a best run watched from the menu).</summary>
    public bool Skipping { get; private set; }

    /// <summary>
    /// One picture's worth of recorded frames, at the pace they were played (four times that when sped up):
    /// as many recorded frames as their lengths fill the time since the last picture, so a screen drawing more
    /// or fewer pictures a second than the player's did shows the run at its speed. A script gets one recorded
    /// frame a picture (four sped up), the same on every machine. Watched from the menu, what came before the
    /// run (the menus, earlier runs of the session) and the pauses in it only have to be played, not seen: they
    /// go by as fast as they can, without sound.
    /// </summary>
    public void PlayFrames(GameHost host)
    {
        var held = FastHeld();
        _fastArmed |= !held;
        Fast = held && _fastArmed;
        Skipping = watched is { Skippable: true };
        if (watched is not null)
            watched.Sound.Shut = Skipping;
        if (Skipping)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (watched!.Skippable && !host.Finished && clock.Elapsed < SkipPerPicture)
                host.Frame(host.FrameLengthFor(0f));
            _clock.Reset();
            return;
        }
        if (realTime && host.Player is { } player)
        {
            if (!_clock.IsRunning)
                _due = player.NextLength;
            else
                _due = Math.Min(_due + _clock.Elapsed.TotalSeconds * (Fast ? FastFrames : 1), MostBehind);
            _clock.Restart();
            while (!host.Finished && _due >= player.NextLength)
            {
                _due -= player.NextLength;
                host.Frame(player.NextLength);
            }
            return;
        }
        for (var i = 0; i < (Fast ? FastFrames : 1) && !host.Finished; i++)
            host.Frame(host.FrameLengthFor(0f));
    }

    private bool FastHeld() =>
        Raylib.IsKeyDown(KeyboardKey.F) || Raylib.IsKeyDown(KeyboardKey.Right) || KeyHeld(_bindings.ShotKey)
        || Raylib.IsMouseButtonDown(MouseButton.Left)
        || (Raylib.IsGamepadAvailable(0) && RaylibInput.ButtonOf(_bindings.ShotButton) is { } shot && Raylib.IsGamepadButtonDown(0, shot));

    private static bool KeyHeld(string name)
    {
        foreach (var (key, keyName) in KeyNames.All)
        {
            if (keyName == name && Raylib.IsKeyDown(key))
                return true;
        }
        return false;
    }

    /// <summary>The back key, or one of the pad's back buttons, since the last picture.</summary>
    public bool StopPressed()
    {
        // The queue of presses keeps a tap that was up again before the window was asked; nothing else reads
        // it while a replay plays, since the recorded input stands in for the player's.
        var stop = false;
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
            stop |= KeyNames.Of(key) == _bindings.BackKey;
        foreach (var (key, name) in KeyNames.All)
            stop |= name == _bindings.BackKey && Raylib.IsKeyPressed(key);
        if (stop || !Raylib.IsGamepadAvailable(0))
            return stop;
        foreach (var (button, name) in RaylibInput.PadButtons)
        {
            if (_bindings.IsBack(name) && Raylib.IsGamepadButtonPressed(0, button))
                return true;
        }
        return false;
    }

    /// <summary>The mark's two lines of keys, as bound and as the connected pad labels its buttons; made again only when the pad changes.</summary>
    private (string Fast, string Stop) Hints()
    {
        // The pad's name is a native string to copy: asked when a pad comes, not every picture.
        var available = Raylib.IsGamepadAvailable(0);
        if (available != _padSeen)
        {
            _padSeen = available;
            _padStyle = available ? PadButtons.StyleOf(Raylib.GetGamepadName_(0)) : PadStyle.Lettered;
        }
        var style = _padStyle;
        if (style != _hintStyle)
        {
            _hintStyle = style;
            var shot = PadButtons.KeyLabel(_bindings.ShotKey);
            _fastHint = $"hold F, {(shot == "Space" ? "space" : shot)}, a click or pad {PadButtons.Label(_bindings.ShotButton, style)}: faster";
            var back = PadButtons.KeyLabel(_bindings.BackKey);
            _stopHint = $"{(back == "Escape" ? "Esc" : back)} or pad {PadButtons.Label(_bindings.BackButton, style)}/{PadButtons.Label(PadButtons.Select, style)}: stop";
        }
        return (_fastHint, _stopHint);
    }

    /// <summary>The mark's first line, which says how the run plays.</summary>
    public string Mark => Skipping ? "REPLAY >>" : Fast ? "REPLAY x4" : "REPLAY";

    /// <summary>Draws the mark over the picture, in its pixels: <paramref name="scale"/> of them to one of the design resolution.</summary>
    public void DrawMark(Font font, float scale)
    {
        var label = Mark;
        var size = 64f * scale;
        var hintSize = 34f * scale;
        var (hint, stop) = Hints();
        // In the game's own font, on one dark rounded panel below the score lines, so it reads over the
        // busiest course and hides neither the score nor the best score.
        var width = Math.Max(Raylib.MeasureTextEx(font, label, size, 0f).X, Raylib.MeasureTextEx(font, hint, hintSize, 0f).X);
        var panel = new Rectangle(28 * scale, 300 * scale, width + 48 * scale, size + 2 * hintSize + 56 * scale);
        Raylib.DrawRectangleRounded(panel, 0.25f, 8, new Color(11, 19, 43, 210));
        Raylib.DrawRectangleRoundedLinesEx(panel, 0.25f, 8, 3f * scale, new Color(255, 209, 102, 160));
        Raylib.DrawTextEx(font, label, new System.Numerics.Vector2(panel.X + 24 * scale, panel.Y + 16 * scale), size, 0f, new Color(255, 92, 92, 255));
        Raylib.DrawTextEx(font, hint, new System.Numerics.Vector2(panel.X + 24 * scale, panel.Y + 24 * scale + size), hintSize, 0f, new Color(244, 241, 222, 235));
        Raylib.DrawTextEx(font, stop, new System.Numerics.Vector2(panel.X + 24 * scale, panel.Y + 28 * scale + size + hintSize), hintSize, 0f, new Color(244, 241, 222, 235));
    }
}
