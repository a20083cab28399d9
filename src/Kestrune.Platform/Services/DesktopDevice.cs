namespace Kestrune.Platform;

public sealed class DesktopDevice : IDevice
{
    private readonly object _gate = new();
    // Lengths in a row that are the same are counted together: a held trigger asks for one length every shot.
    private readonly List<(int Milliseconds, int Count)> _vibrations = new(1024);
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
            {
                var all = new List<int>();
                foreach (var (milliseconds, count) in _vibrations)
                    all.AddRange(Enumerable.Repeat(milliseconds, count));
                return all.ToArray();
            }
        }
    }

    // Desktops have no rumble motor; logging keeps the request visible while playing.
    public void Vibrate(int milliseconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(milliseconds);
        string line;
        lock (_gate)
        {
            if (_vibrations.Count > 0 && _vibrations[^1].Milliseconds == milliseconds)
                _vibrations[^1] = (milliseconds, _vibrations[^1].Count + 1);
            else
                _vibrations.Add((milliseconds, 1));
            // The game asks for a few lengths over and over: each one's line is made once.
            if (!_lines.TryGetValue(milliseconds, out line!))
                _lines[milliseconds] = line = "Vibrate " + milliseconds + " ms";
        }
        _log.Line(line);
    }
}
