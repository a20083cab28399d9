/*
 * Runs routines over many frames on reused runners. Start takes a routine's first step at once and
 * lists its runner in _waiting only if it is still running; ResumeDue later steps the listed ones
 * that are due. Step records the wait a routine yields, and IsDue reads that record. A listed
 * runner that ends keeps its place until ResumeDue or Clear moves it to _spare, so it cannot be
 * reused while still listed.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Kestrune.Platform;

/// <summary>Runs sequences: the first step inside the starting call, later steps when their wait is over.</summary>
internal sealed class SequenceScheduler(Engine engine)
{
    // Game time is a sum of frame lengths; a wait that is due up to rounding counts as due.
    private const double Tolerance = 1e-6;

    private readonly List<SequenceRunner> _waiting = [];
    private readonly Stack<SequenceRunner> _spare = new();

    /// <summary>
    /// Includes runners that have finished but are not yet compacted away by ResumeDue.
    /// </summary>
    public int Count => _waiting.Count;

    public Sequence Start(GameObject owner, IEnumerator<Wait> routine, string? name = null)
    {
        if (owner.IsDestroyed || !owner.ActiveInHierarchy)
            return Sequence.None;
        var runner = _spare.Count > 0 ? _spare.Pop() : new SequenceRunner();
        runner.Begin(owner, routine, name);
        (owner.Sequences ??= []).Add(runner);
        // Taken before the first step, so the handle holds this run's generation even if that step
        // ends the routine.
        var handle = new Sequence(runner);
        Step(runner);
        if (runner.Running)
            _waiting.Add(runner);
        else
            _spare.Push(runner);
        return handle;
    }

    /// <summary>Resumes every sequence whose wait is over; sequences started meanwhile wait for a later frame.</summary>
    public void ResumeDue()
    {
        var count = _waiting.Count;
        for (var i = 0; i < count; i++)
        {
            var runner = _waiting[i];
            if (runner.Running && IsDue(runner))
                Step(runner);
        }
        // Compact in place, handing finished runners back for reuse.
        var kept = 0;
        // Runs to the present count, not the earlier one, so sequences started during the pass are
        // kept. With A, ended B and C, C moves to place 1, B goes to the spares and one trailing
        // entry is cut.
        for (var i = 0; i < _waiting.Count; i++)
        {
            var runner = _waiting[i];
            if (runner.Running)
                _waiting[kept++] = runner;
            else
                _spare.Push(runner);
        }
        _waiting.RemoveRange(kept, _waiting.Count - kept);
    }

    public void StopAll(GameObject owner)
    {
        var list = owner.Sequences;
        if (list is null)
            return;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            // The bound is checked again because finishing one sequence may shorten the list by
            // more than one.
            if (i < list.Count)
                list[i].Finish();
        }
    }

    public void Clear()
    {
        foreach (var runner in _waiting.ToArray())
            runner.Finish();
        foreach (var runner in _waiting)
            _spare.Push(runner);
        _waiting.Clear();
    }

    private bool IsDue(SequenceRunner runner)
    {
        // A wait set in frame 10 is due in frame 11 at the earliest, even with a duration of zero.
        if (engine.Time.FrameCount <= runner.WaitFrame)
            return false;
        return runner.Waiting switch
        {
            WaitKind.Seconds => engine.Time.GameTime + Tolerance >= runner.ResumeAt,
            WaitKind.Request => runner.Request is null || runner.Request.IsDone,
            _ => true,
        };
    }

    private void Step(SequenceRunner runner)
    {
        bool more;
        try
        {
            more = runner.Routine!.MoveNext();
        }
        catch (Exception error)
        {
            runner.Finish();
            // Reads the name and owner after Finish, so Finish must leave the owner set.
            engine.ReportError($"sequence {runner.Name ?? "(unnamed)"} on '{runner.Owner.Path}'", error);
            return;
        }
        // The routine may have stopped its own sequence during MoveNext; its yielded wait is then
        // ignored.
        if (!more || !runner.Running)
        {
            runner.Finish();
            return;
        }
        var wait = runner.Routine!.Current;
        runner.Waiting = wait.Kind;
        runner.WaitFrame = engine.Time.FrameCount;
        // Counted from now, not from the previous due time: a 0.5 wait yielded at 1.02 ends at
        // 1.52.
        runner.ResumeAt = engine.Time.GameTime + wait.Duration;
        runner.Request = wait.Request;
    }

    /// <summary>Finds a parameterless method returning a sequence routine on one of the object's behaviours.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimReasons.GameTypes)]
    public static IEnumerator<Wait>? CreateByName(GameObject owner, string methodName)
    {
        // The first match in component order wins; a method of that name with another return type
        // is passed over.
        foreach (var component in owner.Components)
        {
            if (component is not Behaviour)
                continue;
            var method = component.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (method is not null && typeof(IEnumerator<Wait>).IsAssignableFrom(method.ReturnType))
            {
                try
                {
                    return (IEnumerator<Wait>?)MethodCall.Of(method).Call(component);
                }
                catch (Exception error)
                {
                    // Reached the caller wrapped, as from reflection's invoke.
                    throw new TargetInvocationException(error);
                }
            }
        }
        return null;
    }
}
