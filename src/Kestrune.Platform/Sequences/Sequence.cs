namespace Kestrune.Platform;

/// <summary>
/// A handle on a routine running across frames, owned by the object it was started on. Runners are
/// reused once their routine ends, so a handle checks the generation it was given: a handle on a
/// finished sequence stays finished, whatever runs in its runner later.
/// </summary>
public readonly struct Sequence
{
    private readonly SequenceRunner? _runner;
    private readonly int _generation;

    internal Sequence(SequenceRunner runner)
    {
        _runner = runner;
        _generation = runner.Generation;
    }

    /// <summary>A sequence that never ran: started on an inactive object, or not found by name.</summary>
    public static Sequence None => default;

    public bool IsRunning => Current is { Running: true };

    /// <summary>The runner while it still runs this sequence.</summary>
    internal SequenceRunner? Current => _runner is not null && _runner.Generation == _generation ? _runner : null;
}
