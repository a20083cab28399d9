namespace Kestrune.Platform;

/// <summary>Hands work from any thread to the main thread, which runs it at the next frame's drain.</summary>
public sealed class MainThreadQueue
{
    private readonly object _gate = new();
    private readonly ILog _log;
    // Two lists swapped on each drain: enqueuers never see the list being run, and nothing is allocated per frame.
    private List<Action> _incoming = [];
    private List<Action> _running = [];
    private bool _draining;

    public MainThreadQueue(ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
    }

    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate)
            _incoming.Add(action);
    }

    /// <summary>Runs exactly the actions queued before this call; ones they queue wait for the next drain.</summary>
    public void Drain()
    {
        // A queued action that drains again would run the list being iterated; make that a no-op.
        if (_draining)
            return;
        lock (_gate)
        {
            if (_incoming.Count == 0)
                return;
            (_incoming, _running) = (_running, _incoming);
        }

        _draining = true;
        try
        {
            foreach (var action in _running)
            {
                try
                {
                    action();
                }
                catch (Exception ex)
                {
                    // One broken callback must not starve the ones queued after it.
                    _log.Line("Queued action failed: " + ex.Message);
                }
            }
        }
        finally
        {
            _running.Clear();
            _draining = false;
        }
    }
}
