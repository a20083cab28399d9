/*
 * Resolves a clip's tracks and events against one object tree at construction, so each frame only
 * samples values and writes them to targets already found. Animation caches one binding per clip
 * and, when a clip starts or is sampled on demand, builds a new one if IsStale says so, then logs
 * the problems and samples. Later frames reuse the binding without checking staleness again.
 * Tracks may reach any descendant of the root, while event handlers come from the root's own
 * behaviours alone.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace Kestrune.Platform;

/// <summary>A clip tied to one animated tree: the object (and component) each track sets, and the behaviours each event calls.</summary>
internal sealed class ClipBinding
{
    /// <summary>
    /// _tracks, _objects and _components share one index. A null in _objects marks a track that
    /// could not be bound, which Sample skips; a null in _components beside a found object means
    /// the property needs no component.
    /// </summary>
    private readonly AnimationTrack[] _tracks;
    private readonly GameObject?[] _objects;
    private readonly Component?[] _components;
    private readonly ClipHandler[][] _handlers;
    private readonly GameObject _root;
    /// <summary>
    /// Handlers are looked up on the root's components, so a changed count is the sign that the
    /// lookup must be repeated.
    /// </summary>
    private readonly int _rootComponentCount;
    /// <summary>
    /// False once any track failed to bind. Such a binding is always stale, so the next start looks
    /// again and can pick up a child or component added since.
    /// </summary>
    private readonly bool _complete;
    private readonly AnimationClip _clip;
    // What could not be bound, said in the log once the clip plays: a clip bound ahead may never play.
    private readonly List<(string Key, string Line)>? _problems;

    public ClipBinding(AnimationClip clip, GameObject root)
    {
        _clip = clip;
        _root = root;
        _rootComponentCount = root.Components.Count;
        _tracks = [.. clip.Tracks];
        _objects = new GameObject?[_tracks.Length];
        _components = new Component?[_tracks.Length];
        _complete = true;
        for (var i = 0; i < _tracks.Length; i++)
        {
            var track = _tracks[i];
            var target = root.Find(track.Path);
            if (target is null || target.IsDestroyed)
            {
                _complete = false;
                Problem(ref _problems, $"track:{track.Path}", $"Clip '{clip.Name}' track '{track.Path}': no object at that path under '{root.Path}'");
                continue;
            }
            Component? component = null;
            if (track.Property is AnimationProperty.Color or AnimationProperty.Alpha)
            {
                component = ColourHolder(target);
                if (component is null)
                    Problem(ref _problems, $"colour:{track.Path}", $"Clip '{clip.Name}' track '{track.Path}': '{target.Path}' has no Image, Text or SpriteRenderer");
            }
            else if (track.Property == AnimationProperty.Enabled)
            {
                component = target.GetComponent(track.Component!);
                if (component is null)
                    Problem(ref _problems, $"component:{track.Path}:{track.Component!.Name}", $"Clip '{clip.Name}' track '{track.Path}': '{target.Path}' has no {track.Component!.Name}");
            }
            // The object is left null as well, so Sample never reaches Apply for a colour or
            // switch track that lacks its component.
            if (component is null && (track.Property is AnimationProperty.Color or AnimationProperty.Alpha or AnimationProperty.Enabled))
            {
                _complete = false;
                continue;
            }
            _objects[i] = target;
            _components[i] = component;
        }

        // Events with the same handler name share one lookup and one array: three events calling
        // "Fire" search the root once.
        var byName = new Dictionary<string, ClipHandler[]>(StringComparer.Ordinal);
        // Indexed like clip.Events, which is in time order, so the index Animation walks with fits
        // HandlersOf directly. A name nobody answers gets an empty array, not null.
        _handlers = new ClipHandler[clip.Events.Count][];
        for (var i = 0; i < _handlers.Length; i++)
        {
            var name = clip.Events[i].Handler;
            if (!byName.TryGetValue(name, out var handlers))
            {
                handlers = FindHandlers(root, name);
                byName[name] = handlers;
            }
            _handlers[i] = handlers;
        }
    }

    /// <summary>Says in the log, once for the clip, what its tracks could not find in this tree.</summary>
    public void ReportProblems(ILog log)
    {
        if (_problems is null)
            return;
        // The clip remembers the keys, so two tracks with the same missing path give one line, and
        // so does the same gap in another tree playing this clip.
        foreach (var (key, line) in _problems)
            _clip.ReportOnce(log, key, line);
    }

    /// <summary>
    /// Takes the list by reference because the field is readonly and still null at the first
    /// problem; it stays null when everything was found.
    /// </summary>
    private static void Problem(ref List<(string Key, string Line)>? problems, string key, string line) =>
        (problems ??= []).Add((key, line));

    /// <summary>True when the tree changed in a way the binding may have missed; checked only when a clip starts.</summary>
    public bool IsStale
    {
        get
        {
            if (!_complete || _root.Components.Count != _rootComponentCount)
                return true;
            foreach (var target in _objects)
            {
                if (target is not null && (target.IsDestroyed || !IsUnderRoot(target)))
                    return true;
            }
            return false;
        }
    }

    private bool IsUnderRoot(GameObject target)
    {
        // Starts at the target itself, so a track on the root passes at once; a target moved out
        // of the tree runs out of parents and fails.
        for (var item = target; item is not null; item = item.Parent)
        {
            if (ReferenceEquals(item, _root))
                return true;
        }
        return false;
    }

    /// <summary>The behaviours of the animated object that answer the event, in component order.</summary>
    public ClipHandler[] HandlersOf(int eventIndex) => _handlers[eventIndex];

    /// <summary>
    /// Tracks apply in clip order, so when two set the same property the later one wins. A target
    /// destroyed while the clip plays is passed over and the other tracks go on.
    /// </summary>
    public void Sample(float time)
    {
        for (var i = 0; i < _tracks.Length; i++)
        {
            var target = _objects[i];
            if (target is null || target.IsDestroyed)
                continue;
            var track = _tracks[i];
            Apply(track.Property, target, _components[i], track.Sample(time));
        }
    }

    private static void Apply(AnimationProperty property, GameObject target, Component? component, Vector4 value)
    {
        var transform = target.Transform;
        switch (property)
        {
            case AnimationProperty.Position:
                // Interface elements move by their anchored position; other objects keep their own
                // Z, since a key gives only x and y.
                if (transform is RectTransform rect)
                    rect.AnchoredPosition = new Vector2(value.X, value.Y);
                else
                    transform.LocalPosition = new Vector3(value.X, value.Y, transform.LocalPosition.Z);
                break;
            case AnimationProperty.PositionX:
                if (transform is RectTransform rectX)
                    rectX.AnchoredPosition = rectX.AnchoredPosition with { X = value.X };
                else
                    transform.LocalPosition = transform.LocalPosition with { X = value.X };
                break;
            case AnimationProperty.PositionY:
                // A single-number track keeps its number in X, even for the Y axis: a key value of
                // (3, 0, 0, 0) sets Y to 3 and leaves X alone.
                if (transform is RectTransform rectY)
                    rectY.AnchoredPosition = rectY.AnchoredPosition with { Y = value.X };
                else
                    transform.LocalPosition = transform.LocalPosition with { Y = value.X };
                break;
            case AnimationProperty.Rotation:
                transform.LocalRotation = value.X;
                break;
            case AnimationProperty.Scale:
                transform.LocalScale = new Vector2(value.X, value.Y);
                break;
            case AnimationProperty.Color:
                SetColour(component!, new Color(value.X, value.Y, value.Z, value.W));
                break;
            case AnimationProperty.Alpha:
                // Reads the current colour and replaces only its alpha, so a Color track earlier
                // in the clip keeps its red, green and blue, and this track decides the alpha.
                SetColour(component!, GetColour(component!).WithAlpha(value.X));
                break;
            case AnimationProperty.Active:
                // Switch tracks always step between keys, so with keys of 1 and 0 the value is one
                // or the other, never a blend; 0.5 and above counts as on.
                target.SetActive(value.X >= 0.5f);
                break;
            case AnimationProperty.Enabled:
                component!.Enabled = value.X >= 0.5f;
                break;
        }
    }

    /// <summary>
    /// The first match wins: an object with both an Image and a Text has only its Image coloured.
    /// GetColour and SetColour must handle every type returned here.
    /// </summary>
    private static Component? ColourHolder(GameObject target) =>
        (Component?)target.GetComponent<Image>() ?? (Component?)target.GetComponent<Text>() ?? target.GetComponent<SpriteRenderer>();

    private static Color GetColour(Component holder) => holder switch
    {
        Image image => image.Color,
        Text text => text.Color,
        SpriteRenderer sprite => sprite.Color,
        _ => Color.White,
    };

    private static void SetColour(Component holder, Color colour)
    {
        switch (holder)
        {
            case Image image:
                image.Color = colour;
                break;
            case Text text:
                text.Color = colour;
                break;
            case SpriteRenderer sprite:
                sprite.Color = colour;
                break;
        }
    }

    /// <summary>
    /// Collects at most one method per behaviour, in component order, which is the order an event
    /// calls them in. Two behaviours with the same method name both answer.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimReasons.GameTypes)]
    private static ClipHandler[] FindHandlers(GameObject root, string name)
    {
        var found = new List<ClipHandler>();
        foreach (var component in root.Components)
        {
            if (component is not Behaviour behaviour)
                continue;
            // Finds inherited methods too. The declaring type must derive from Behaviour, so a
            // method declared on Behaviour itself or above is refused, while an override in a
            // derived class counts as that class's own.
            var method = behaviour.GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
            // Only the game's own methods: a clip has no business calling StopAllSequences or ToString.
            if (method is not null && method.DeclaringType!.IsSubclassOf(typeof(Behaviour)))
                found.Add(new ClipHandler(behaviour, method));
        }
        return [.. found];
    }
}
