namespace Kestrune.Platform;

/// <summary>
/// A sequence's routine written out by hand, so that one object can be handed out again for every run of
/// it: an iterator method makes a new object each time it is called, and that object is garbage afterwards.
/// </summary>
public abstract class KeptRoutine : IEnumerator<Wait>
{
    public Wait Current { get; protected set; }

    object System.Collections.IEnumerator.Current => Current;

    public abstract bool MoveNext();

    public void Reset() => throw new NotSupportedException();

    /// <summary>Called once the sequence is over, however it ended: the place to hand the routine back.</summary>
    public abstract void Dispose();
}
