namespace Kestrune.Platform;

public sealed class DesktopDevice : IDevice
{
    private readonly object _gate = new();
    private readonly List<int> _vibrations = [];
    private readonly ILog _log;
    private readonly IClock _clock;
    private readonly Dictionary<int, string> _lines = [];

    public DesktopDevice(ILog log, IClock clock, IReadOnlyList<string> supportedAbis)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(supportedAbis);
        _log = log;
        _clock = clock;
        SupportedAbis = supportedAbis.ToArray();
    }

    public IReadOnlyList<string> SupportedAbis { get; }

    public DateTime UtcNow => _clock.UtcNow;

    /// <summary>Every vibration asked for, in milliseconds, so tests can check the game's feedback.</summary>
    public IReadOnlyList<int> Vibrations
    {
        get
        {
            lock (_gate)
                return _vibrations.ToArray();
        }
    }

    // Desktops have no rumble motor; logging keeps the request visible while playing.
    public void Vibrate(int milliseconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(milliseconds);
        string line;
        lock (_gate)
        {
            _vibrations.Add(milliseconds);
            // The game asks for a few lengths over and over: each one's line is made once.
            if (!_lines.TryGetValue(milliseconds, out line!))
                _lines[milliseconds] = line = "Vibrate " + milliseconds + " ms";
        }
        _log.Line(line);
    }
}
