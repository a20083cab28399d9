/*
 * Holds what is needed to resume one routine: Begin loads it, and Finish ends it whether the
 * routine ran out, threw or was stopped.
 */
namespace Kestrune.Platform;

/// <summary>The scheduler's state for one running routine; reused for a later routine once this one ends.</summary>
internal sealed class SequenceRunner
{
    public GameObject Owner { get; private set; } = null!;
    public IEnumerator<Wait>? Routine { get; private set; }
    public string? Name { get; private set; }
    public bool Running { get; private set; }
    public int Generation { get; private set; }

    public WaitKind Waiting { get; set; }
    public double ResumeAt { get; set; }
    public long WaitFrame { get; set; }
    public WebRequest? Request { get; set; }

    public void Begin(GameObject owner, IEnumerator<Wait> routine, string? name)
    {
        Generation++;
        Owner = owner;
        Routine = routine;
        Name = name;
        Running = true;
    }

    public void Finish()
    {
        if (!Running)
            return;
        // Cleared before Dispose, which runs the routine's own code: a Finish called from there
        // returns at once instead of disposing twice.
        Running = false;
        var routine = Routine;
        Routine = null;
        Request = null;
        Owner.Sequences?.Remove(this);
        routine?.Dispose();
    }
}
