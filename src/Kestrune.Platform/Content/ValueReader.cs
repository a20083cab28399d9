/*
 * Turns a JSON node into a value of a requested .NET type by matching on that type, recursing
 * through arrays, lists and nested objects. Results leave Read through an assign callback rather
 * than a return value, because a reference to another object is handed to the ReadContext and may
 * be filled in after Read has returned. Types whose value can be produced on the spot go through
 * ReadPlain, which calls back into Read for each member of a nested object. A value that does not
 * fit throws an error made from its own node. The colour and number helpers also serve the picture
 * reader.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Kestrune.Platform;

/// <summary>Turns JSON values into the types of design-time fields, naming the value when it does not fit.</summary>
internal static class ValueReader
{
    /// <summary>
    /// A misfit anywhere inside throws before the enclosing value is assigned: an int[] given [1,
    /// "x"] fails at the second element, and the target keeps what it had.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2062", Justification = TrimReasons.GameTypes)]
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = TrimReasons.GameTypes)]
    public static void Read(JsonNode node, Type type, ReadContext context, Action<object?> assign)
    {
        // Has to come before the null test below, which skips value types, and Nullable is one.
        // For an int?, null assigns null and 5 is read as a plain int.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            if (node.Kind == JsonKind.Null)
                assign(null);
            else
                Read(node, underlying, context, assign);
            return;
        }
        // Null for a non-nullable value type is not caught here; it falls through to ReadPlain and
        // is refused there.
        if (node.Kind == JsonKind.Null && !type.IsValueType)
        {
            assign(null);
            return;
        }
        if (IsReference(type))
        {
            ReadReference(node, type, context, assign);
            return;
        }
        if (type.IsArray)
        {
            var items = Items(node);
            var array = Array.CreateInstance(type.GetElementType()!, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                // A for loop shares one i across its rounds, so a deferred assignment that
                // captured it would see the final count instead of its own position.
                var index = i;
                Read(items[i], type.GetElementType()!, context, v => array.SetValue(v, index));
            }
            // Elements that are deferred references may still be null here; their callbacks write
            // into this same array later.
            assign(array);
            return;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var itemType = type.GetGenericArguments()[0];
            var items = Items(node);
            var slots = new object?[items.Count];
            var list = (IList)Activator.CreateInstance(type)!;
            // Every position is filled first, since the indexer can only replace existing items
            // and deferred ones may arrive late. Value types need a default instance because a
            // List<int> refuses null.
            for (var i = 0; i < items.Count; i++)
                list.Add(itemType.IsValueType ? Activator.CreateInstance(itemType) : null);
            for (var i = 0; i < items.Count; i++)
            {
                var index = i;
                Read(items[i], itemType, context, v => list[index] = v);
            }
            assign(list);
            return;
        }
        assign(ReadPlain(node, type, context));
    }

    private static bool IsReference(Type type) => type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type);

    private static void ReadReference(JsonNode node, Type type, ReadContext context, Action<object?> assign)
    {
        // Only a GameObject can come from an asset; a component field given "asset" ends in the
        // error below.
        if (node.Kind == JsonKind.Object && node["asset"] is { Kind: JsonKind.String } asset && type == typeof(GameObject))
        {
            if (!context.Store.Exists(asset.StringValue))
                throw asset.Error($"no template '{asset.StringValue}'");
            assign(context.Store.Template(asset.StringValue, asset));
            return;
        }
        // "ref" must be the sole member, so an object with anything beside it is refused instead
        // of having the rest ignored.
        if (node.Kind == JsonKind.Object && node["ref"] is { Kind: JsonKind.String } path && node.Members.Count == 1)
        {
            context.Defer(node, path.StringValue, type, assign);
            return;
        }
        throw node.Error(type == typeof(GameObject)
            ? $"expected {{\"ref\": \"path/to/object\"}} or {{\"asset\": \"Prefabs/...\"}}, found {node.Describe()}"
            : $"expected {{\"ref\": \"path/to/object\"}} for a {type.Name}, found {node.Describe()}");
    }

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = TrimReasons.GameTypes)]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimReasons.GameTypes)]
    private static object? ReadPlain(JsonNode node, Type type, ReadContext context)
    {
        if (type == typeof(string))
            return node.Kind == JsonKind.String ? node.StringValue : throw Expected(node, "a string");
        if (type == typeof(bool))
            return node.Kind == JsonKind.Bool ? node.BoolValue : throw Expected(node, "true or false");
        // 2.0 passes and 2.5 does not. The magnitude test keeps the cast in range and rules out
        // infinity; it also refuses -2147483648, whose absolute value is one above int.MaxValue.
        if (type == typeof(int))
            return node.Kind == JsonKind.Number && node.NumberValue == Math.Floor(node.NumberValue) && Math.Abs(node.NumberValue) <= int.MaxValue
                ? (int)node.NumberValue
                : throw Expected(node, "a whole number");
        if (type == typeof(float))
            return (float)Number(node);
        if (type == typeof(double))
            return Number(node);
        if (type.IsEnum)
        {
            if (node.Kind == JsonKind.String && Enum.TryParse(type, node.StringValue, ignoreCase: true, out var parsed))
                return parsed;
            throw Expected(node, "one of " + string.Join(", ", Enum.GetNames(type)));
        }
        if (type == typeof(Vector2))
        {
            var v = Numbers(node, 2, 2);
            return new Vector2(v[0], v[1]);
        }
        // The third number is optional: [1, 2] gives (1, 2, 0).
        if (type == typeof(Vector3))
        {
            var v = Numbers(node, 2, 3);
            return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0f);
        }
        if (type == typeof(Color))
            return ReadColor(node);
        if (type == typeof(Sprite))
            return context.Store.Sprite(AssetPath(node, context));
        if (type == typeof(Sound))
            return context.Store.Sound(AssetPath(node, context));
        if (type == typeof(AnimationClip))
            return context.Store.Clip(AssetPath(node, context));
        // Only classes with a public parameterless constructor qualify. Being a reference type
        // matters: a member deferred past this return still lands in the instance the caller
        // holds, where a struct would have been copied.
        if (node.Kind == JsonKind.Object && type.IsClass && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            var instance = Activator.CreateInstance(type)!;
            foreach (var (name, value) in node.Members)
            {
                // "note" is skipped at every level of nesting, before the lookup that would reject
                // an unknown name.
                if (name == "note")
                    continue;
                var member = MemberAccess.Find(type, name) ?? throw value.Error($"{type.Name} has no field '{name}'");
                Read(value, member.Type, context, v => member.Set(instance, v));
            }
            return instance;
        }
        throw node.Error($"cannot read {node.Describe()} as a {type.Name}");
    }

    /// <summary>
    /// A string that is not valid hex ends in the same error as any other unsuitable value. In an
    /// array, alpha defaults to 255, so [255, 128, 0] is opaque.
    /// </summary>
    public static Color ReadColor(JsonNode node)
    {
        if (node.Kind == JsonKind.String && Color.TryParseHex(node.StringValue, out var hex))
            return hex;
        if (node.Kind == JsonKind.Array)
        {
            var v = Numbers(node, 3, 4);
            // Checked before the byte casts, which drop fractions: 127.9 becomes 127.
            if (v.Any(c => c < 0 || c > 255))
                throw node.Error("colour bytes go from 0 to 255");
            return Color.FromBytes((byte)v[0], (byte)v[1], (byte)v[2], v.Length > 3 ? (byte)v[3] : (byte)255);
        }
        throw Expected(node, "a colour: \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a] bytes");
    }

    /// <summary>
    /// The result holds between min and max numbers, so callers index up to min - 1 freely and test
    /// Length beyond that. A bare number counts as an array of one only where min allows it.
    /// </summary>
    public static float[] Numbers(JsonNode node, int min, int max)
    {
        if (node.Kind == JsonKind.Number && min <= 1)
            return [(float)node.NumberValue];
        if (node.Kind != JsonKind.Array || node.Items.Count < min || node.Items.Count > max)
            throw Expected(node, min == max ? $"an array of {min} numbers" : $"an array of {min} to {max} numbers");
        return node.Items.Select(i => (float)Number(i)).ToArray();
    }

    public static double Number(JsonNode node) =>
        node.Kind == JsonKind.Number && double.IsFinite(node.NumberValue) ? node.NumberValue : throw Expected(node, "a number");

    /// <summary>
    /// Existence is checked here so that a missing asset is reported at the node that names it.
    /// </summary>
    private static string AssetPath(JsonNode node, ReadContext context)
    {
        if (node.Kind != JsonKind.String)
            throw Expected(node, "an asset path");
        return context.Store.Exists(node.StringValue) ? node.StringValue : throw node.Error($"no asset '{node.StringValue}'");
    }

    private static IReadOnlyList<JsonNode> Items(JsonNode node) => node.Kind == JsonKind.Array ? node.Items : throw Expected(node, "an array");

    private static ContentException Expected(JsonNode node, string what) => node.Error($"expected {what}, found {node.Describe()}");
}
