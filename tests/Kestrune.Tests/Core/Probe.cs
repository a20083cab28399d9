using Kestrune.Platform;

namespace Kestrune.Tests.Core;

/// <summary>A behaviour that writes down every handler the engine calls on it, for checking order and timing.</summary>
public sealed class Probe : Behaviour
{
    public static readonly List<string> Calls = [];

    public string label = "";
    public GameObject? target;
    public Probe? partner;

    /// <summary>When set, the frame handler starts this named sequence once.</summary>
    public string startInFrame = "";

    public int frames;

    // A handle, as behaviours keep on their routines; a reused copy must get it back as a new copy has it.
    private Sequence _started;

    /// <summary>Whether the sequence started from the frame handler still runs.</summary>
    public bool StartedRunning => _started.IsRunning;

    public static void Clear() => Calls.Clear();

    protected internal override void OnCreate() => Calls.Add($"{label}:create");

    protected internal override void OnEnable() => Calls.Add($"{label}:enable");

    protected internal override void OnDisable() => Calls.Add($"{label}:disable");

    protected internal override void OnFirstFrame() => Calls.Add($"{label}:first");

    protected internal override void OnFrame()
    {
        frames++;
        Calls.Add($"{label}:frame");
        if (startInFrame.Length > 0)
        {
            _started = StartSequence(startInFrame);
            startInFrame = "";
        }
    }

    protected internal override void OnAfterFrame() => Calls.Add($"{label}:after");

    protected internal override void OnDestroy() => Calls.Add($"{label}:destroy");

    public IEnumerator<Wait> WaitOneFrame()
    {
        Calls.Add($"{label}:seq-start");
        yield return Wait.NextFrame;
        Calls.Add($"{label}:seq-resume");
    }

    public IEnumerator<Wait> WaitOneSecond()
    {
        Calls.Add($"{label}:second-start@{Engine.Time.FrameCount}");
        yield return Wait.Seconds(1f);
        Calls.Add($"{label}:second-done@{Engine.Time.FrameCount}");
    }

    public void Clicked() => Calls.Add($"{label}:clicked");

    public void Named(string argument) => Calls.Add($"{label}:named:{argument}");
}
