using System.Text;
using System.Text.Json;

namespace Kestrune.ContentFormat;

/// <summary>
/// The one way content files are written, so that a file reads the same whoever last saved it. A value goes on one
/// line when that line fits in <see cref="Width"/> columns (indentation, key and comma included), it nests at most
/// <see cref="InlineDepth"/> levels of brackets, and no array in it holds two or more objects; otherwise an object
/// takes one member a line and an array one item a line, with two spaces of indentation, except that an array of
/// plain values is filled, as many a line as fit. The outermost value is always spread out.
/// </summary>
/// <remarks>
/// Nothing but the layout changes: members keep their order, and numbers, strings and names are written back as
/// their source text, so 1.0 stays 1.0 and an escape stays an escape. Comments are refused: a content file says
/// why in a "note" member, which the reader skips.
/// </remarks>
public static class ContentFormatter
{
    public const int Width = 120;
    public const int InlineDepth = 3;

    private const string Indent = "  ";
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The file's text as the formatter writes it.</summary>
    /// <exception cref="ContentFormatException">The file is not JSON, holds a comment or bytes that are not UTF-8.</exception>
    public static string Format(byte[] utf8)
    {
        var root = Parse(utf8);
        var text = new StringBuilder();
        Write(root, "", "", "", text, outermost: true);
        return text.ToString();
    }

    public static string Format(string json) => Format(StrictUtf8.GetBytes(json));

    private enum Kind
    {
        Plain,
        Array,
        Object,
    }

    private sealed class Value(Kind kind, string source = "")
    {
        public Kind Kind { get; } = kind;

        /// <summary>A plain value's text as the file has it: a number, a quoted string, true, false or null.</summary>
        public string Source { get; } = source;

        public List<Value> Items { get; } = [];
        public List<(string Name, Value Value)> Members { get; } = [];
    }

    private static Value Parse(byte[] utf8)
    {
        var bytes = utf8.AsSpan();
        if (bytes.StartsWith("\uFEFF"u8))
            bytes = bytes[3..];
        if (bytes.Trim(" \t\r\n"u8).IsEmpty)
            throw new ContentFormatException(1, 1, "the file is empty");
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Allow, AllowTrailingCommas = true });
        try
        {
            Next(ref reader, bytes);
            var root = ReadValue(ref reader, bytes);
            if (Next(ref reader, bytes))
                throw Located(bytes, reader.TokenStartIndex, "more after the end of the document");
            return root;
        }
        catch (JsonException error)
        {
            throw new ContentFormatException((int)(error.LineNumber ?? 0) + 1, (int)(error.BytePositionInLine ?? 0) + 1,
                error.Message.Split(". ")[0].TrimEnd('.'));
        }
        catch (DecoderFallbackException)
        {
            throw Located(bytes, reader.TokenStartIndex, "a text that is not valid UTF-8");
        }
    }

    /// <summary>The next token; a comment is refused where it stands, since the layout would lose it.</summary>
    private static bool Next(ref Utf8JsonReader reader, ReadOnlySpan<byte> bytes)
    {
        if (!reader.Read())
            return false;
        if (reader.TokenType == JsonTokenType.Comment)
            throw Located(bytes, reader.TokenStartIndex, "a comment, which the formatter would lose: say it in a \"note\" member");
        return true;
    }

    private static Value ReadValue(ref Utf8JsonReader reader, ReadOnlySpan<byte> bytes)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                var node = new Value(Kind.Object);
                while (Next(ref reader, bytes) && reader.TokenType != JsonTokenType.EndObject)
                {
                    var name = Quoted(reader.ValueSpan);
                    Next(ref reader, bytes);
                    node.Members.Add((name, ReadValue(ref reader, bytes)));
                }
                return node;
            case JsonTokenType.StartArray:
                var array = new Value(Kind.Array);
                while (Next(ref reader, bytes) && reader.TokenType != JsonTokenType.EndArray)
                    array.Items.Add(ReadValue(ref reader, bytes));
                return array;
            case JsonTokenType.String:
                return new Value(Kind.Plain, Quoted(reader.ValueSpan));
            default:
                return new Value(Kind.Plain, StrictUtf8.GetString(reader.ValueSpan));
        }
    }

    // The reader hands out a string's bytes between the quotes as written, escapes and all.
    private static string Quoted(ReadOnlySpan<byte> raw) => "\"" + StrictUtf8.GetString(raw) + "\"";

    private static ContentFormatException Located(ReadOnlySpan<byte> bytes, long offset, string problem)
    {
        var before = bytes[..(int)offset];
        var line = before.Count((byte)'\n') + 1;
        var column = (int)offset - (before.LastIndexOf((byte)'\n') + 1) + 1;
        return new ContentFormatException(line, column, problem);
    }

    private static void Write(Value value, string indent, string prefix, string suffix, StringBuilder text, bool outermost = false)
    {
        if (value.Kind == Kind.Plain || value.Items.Count + value.Members.Count == 0 || (!outermost && FitsOnOneLine(value, indent.Length + prefix.Length + suffix.Length)))
        {
            text.Append(indent).Append(prefix).Append(OneLine(value)).Append(suffix).Append('\n');
            return;
        }
        var inner = indent + Indent;
        if (value.Kind == Kind.Object)
        {
            text.Append(indent).Append(prefix).Append("{\n");
            for (var i = 0; i < value.Members.Count; i++)
            {
                var (name, member) = value.Members[i];
                Write(member, inner, name + ": ", i < value.Members.Count - 1 ? "," : "", text);
            }
            text.Append(indent).Append('}').Append(suffix).Append('\n');
            return;
        }
        text.Append(indent).Append(prefix).Append("[\n");
        if (value.Items.TrueForAll(i => i.Kind == Kind.Plain))
            Fill(value.Items, inner, text);
        else
        {
            for (var i = 0; i < value.Items.Count; i++)
                Write(value.Items[i], inner, "", i < value.Items.Count - 1 ? "," : "", text);
        }
        text.Append(indent).Append(']').Append(suffix).Append('\n');
    }

    /// <summary>Plain values as many a line as fit, so a long list of numbers does not take a line each.</summary>
    private static void Fill(List<Value> items, string indent, StringBuilder text)
    {
        var line = new StringBuilder();
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i].Source + (i < items.Count - 1 ? "," : "");
            if (line.Length > 0 && indent.Length + line.Length + 1 + item.Length > Width)
            {
                text.Append(indent).Append(line).Append('\n');
                line.Clear();
            }
            if (line.Length > 0)
                line.Append(' ');
            line.Append(item);
        }
        text.Append(indent).Append(line).Append('\n');
    }

    private static bool FitsOnOneLine(Value value, int besides) =>
        Depth(value) <= InlineDepth && !HoldsRowOfObjects(value) && besides + OneLine(value).Length <= Width;

    private static int Depth(Value value) => value.Kind switch
    {
        Kind.Plain => 0,
        Kind.Array => 1 + value.Items.Select(Depth).DefaultIfEmpty(0).Max(),
        _ => 1 + value.Members.Select(m => Depth(m.Value)).DefaultIfEmpty(0).Max(),
    };

    private static bool HoldsRowOfObjects(Value value) => value.Kind switch
    {
        Kind.Plain => false,
        Kind.Array => value.Items.Count(i => i.Kind == Kind.Object) >= 2 || value.Items.Exists(HoldsRowOfObjects),
        _ => value.Members.Exists(m => HoldsRowOfObjects(m.Value)),
    };

    private static string OneLine(Value value) => value.Kind switch
    {
        Kind.Plain => value.Source,
        Kind.Array => "[" + string.Join(", ", value.Items.Select(OneLine)) + "]",
        _ when value.Members.Count == 0 => "{}",
        _ => "{ " + string.Join(", ", value.Members.Select(m => m.Name + ": " + OneLine(m.Value))) + " }",
    };
}

/// <summary>A file the formatter cannot write: not JSON, or holding what it would lose.</summary>
public sealed class ContentFormatException(int line, int column, string problem) : Exception($"{line}:{column}: {problem}")
{
    public int Line { get; } = line;
    public int Column { get; } = column;
    public string Problem { get; } = problem;
}
