using System.Numerics;

namespace Kestrune.Platform;

/// <summary>
/// Input as behaviours see it during a frame: which keys are held, which went down this frame,
/// the back key and the pointer. Key names are lower case ("space", "escape", "a", "left").
/// </summary>
/// <remarks>
/// A press edge counts as the key being held until the next physics step has run, even when the key was up
/// again by the time the window was asked: a tap shorter than a frame, or a frame without a step, would
/// otherwise never reach the per-step readers. The latch lasts one step, so a tap is one press, never two.
/// </remarks>
public sealed class InputState(IInputSource source)
{
    public const string BackKey = "escape";

    private readonly InputFrame _frame = new();
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private readonly HashSet<string> _wentDown = new(StringComparer.Ordinal);
    private readonly HashSet<string> _latched = new(StringComparer.Ordinal);
    private bool _pointerWasDown;

    public IInputSource Source { get; set; } = source;

    /// <summary>Held now, or pressed since the last physics step.</summary>
    public bool GetKey(string name) => _held.Contains(name) || _latched.Contains(name);

    public bool GetKeyDown(string name) => _wentDown.Contains(name);

    public bool BackPressed => _wentDown.Contains(BackKey);

    public bool PointerHeld { get; private set; }

    public bool PointerWentDown { get; private set; }

    public bool PointerWentUp { get; private set; }

    public Vector2 PointerPosition { get; private set; }

    internal void BeginFrame(Engine engine)
    {
        _frame.Clear();
        Source.Poll(_frame, engine);
        _wentDown.Clear();
        foreach (var key in _frame.HeldKeys)
        {
            if (!_held.Contains(key))
                _wentDown.Add(key);
        }
        foreach (var key in _frame.PressedKeys)
            _wentDown.Add(key);
        _held.Clear();
        foreach (var key in _frame.HeldKeys)
            _held.Add(key);
        _latched.UnionWith(_wentDown);

        PointerPosition = _frame.PointerPosition;
        var down = _frame.PointerDown;
        PointerWentDown = (down && !_pointerWasDown) || _frame.PointerTapped;
        PointerWentUp = (!down && _pointerWasDown) || _frame.PointerTapped;
        PointerHeld = down;
        _pointerWasDown = down;
        engine.Scene.DispatchPointer(this);
    }

    /// <summary>A physics step has seen the presses latched so far.</summary>
    internal void AfterPhysicsStep() => _latched.Clear();
}
