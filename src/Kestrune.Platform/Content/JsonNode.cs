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
/// <remarks>
/// Nearly every value read is right, so a node keeps only its parent, its name or index in it and its
/// byte offset; the path, line and column are worked out when something asks for them.
/// </remarks>
public sealed class JsonNode
{
    private static readonly JsonReaderOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    /// <summary>
    /// The empty lists are shared between nodes and must not be added to; ReadValue replaces a
    /// node's list instead of filling it.
    /// </summary>
    private static readonly List<KeyValuePair<string, JsonNode>> NoMembers = [];
    private static readonly List<JsonNode> NoItems = [];

    private readonly Document _document;
    private readonly JsonNode? _parent;
    // The member name under the parent object; null for an item of an array (then _index) or the root.
    private readonly string? _name;
    private readonly int _index;
    /// <summary>
    /// Counts bytes in the UTF-8 text up to the value's first token, not characters.
    /// </summary>
    private readonly long _offset;
    private List<KeyValuePair<string, JsonNode>> _members = NoMembers;
    private List<JsonNode> _items = NoItems;
    private string? _path;

    private JsonNode(JsonKind kind, Document document, JsonNode? parent, string? name, int index, long offset)
    {
        Kind = kind;
        _document = document;
        _parent = parent;
        _name = name;
        _index = index;
        _offset = offset;
    }

    public JsonKind Kind { get; }
    public string File => _document.File;
    /// <summary>
    /// Built by walking up the parents and then cached in each node passed, giving for example
    /// "$.objects[2].name".
    /// </summary>
    public string Path => _path ??= _parent is null ? "$" : _name is not null ? _parent.Path + "." + _name : $"{_parent.Path}[{_index}]";
    public int Line => _document.Position(_offset).Line;
    public int Column => _document.Position(_offset).Column;

    public bool BoolValue { get; private set; }
    public double NumberValue { get; private set; }
    public string StringValue { get; private set; } = "";
    public IReadOnlyList<JsonNode> Items => _items;

    /// <summary>Object members in file order.</summary>
    public IReadOnlyList<KeyValuePair<string, JsonNode>> Members => _members;

    /// <summary>
    /// Returns null when the name is absent and also when this node is not an object, since its
    /// member list is then empty. A member written as null in the file comes back as a node of kind
    /// Null, so the two cases can be told apart. The scan is linear and case-sensitive.
    /// </summary>
    public JsonNode? this[string name]
    {
        get
        {
            var members = _members;
            for (var i = 0; i < members.Count; i++)
            {
                if (string.Equals(members[i].Key, name, StringComparison.Ordinal))
                    return members[i].Value;
            }
            return null;
        }
    }

    /// <summary>
    /// Only builds the exception; the caller has to throw it, which lets it stand in expressions
    /// such as "?? throw node.Error(...)".
    /// </summary>
    public ContentException Error(string problem)
    {
        var (line, column) = _document.Position(_offset);
        return new(File, $"{line}:{column}: {Path}", problem);
    }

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
        // The document keeps a reference to the array to work out positions later, so the bytes
        // must not change while any node is in use.
        var document = new Document(file, utf8);
        var reader = new Utf8JsonReader(utf8, Options);
        try
        {
            if (!reader.Read())
                throw new ContentException(file, "1:1", "the file is empty");
            var root = ReadValue(ref reader, document, null, null, 0);
            // Reading once more past the root makes trailing content fail instead of being
            // ignored.
            if (reader.Read())
                throw document.Located(reader.TokenStartIndex, "$", "unexpected content after the end of the document");
            return root;
        }
        catch (JsonException error)
        {
            // The reader counts lines and bytes from 0, while positions here count from 1, so both
            // are moved up by one.
            var line = (error.LineNumber ?? 0) + 1;
            var column = (error.BytePositionInLine ?? 0) + 1;
            throw new ContentException(file, $"{line}:{column}", "malformed JSON: " + FirstSentence(error.Message));
        }
    }

    /// <summary>
    /// Expects the reader on the first token of a value and leaves it on the last token of that
    /// value, so the loops below can simply call Read again. The index matters only for array
    /// items; members and the root pass 0.
    /// </summary>
    private static JsonNode ReadValue(ref Utf8JsonReader reader, Document document, JsonNode? parent, string? name, int index)
    {
        // Taken before any further Read, because the reader's start index moves on with each
        // token.
        var offset = reader.TokenStartIndex;
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                var node = new JsonNode(JsonKind.Object, document, parent, name, index, offset);
                var members = new List<KeyValuePair<string, JsonNode>>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var key = Text(ref reader, document, node);
                    // A repeated key is refused, since the indexer would only ever find the first
                    // of the two. The error points at the second key but carries the path of the
                    // object.
                    for (var i = 0; i < members.Count; i++)
                    {
                        if (string.Equals(members[i].Key, key, StringComparison.Ordinal))
                            throw document.Located(reader.TokenStartIndex, node.Path, $"'{key}' is given twice");
                    }
                    // Steps from the member's name to its value, where ReadValue has to start.
                    reader.Read();
                    members.Add(new(key, ReadValue(ref reader, document, node, key, 0)));
                }
                node._members = members;
                return node;
            case JsonTokenType.StartArray:
                var array = new JsonNode(JsonKind.Array, document, parent, name, index, offset);
                var items = new List<JsonNode>();
                // The count before the item is added is the item's own index.
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    items.Add(ReadValue(ref reader, document, array, null, items.Count));
                array._items = items;
                return array;
            case JsonTokenType.String:
                var text = new JsonNode(JsonKind.String, document, parent, name, index, offset);
                text.StringValue = Text(ref reader, document, text);
                return text;
            case JsonTokenType.Number:
                // Numbers are held as doubles, so whole numbers beyond 2^53 can lose their last
                // digits.
                return new JsonNode(JsonKind.Number, document, parent, name, index, offset) { NumberValue = reader.GetDouble() };
            case JsonTokenType.True or JsonTokenType.False:
                return new JsonNode(JsonKind.Bool, document, parent, name, index, offset) { BoolValue = reader.GetBoolean() };
            default:
                return new JsonNode(JsonKind.Null, document, parent, name, index, offset);
        }
    }

    /// <summary>The string under the reader; bytes that are not UTF-8 (a file saved as Latin-1) or a lone surrogate escape are named where they stand.</summary>
    /// <param name="owner">The node the string belongs to, or the object whose member name it is.</param>
    private static string Text(ref Utf8JsonReader reader, Document document, JsonNode owner)
    {
        // GetString signals bad text with an InvalidOperationException, which Parse does not
        // catch, so it is turned into a located content error here.
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw document.Located(reader.TokenStartIndex, owner.Path,
                "a text that is not valid UTF-8 (save the file as UTF-8) or holds half of a surrogate pair");
        }
    }

    private static string FirstSentence(string message)
    {
        // The reader's message goes on with its own zero-based position after the first sentence;
        // cutting there avoids a second position that disagrees with the one in the error.
        var cut = message.IndexOf(". ", StringComparison.Ordinal);
        return cut < 0 ? message.TrimEnd('.') : message[..cut];
    }

    /// <summary>
    /// A node of the same kind and plain value at another place in a tree, still naming this one's file position:
    /// the copies a repeat makes are found in the file where their source stands. Members and items are the caller's.
    /// </summary>
    /// <param name="path">The path to show for the copy itself, instead of one worked out from its parent.</param>
    internal JsonNode CopyAt(JsonNode? parent, string? name, int index, string? path = null) =>
        new(Kind, _document, parent, name, index, _offset) { BoolValue = BoolValue, NumberValue = NumberValue, StringValue = StringValue, _path = path };

    /// <summary>A number or a text made from this node (a placeholder), standing where it stands.</summary>
    internal JsonNode NumberAt(double value, JsonNode? parent, string? name, int index, string? path = null) =>
        new(JsonKind.Number, _document, parent, name, index, _offset) { NumberValue = value, _path = path };

    internal JsonNode TextAt(string value, JsonNode? parent, string? name, int index, string? path = null) =>
        new(JsonKind.String, _document, parent, name, index, _offset) { StringValue = value, _path = path };

    internal void SetItems(List<JsonNode> items) => _items = items;

    internal void SetMembers(List<KeyValuePair<string, JsonNode>> members) => _members = members;

    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append(Path).Append(" = ").Append(Describe());
        return text.ToString();
    }

    /// <summary>The file the nodes came from; its line starts are found only once a position is asked for.</summary>
    private sealed class Document(string file, byte[] utf8)
    {
        private List<long>? _lineStarts;

        public string File { get; } = file;

        public (int Line, int Column) Position(long offset)
        {
            var lineStarts = _lineStarts ??= LineStarts(utf8);
            var index = lineStarts.BinarySearch(offset);
            if (index < 0)
                index = ~index - 1;
            return (index + 1, (int)(offset - lineStarts[index]) + 1);
        }

        public ContentException Located(long offset, string path, string problem)
        {
            var (line, column) = Position(offset);
            return new ContentException(File, $"{line}:{column}: {path}", problem);
        }

        private static List<long> LineStarts(byte[] utf8)
        {
            // The leading 0 guarantees that every offset from 0 up has a line start at or before
            // it, which Position relies on.
            var starts = new List<long> { 0 };
            var at = 0;
            while (at < utf8.Length)
            {
                var newline = Array.IndexOf(utf8, (byte)'\n', at);
                if (newline < 0)
                    break;
                // A line starts after its newline: one at byte 9 gives start 10. With "\r\n"
                // endings the carriage return counts as part of the line it ends.
                starts.Add(newline + 1);
                at = newline + 1;
            }
            return starts;
        }
    }
}
