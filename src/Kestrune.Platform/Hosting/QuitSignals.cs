using System.Runtime.InteropServices;

namespace Kestrune.Platform;

/// <summary>
/// Turns SIGTERM, SIGINT and SIGHUP into a clean quit: the run ends at the next frame, the store is saved, the
/// snapshot and the window placement are written. A second signal is not held back, so a game that is stuck
/// can still be ended.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly object _gate = new();
    private readonly List<PosixSignalRegistration> _registrations = [];
    private Action? _quit;
    private bool _received;

    public QuitSignals()
    {
        foreach (var signal in (PosixSignal[])[PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP])
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (Exception error) when (error is PlatformNotSupportedException or IOException)
            {
                // Not every system knows every signal; the window close still quits cleanly.
            }
        }
    }

    public bool Received
    {
        get
        {
            lock (_gate)
                return _received;
        }
    }

    /// <summary>What a signal does; one that came before this call takes effect at once.</summary>
    public void Attach(Action quit)
    {
        ArgumentNullException.ThrowIfNull(quit);
        bool already;
        lock (_gate)
        {
            _quit = quit;
            already = _received;
        }
        if (already)
            quit();
    }

    public void Dispose()
    {
        foreach (var registration in _registrations)
            registration.Dispose();
        _registrations.Clear();
    }

    private void OnSignal(PosixSignalContext context)
    {
        Action? quit;
        lock (_gate)
        {
            if (_received)
                return;
            _received = true;
            quit = _quit;
        }
        context.Cancel = true;
        quit?.Invoke();
    }
}
