namespace Kestrune.Platform;

/// <summary>
/// The desktop's options a player sets from the game's settings: fullscreen, vertical sync, the window's
/// size, the sound's level and the keys bound to the shot and the back key. They belong to this machine's
/// desktop, not to the player's progress, so the store's erase leaves them.
/// </summary>
public interface IDisplayOptions
{
    /// <summary>False where there is no window to set (headless runs): the settings hide these rows.</summary>
    bool HasWindow { get; }

    bool Fullscreen { get; set; }

    bool VerticalSync { get; set; }

    /// <summary>The window sizes offered, smallest first; each fits the monitor's usable area.</summary>
    IReadOnlyList<(int Width, int Height)> Sizes { get; }

    /// <summary>Index in <see cref="Sizes"/> of the size the window has, or the nearest below it.</summary>
    int Size { get; set; }

    /// <summary>
    /// The size the window has out of fullscreen (while fullscreen, the one it goes back to): one of
    /// <see cref="Sizes"/> once chosen there, any size after a drag from outside the game.
    /// </summary>
    (int Width, int Height) WindowSize { get; }

    /// <summary>The sound's level in percent, 0 to 100 in steps of 10; the sound switch mutes on top of it.</summary>
    int Volume { get; set; }

    /// <summary>The keys and pad buttons of the shot and the back key.</summary>
    KeyBindings Bindings { get; set; }

    /// <summary>The mouse cursor is hidden over the window (a run played with keys or a pad).</summary>
    bool CursorHidden { get; set; }
}

/// <summary>Display options kept in memory: no window, or a test standing in for one.</summary>
public sealed class MemoryDisplayOptions(bool hasWindow = false) : IDisplayOptions
{
    private int _size;

    public bool HasWindow { get; } = hasWindow;

    public bool Fullscreen { get; set; }

    public bool VerticalSync { get; set; } = true;

    public int Volume { get => _volume; set => _volume = VolumeLevel.Clamp(value); }

    private int _volume = VolumeLevel.Full;

    public KeyBindings Bindings { get; set; } = KeyBindings.Default;

    public bool CursorHidden { get; set; }

    public IReadOnlyList<(int Width, int Height)> Sizes { get; init; } = [(450, 800), (540, 960), (720, 1280)];

    private (int Width, int Height)? _windowSize;

    public int Size
    {
        get => _size;
        set
        {
            _size = Math.Clamp(value, 0, Sizes.Count - 1);
            _windowSize = null;
        }
    }

    /// <summary>The offered size chosen last, until a test sets another as a drag from outside would.</summary>
    public (int Width, int Height) WindowSize
    {
        get => _windowSize ?? (Sizes.Count > 0 ? Sizes[_size] : (0, 0));
        set => _windowSize = value;
    }
}
