namespace Kestrune.Platform;

/// <summary>A routine running across frames, owned by the object it was started on.</summary>
public sealed class Sequence
{
    internal Sequence(GameObject owner, IEnumerator<Wait>? routine, string? name)
    {
        Owner = owner;
        Routine = routine;
        Name = name;
        IsRunning = routine is not null;
    }

    public GameObject Owner { get; }

    /// <summary>The method name when the sequence was started by name, for stopping it the same way.</summary>
    public string? Name { get; }

    public bool IsRunning { get; private set; }

    internal IEnumerator<Wait>? Routine { get; private set; }
    internal WaitKind Waiting { get; set; }
    internal double ResumeAt { get; set; }
    internal long WaitFrame { get; set; }
    internal WebRequest? Request { get; set; }

    internal void Finish()
    {
        if (!IsRunning)
            return;
        IsRunning = false;
        var routine = Routine;
        Routine = null;
        Request = null;
        Owner.Sequences?.Remove(this);
        routine?.Dispose();
    }
}
