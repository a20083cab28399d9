namespace Kestrune.Platform;

/// <summary>What the engine needs from its host: the outside world, behind interfaces tests can observe.</summary>
public sealed class EngineServices
{
    public required ILog Log { get; init; }
    public required IClock Clock { get; init; }
    public required PreferencesStore Store { get; init; }
    public required IWebClient Web { get; init; }
    public required IDevice Device { get; init; }
    public required IAnalytics Analytics { get; init; }
    public required GameSettings Settings { get; init; }
    public IAudioOutput Audio { get; init; } = new SilentAudioOutput();
    public IInputSource Input { get; init; } = new NoInput();
    public IClipboard Clipboard { get; init; } = new MemoryClipboard();
    public IDisplayOptions Display { get; init; } = new MemoryDisplayOptions();

    /// <summary>The advertising service; none loads anything unless the host gives one.</summary>
    public IAdService Ads { get; init; } = new NoAdService();

    /// <summary>What the ad service shows, for the window to draw; null when it draws nothing.</summary>
    public AdScreen? AdScreen { get; init; }

    /// <summary>Pixels of the drawing surface; the window backend updates it when the window changes.</summary>
    public IScreen Screen { get; init; } = new FixedScreen(1080, 1920);
}
