namespace Kestrune.Platform;

public sealed partial class GameObject
{
    /// <summary>Starts a sequence owned by this object; nothing happens on an inactive object.</summary>
    public Sequence StartSequence(IEnumerator<Wait> routine) => EngineOrCurrent.Sequences.Start(this, routine);

    /// <summary>Starts the sequence that the named parameterless method of one of this object's behaviours returns.</summary>
    public Sequence StartSequence(string methodName)
    {
        var routine = SequenceScheduler.CreateByName(this, methodName);
        if (routine is null)
        {
            EngineOrCurrent.Log.Line($"No sequence named '{methodName}' on '{Path}'");
            return Sequence.None;
        }
        return EngineOrCurrent.Sequences.Start(this, routine, methodName);
    }

    public void StopSequence(Sequence sequence)
    {
        if (sequence.Current is { } runner && runner.Owner == this)
            runner.Finish();
    }

    /// <summary>Stops every running sequence of this object that was started under the given name.</summary>
    public void StopSequence(string methodName)
    {
        var list = Sequences;
        if (list is null)
            return;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (i < list.Count && list[i].Name == methodName)
                list[i].Finish();
        }
    }

    public void StopAllSequences() => EngineOrCurrent.Sequences.StopAll(this);

    private Engine EngineOrCurrent => Scene?.Engine ?? Engine.Current;
}
