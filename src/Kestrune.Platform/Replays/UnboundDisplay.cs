namespace Kestrune.Platform;

/// <summary>
/// The host's own display for a file that does not say what its session had (formats 1 and 2): the window as it
/// is, but the keys bound as every session had them before they could be changed, so its shots still fire.
/// </summary>
internal sealed class UnboundDisplay(IDisplayOptions host) : IDisplayOptions
{
    public bool HasWindow => host.HasWindow;

    public bool Fullscreen { get => host.Fullscreen; set => host.Fullscreen = value; }

    public bool VerticalSync { get => host.VerticalSync; set => host.VerticalSync = value; }

    public IReadOnlyList<(int Width, int Height)> Sizes => host.Sizes;

    public int Size { get => host.Size; set => host.Size = value; }

    public (int Width, int Height) WindowSize => host.WindowSize;

    public int Volume { get => host.Volume; set => host.Volume = value; }

    public KeyBindings Bindings { get; set; } = KeyBindings.Default;

    public bool CursorHidden { get => host.CursorHidden; set => host.CursorHidden = value; }
}
