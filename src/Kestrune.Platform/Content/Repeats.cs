namespace Kestrune.Platform;

/// <summary>
/// Runs of nearly equal things written once. Among the items of any array of a content file,
/// <c>{"repeat": N, "vary": {"n": {"from": 10, "step": 10}}, "each": {"name": "Mark {n}"}}</c> stands for N copies
/// of "each", made before anything else reads the file. A variable is a list of one value a copy, a number
/// <c>{"from": a, "step": b}</c> (a + b × copy, counting copies from 0; the step is 1 unless given) or
/// <c>{"cycle": [...]}</c>, taken in turn and from the start again. In the copies' texts, "{...}" is filled in
/// (<see cref="Placeholders"/>): a text that is just "{n}" becomes the variable's value, whatever it is. An "each"
/// that is an array gives its items to every copy, and a repeat inside "each" sees the variables of the one around it.
/// </summary>
/// <remarks>The copies keep their sources' places in the file, so an error in one names the line of the source.</remarks>
internal static class Repeats
{
    private const int MostCopies = 10_000;
    private static readonly string[] RepeatKeys = ["repeat", "vary", "each", "note"];
    private static readonly Dictionary<string, JsonNode> NoVariables = [];

    /// <summary>Expands every repeat of the parsed file in place.</summary>
    public static JsonNode Expand(JsonNode root)
    {
        ExpandInPlace(root);
        return root;
    }

    private static bool IsRepeat(JsonNode node) => node.Kind == JsonKind.Object && node["repeat"] is not null;

    private static ContentException Misplaced(JsonNode node) => node.Error("a repeat stands among the items of an array");

    // Outside any repeat the parsed nodes stay as they are; only an array that holds a repeat gets new items.
    private static void ExpandInPlace(JsonNode node)
    {
        if (node.Kind == JsonKind.Object)
        {
            if (IsRepeat(node))
                throw Misplaced(node);
            foreach (var (_, value) in node.Members)
                ExpandInPlace(value);
            return;
        }
        if (node.Kind != JsonKind.Array)
            return;
        List<JsonNode>? items = null;
        for (var i = 0; i < node.Items.Count; i++)
        {
            var item = node.Items[i];
            if (IsRepeat(item))
            {
                items ??= [.. node.Items.Take(i)];
                AddCopies(item, NoVariables, node, items);
                continue;
            }
            ExpandInPlace(item);
            items?.Add(item);
        }
        if (items is not null)
            node.SetItems(items);
    }

    private static void AddCopies(JsonNode repeat, Dictionary<string, JsonNode> outer, JsonNode array, List<JsonNode> items)
    {
        foreach (var (key, value) in repeat.Members)
        {
            if (Array.IndexOf(RepeatKeys, key) < 0)
                throw value.Error($"unknown key '{key}' (a repeat takes {string.Join(", ", RepeatKeys)})");
        }
        var countNode = Copy(repeat["repeat"]!, outer, repeat, "repeat", 0);
        if (countNode.Kind != JsonKind.Number || countNode.NumberValue != Math.Floor(countNode.NumberValue) || countNode.NumberValue is < 0 or > MostCopies)
            throw countNode.Error($"expected a whole number of copies from 0 to {MostCopies}, found {countNode.Describe()}");
        var count = (int)countNode.NumberValue;
        var each = repeat["each"] ?? throw repeat.Error("a repeat needs \"each\": the value it copies");
        var variables = Variables(repeat, outer, count);

        for (var copy = 0; copy < count; copy++)
        {
            var scope = new Dictionary<string, JsonNode>(outer, StringComparer.Ordinal);
            foreach (var (name, values) in variables)
                scope[name] = values(copy);
            var path = $"{repeat.Path}.each (copy {copy + 1} of {count})";
            if (IsRepeat(each))
            {
                AddCopies(Relocate(each, array, null, items.Count, path), scope, array, items);
                continue;
            }
            var made = Copy(each, scope, array, null, items.Count, path);
            if (each.Kind == JsonKind.Array)
                items.AddRange(made.Items);
            else
                items.Add(made);
        }
    }

    private static List<(string Name, Func<int, JsonNode> Values)> Variables(JsonNode repeat, Dictionary<string, JsonNode> outer, int count)
    {
        var variables = new List<(string, Func<int, JsonNode>)>();
        if (repeat["vary"] is not { } vary)
            return variables;
        if (vary.Kind != JsonKind.Object)
            throw vary.Error($"expected an object of variables, found {vary.Describe()}");
        foreach (var (name, source) in vary.Members)
        {
            if (!IsName(name))
                throw source.Error($"'{name}' cannot name a variable: letters, digits and _, starting with a letter or _");
            if (outer.ContainsKey(name))
                throw source.Error($"'{name}' is already a variable of the repeat around this one");
            var given = Copy(source, outer, vary, name, 0);
            variables.Add((name, Values(given, count)));
        }
        return variables;
    }

    /// <summary>What a variable gives each copy, from how the content wrote it: a list, a cycle, or a start and a step.</summary>
    private static Func<int, JsonNode> Values(JsonNode given, int count)
    {
        if (given.Kind == JsonKind.Array)
        {
            if (given.Items.Count != count)
                throw given.Error($"{given.Items.Count} values for {count} copies: a list gives one value a copy (a cycle takes them in turn)");
            return copy => given.Items[copy];
        }
        if (given.Kind == JsonKind.Object && given["cycle"] is { } cycle && given.Members.Count == 1)
        {
            if (cycle.Kind != JsonKind.Array || cycle.Items.Count == 0)
                throw cycle.Error($"expected a list of at least one value, found {cycle.Describe()}");
            return copy => cycle.Items[copy % cycle.Items.Count];
        }
        if (given.Kind == JsonKind.Object && given["from"] is { } from && given.Members.All(m => m.Key is "from" or "step"))
        {
            var start = Number(from);
            var step = given["step"] is { } stepNode ? Number(stepNode) : 1;
            return copy => from.NumberAt(start + step * copy, null, null, 0);
        }
        throw given.Error($"a variable is a list of one value a copy, {{\"from\": a, \"step\": b}} or {{\"cycle\": [...]}}, found {given.Describe()}");
    }

    private static double Number(JsonNode node) =>
        node.Kind == JsonKind.Number && double.IsFinite(node.NumberValue) ? node.NumberValue : throw node.Error($"expected a number, found {node.Describe()}");

    /// <summary>The source with the variables put in and the repeats inside it expanded, placed under the parent.</summary>
    private static JsonNode Copy(JsonNode source, Dictionary<string, JsonNode> scope, JsonNode? parent, string? name, int index, string? path = null)
    {
        switch (source.Kind)
        {
            case JsonKind.String:
                return Substitute(source, scope, parent, name, index, path);
            case JsonKind.Array:
                var array = source.CopyAt(parent, name, index, path);
                var items = new List<JsonNode>(source.Items.Count);
                for (var i = 0; i < source.Items.Count; i++)
                {
                    if (IsRepeat(source.Items[i]))
                        AddCopies(Relocate(source.Items[i], array, null, i), scope, array, items);
                    else
                        items.Add(Copy(source.Items[i], scope, array, null, i));
                }
                array.SetItems(items);
                return array;
            case JsonKind.Object:
                if (IsRepeat(source))
                    throw Misplaced(source);
                var copy = source.CopyAt(parent, name, index, path);
                var members = new List<KeyValuePair<string, JsonNode>>(source.Members.Count);
                foreach (var (key, value) in source.Members)
                    members.Add(new(key, Copy(value, scope, copy, key, 0)));
                copy.SetMembers(members);
                return copy;
            default:
                return source.CopyAt(parent, name, index, path);
        }
    }

    /// <summary>A repeat inside a copy, moved there as it is: its own variables are put in as it is expanded, and its errors name the copy.</summary>
    private static JsonNode Relocate(JsonNode source, JsonNode? parent, string? name, int index, string? path = null)
    {
        var copy = source.CopyAt(parent, name, index, path);
        if (source.Kind == JsonKind.Array)
            copy.SetItems([.. source.Items.Select((item, i) => Relocate(item, copy, null, i))]);
        else if (source.Kind == JsonKind.Object)
            copy.SetMembers([.. source.Members.Select(m => new KeyValuePair<string, JsonNode>(m.Key, Relocate(m.Value, copy, m.Key, 0)))]);
        return copy;
    }

    private static JsonNode Substitute(JsonNode source, Dictionary<string, JsonNode> scope, JsonNode? parent, string? name, int index, string? path)
    {
        var text = source.CopyAt(parent, name, index, path);
        if (scope.Count == 0 || !text.StringValue.Contains('{'))
            return text;
        return Placeholders.Fill(text, scope) switch
        {
            { Value: { } value } => Copy(value, NoVariables, parent, name, index, path),
            { Number: { } number } => text.NumberAt(number, parent, name, index, path),
            var filled => text.TextAt(filled.Text!, parent, name, index, path),
        };
    }

    private static bool IsName(string name) =>
        name.Length > 0 && (char.IsAsciiLetter(name[0]) || name[0] == '_') && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
}
