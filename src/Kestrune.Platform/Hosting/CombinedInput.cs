namespace Kestrune.Platform;

/// <summary>Several input sources at once: the player's devices and a script.</summary>
public sealed class CombinedInput(params IInputSource[] sources) : IInputSource
{
    public void Poll(InputFrame frame, Engine engine)
    {
        foreach (var source in sources)
            source.Poll(frame, engine);
    }
}
