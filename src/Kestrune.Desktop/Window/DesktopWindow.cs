using System.Numerics;
using Kestrune.Platform;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// The resizable portrait window: the game picture letterboxed between bars in the colour of its ground, F11
/// or Alt+Enter for fullscreen, and the windowed size and place to remember for the next launch. Fullscreen
/// is a borderless window over the whole monitor, so the monitor keeps its own resolution.
/// </summary>
internal sealed class DesktopWindow : IDisplayOptions
{
    public const string Title = "Kestrune";

    // The bars darken towards the window's edges, so the picture stands out from its own colour around it: at
    // their outer edges, this far from the picture's colour towards a near-black.
    private static readonly Raylib_cs.Color Margin = new((byte)8, (byte)10, (byte)14, (byte)255);
    private const float OuterDarkening = 0.55f;

    // The windowed placement, kept in fields: it is read every frame, and a settings record per frame would be garbage.
    private int _width;
    private int _height;
    private int? _x;
    private int? _y;
    private bool _verticalSync;
    private (int Width, int Height)[] _sizes = WindowFit.Portrait;

    // The window's place is a round trip to the display server, which a loaded machine can hold up for
    // milliseconds: it is asked every few frames, not every frame, and when the window leaves it.
    private const int PlaceEvery = 15;
    private int _framesSincePlace = PlaceEvery;

    private readonly WindowSettings _requested;

    /// <summary>The window as it will open; nothing is on screen, and nothing here may be asked, until <see cref="Open"/>.</summary>
    public DesktopWindow(WindowSettings windowed, int pictureWidth, int pictureHeight)
    {
        PictureWidth = pictureWidth;
        PictureHeight = pictureHeight;
        _requested = windowed;
        (_width, _height, _x, _y) = (windowed.Width, windowed.Height, windowed.X, windowed.Y);
        _verticalSync = windowed.VerticalSync;
        Volume = windowed.Volume;
        Bindings = windowed.Bindings;
    }

    public int PictureWidth { get; }
    public int PictureHeight { get; }

    /// <summary>The player closed the window, or it was destroyed from outside.</summary>
    public bool ShouldClose => X11ErrorGuard.WindowGone || Raylib.WindowShouldClose();

    public bool Minimized => Raylib.IsWindowMinimized();

    public bool HasWindow => true;

    public bool Fullscreen
    {
        get => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (value != Fullscreen)
                ToggleFullscreen();
        }
    }

    public bool VerticalSync
    {
        get => _verticalSync;
        set
        {
            _verticalSync = value;
            if (value)
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    public IReadOnlyList<(int Width, int Height)> Sizes => _sizes;

    public int Volume { get => _volume; set => _volume = VolumeLevel.Clamp(value); }

    private int _volume;

    public KeyBindings Bindings { get; set; }

    private bool _cursorHidden;

    public bool CursorHidden
    {
        get => _cursorHidden;
        set
        {
            if (value == _cursorHidden)
                return;
            _cursorHidden = value;
            if (value)
                Raylib.HideCursor();
            else
                Raylib.ShowCursor();
        }
    }

    public int Size
    {
        get
        {
            // The largest offered size the window is not smaller than: a window dragged to any size still shows one.
            var index = 0;
            for (var i = 0; i < _sizes.Length; i++)
            {
                if (_sizes[i].Height <= _height)
                    index = i;
            }
            return index;
        }
        set
        {
            var (width, height) = _sizes[Math.Clamp(value, 0, _sizes.Length - 1)];
            Fullscreen = false;
            Raylib.SetWindowSize(width, height);
            (_width, _height) = (width, height);
        }
    }

    public (int Width, int Height) WindowSize => (_width, _height);

    /// <summary>The size and place to save: the windowed ones, also while fullscreen.</summary>
    public WindowSettings Placement => new() { Width = _width, Height = _height, X = _x, Y = _y, Fullscreen = Fullscreen, VerticalSync = _verticalSync,
        Volume = _volume, Bindings = Bindings };

    public Letterbox Letterbox => Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), PictureWidth, PictureHeight);

    /// <remarks>Ask <see cref="DisplayCheck.Problem"/> first: without a display the window library ends the process.</remarks>
    /// <exception cref="InvalidOperationException">No window could be opened (no OpenGL).</exception>
    public void Open()
    {
        var settings = _requested with
        {
            Width = Math.Max(_requested.Width, WindowFit.Minimum.Width),
            Height = Math.Max(_requested.Height, WindowFit.Minimum.Height),
        };
        (_width, _height) = (settings.Width, settings.Height);
        // No multisampling: the picture's shapes fade their own edges over a pixel, and asking for it makes
        // software OpenGL take about a tenth of a second longer to open.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (settings.VerticalSync ? ConfigFlags.VSyncHint : 0));
        Raylib.InitWindow(settings.Width, settings.Height, Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("cannot open a window (is there a display?); --headless runs without one");
        X11ErrorGuard.Install();
        // A window manager keeps the window from being dragged smaller than this; without one, Update does.
        Raylib.SetWindowMinSize(WindowFit.Minimum.Width, WindowFit.Minimum.Height);
        // Escape is the game's back key, not a way out of the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        Restore(settings);
    }

    /// <summary>The refresh rate of the monitor the window is on, in pictures a second; 0 where the display does not say (a virtual one).</summary>
    public static int RefreshRate => Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());

    public void Close() => Raylib.CloseWindow();

    /// <summary>The fullscreen switch the input asked for, and the windowed placement to remember; call once a frame.</summary>
    public void Update(bool toggleFullscreen)
    {
        // A window destroyed from outside keeps the placement it had last.
        if (X11ErrorGuard.WindowGone)
            return;
        if (toggleFullscreen)
            ToggleFullscreen();
        if (!Fullscreen && !Minimized)
        {
            var (least, tallest) = WindowFit.Minimum;
            if (Raylib.GetScreenWidth() < least || Raylib.GetScreenHeight() < tallest)
                Raylib.SetWindowSize(Math.Max(Raylib.GetScreenWidth(), least), Math.Max(Raylib.GetScreenHeight(), tallest));
            _width = Math.Max(Raylib.GetScreenWidth(), 1);
            _height = Math.Max(Raylib.GetScreenHeight(), 1);
            if (++_framesSincePlace >= PlaceEvery)
                ReadPlace();
        }
    }

    /// <summary>Where the window is now, for the placement to save; call while it is windowed and not minimised.</summary>
    public void ReadPlace()
    {
        var position = Raylib.GetWindowPosition();
        (_x, _y) = ((int)position.X, (int)position.Y);
        _framesSincePlace = 0;
    }

    public void ToggleFullscreen()
    {
        // The place it goes back to, as it is the moment it leaves it.
        if (!Fullscreen && !Minimized)
            ReadPlace();
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Makes the window that size (the least one when smaller) and waits a moment for the display to say it is.</summary>
    public void Resize(int width, int height)
    {
        var (least, tallest) = WindowFit.Minimum;
        (width, height) = (Math.Max(width, least), Math.Max(height, tallest));
        Fullscreen = false;
        Raylib.SetWindowSize(width, height);
        // A window manager may refuse or change the size; after half a second the window is shown as it is.
        for (var i = 0; i < 50 && (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) != (width, height); i++)
        {
            Raylib.PollInputEvents();
            Raylib.WaitTime(0.01);
        }
        Update(toggleFullscreen: false);
    }

    /// <summary>Maps a window point to the pointer's reference pixels; false on the margin around the picture.</summary>
    public bool TryToPointer(Vector2 windowPoint, out Vector2 pointer) => Letterbox.TryToPointer(windowPoint, PictureWidth, PictureHeight, out pointer);

    /// <summary>
    /// The picture's place in the window, in the pixels drawn to. NOTE: the screen size, not the render size,
    /// which raylib 5.5 leaves at the window's first size when it is resized (the viewport follows the resize).
    /// </summary>
    public PictureArea PictureArea => PictureArea.Letterboxed(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), PictureWidth, PictureHeight);

    /// <summary>
    /// Draws the frame's picture into its place in the window, the bars beside it, and shows it: with a pacer,
    /// finished first and shown at its moment (see <see cref="FramePacer"/>), else at once.
    /// </summary>
    public void Present(RaylibRenderer renderer, Engine engine, ReplayView? view, FramePacer? pacer)
    {
        Raylib.BeginDrawing();
        var area = PictureArea;
        renderer.Draw(engine, area, view);
        DrawBars(renderer.Backdrop, area);
        if (pacer is not null)
        {
            Rlgl.DrawRenderBatchActive();
            GlFinish.Call();
            pacer.BeforeSwap();
        }
        Raylib.EndDrawing();
        pacer?.Shown();
        renderer.Shown();
    }

    /// <summary>What <see cref="Present"/> puts on the screen, drawn into a picture of the window's size and written as a PNG.</summary>
    public void WriteShot(RaylibRenderer renderer, Engine engine, ReplayView? view, string file)
    {
        var (width, height) = (Math.Max(Raylib.GetScreenWidth(), 1), Math.Max(Raylib.GetScreenHeight(), 1));
        var shot = Raylib.LoadRenderTexture(width, height);
        try
        {
            Raylib.BeginTextureMode(shot);
            var area = PictureArea.Letterboxed(width, height, PictureWidth, PictureHeight);
            renderer.Draw(engine, area, view);
            DrawBars(renderer.Backdrop, area);
            Raylib.EndTextureMode();
            Screenshot.Write(shot, file);
        }
        finally
        {
            Raylib.UnloadRenderTexture(shot);
        }
    }

    /// <summary>
    /// The bars beside the picture (or above and below it) in the colour of its ground, darkening outwards:
    /// four rectangles at most, so a wide window costs no more to draw than a narrow one. They cover all of
    /// the surface the picture leaves, a column left over by the rounding of its size included.
    /// </summary>
    private static void DrawBars(Raylib_cs.Color backdrop, PictureArea area)
    {
        var (width, height) = (area.SurfaceWidth, area.SurfaceHeight);
        var (left, top) = (area.X, area.Y);
        var (right, bottom) = (area.X + area.Width, area.Y + area.Height);
        if (left > 0 || right < width)
        {
            var outer = Darker(backdrop, left / (float)area.Width);
            Raylib.DrawRectangleGradientH(0, 0, left, height, outer, backdrop);
            Raylib.DrawRectangleGradientH(right, 0, width - right, height, backdrop, outer);
        }
        if (top > 0 || bottom < height)
        {
            var outer = Darker(backdrop, top / (float)area.Width);
            Raylib.DrawRectangleGradientV(left, 0, area.Width, top, outer, backdrop);
            Raylib.DrawRectangleGradientV(left, bottom, area.Width, height - bottom, backdrop, outer);
        }
    }

    /// <summary>The colour at a bar's outer edge: a thin bar hardly darkens, so it does not look like a shadow; one as wide as the picture fully.</summary>
    private static Raylib_cs.Color Darker(Raylib_cs.Color backdrop, float barToPicture)
    {
        var share = OuterDarkening * Math.Clamp(barToPicture, 0f, 1f);
        byte Mix(byte from, byte to) => (byte)MathF.Round(from + (to - from) * share);
        return new Raylib_cs.Color(Mix(backdrop.R, Margin.R), Mix(backdrop.G, Margin.G), Mix(backdrop.B, Margin.B), (byte)255);
    }

    /// <summary>A frame with nothing drawn (minimised, or the picture on screen is still the frame's): the events still arrive.</summary>
    public static void Skip() => Raylib.PollInputEvents();

    /// <summary>Whether the window has the keyboard's focus, as the window system last said.</summary>
    public bool Focused => Raylib.IsWindowFocused();

    private void Restore(WindowSettings settings)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var (usableWidth, usableHeight) = WindowFit.Usable(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        _sizes = WindowFit.Offered(usableWidth, usableHeight);
        // A first window, or one saved on a larger monitor, would run past the screen's bottom edge.
        var (width, height) = WindowFit.Fit(settings.Width, settings.Height, usableWidth, usableHeight);
        if ((width, height) != (settings.Width, settings.Height))
        {
            Raylib.SetWindowSize(width, height);
            (_width, _height) = (width, height);
            // Centred on the monitor, so the title bar above and a panel below both have room.
            if (settings.X is null && Raylib.GetMonitorPosition(monitor) is var origin)
                Raylib.SetWindowPosition((int)origin.X + (usableWidth - width) / 2, (int)origin.Y + (Raylib.GetMonitorHeight(monitor) - height) / 2);
        }
        if (settings.X is { } x && settings.Y is { } y && OnSomeMonitor(x, y, settings.Width, settings.Height))
            Raylib.SetWindowPosition(x, y);
        if (settings.Fullscreen)
            ToggleFullscreen();
    }

    /// <summary>Whether enough of the window would show on a connected monitor to grab it again.</summary>
    private static bool OnSomeMonitor(int x, int y, int width, int height)
    {
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var origin = Raylib.GetMonitorPosition(i);
            var right = origin.X + Raylib.GetMonitorWidth(i);
            var bottom = origin.Y + Raylib.GetMonitorHeight(i);
            var overlapX = Math.Min(x + width, right) - Math.Max(x, origin.X);
            var overlapY = Math.Min(y + height, bottom) - Math.Max(y, origin.Y);
            if (overlapX >= 100 && overlapY >= 50)
                return true;
        }
        return false;
    }
}
