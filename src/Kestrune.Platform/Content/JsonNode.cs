using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Kestrune.Platform;

public enum JsonKind
{
    Null,
    Bool,
    Number,
    String,
    Array,
    Object,
}

/// <summary>
/// A parsed JSON value that remembers its file, line, column and path, so a loader can name
/// exactly where a wrong value stands.
/// </summary>
public sealed class JsonNode
{
    private static readonly JsonReaderOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private JsonNode(JsonKind kind, string file, string path, int line, int column)
    {
        Kind = kind;
        File = file;
        Path = path;
        Line = line;
        Column = column;
    }

    public JsonKind Kind { get; }
    public string File { get; }
    public string Path { get; }
    public int Line { get; }
    public int Column { get; }

    public bool BoolValue { get; private init; }
    public double NumberValue { get; private init; }
    public string StringValue { get; private init; } = "";
    public IReadOnlyList<JsonNode> Items { get; private init; } = [];

    /// <summary>Object members in file order.</summary>
    public IReadOnlyList<KeyValuePair<string, JsonNode>> Members { get; private init; } = [];

    public JsonNode? this[string name]
    {
        get
        {
            foreach (var member in Members)
            {
                if (member.Key == name)
                    return member.Value;
            }
            return null;
        }
    }

    public ContentException Error(string problem) => new(File, $"{Line}:{Column}: {Path}", problem);

    public string Describe() => Kind switch
    {
        JsonKind.String => $"\"{StringValue}\"",
        JsonKind.Number => NumberValue.ToString(CultureInfo.InvariantCulture),
        JsonKind.Bool => BoolValue ? "true" : "false",
        JsonKind.Null => "null",
        JsonKind.Array => "an array",
        _ => "an object",
    };

    public static JsonNode Parse(byte[] utf8, string file)
    {
        var lineStarts = LineStarts(utf8);
        var reader = new Utf8JsonReader(utf8, Options);
        try
        {
            if (!reader.Read())
                throw new ContentException(file, "1:1", "the file is empty");
            var root = ReadValue(ref reader, file, "$", lineStarts);
            if (reader.Read())
                throw Located(file, lineStarts, reader.TokenStartIndex, "$", "unexpected content after the end of the document");
            return root;
        }
        catch (JsonException error)
        {
            var line = (error.LineNumber ?? 0) + 1;
            var column = (error.BytePositionInLine ?? 0) + 1;
            throw new ContentException(file, $"{line}:{column}", "malformed JSON: " + FirstSentence(error.Message));
        }
    }

    private static JsonNode ReadValue(ref Utf8JsonReader reader, string file, string path, List<long> lineStarts)
    {
        var (line, column) = Position(lineStarts, reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                var members = new List<KeyValuePair<string, JsonNode>>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var name = Text(ref reader, file, path, lineStarts);
                    if (members.Exists(m => m.Key == name))
                        throw Located(file, lineStarts, reader.TokenStartIndex, path, $"'{name}' is given twice");
                    reader.Read();
                    members.Add(new(name, ReadValue(ref reader, file, path + "." + name, lineStarts)));
                }
                return new JsonNode(JsonKind.Object, file, path, line, column) { Members = members };
            case JsonTokenType.StartArray:
                var items = new List<JsonNode>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    items.Add(ReadValue(ref reader, file, $"{path}[{items.Count}]", lineStarts));
                return new JsonNode(JsonKind.Array, file, path, line, column) { Items = items };
            case JsonTokenType.String:
                return new JsonNode(JsonKind.String, file, path, line, column) { StringValue = Text(ref reader, file, path, lineStarts) };
            case JsonTokenType.Number:
                return new JsonNode(JsonKind.Number, file, path, line, column) { NumberValue = reader.GetDouble() };
            case JsonTokenType.True or JsonTokenType.False:
                return new JsonNode(JsonKind.Bool, file, path, line, column) { BoolValue = reader.GetBoolean() };
            default:
                return new JsonNode(JsonKind.Null, file, path, line, column);
        }
    }

    /// <summary>The string under the reader; bytes that are not UTF-8 (a file saved as Latin-1) or a lone surrogate escape are named where they stand.</summary>
    private static string Text(ref Utf8JsonReader reader, string file, string path, List<long> lineStarts)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw Located(file, lineStarts, reader.TokenStartIndex, path,
                "a text that is not valid UTF-8 (save the file as UTF-8) or holds half of a surrogate pair");
        }
    }

    private static List<long> LineStarts(byte[] utf8)
    {
        var starts = new List<long> { 0 };
        for (var i = 0; i < utf8.Length; i++)
        {
            if (utf8[i] == (byte)'\n')
                starts.Add(i + 1);
        }
        return starts;
    }

    private static (int Line, int Column) Position(List<long> lineStarts, long offset)
    {
        var index = lineStarts.BinarySearch(offset);
        if (index < 0)
            index = ~index - 1;
        return (index + 1, (int)(offset - lineStarts[index]) + 1);
    }

    private static ContentException Located(string file, List<long> lineStarts, long offset, string path, string problem)
    {
        var (line, column) = Position(lineStarts, offset);
        return new ContentException(file, $"{line}:{column}: {path}", problem);
    }

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(". ", StringComparison.Ordinal);
        return cut < 0 ? message.TrimEnd('.') : message[..cut];
    }

    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append(Path).Append(" = ").Append(Describe());
        return text.ToString();
    }
}
