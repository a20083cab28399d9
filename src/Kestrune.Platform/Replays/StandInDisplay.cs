namespace Kestrune.Platform;

/// <summary>
/// The recorded session's display, standing in for whatever the replay's host has (a window or none): the
/// replayed settings' buttons change it as they changed the recorded window, and the player's window stays as it is.
/// </summary>
internal sealed class StandInDisplay(RecordedDisplay recorded) : IDisplayOptions
{
    private int _size = recorded.Size;
    private (int Width, int Height)? _other;

    public bool HasWindow => recorded.HasWindow;

    public bool Fullscreen { get; set; } = recorded.Fullscreen;

    public bool VerticalSync { get; set; } = recorded.VerticalSync;

    public int Volume { get => _volume; set => _volume = VolumeLevel.Clamp(value); }

    private int _volume = recorded.Volume;

    public KeyBindings Bindings { get; set; } = recorded.Bindings;

    /// <summary>The watcher's cursor is the window's business, not the recorded session's.</summary>
    public bool CursorHidden { get; set; }

    public IReadOnlyList<(int Width, int Height)> Sizes => recorded.Sizes;

    /// <summary>The recorded window as a frame began, changed from outside the game (F11, a drag) or by it.</summary>
    public void Show(long state)
    {
        if (state == RecordedDisplay.NoState || !HasWindow)
            return;
        int size;
        (Fullscreen, VerticalSync, size, _other) = RecordedDisplay.Unpacked(state);
        _size = Math.Clamp(size, 0, Math.Max(Sizes.Count - 1, 0));
    }

    public (int Width, int Height) WindowSize => _other ?? (Sizes.Count > 0 ? Sizes[_size] : (0, 0));

    public int Size
    {
        get => _size;
        set
        {
            if (Sizes.Count == 0)
                return;
            // A window given a size leaves fullscreen for it.
            Fullscreen = false;
            _size = Math.Clamp(value, 0, Sizes.Count - 1);
            _other = null;
        }
    }
}
