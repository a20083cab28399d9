namespace Kestrune.Platform;

/// <summary>
/// The ad service's own thread: runs timed work (a load finishing) and delivers every notice to the
/// listeners, in the order they were posted, never on the thread that asked.
/// </summary>
internal sealed class NoticeThread : IDisposable
{
    // Real clocks are followed to the millisecond by the wait; a test's manual clock only moves between polls.
    private const int PollMilliseconds = 10;

    private readonly object _gate = new();
    private readonly IClock _clock;
    private readonly ILog _log;
    private readonly List<(double Due, long Order, Action Work)> _pending = [];
    private readonly Thread _thread;
    private long _posted;
    private bool _stopped;

    public NoticeThread(IClock clock, ILog log)
    {
        _clock = clock;
        _log = log;
        _thread = new Thread(Run) { IsBackground = true, Name = "Ad notices" };
        _thread.Start();
    }

    public int ManagedThreadId => _thread.ManagedThreadId;

    /// <summary>Runs the work on the notice thread, after everything posted before it.</summary>
    public void Post(Action work) => After(0, work);

    public void After(double seconds, Action work)
    {
        lock (_gate)
        {
            if (_stopped)
                return;
            _pending.Add((_clock.RealSeconds + seconds, _posted++, work));
            Monitor.Pulse(_gate);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopped = true;
            _pending.Clear();
            Monitor.Pulse(_gate);
        }
        if (Thread.CurrentThread != _thread)
            _thread.Join(TimeSpan.FromSeconds(2));
    }

    private void Run()
    {
        while (Next() is { } work)
        {
            try
            {
                work();
            }
            catch (Exception error)
            {
                // A listener that throws must not silence the service for the rest of the run.
                _log.Line("Ad notice failed: " + error.GetType().Name + ": " + error.Message);
            }
        }
    }

    private Action? Next()
    {
        lock (_gate)
        {
            while (!_stopped)
            {
                var now = _clock.RealSeconds;
                var best = -1;
                for (var i = 0; i < _pending.Count; i++)
                {
                    if (best < 0 || _pending[i].Due < _pending[best].Due
                        || (_pending[i].Due == _pending[best].Due && _pending[i].Order < _pending[best].Order))
                        best = i;
                }
                if (best >= 0 && _pending[best].Due <= now)
                {
                    var work = _pending[best].Work;
                    _pending.RemoveAt(best);
                    return work;
                }
                var wait = best < 0 ? PollMilliseconds : Math.Clamp((int)Math.Ceiling((_pending[best].Due - now) * 1000), 1, PollMilliseconds);
                Monitor.Wait(_gate, wait);
            }
            return null;
        }
    }
}
