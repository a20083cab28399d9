/*
 * Turns parsed JSON nodes into GameObjects with their components and children. ReadObject starts
 * from a fresh object or a cloned template, lays the node's own values over it, and calls itself
 * for each child. ReadComponent creates a component by its type name and fills its members through
 * MemberAccess and ValueReader. The "set" overrides run last on each object, so their paths can
 * reach template children as well as those just added. Input of the wrong shape throws an error
 * made from the node at fault, so reading stops there and no object is returned.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Kestrune.Platform;

/// <summary>Builds object trees from scene and template files.</summary>
internal static class ObjectReader
{
    /// <summary>
    /// ReadObject rejects keys outside this set, so a new key must be added here as well as handled
    /// there. "note" passes the check but is read nowhere in this class, which leaves it free for
    /// remarks in the content.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys =
        ["name", "tag", "active", "position", "rotation", "scale", "rect", "anchor", "components", "children", "template", "set", "note"];

    /// <summary>
    /// ReadPlacement has a case for each of these but "position", which falls to its default. A key
    /// added here without its own case would therefore be written to AnchoredPosition.
    /// </summary>
    private static readonly HashSet<string> RectKeys = ["anchorMin", "anchorMax", "pivot", "size", "position"];

    /// <summary>
    /// The fallback name goes only to an object built from nothing; one made from a template keeps
    /// the template's name unless the node gives "name".
    /// </summary>
    public static GameObject ReadObject(JsonNode node, ReadContext context, string fallbackName)
    {
        if (node.Kind != JsonKind.Object)
            throw node.Error($"expected an object, found {node.Describe()}");
        // Keys are checked before anything is built, so a misspelt one is an error instead of a
        // setting silently ignored.
        foreach (var (key, value) in node.Members)
        {
            if (!ObjectKeys.Contains(key))
                throw value.Error($"unknown key '{key}' (an object takes {string.Join(", ", ObjectKeys)})");
        }

        GameObject item;
        if (node["template"] is { } templateNode)
        {
            if (templateNode.Kind != JsonKind.String)
                throw templateNode.Error("expected a template path");
            if (!context.Store.Exists(templateNode.StringValue))
                throw templateNode.Error($"no template '{templateNode.StringValue}' (content/{templateNode.StringValue}.json does not exist)");
            // Clone works on a list, hence the list of one and the [0]. Everything below changes
            // the clone, so other uses of the same template are not meant to see it.
            item = Cloner.Clone([context.Store.Template(templateNode.StringValue, templateNode)])[0];
        }
        else
            item = new GameObject(fallbackName, rect: node["rect"] is not null || node["anchor"] is not null);

        if (node["name"] is { } name)
            item.Name = String(name);
        if (node["tag"] is { } tag)
            item.Tag = String(tag);
        if (node["active"] is { } active)
            item.SetActiveWhileBuilding(active.Kind == JsonKind.Bool ? active.BoolValue : throw active.Error("expected true or false"));
        // A template's root may have a plain Transform. The RectTransform has to be there before
        // ReadPlacement runs, because that method skips "anchor" and "rect" on any other
        // transform.
        if ((node["rect"] is not null || node["anchor"] is not null) && item.Transform is not RectTransform)
            item.AddComponent(new RectTransform());
        ReadPlacement(node, item.Transform);

        if (node["components"] is { } components)
        {
            // These are added to whatever components a template brought along; changing one of the
            // template's own is the work of "set".
            foreach (var componentNode in Items(components))
                item.AddComponentWhileBuilding(ReadComponent(componentNode, context));
        }
        if (node["children"] is { } children)
        {
            // Children are built whole, their own "set" included, before they are adopted, so an
            // outer override for the same member is applied later and wins.
            foreach (var childNode in Items(children))
                item.AdoptWhileBuilding(ReadObject(childNode, context, "Object"));
        }
        if (node["set"] is { } overrides)
            ApplyOverrides(item, overrides, context);
        return item;
    }

    private static void ReadPlacement(JsonNode node, Transform transform)
    {
        if (node["position"] is { } position)
        {
            var v = ValueReader.Numbers(position, 2, 3);
            // Two numbers give a z of 0, even where a template had another z. On a RectTransform
            // the z is dropped: [10, 20, 5] becomes an anchored position of (10, 20).
            var local = new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0f);
            if (transform is RectTransform rectTransform)
                rectTransform.AnchoredPosition = new Vector2(local.X, local.Y);
            else
                transform.LocalPosition = local;
        }
        if (node["rotation"] is { } rotation)
            transform.LocalRotation = (float)ValueReader.Number(rotation);
        if (node["scale"] is { } scale)
        {
            // One number scales both axes alike: 2 gives (2, 2), while [2, 3] keeps them apart.
            var v = ValueReader.Numbers(scale, 1, 2);
            transform.LocalScale = v.Length == 1 ? new Vector2(v[0]) : new Vector2(v[0], v[1]);
        }
        if (transform is not RectTransform rect)
            return;
        // The preset comes before "rect", so explicit values there win: "stretch" with a rect
        // "size" of [-20, -20] first sets the size to zero, then to (-20, -20).
        if (node["anchor"] is { } anchor)
            ApplyAnchorPreset(anchor, rect);
        if (node["rect"] is not { } rectNode)
            return;
        if (rectNode.Kind != JsonKind.Object)
            throw rectNode.Error("expected an object with anchorMin, anchorMax, pivot, size, position");
        // Only the keys given are written, so a template's other rect values stay. A "position"
        // here also replaces the object's own "position", set above.
        foreach (var (key, value) in rectNode.Members)
        {
            if (!RectKeys.Contains(key))
                throw value.Error($"unknown key '{key}' (a rect takes {string.Join(", ", RectKeys)})");
            var v = ValueReader.Numbers(value, 2, 2);
            var vector = new Vector2(v[0], v[1]);
            switch (key)
            {
                case "anchorMin": rect.AnchorMin = vector; break;
                case "anchorMax": rect.AnchorMax = vector; break;
                case "pivot": rect.Pivot = vector; break;
                case "size": rect.SizeDelta = vector; break;
                default: rect.AnchoredPosition = vector; break;
            }
        }
    }

    /// <summary>Named anchors save writing anchor pairs by hand: "stretch", "top", "bottom-left" and so on.</summary>
    private static void ApplyAnchorPreset(JsonNode node, RectTransform rect)
    {
        if (node.Kind != JsonKind.String)
            throw node.Error("expected an anchor name");
        (Vector2 Min, Vector2 Max) anchors = node.StringValue switch
        {
            "center" => (new(0.5f, 0.5f), new(0.5f, 0.5f)),
            "top" => (new(0.5f, 1f), new(0.5f, 1f)),
            "bottom" => (new(0.5f, 0f), new(0.5f, 0f)),
            "left" => (new(0f, 0.5f), new(0f, 0.5f)),
            "right" => (new(1f, 0.5f), new(1f, 0.5f)),
            "top-left" => (new(0f, 1f), new(0f, 1f)),
            "top-right" => (new(1f, 1f), new(1f, 1f)),
            "bottom-left" => (new(0f, 0f), new(0f, 0f)),
            "bottom-right" => (new(1f, 0f), new(1f, 0f)),
            "stretch" => (Vector2.Zero, Vector2.One),
            "stretch-top" => (new(0f, 1f), new(1f, 1f)),
            "stretch-bottom" => (new(0f, 0f), new(1f, 0f)),
            _ => throw node.Error("unknown anchor (center, top, bottom, left, right, top-left, top-right, bottom-left, bottom-right, stretch, stretch-top, stretch-bottom)"),
        };
        rect.AnchorMin = anchors.Min;
        rect.AnchorMax = anchors.Max;
        // Stretching clears the size only along the stretched axes. A size of (200, 40) becomes
        // (0, 0) under "stretch" but (0, 40) under "stretch-top", which keeps its height. The
        // other presets leave the size alone, and none of them touches the pivot.
        if (node.StringValue.StartsWith("stretch", StringComparison.Ordinal))
            rect.SizeDelta = node.StringValue == "stretch" ? Vector2.Zero : rect.SizeDelta with { X = 0 };
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = TrimReasons.GameTypes)]
    public static Component ReadComponent(JsonNode node, ReadContext context)
    {
        if (node.Kind != JsonKind.Object || node["type"] is not { Kind: JsonKind.String } typeNode)
            throw node.Error("a component needs a \"type\"");
        var type = context.Store.ComponentTypes.Find(typeNode.StringValue)
            ?? throw typeNode.Error($"unknown component type '{typeNode.StringValue}'");
        // The type needs a constructor without parameters, which may be non-public. The members
        // are set afterwards, so that constructor can't see values from the file.
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var (name, value) in node.Members)
        {
            if (name == "type")
                continue;
            // "enabled" is taken before the member lookup and goes through the building-time
            // setter, as it does in ApplyOverrides.
            if (name == "enabled")
            {
                component.SetEnabledWhileBuilding(value.Kind == JsonKind.Bool ? value.BoolValue : throw value.Error("expected true or false"));
                continue;
            }
            SetMember(component, name, value, context);
        }
        return component;
    }

    private static void SetMember(object target, string name, JsonNode value, ReadContext context)
    {
        // The exact name is tried through the whole chain of base types before the name with its
        // first letter switched, so an exact match on a base type beats a switched one on the
        // derived type.
        var member = MemberAccess.Find(target.GetType(), name)
            ?? throw value.Error($"{target.GetType().Name} has no field '{name}'");
        // The member's declared type, not the kind of the JSON value, tells ValueReader what to
        // produce.
        ValueReader.Read(value, member.Type, context, v => member.Set(target, v));
    }

    /// <summary>
    /// "set": {"Body/Image.color": "#ff0000"} changes a component of a copied template or a child of it. A "*" in the
    /// path stands for every child there, so one line sets the same value on twins; "GameObject.active" and
    /// "GameObject.tag" change the object itself.
    /// </summary>
    private static void ApplyOverrides(GameObject item, JsonNode overrides, ReadContext context)
    {
        if (overrides.Kind != JsonKind.Object)
            throw overrides.Error("expected an object of \"child/Component.field\": value");
        foreach (var (key, value) in overrides.Members)
        {
            // "Body/Image.color" has its last dot at 10 and the slash before it at 4, giving the
            // path "Body", the type "Image" and the member "color". Taking the last dot lets child
            // names contain dots. A result of 0 or less means there is no dot, or nothing in front
            // of it.
            var dot = key.LastIndexOf('.');
            if (dot <= 0)
                throw value.Error($"'{key}' should read \"Component.field\" or \"child/path/Component.field\"");
            var slash = key.LastIndexOf('/', dot);
            var path = slash < 0 ? "" : key[..slash];
            var typeName = key[(slash + 1)..dot];
            var member = key[(dot + 1)..];
            foreach (var target in OverrideTargets(item, path, value))
            {
                // GameObject is not among an object's components, so this name is handled before
                // the component search.
                if (typeName == "GameObject")
                {
                    SetObjectValue(target, member, value);
                    continue;
                }
                // The match is on the concrete type's short name, so a base type's name finds
                // nothing. Where an object has two components of one type, only the first is
                // changed.
                var component = target.Components.FirstOrDefault(c => c.GetType().Name == typeName)
                    ?? throw value.Error($"'{target.Name}' has no {typeName}");
                if (member == "enabled")
                    component.SetEnabledWhileBuilding(value.Kind == JsonKind.Bool ? value.BoolValue : throw value.Error("expected true or false"));
                else
                    SetMember(component, member, value, context);
            }
        }
    }

    private static List<GameObject> OverrideTargets(GameObject item, string path, JsonNode value)
    {
        // Only a part that is exactly "*" is a wildcard; "Mark*" is looked up as a plain name. An
        // empty path means the object itself.
        if (!path.Split('/').Contains("*"))
            return [path.Length == 0 ? item : item.Find(path) ?? throw value.Error($"no child '{path}' in '{item.Name}'")];
        List<GameObject> targets = [item];
        foreach (var part in path.Split('/'))
        {
            var next = new List<GameObject>();
            foreach (var at in targets)
            {
                if (part != "*")
                    next.Add(at.FindChild(part) ?? throw value.Error($"no child '{part}' in '{at.Path}'"));
                else if (at.ChildCount > 0)
                    next.AddRange(at.Children);
                else
                    throw value.Error($"'{at.Path}' has no children for the '*' to stand for");
            }
            targets = next;
        }
        return targets;
    }

    private static void SetObjectValue(GameObject target, string member, JsonNode value)
    {
        // Names must match exactly here, without the switched first letter that component members
        // allow.
        switch (member)
        {
            case "active":
                target.SetActiveWhileBuilding(value.Kind == JsonKind.Bool ? value.BoolValue : throw value.Error("expected true or false"));
                break;
            case "tag":
                target.Tag = String(value);
                break;
            default:
                throw value.Error($"an object's own values to set are GameObject.active and GameObject.tag, not '{member}'");
        }
    }

    /// <summary>
    /// A number or a bool is refused, not converted to text.
    /// </summary>
    private static string String(JsonNode node) => node.Kind == JsonKind.String ? node.StringValue : throw node.Error($"expected a string, found {node.Describe()}");

    /// <summary>
    /// A lone value is not taken as a list of one.
    /// </summary>
    private static IReadOnlyList<JsonNode> Items(JsonNode node) => node.Kind == JsonKind.Array ? node.Items : throw node.Error($"expected an array, found {node.Describe()}");
}
