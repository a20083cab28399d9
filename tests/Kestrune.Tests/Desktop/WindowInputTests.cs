using System.Numerics;
using Kestrune.Desktop;
using Kestrune.Platform;
using Raylib_cs;

namespace Kestrune.Tests.Desktop;

/// <summary>
/// The window's input source fed by hand: presses the window saw between two frames, with the key or button
/// already up again when the frame asks, must reach the game once.
/// </summary>
public sealed class WindowInputTests
{
    // Frames of 1/60 s against physics steps of 1/50 s: one frame in six runs no step, and the phase decides which.
    public static TheoryData<int> Phases => new() { 0, 1, 2, 3, 4, 5 };

    [Theory]
    [MemberData(nameof(Phases))]
    public void A_tap_of_the_shot_key_between_two_frames_fires_exactly_once(int phase)
    {
        using var game = WindowGame(out var window, phase);
        var before = Shots(game);
        window.Queue(KeyboardKey.Space);
        game.Step(6);
        Assert.Equal(before + 1, Shots(game));
    }

    [Theory]
    [MemberData(nameof(Phases))]
    public void A_key_held_for_one_frame_fires_exactly_once_even_in_a_frame_without_a_physics_step(int phase)
    {
        using var game = WindowGame(out var window, phase);
        var before = Shots(game);
        window.Queue(KeyboardKey.Space);
        window.Down.Add(KeyboardKey.Space);
        game.Step();
        window.Down.Clear();
        game.Step(6);
        Assert.Equal(before + 1, Shots(game));
    }

    [Theory]
    [MemberData(nameof(Phases))]
    public void A_click_on_the_touch_area_seen_for_one_frame_fires_exactly_once(int phase)
    {
        using var game = WindowGame(out var window, phase);
        var touch = game.Scene.FindAll<FingerInput>().Single().GameObject;
        window.Mouse = ScriptedInput.PointerAt(game.Engine, touch.Path)!.Value;
        var before = Shots(game);
        window.MouseDown = true;
        game.Step();
        window.MouseDown = false;
        game.Step(6);
        Assert.Equal(before + 1, Shots(game));
        Assert.False(FingerInput.isTouching);
    }

    public static TheoryData<string> HeldAtTheEnd => new() { "escape", "pad back", "space", "mouse" };

    /// <summary>The key, pad button or click that stopped a watched replay must not press anything in the menu it returns to.</summary>
    [Theory]
    [MemberData(nameof(HeldAtTheEnd))]
    public void What_is_held_when_a_replay_ends_stays_away_from_the_game_until_let_go(string held)
    {
        var window = new FakeWindowInput();
        var input = new RaylibInput(window, Identity);
        using var game = new TestGame("Demo");
        void Hold(bool down)
        {
            switch (held)
            {
                case "escape": SetDown(window.Down, KeyboardKey.Escape, down); break;
                case "space": SetDown(window.Down, KeyboardKey.Space, down); break;
                case "pad back": SetDown(window.Pad, GamepadButton.RightFaceRight, down); break;
                default: window.MouseDown = down; break;
            }
        }
        InputFrame Poll()
        {
            var frame = new InputFrame();
            input.Poll(frame, game.Engine);
            return frame;
        }
        bool Heard(InputFrame frame) => frame.PointerDown || frame.HeldKeys.Count > 0 || frame.PressedKeys.Count > 0;

        Hold(true);
        input.HoldBack();
        Assert.False(Heard(Poll()));
        Assert.False(Heard(Poll()));
        Hold(false);
        Assert.False(Heard(Poll()));
        Hold(true);
        Assert.True(Heard(Poll()));
    }

    private static void SetDown<T>(HashSet<T> set, T item, bool down)
    {
        if (down)
            set.Add(item);
        else
            set.Remove(item);
    }

    [Fact]
    public void F11_and_Alt_Enter_toggle_fullscreen_once_per_press_even_when_released_before_the_frame()
    {
        var window = new FakeWindowInput();
        var input = new RaylibInput(window, Identity);
        using var game = new TestGame("Demo");
        var frame = new InputFrame();

        window.Queue(KeyboardKey.F11);
        input.Poll(frame, game.Engine);
        Assert.True(input.TakeFullscreenToggle());
        Assert.False(input.TakeFullscreenToggle());

        // Held on: the window reports the key down, but there is no new press.
        window.Down.Add(KeyboardKey.F11);
        input.Poll(frame, game.Engine);
        Assert.False(input.TakeFullscreenToggle());
        window.Down.Clear();

        // Alt and Enter both down and up again before the frame: the order of presses shows the shortcut.
        window.Queue(KeyboardKey.LeftAlt, KeyboardKey.Enter);
        frame = new InputFrame();
        input.Poll(frame, game.Engine);
        Assert.True(input.TakeFullscreenToggle());
        Assert.DoesNotContain("enter", frame.PressedKeys);

        // Alt tapped, Enter still down: the window's too, the game sees no Enter held.
        window.Queue(KeyboardKey.LeftAlt, KeyboardKey.Enter);
        window.Down.Add(KeyboardKey.Enter);
        frame = new InputFrame();
        input.Poll(frame, game.Engine);
        Assert.True(input.TakeFullscreenToggle());
        Assert.DoesNotContain("enter", frame.HeldKeys);
        window.Down.Clear();

        window.Down.Add(KeyboardKey.RightAlt);
        window.Queue(KeyboardKey.KpEnter);
        frame = new InputFrame();
        input.Poll(frame, game.Engine);
        Assert.True(input.TakeFullscreenToggle());
        window.Down.Clear();
        input.Poll(new InputFrame(), game.Engine);

        // Enter alone is the game's, and Enter before Alt is no shortcut.
        window.Queue(KeyboardKey.Enter, KeyboardKey.LeftAlt);
        frame = new InputFrame();
        input.Poll(frame, game.Engine);
        Assert.False(input.TakeFullscreenToggle());
        Assert.Contains("enter", frame.PressedKeys);
    }

    /// <summary>
    /// A quick Alt+Enter lets go of Alt before the poll that hears Enter, and a slow one lets go of Alt while
    /// Enter is still down: both are the window's, and the game sees that Enter neither pressed nor held.
    /// </summary>
    [Fact]
    public void An_Alt_Enter_that_lets_go_of_Alt_first_is_still_the_windows_until_Enter_is_up()
    {
        var window = new FakeWindowInput();
        var input = new RaylibInput(window, Identity);
        using var game = new TestGame("Demo");
        InputFrame Poll()
        {
            var frame = new InputFrame();
            input.Poll(frame, game.Engine);
            return frame;
        }

        window.Down.Add(KeyboardKey.LeftAlt);
        window.Queue(KeyboardKey.LeftAlt);
        Poll();
        window.Down.Clear();
        window.Down.Add(KeyboardKey.Enter);
        window.Queue(KeyboardKey.Enter);
        var frame = Poll();
        Assert.True(input.TakeFullscreenToggle());
        Assert.DoesNotContain("enter", frame.PressedKeys);
        Assert.DoesNotContain("enter", frame.HeldKeys);
        // Still down a few polls later, with Alt long gone: still the window's.
        Poll();
        Assert.DoesNotContain("enter", Poll().HeldKeys);
        window.Down.Clear();
        Poll();

        // Let go of, Enter is the game's again with its next press.
        window.Down.Add(KeyboardKey.Enter);
        window.Queue(KeyboardKey.Enter);
        frame = Poll();
        Assert.False(input.TakeFullscreenToggle());
        Assert.Contains("enter", frame.PressedKeys);
        Assert.Contains("enter", frame.HeldKeys);
    }

    [Theory]
    [InlineData("focus")]
    [InlineData(nameof(GamepadButton.MiddleLeft))]
    [InlineData(nameof(GamepadButton.RightFaceRight))]
    public void Leaving_the_window_or_a_pad_back_button_pauses_the_run(string how)
    {
        using var game = WindowGame(out var window, 0);
        if (how == "focus")
            window.HasPlayer = false;
        else
            window.Pad.Add(Enum.Parse<GamepadButton>(how));
        game.Step(3);
        Assert.True(game.Find("Menus/Pause Menu").ActiveSelf);
        Assert.False(Gun.gunRight!.Simulated);
    }

    private static TestGame WindowGame(out FakeWindowInput window, int phase)
    {
        var game = new TestGame();
        game.StartRun();
        window = new FakeWindowInput();
        game.Engine.Input.Source = new CombinedInput(new RaylibInput(window, Identity), game.Input);
        // Past the run's opening push, and at the chosen phase of frames against steps.
        game.Step(30 + phase);
        Assert.False(Gun.recoil);
        Assert.True(Gun.ammo > 0);
        return game;
    }

    private static int Shots(TestGame game) => game.Engine.Store.Get(Keys.ShootTimes);

    private static bool Identity(Vector2 windowPoint, out Vector2 pointer)
    {
        pointer = windowPoint;
        return true;
    }

    private sealed class FakeWindowInput : IWindowInput
    {
        private readonly Queue<KeyboardKey> _pressed = new();

        public HashSet<KeyboardKey> Down { get; } = [];

        public bool MouseDown { get; set; }

        public Vector2 Mouse { get; set; }

        public void Queue(params KeyboardKey[] keys)
        {
            foreach (var key in keys)
                _pressed.Enqueue(key);
        }

        public bool IsKeyDown(KeyboardKey key) => Down.Contains(key);

        public KeyboardKey NextKeyPressed() => _pressed.TryDequeue(out var key) ? key : KeyboardKey.Null;

        public bool IsMouseButtonDown(MouseButton button) => button == MouseButton.Left && MouseDown;

        public int TouchPointCount => 0;

        public Vector2 TouchPosition => Vector2.Zero;

        public Vector2 MousePosition => Mouse;

        public float GamepadAxis(int pad, GamepadAxis axis) => 0f;

        public int NextCharPressed() => 0;

        public float MouseWheelMove => 0f;

        public bool HasPlayer { get; set; } = true;

        public HashSet<GamepadButton> Pad { get; } = [];

        public bool IsGamepadAvailable(int pad) => pad == 0 && Pad.Count > 0;

        public bool IsGamepadButtonDown(int pad, GamepadButton button) => pad == 0 && Pad.Contains(button);

        public bool IsGamepadButtonPressed(int pad, GamepadButton button) => false;
    }
}
