using System.Reflection;

namespace Kestrune.Platform;

/// <summary>Runs sequences: the first step inside the starting call, later steps when their wait is over.</summary>
internal sealed class SequenceScheduler(Engine engine)
{
    // Game time is a sum of frame lengths; a wait that is due up to rounding counts as due.
    private const double Tolerance = 1e-6;

    private readonly List<Sequence> _waiting = [];

    public int Count => _waiting.Count;

    public Sequence Start(GameObject owner, IEnumerator<Wait> routine, string? name = null)
    {
        if (owner.IsDestroyed || !owner.ActiveInHierarchy)
            return new Sequence(owner, null, name);
        var sequence = new Sequence(owner, routine, name);
        (owner.Sequences ??= []).Add(sequence);
        Step(sequence);
        if (sequence.IsRunning)
            _waiting.Add(sequence);
        return sequence;
    }

    /// <summary>Resumes every sequence whose wait is over; sequences started meanwhile wait for a later frame.</summary>
    public void ResumeDue()
    {
        var count = _waiting.Count;
        for (var i = 0; i < count; i++)
        {
            var sequence = _waiting[i];
            if (sequence.IsRunning && IsDue(sequence))
                Step(sequence);
        }
        _waiting.RemoveAll(static s => !s.IsRunning);
    }

    public void StopAll(GameObject owner)
    {
        var list = owner.Sequences;
        if (list is null)
            return;
        for (var i = list.Count - 1; i >= 0; i--)
            list[i].Finish();
    }

    public void Clear()
    {
        foreach (var sequence in _waiting.ToArray())
            sequence.Finish();
        _waiting.Clear();
    }

    private bool IsDue(Sequence sequence)
    {
        if (engine.Time.FrameCount <= sequence.WaitFrame)
            return false;
        return sequence.Waiting switch
        {
            WaitKind.Seconds => engine.Time.GameTime + Tolerance >= sequence.ResumeAt,
            WaitKind.Request => sequence.Request is null || sequence.Request.IsDone,
            _ => true,
        };
    }

    private void Step(Sequence sequence)
    {
        bool more;
        try
        {
            more = sequence.Routine!.MoveNext();
        }
        catch (Exception error)
        {
            sequence.Finish();
            engine.ReportError($"sequence {sequence.Name ?? "(unnamed)"} on '{sequence.Owner.Path}'", error);
            return;
        }
        if (!more || !sequence.IsRunning)
        {
            sequence.Finish();
            return;
        }
        var wait = sequence.Routine!.Current;
        sequence.Waiting = wait.Kind;
        sequence.WaitFrame = engine.Time.FrameCount;
        sequence.ResumeAt = engine.Time.GameTime + wait.Duration;
        sequence.Request = wait.Request;
    }

    /// <summary>Finds a parameterless method returning a sequence routine on one of the object's behaviours.</summary>
    public static IEnumerator<Wait>? CreateByName(GameObject owner, string methodName)
    {
        foreach (var component in owner.Components)
        {
            if (component is not Behaviour)
                continue;
            var method = component.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (method is not null && typeof(IEnumerator<Wait>).IsAssignableFrom(method.ReturnType))
                return (IEnumerator<Wait>?)method.Invoke(component, null);
        }
        return null;
    }
}
