
namespace Kestrune.Platform;

/// <summary>
/// Plays one clip at a time on its object's tree. A clip started during a frame is sampled at 0 in that
/// frame's animation phase and moves on by the frame length every later frame; events run after the sampling.
/// </summary>
public sealed class Animation : Component, IAnimated
{
    private const float Tolerance = AnimationClip.TimeTolerance;

    private const int MaxLoopsPerFrame = 64;

    private AnimationClip? _clip;
    private float _time;
    private bool _playing;
    private bool _fresh;
    private int _generation;
    private ClipBinding? _binding;
    private Dictionary<AnimationClip, ClipBinding>? _bindings;
    private HashSet<string>? _unknownNames;

    public List<AnimationClip> Clips { get; set; } = [];

    /// <summary>What <see cref="Play()"/> plays; the first of <see cref="Clips"/> when not set.</summary>
    public AnimationClip? DefaultClip { get; set; }

    /// <summary>Plays the default clip whenever the component becomes live with nothing playing.</summary>
    public bool PlayAutomatically { get; set; }

    /// <summary>The clip playing, or the one that played last.</summary>
    public AnimationClip? CurrentClip => _clip;

    /// <summary>Seconds into the current clip.</summary>
    public float ClipTime => Math.Max(_time, 0f);

    public void Play()
    {
        var clip = DefaultClip ?? (Clips.Count > 0 ? Clips[0] : null);
        if (clip is null)
        {
            ReportUnknown("");
            return;
        }
        Start(clip);
    }

    /// <summary>Starts the clip from 0, stopping any other; a clip that is already playing just goes on.</summary>
    public void Play(string clipName)
    {
        var clip = Find(clipName);
        if (clip is null)
        {
            ReportUnknown(clipName);
            return;
        }
        Start(clip);
    }

    public bool IsPlaying() => _playing;

    public bool IsPlaying(string clipName) => _playing && _clip!.Name == clipName;

    /// <summary>Back to the start of the playing clip: sampled at 0 on the next advance, its events at 0 again.</summary>
    public void Rewind()
    {
        if (!_playing)
            return;
        _time = 0f;
        _fresh = true;
        _generation++;
    }

    /// <summary>
    /// Applies the current clip at its current time at once, without moving it on or running its events: a
    /// clip rewound and then switched off shows its first pose, not the one it was caught in.
    /// </summary>
    public void Sample()
    {
        if (_clip is null)
            return;
        Bind(_clip).Sample(_fresh ? 0f : ClipTime);
    }

    /// <summary>Stops where it is; the animated properties keep their last sampled values.</summary>
    public void Stop()
    {
        if (!_playing)
            return;
        _playing = false;
        _fresh = false;
        _generation++;
    }

    internal override bool Reusable => true;

    /// <summary>Nothing played yet; the clips' bindings to this same tree are kept, they check themselves when a clip starts.</summary>
    internal override void ClearForReuse()
    {
        _clip = null;
        _time = 0f;
        _playing = false;
        _fresh = false;
        _generation++;
        _binding = null;
        _unknownNames = null;
    }

    internal override void OnLiveChanged(bool live)
    {
        // A clip asked for while the component was off wins over the default.
        if (live && PlayAutomatically && !_playing)
            Play();
    }

    void IAnimated.Advance(float frameLength)
    {
        if (!_playing)
            return;
        var clip = _clip!;
        var generation = _generation;
        var length = clip.Length;
        if (_fresh)
        {
            _fresh = false;
            _time = 0f;
            var binding = Bind(clip);
            if (!clip.Loop && length <= 0f)
                _playing = false;
            binding.Sample(0f);
            FireEvents(clip, binding, 0f, true, 0f, generation);
            return;
        }

        var current = _binding!;
        var from = _time;
        var to = from + frameLength;
        if (to + Tolerance < length)
        {
            _time = to;
            current.Sample(to);
            FireEvents(clip, current, from, false, to, generation);
            return;
        }
        if (!clip.Loop)
        {
            _time = length;
            // Finished before its last events run, so a handler that plays the clip again restarts it.
            _playing = false;
            current.Sample(length);
            FireEvents(clip, current, from, false, length, generation);
            return;
        }

        var passes = 1;
        var end = to - length;
        while (end + Tolerance >= length && passes < MaxLoopsPerFrame)
        {
            end -= length;
            passes++;
        }
        if (end >= length)
            end %= length;
        _time = end;
        current.Sample(Math.Max(end, 0f));
        if (!FireEvents(clip, current, from, false, length, generation))
            return;
        for (var i = 1; i < passes; i++)
        {
            if (!FireEvents(clip, current, 0f, true, length, generation))
                return;
        }
        FireEvents(clip, current, 0f, true, end, generation);
    }

    private void Start(AnimationClip clip)
    {
        if (_playing && _clip == clip)
            return;
        _clip = clip;
        _time = 0f;
        _playing = true;
        _fresh = true;
        _generation++;
    }

    private AnimationClip? Find(string clipName)
    {
        foreach (var clip in Clips)
        {
            if (clip.Name == clipName)
                return clip;
        }
        return DefaultClip?.Name == clipName ? DefaultClip : null;
    }

    private ClipBinding Bind(AnimationClip clip)
    {
        var binding = BindingOf(clip);
        binding.ReportProblems(Engine.Log);
        _binding = binding;
        return binding;
    }

    private ClipBinding BindingOf(AnimationClip clip)
    {
        _bindings ??= [];
        if (!_bindings.TryGetValue(clip, out var binding) || binding.IsStale)
        {
            binding = new ClipBinding(clip, GameObject);
            _bindings[clip] = binding;
        }
        return binding;
    }

    /// <summary>
    /// Binds every clip ahead, so that starting one mid-run makes nothing new: a copy made during play or a
    /// scene's menus bind once here, and a kept copy of a template finds its bindings still good. A clip
    /// whose tree changed by the time it starts binds again.
    /// </summary>
    internal override void PrepareAhead()
    {
        for (var i = 0; i < Clips.Count; i++)
            BindingOf(Clips[i]);
        if (DefaultClip is { } clip)
            BindingOf(clip);
    }

    /// <summary>
    /// Calls the events from <paramref name="from"/> (included or not) to <paramref name="to"/>; false when a
    /// handler destroyed or switched off the object, or played, stopped or rewound this component.
    /// </summary>
    private bool FireEvents(AnimationClip clip, ClipBinding binding, float from, bool includeFrom, float to, int generation)
    {
        var events = clip.Events;
        if (events.Count == 0)
            return true;
        var liveBefore = IsActiveAndEnabled;
        var low = from + Tolerance;
        var high = to + Tolerance;
        for (var i = 0; i < events.Count; i++)
        {
            var time = events[i].Time;
            if (time > high)
                break;
            if (includeFrom ? time < from : time <= low)
                continue;
            var handlers = binding.HandlersOf(i);
            if (handlers.Length == 0)
            {
                var name = events[i].Handler;
                clip.ReportOnce(Engine.Log, "event:" + name, $"Clip '{clip.Name}' event '{name}': no handler on '{GameObject.Path}'");
                continue;
            }
            foreach (var handler in handlers)
            {
                if (Interrupted(generation, liveBefore))
                    return false;
                Call(handler, events[i].Handler);
            }
        }
        return !Interrupted(generation, liveBefore);
    }

    private void Call(ClipHandler handler, string name)
    {
        var receiver = handler.Receiver;
        if (receiver.GameObject.IsDestroyed)
            return;
        try
        {
            var result = handler.Call.Call(receiver);
            if (result is IEnumerator<Wait> routine)
                receiver.StartSequence(routine);
        }
        catch (Exception error) when (error is not HandlerException)
        {
            Engine.ReportError($"{receiver}.{name}", error);
        }
    }

    private bool Interrupted(int generation, bool liveBefore)
    {
        if (generation != _generation || (liveBefore && !IsActiveAndEnabled))
            return true;
        for (var item = GameObject; item is not null; item = item.Parent)
        {
            if (item.DestroyRequested || item.IsDestroyed)
                return true;
        }
        return false;
    }

    private void ReportUnknown(string clipName)
    {
        _unknownNames ??= new HashSet<string>(StringComparer.Ordinal);
        if (!_unknownNames.Add(clipName))
            return;
        Engine.Log.Line(clipName.Length == 0
            ? $"'{GameObject.Path}' has no clip to play"
            : $"'{GameObject.Path}' has no clip '{clipName}' to play");
    }
}
