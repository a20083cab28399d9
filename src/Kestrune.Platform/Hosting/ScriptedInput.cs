using System.Numerics;

namespace Kestrune.Platform;

/// <summary>
/// Input from a script of timed key holds, presses, touches and clicks, in game time. Tests and the
/// command line drive the game through it; in a window it adds to what the player does.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<TimedKey> _holds = [];
    private readonly List<(TimedKey Press, bool Done)> _presses = [];
    private readonly List<TimedTouch> _touches = [];
    private readonly List<(TimedTouch Click, bool Done)> _clicks = [];
    private readonly List<(TimedText Typed, bool Done)> _typing = [];
    private readonly List<(Vector2 From, Vector2 To, double Start, double End, bool Done)> _drags = [];
    private readonly HashSet<int> _dragBegun = [];
    private readonly List<(double Start, double End)> _away = [];
    private readonly List<(TimedTouch At, bool Done)> _hovers = [];

    public ScriptedInput(HostOptions? options = null)
    {
        if (options is null)
            return;
        _holds.AddRange(options.Holds);
        _presses.AddRange(options.Presses.Select(p => (p, false)));
        _touches.AddRange(options.Touches);
        _clicks.AddRange(options.Clicks.Select(c => (c, false)));
        _typing.AddRange(options.Typing.Select(t => (t, false)));
    }

    public void Hold(string key, double start, double end) => _holds.Add(new TimedKey(key, start, end));

    /// <summary>One press of the key at the time; "ctrl+v" or "shift+tab" holds the keys before the '+' in that frame.</summary>
    public void Press(string key, double at) => _presses.Add((new TimedKey(key, at, at), false));

    /// <summary>The text arrives as typed characters in one frame at the time.</summary>
    public void Type(string text, double at) => _typing.Add((new TimedText(text, at), false));

    public void Touch(string path, double start, double end) => _touches.Add(new TimedTouch(path, start, end));

    public void Click(string path, double at) => _clicks.Add((new TimedTouch(path, at, at), false));

    /// <summary>
    /// The pointer down at <paramref name="from"/> (canvas reference pixels) at <paramref name="start"/>, moving
    /// steadily to <paramref name="to"/> by <paramref name="end"/>, and up in the first frame after that.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, double start, double end) => _drags.Add((from, to, start, end, false));

    /// <summary>The pointer moves onto the object at the time, without a press, and rests there until something else moves it (a mouse hovering).</summary>
    public void Hover(string path, double at) => _hovers.Add((new TimedTouch(path, at, at), false));

    /// <summary>The window loses the player's focus (or is minimised) from <paramref name="start"/> until <paramref name="end"/>.</summary>
    public void LoseFocus(double start, double end) => _away.Add((start, end));

    public void Poll(InputFrame frame, Engine engine)
    {
        var now = engine.Time.GameTime;
        foreach (var (start, end) in _away)
        {
            if (now >= start && now < end)
                frame.Focused = false;
        }
        foreach (var hold in _holds)
        {
            if (now >= hold.Start && now < hold.End)
                frame.HeldKeys.Add(hold.Key);
        }
        for (var i = 0; i < _presses.Count; i++)
        {
            if (!_presses[i].Done && now >= _presses[i].Press.Start)
            {
                var keys = _presses[i].Press.Key;
                var plus = keys.LastIndexOf('+');
                if (plus > 0 && plus < keys.Length - 1)
                {
                    foreach (var modifier in keys[..plus].Split('+', StringSplitOptions.RemoveEmptyEntries))
                        frame.HeldKeys.Add(modifier);
                    keys = keys[(plus + 1)..];
                }
                frame.PressedKeys.Add(keys);
                _presses[i] = (_presses[i].Press, true);
            }
        }
        for (var i = 0; i < _typing.Count; i++)
        {
            if (!_typing[i].Done && now >= _typing[i].Typed.At)
            {
                frame.TypedText.Append(_typing[i].Typed.Text);
                _typing[i] = (_typing[i].Typed, true);
            }
        }
        for (var i = 0; i < _hovers.Count; i++)
        {
            if (_hovers[i].Done || now < _hovers[i].At.Start)
                continue;
            _hovers[i] = (_hovers[i].At, true);
            if (PointerAt(engine, _hovers[i].At.Path) is { } point)
                frame.PointerPosition = point;
        }
        foreach (var touch in _touches)
        {
            if (now >= touch.Start && now < touch.End && PointerAt(engine, touch.Path) is { } point)
            {
                frame.PointerDown = true;
                frame.PointerPosition = point;
            }
        }
        for (var i = 0; i < _drags.Count; i++)
        {
            var (from, to, start, end, done) = _drags[i];
            if (done || now < start)
                continue;
            // Game time is a sum of frame lengths, so the last frame may land a hair after the end; it still counts.
            if (now > end + 1e-6)
            {
                // Released where the drag ended.
                frame.PointerPosition = to;
                _drags[i] = (from, to, start, end, true);
                continue;
            }
            // The pointer goes down at the start point in the first frame of the drag, wherever that frame falls.
            if (!_dragBegun.Contains(i))
            {
                _dragBegun.Add(i);
                _drags[i] = (from, to, now, end, false);
                start = now;
            }
            var t = end > start ? (float)Math.Clamp((now - start) / (end - start), 0, 1) : 1f;
            frame.PointerDown = true;
            frame.PointerPosition = Vector2.Lerp(from, to, t);
        }
        for (var i = 0; i < _clicks.Count; i++)
        {
            if (_clicks[i].Done || now < _clicks[i].Click.Start)
                continue;
            _clicks[i] = (_clicks[i].Click, true);
            if (PointerAt(engine, _clicks[i].Click.Path) is { } point)
            {
                frame.PointerTapped = true;
                frame.PointerPosition = point;
            }
        }
    }

    /// <summary>Where the pointer must be to land on the object: the centre of its rectangle or its place on screen.</summary>
    public static Vector2? PointerAt(Engine engine, string path)
    {
        var target = engine.Scene.Find(path);
        if (target is null || !target.ActiveInHierarchy)
        {
            engine.Log.Line($"Scripted input: no active object at '{path}'");
            return null;
        }
        if (target.Transform is RectTransform rect)
        {
            var (min, max) = rect.LocalRect;
            return rect.TransformPoint((min + max) / 2f);
        }
        var camera = engine.Scene.MainCamera;
        if (camera is null)
            return null;
        var screen = engine.Screen;
        var world = target.Transform.Position;
        var pixel = camera.WorldToScreen(new Vector2(world.X, world.Y), screen.Width, screen.Height);
        return CanvasMapping.For(Scene.PointerReference, screen.Width, screen.Height).ToCanvas(pixel);
    }
}
