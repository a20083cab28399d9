/*
 * Turns the JSON of a clip into an AnimationClip, or throws an error tied to the node at fault.
 * Read takes the length first, because the times in tracks and events are checked against it, then
 * hands each entry to ReadTrack or ReadEvent and works out where the clip ends. Small helpers
 * check the kind of a node before its value is taken. Whether a path or handler exists is not
 * known here; ClipBinding looks for them in a tree.
 */
using System.Numerics;

namespace Kestrune.Platform;

/// <summary>
/// Reads a clip: {"length": s, "loop": b, "tracks": [{"path", "property", "component", "keys": [[t, v], ...], "ease"}],
/// "events": [{"time", "handler"}]}. Everything a clip can get wrong is found here, at load, not when it plays.
/// </summary>
internal static class ClipReader
{
    /// <summary>
    /// "note" is accepted at each level and its value is not read. CheckKeys refuses a key missing
    /// from these lists, so a new one has to be added here as well as read.
    /// </summary>
    private static readonly string[] ClipKeys = ["length", "loop", "tracks", "events", "note"];
    private static readonly string[] TrackKeys = ["path", "property", "component", "keys", "ease", "note"];
    private static readonly string[] EventKeys = ["time", "handler", "note"];

    private static readonly Dictionary<string, AnimationProperty> Properties = new(StringComparer.Ordinal)
    {
        ["position"] = AnimationProperty.Position,
        ["position.x"] = AnimationProperty.PositionX,
        ["position.y"] = AnimationProperty.PositionY,
        ["rotation"] = AnimationProperty.Rotation,
        ["scale"] = AnimationProperty.Scale,
        ["color"] = AnimationProperty.Color,
        ["alpha"] = AnimationProperty.Alpha,
        ["active"] = AnimationProperty.Active,
        ["enabled"] = AnimationProperty.Enabled,
    };

    private static readonly Dictionary<string, AnimationEase> Eases = new(StringComparer.Ordinal)
    {
        ["linear"] = AnimationEase.Linear,
        ["in"] = AnimationEase.In,
        ["out"] = AnimationEase.Out,
        ["inout"] = AnimationEase.InOut,
        ["step"] = AnimationEase.Step,
    };

    public static AnimationClip Read(JsonNode node, string path, ComponentTypes types)
    {
        if (node.Kind != JsonKind.Object)
            throw node.Error($"a clip is an object with \"length\", \"tracks\" and \"events\", found {node.Describe()}");
        CheckKeys(node, ClipKeys, "a clip");
        // Null means the file gave no length, and then times have no upper limit. An explicit 0 is
        // accepted here.
        float? length = node["length"] is { } lengthNode ? Time(lengthNode, null) : null;
        var loop = node["loop"] is { } loopNode && Bool(loopNode);
        // ToArray runs the readers now, so a bad track throws here and the later pass over the
        // keys does not read the tracks again.
        var tracks = node["tracks"] is { } tracksNode ? Items(tracksNode).Select(t => ReadTrack(t, length, types)).ToArray() : [];
        var events = node["events"] is { } eventsNode ? Items(eventsNode).Select(e => ReadEvent(e, length)).ToArray() : [];

        // Without a length the clip ends at its last key or event.
        var end = length ?? tracks.SelectMany(t => t.Keys).Select(k => k.Time).Concat(events.Select(e => e.Time)).DefaultIfEmpty(0f).Max();
        // Checks the worked-out end too: keys up to 0.8 and an event at 1.2 give 1.2, while a lone
        // key at 0 gives 0. Animation wraps a loop by the remainder of its length, which for 0 is
        // NaN. Without looping 0 works: the clip is sampled once and ends.
        if (loop && end <= 0f)
            throw (node["length"] ?? node).Error("a looping clip needs a length above 0");
        return new AnimationClip
        {
            Path = path,
            Name = System.IO.Path.GetFileName(path),
            Length = end,
            Loop = loop,
            Tracks = tracks,
            Events = events,
        };
    }

    private static AnimationTrack ReadTrack(JsonNode node, float? length, ComponentTypes types)
    {
        if (node.Kind != JsonKind.Object)
            throw node.Error($"a track is an object with \"path\", \"property\" and \"keys\", found {node.Describe()}");
        CheckKeys(node, TrackKeys, "a track");
        // A track without a path animates the object that plays the clip.
        var path = node["path"] is { } pathNode ? String(pathNode) : "";
        if (node["property"] is not { } propertyNode)
            throw node.Error("a track needs a \"property\"");
        if (!Properties.TryGetValue(String(propertyNode), out var property))
            throw propertyNode.Error($"unknown property {propertyNode.Describe()} (a track animates {string.Join(", ", Properties.Keys)})");

        Type? component = null;
        var componentNode = node["component"];
        // ClipBinding uses the component type of an "enabled" track without a null check and
        // relies on this branch. On any other property a component is refused, not ignored.
        if (property == AnimationProperty.Enabled)
        {
            if (componentNode is null)
                throw node.Error("an \"enabled\" track needs a \"component\" type");
            component = types.Find(String(componentNode)) ?? throw componentNode.Error($"unknown component type {componentNode.Describe()}");
        }
        else if (componentNode is not null)
            throw componentNode.Error("\"component\" goes only with the \"enabled\" property");

        var ease = AnimationEase.Linear;
        if (node["ease"] is { } easeNode)
        {
            if (!Eases.TryGetValue(String(easeNode), out ease))
                throw easeNode.Error($"unknown ease {easeNode.Describe()} ({string.Join(", ", Eases.Keys)})");
            // Leaving the ease out passes, because AnimationTrack makes switches Step whatever it
            // is given; naming "linear" is refused.
            if ((property is AnimationProperty.Active or AnimationProperty.Enabled) && ease != AnimationEase.Step)
                throw easeNode.Error("on and off switches change at their keys; they take no ease");
        }

        if (node["keys"] is not { } keysNode)
            throw node.Error("a track needs \"keys\"");
        var items = Items(keysNode);
        if (items.Count == 0)
            throw keysNode.Error("a track needs at least one key");
        var keys = new AnimationKey[items.Count];
        for (var i = 0; i < items.Count; i++)
        {
            var key = items[i];
            if (key.Kind != JsonKind.Array || key.Items.Count != 2)
                throw key.Error($"a key is [time, value], found {key.Describe()}");
            var time = Time(key.Items[0], length);
            // Equal times pass and make a jump: with keys at 0, 0.5, 0.5 and 1, sampling at 0.5
            // gives the second of the pair.
            if (i > 0 && time < keys[i - 1].Time)
                throw key.Items[0].Error($"key times go forward: {time} comes after {keys[i - 1].Time}");
            keys[i] = new AnimationKey(time, Value(key.Items[1], property));
        }
        return new AnimationTrack(path, property, component, ease, keys);
    }

    /// <summary>
    /// The layout has to agree with ClipBinding.Apply: pairs in X and Y, colours in all four, a
    /// lone number in X.
    /// </summary>
    private static Vector4 Value(JsonNode node, AnimationProperty property)
    {
        switch (property)
        {
            case AnimationProperty.Position:
                var position = ValueReader.Numbers(node, 2, 2);
                return new Vector4(position[0], position[1], 0f, 0f);
            case AnimationProperty.Scale:
                var scale = ValueReader.Numbers(node, 1, 2);
                // One number scales both axes: 2 becomes (2, 2), while [2, 3] stays as given.
                return new Vector4(scale[0], scale.Length > 1 ? scale[1] : scale[0], 0f, 0f);
            case AnimationProperty.Color:
                var color = ValueReader.ReadColor(node);
                return new Vector4(color.R, color.G, color.B, color.A);
            case AnimationProperty.Alpha:
                var alpha = ValueReader.Number(node);
                return alpha is >= 0 and <= 1 ? new Vector4((float)alpha, 0f, 0f, 0f) : throw node.Error($"alpha goes from 0 to 1, found {node.Describe()}");
            case AnimationProperty.Active or AnimationProperty.Enabled:
                return new Vector4(Bool(node) ? 1f : 0f, 0f, 0f, 0f);
            // The single-axis positions and rotation land here, with no range check.
            default:
                return new Vector4((float)ValueReader.Number(node), 0f, 0f, 0f);
        }
    }

    /// <summary>
    /// Events may be listed in any order, unlike keys: AnimationClip sorts them by time when it is
    /// built.
    /// </summary>
    private static AnimationEvent ReadEvent(JsonNode node, float? length)
    {
        if (node.Kind != JsonKind.Object)
            throw node.Error($"an event is an object with \"time\" and \"handler\", found {node.Describe()}");
        CheckKeys(node, EventKeys, "an event");
        if (node["time"] is not { } timeNode)
            throw node.Error("an event needs a \"time\"");
        if (node["handler"] is not { } handlerNode)
            throw node.Error("an event needs a \"handler\"");
        var handler = String(handlerNode);
        if (handler.Length == 0)
            throw handlerNode.Error("the handler needs a method name");
        return new AnimationEvent(Time(timeNode, length), handler);
    }

    /// <summary>
    /// The length went through the same rounding to float, so a key written with the same number as
    /// the length is not past it. With a null length the comparison is false, and only the lower
    /// bound holds.
    /// </summary>
    private static float Time(JsonNode node, float? length)
    {
        var time = (float)ValueReader.Number(node);
        if (time < 0f)
            throw node.Error($"times start at 0, found {node.Describe()}");
        if (time > length)
            throw node.Error($"{node.Describe()} is past the clip's length of {length}");
        return time;
    }

    /// <summary>
    /// Throws at the first key not in the list, so a misspelt "lenght" stops the load instead of
    /// leaving the clip to end at its last key.
    /// </summary>
    private static void CheckKeys(JsonNode node, string[] allowed, string what)
    {
        foreach (var (key, value) in node.Members)
        {
            if (Array.IndexOf(allowed, key) < 0)
                throw value.Error($"unknown key '{key}' ({what} takes {string.Join(", ", allowed)})");
        }
    }

    /// <summary>
    /// Nothing is converted: the number 1 or the string "true" is refused.
    /// </summary>
    private static bool Bool(JsonNode node) => node.Kind == JsonKind.Bool ? node.BoolValue : throw node.Error($"expected true or false, found {node.Describe()}");

    private static string String(JsonNode node) => node.Kind == JsonKind.String ? node.StringValue : throw node.Error($"expected a string, found {node.Describe()}");

    /// <summary>
    /// An empty array passes, so a clip may have no tracks or events; ReadTrack refuses empty keys
    /// itself.
    /// </summary>
    private static IReadOnlyList<JsonNode> Items(JsonNode node) => node.Kind == JsonKind.Array ? node.Items : throw node.Error($"expected an array, found {node.Describe()}");
}
