using System.Numerics;
using System.Runtime.InteropServices;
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
        // Only the press is queued and Down stays empty, as when the key went down and up again
        // before the frame asked.
        window.Queue(KeyboardKey.Space);
        // Six frames last 0.1 s and hold five physics steps, so whatever the phase, the press has
        // had steps to act in and a repeated shot would show.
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
        // Depending on the phase this one frame may run no physics step; the press must then be
        // kept for a later one, and not fire again there.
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
        // Identity passes window points on unchanged, so a pointer position in the game can serve
        // directly as the mouse position.
        window.Mouse = ScriptedInput.PointerAt(game.Engine, touch.Path)!.Value;
        var before = Shots(game);
        window.MouseDown = true;
        game.Step();
        window.MouseDown = false;
        game.Step(6);
        Assert.Equal(before + 1, Shots(game));
        // The flag is static, so it outlives the press unless the release is noticed.
        Assert.False(FingerInput.isTouching);
    }

    /// <summary>
    /// Polls of the left button as "presses heard, state at the poll &gt; what the game is told": D down, U up,
    /// T a click. Presses the states did not show are handed over one a frame, a held press let go first.
    /// </summary>
    [Theory]
    [InlineData("1u>T 0u>U")]
    [InlineData("1d>D 0d>D 0u>U")]
    [InlineData("2u>T 0u>T 0u>U")]
    [InlineData("2d>T 0d>D 0u>U")]
    [InlineData("1d>D 0d>D 1d>U 0d>D 0u>U")]
    [InlineData("1d>D 1u>U 0u>T 0u>U")]
    [InlineData("1d>D 1d>U 0u>T 0u>U")]
    [InlineData("0d>D 0d>D 0u>U")]
    public void Presses_the_button_states_missed_reach_the_game_one_a_frame(string polls)
    {
        var window = new FakeWindowInput();
        var input = new RaylibInput(window, Identity);
        using var game = new TestGame("Demo");
        foreach (var poll in polls.Split(' '))
        {
            window.Presses = poll[0] - '0';
            window.MouseDown = poll[1] == 'd';
            var frame = new InputFrame();
            input.Poll(frame, game.Engine);
            var told = frame.PointerTapped ? (frame.PointerDown ? '?' : 'T') : frame.PointerDown ? 'D' : 'U';
            Assert.True(told == poll[3], $"{polls}: at {poll} the game was told {told}");
        }
    }

    [Theory]
    [MemberData(nameof(Phases))]
    public void A_click_on_the_touch_area_between_two_frames_fires_exactly_once(int phase)
    {
        using var game = WindowGame(out var window, phase);
        var touch = game.Scene.FindAll<FingerInput>().Single().GameObject;
        window.Mouse = ScriptedInput.PointerAt(game.Engine, touch.Path)!.Value;
        var before = Shots(game);
        window.Presses = 1;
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
                default:
                    window.MouseDown = down;
                    window.Presses += down ? 1 : 0;
                    break;
            }
        }
        InputFrame Poll()
        {
            var frame = new InputFrame();
            input.Poll(frame, game.Engine);
            return frame;
        }
        bool Heard(InputFrame frame) => frame.PointerDown || frame.PointerTapped || frame.HeldKeys.Count > 0 || frame.PressedKeys.Count > 0;

        Hold(true);
        // Clicks on the replay's picture were heard too, and are not the game's either.
        if (held == "mouse")
            window.Presses += 2;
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

    /// <summary>
    /// One poll of the window: the presses it queued since the last (in order) and the keys down at the poll.
    /// A key pressed and let go between two polls is in the queue but not down.
    /// </summary>
    [Theory]
    // F11 pressed once toggles once; held on, with no new press, it does not.
    [InlineData("F11", "", true, "", "")]
    [InlineData("", "F11", false, "", "")]
    // Alt and Enter both down and up again before the frame: the order of the presses shows the shortcut.
    [InlineData("LeftAlt Enter", "", true, "", "enter")]
    // Alt tapped, Enter still down: the window's too, so the game sees no Enter held.
    [InlineData("LeftAlt Enter", "Enter", true, "", "enter")]
    [InlineData("KpEnter", "RightAlt", true, "", "enter")]
    // Enter alone is the game's, and Enter before Alt is no shortcut.
    [InlineData("Enter", "", false, "enter", "")]
    [InlineData("Enter LeftAlt", "", false, "enter", "")]
    public void F11_and_Alt_Enter_toggle_fullscreen_once_per_press_even_when_released_before_the_frame(
        string queued, string down, bool toggles, string gamePresses, string gameNeverSees)
    {
        var window = new FakeWindowInput();
        var input = new RaylibInput(window, Identity);
        using var game = new TestGame("Demo");
        static KeyboardKey[] Keys(string names) => [.. names.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<KeyboardKey>)];
        window.Queue(Keys(queued));
        foreach (var key in Keys(down))
            window.Down.Add(key);
        var frame = new InputFrame();

        input.Poll(frame, game.Engine);

        Assert.Equal(toggles, input.TakeFullscreenToggle());
        Assert.False(input.TakeFullscreenToggle());
        if (gamePresses.Length > 0)
            Assert.Contains(gamePresses, frame.PressedKeys);
        if (gameNeverSees.Length > 0)
        {
            Assert.DoesNotContain(gameNeverSees, frame.PressedKeys);
            Assert.DoesNotContain(gameNeverSees, frame.HeldKeys);
        }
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
        // Any value other than focus is the name of a GamepadButton, added to the pad as held.
        if (how == "focus")
            window.HasPlayer = false;
        else
            window.Pad.Add(Enum.Parse<GamepadButton>(how));
        // Three frames last 0.05 s, enough for at least two physics steps, so the pause has taken
        // effect when the gun is checked.
        game.Step(3);
        Assert.True(game.Find("Menus/Pause Menu").ActiveSelf);
        Assert.False(Gun.gunRight!.Simulated);
    }

    [Fact]
    public void A_pads_top_face_button_retries_from_the_death_menu_as_r_does()
    {
        using var game = WindowGame(out var window, 0);
        game.DieAt(60f);
        game.StepSeconds(0.5);
        window.Pad.Add(GamepadButton.RightFaceUp);
        game.Step(2);
        window.Pad.Clear();
        Assert.Equal(0, QuickRetry.gun);
        game.StepUntil(() => game.Engine.SceneLoadedThisFrame, 1, "the reload of the retry");
    }

    /// <summary>
    /// The window library's functions that count the button's presses, found in its file's symbol table: on
    /// this system the exported ones lie where the dynamic loader puts them, and every shipped library that
    /// keeps a table has the functions reached (the Windows one counts through its window procedure instead).
    /// </summary>
    [Fact]
    public void The_functions_the_presses_are_counted_through_are_where_the_window_library_has_them()
    {
        if (OperatingSystem.IsLinux())
        {
            var (functions, problem) = GlfwMouseButtons.Find();
            Assert.True(functions is not null, problem);
            var raylib = NativeLibrary.Load(Raylib.NativeLibName, typeof(Raylib).Assembly, null);
            Assert.True(LoadedLibrary.TryFind(NativeLibrary.GetExport(raylib, "InitWindow"), out var file, out var start));
            string[] exported = ["InitWindow", "IsMouseButtonDown", "GetMousePosition", "PollInputEvents", "EndDrawing"];
            var table = SymbolTable.Read(File.ReadAllBytes(file), exported);
            Assert.All(exported, name => Assert.Equal(NativeLibrary.GetExport(raylib, name), start + (nint)table[name]));
            Assert.Equal(3, functions.Count);
            Assert.Equal(3, functions.Values.Distinct().Count());
        }
        var native = Path.Combine(AppContext.BaseDirectory, "runtimes");
        foreach (var library in new[] { "linux-x64/native/libraylib.so", "osx-x64/native/libraylib.dylib", "osx-arm64/native/libraylib.dylib" })
        {
            var found = SymbolTable.Read(File.ReadAllBytes(Path.Combine(native, library)),
                ["InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "MouseButtonCallback"]);
            Assert.True(found.Count == 4, $"{library}: {string.Join(", ", found.Keys)}");
        }
        Assert.Throws<InvalidDataException>(() => SymbolTable.Read(File.ReadAllBytes(Path.Combine(native, "win-x64/native/raylib.dll")), ["InitWindow"]));
    }

    /// <summary>
    /// Clicks as xdotool sends them to the real window: press and release back to back (the shortest click there
    /// is, a touchpad's tap) on PLAY, RESUME and CONTINUE, and a 50 ms press on the pause button.
    /// </summary>
    [XdotoolFact]
    public void Every_click_counts_however_short_in_the_window()
    {
        using var data = new TempFolder();
        XdotoolSession.ReturningPlayer(data.Path);
        var dump = data.File("after.json");
        XdotoolSession.Play(data.Path, dump, """
            at 540 640; xdotool click 1
            waitlog 'design StartNewGame'; sleep 0.6
            at 90 1830; xdotool mousedown 1; sleep 0.05; xdotool mouseup 1
            waitlog 'design PauseMenu'; sleep 0.3
            at 540 1050; xdotool click 1
            waitlog 'design PlayerDead'; sleep 0.8
            at 540 720; xdotool click 1
            sleep 1.5
            """);

        var log = File.ReadAllLines(data.File(UserDataFolder.Log));
        Assert.Contains("Mouse: every press of the button is heard, however short", log);
        Assert.Single(log, l => l.Contains("design PauseMenu", StringComparison.Ordinal));
        Assert.Single(log, l => l.Contains("design PlayerDead", StringComparison.Ordinal));
        // Back on the main menu of a scene loaded anew: CONTINUE was pressed.
        using var snapshot = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dump));
        var panels = snapshot.RootElement.GetProperty("panels");
        Assert.True(panels.GetProperty("Menu Canvas/Main Menu").GetBoolean());
        Assert.False(panels.GetProperty("Menus/Dead Menu").GetBoolean());
        Assert.False(panels.GetProperty("Game Interface").GetBoolean());
        Assert.Equal(1, snapshot.RootElement.GetProperty("store").GetProperty("GamesPlayed").GetInt32());
    }

    /// <summary>The window's chords on the main menu, the focus on PLAY and showing: Alt+Enter at xdotool's pace, F11, and one that lets go of Alt first.</summary>
    [XdotoolFact]
    public void Alt_Enter_and_F11_in_the_window_switch_fullscreen_and_press_nothing()
    {
        using var data = new TempFolder();
        XdotoolSession.ReturningPlayer(data.Path);
        var dump = data.File("after.json");
        XdotoolSession.Play(data.Path, dump, """
            xdotool key Tab; sleep 0.3
            xdotool key alt+Return; sleep 0.5
            xdotool key F11; sleep 0.5
            xdotool keydown alt; sleep 0.05; xdotool keydown Return; sleep 0.05; xdotool keyup alt; sleep 0.2; xdotool keyup Return
            sleep 1
            """);

        using var snapshot = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dump));
        Assert.True(snapshot.RootElement.GetProperty("panels").GetProperty("Menu Canvas/Main Menu").GetBoolean());
        Assert.False(snapshot.RootElement.GetProperty("panels").GetProperty("Game Interface").GetBoolean());
        Assert.False(snapshot.RootElement.GetProperty("store").TryGetProperty("GamesPlayed", out _));
        // Three switches: fullscreen when the window closed.
        Assert.True(WindowSettings.Load(data.File(WindowSettings.FileName)).Fullscreen);
    }

    /// <summary>A window.json that cannot be read is kept aside, byte for byte, and the log says where; the game starts with the defaults.</summary>
    [XdotoolFact]
    public void A_damaged_window_settings_file_is_moved_aside_and_the_window_opens_with_the_defaults()
    {
        using var data = new TempFolder();
        XdotoolSession.ReturningPlayer(data.Path);
        byte[] damaged = [.. "{\"volume\": 40, \"width\": "u8, 0xff, 0xfe];
        File.WriteAllBytes(data.File(WindowSettings.FileName), damaged);

        XdotoolSession.Play(data.Path, data.File("after.json"), "sleep 0.2");

        var aside = Assert.Single(Directory.GetFiles(data.Path, "window.corrupt-*.json"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.Contains($"moved it to {aside}", File.ReadAllText(data.File("kestrune.log")));
        Assert.Equal(VolumeLevel.Full, WindowSettings.Load(data.File(WindowSettings.FileName)).Volume);
    }

    /// <summary>The level and a binding set with the mouse and a key in the window are in window.json at the quit, and the next start shows them.</summary>
    [XdotoolFact]
    public void A_volume_and_a_shot_key_set_in_the_window_survive_a_restart()
    {
        using var data = new TempFolder();
        XdotoolSession.ReturningPlayer(data.Path);
        var dump = data.File("after.json");
        // Canvas points (origin bottom left): SETTINGS, the volume's minus, CONTROLS, the shot key's row.
        XdotoolSession.Play(data.Path, dump, $"""
            at 779 376; {WindowDestroyedTests.Xdotool} click 1; sleep 0.8
            at 600 1381; {WindowDestroyedTests.Xdotool} click 1; sleep 0.3
            at 539 637; {WindowDestroyedTests.Xdotool} click 1; sleep 0.5
            at 539 1286; {WindowDestroyedTests.Xdotool} click 1; sleep 0.3
            {WindowDestroyedTests.Xdotool} key x; sleep 0.5
            """);
        var kept = WindowSettings.Load(data.File(WindowSettings.FileName));
        Assert.Equal(90, kept.Volume);
        Assert.Equal("x", kept.Bindings.ShotKey);

        var again = data.File("again.json");
        XdotoolSession.Play(data.Path, again, $"""
            at 779 376; {WindowDestroyedTests.Xdotool} click 1; sleep 0.8
            at 539 637; {WindowDestroyedTests.Xdotool} click 1; sleep 0.5
            """);
        using var snapshot = System.Text.Json.JsonDocument.Parse(File.ReadAllText(again));
        string TextOf(string path) => snapshot.RootElement.GetProperty("objects").EnumerateArray()
            .Single(o => o.GetProperty("path").GetString() == path).GetProperty("text").GetString()!;
        Assert.Equal("90%", TextOf("Menu Canvas/Settings/Screen/Panel/Volume/Value/Text"));
        Assert.Equal("X", TextOf("Menu Canvas/Settings/Controls/Panel/Shot Key/Value/Text"));
    }

    /// <summary>A calm screen draws at once what the player does; it must hear every kind of doing, and only that.</summary>
    [Fact]
    public void The_window_hears_the_player_in_a_key_a_click_or_the_pointer_moving_and_not_in_a_quiet_frame()
    {
        var window = new FakeWindowInput();
        var input = new RaylibInput(window, Identity);
        using var game = new TestGame("Demo");
        bool Heard()
        {
            input.Poll(new InputFrame(), game.Engine);
            return input.Heard;
        }

        Assert.False(Heard());
        window.Queue(KeyboardKey.Enter);
        Assert.True(Heard());
        Assert.False(Heard());
        window.Down.Add(KeyboardKey.Space);
        Assert.True(Heard());
        Assert.True(Heard());
        window.Down.Clear();
        Assert.False(Heard());
        window.Mouse = new Vector2(120, 300);
        Assert.True(Heard());
        Assert.False(Heard());
        window.Presses = 1;
        Assert.True(Heard());
        Assert.False(Heard());
        window.Pad.Add(GamepadButton.LeftFaceDown);
        Assert.True(Heard());
    }

    [Theory]
    [InlineData("Sony Interactive Entertainment Wireless Controller", "Space or Cross, click or tap to shoot")]
    [InlineData("PS4 Controller", "Space or Cross, click or tap to shoot")]
    [InlineData("Xbox 360 Controller", "Space or A, click or tap to shoot")]
    [InlineData(null, "Space, click or tap to shoot")]
    public void The_runs_hint_names_the_shot_button_as_the_connected_pad_labels_it(string? pad, string hint)
    {
        using var game = WindowGame(out var window, 0);
        window.PadName = pad;
        game.Step(2);
        var text = game.Find("Game Interface/Controls Hint").GetRequiredComponent<Text>().Value;
        Assert.StartsWith(hint, text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_cursor_hides_while_a_run_is_played_by_keys_or_pad_and_comes_back_when_the_mouse_moves()
    {
        using var game = WindowGame(out var window, 0);
        var display = game.Engine.Display;
        window.Mouse = new Vector2(300f, 700f);
        game.Step();
        Assert.False(display.CursorHidden);
        window.Queue(KeyboardKey.Space);
        game.Step(2);
        Assert.True(display.CursorHidden);
        window.Mouse = new Vector2(310f, 700f);
        game.Step();
        Assert.False(display.CursorHidden);
        window.Pad.Add(GamepadButton.RightFaceDown);
        game.Step(2);
        Assert.True(display.CursorHidden);
        // The pause menu is for the pointer as much as the keys: the cursor is back over it.
        window.Pad.Clear();
        window.Pad.Add(GamepadButton.MiddleRight);
        game.Step(3);
        Assert.True(game.Find("Menus/Pause Menu").ActiveSelf);
        Assert.False(display.CursorHidden);
    }

    /// <summary>
    /// Starts the run before replacing the input source. The window is combined with the game's
    /// scripted input, so both can feed the same engine.
    /// </summary>
    private static TestGame WindowGame(out FakeWindowInput window, int phase)
    {
        var game = new TestGame();
        game.StartRun();
        window = new FakeWindowInput();
        game.Engine.Input.Source = new CombinedInput(new RaylibInput(window, Identity), game.Input);
        // Past the run's opening push, and at the chosen phase of frames against steps.
        game.Step(30 + phase);
        // Preconditions of the shot counts: with recoil under way or no ammunition, a missing shot
        // could not be blamed on the input.
        Assert.False(Gun.recoil);
        Assert.True(Gun.ammo > 0);
        return game;
    }

    /// <summary>
    /// Reads a stored counter that need not start at zero, so callers compare it with an earlier
    /// reading.
    /// </summary>
    private static int Shots(TestGame game) => game.Engine.Store.Get(Keys.ShootTimes);

    /// <summary>
    /// Returning true for every point means no position is treated as margin.
    /// </summary>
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

        /// <summary>
        /// Order matters: Alt before Enter is the fullscreen shortcut, Enter before Alt is not.
        /// </summary>
        public void Queue(params KeyboardKey[] keys)
        {
            foreach (var key in keys)
                _pressed.Enqueue(key);
        }

        public bool IsKeyDown(KeyboardKey key) => Down.Contains(key);

        /// <summary>
        /// Null marks the end of the queue, so a reader can drain it within one frame.
        /// </summary>
        public KeyboardKey NextKeyPressed() => _pressed.TryDequeue(out var key) ? key : KeyboardKey.Null;

        public bool IsMouseButtonDown(MouseButton button) => button == MouseButton.Left && MouseDown;

        /// <summary>Presses the window heard since the last poll, short ones included.</summary>
        public int Presses { get; set; }

        public int TakeMousePresses()
        {
            var presses = Presses;
            Presses = 0;
            return presses;
        }

        public int TouchPointCount => 0;

        public Vector2 TouchPosition => Vector2.Zero;

        public Vector2 MousePosition => Mouse;

        public float GamepadAxis(int pad, GamepadAxis axis) => 0f;

        public int NextCharPressed() => 0;

        public float MouseWheelMove => 0f;

        public bool HasPlayer { get; set; } = true;

        public HashSet<GamepadButton> Pad { get; } = [];

        /// <summary>The name the pad reports; a pad with a name is connected even with no button down.</summary>
        public string? PadName { get; set; }

        public bool IsGamepadAvailable(int pad) => pad == 0 && (Pad.Count > 0 || PadName is not null);

        public string GamepadName(int pad) => PadName ?? "Xbox Controller";

        public bool IsGamepadButtonDown(int pad, GamepadButton button) => pad == 0 && Pad.Contains(button);

        /// <summary>
        /// No press is ever reported here, so pad buttons have to be recognised from being down.
        /// </summary>
        public bool IsGamepadButtonPressed(int pad, GamepadButton button) => false;
    }
}
