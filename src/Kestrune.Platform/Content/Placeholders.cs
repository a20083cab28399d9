/*
 * Fills the "{...}" parts of a text from a set of variables. Fill first tests whether the whole
 * text is one placeholder, which can yield a variable's node or a number; otherwise it builds a
 * string, passing each placeholder to Write. Sums go through Work to a SumReader, a recursive
 * descent parser in which Sum calls Product, Product calls Factor, and Factor calls Sum again for
 * brackets. Those methods share one position in the text, and End must follow the outermost Sum to
 * catch leftovers.
 */
using System.Globalization;
using System.Text;

namespace Kestrune.Platform;

/// <summary>
/// The "{...}" in the texts of a repeat's copies: a variable ("{n}"), a sum worked out from variables and numbers with
/// + - * / % and brackets ("{3 * row + step}"), either one with a number format after a colon ("{n:00}" writes 7 as 07).
/// </summary>
internal static class Placeholders
{
    /// <summary>
    /// The text with its placeholders filled in; a text that is one placeholder, a variable alone, becomes the variable's
    /// value whatever it is, and one that is a sum alone becomes a number.
    /// </summary>
    /// <param name="at">The text's node in the copy, where an error is named.</param>
    public static Filled Fill(JsonNode at, IReadOnlyDictionary<string, JsonNode> variables)
    {
        var text = at.StringValue;
        // The first '}' must also be the last character, so "{a}{b}" is not taken for one
        // placeholder. The length test comes first, which keeps an empty text from being indexed.
        if (text.Length > 1 && text[0] == '{' && text.IndexOf('}') == text.Length - 1)
        {
            var inside = text[1..^1];
            // The variable's own node is handed back, not a copy; Repeats copies it into place.
            if (variables.TryGetValue(inside.Trim(), out var value))
                return new Filled(value, null, null);
            // A placeholder with a format falls through to the loop below, so "{n:00}" gives the
            // text "07" and not the number 7.
            if (!inside.Contains(':'))
                return new Filled(null, Work(at, inside, variables), null);
        }
        var result = new StringBuilder();
        // A '}' outside a placeholder is copied as it stands. Filled-in text is not scanned again,
        // so a '{' in a variable's value stays as it is.
        for (var i = 0; i < text.Length;)
        {
            if (text[i] != '{')
            {
                result.Append(text[i++]);
                continue;
            }
            var end = text.IndexOf('}', i);
            if (end < 0)
                throw at.Error("a '{' without its '}': in a repeat's copies every {...} is worked out");
            result.Append(Write(at, text[(i + 1)..end], variables));
            i = end + 1;
        }
        return new Filled(null, null, result.ToString());
    }

    /// <summary>What a text became: a variable's value, a number, or a text.</summary>
    public readonly record struct Filled(JsonNode? Value, double? Number, string? Text);

    private static string Write(JsonNode at, string placeholder, IReadOnlyDictionary<string, JsonNode> variables)
    {
        var colon = placeholder.IndexOf(':');
        var inside = colon < 0 ? placeholder : placeholder[..colon];
        // Only a placeholder without a format may name a text variable; with a colon it goes to
        // Work, which accepts numbers alone.
        if (colon < 0 && variables.TryGetValue(inside.Trim(), out var value))
        {
            return value.Kind switch
            {
                JsonKind.Number => value.NumberValue.ToString("R", CultureInfo.InvariantCulture),
                JsonKind.String => value.StringValue,
                _ => throw at.Error($"'{inside.Trim()}' is {value.Describe()}: only a number or a text can stand inside a text"),
            };
        }
        var number = Work(at, inside, variables);
        if (colon < 0)
            return number.ToString("R", CultureInfo.InvariantCulture);
        try
        {
            // The format is all that follows the first colon. With row 2 and step 1, "{3 * row +
            // step:000}" works out 7 and writes "007". The invariant culture keeps the decimal
            // point the same on every machine.
            return number.ToString(placeholder[(colon + 1)..], CultureInfo.InvariantCulture);
        }
        catch (FormatException)
        {
            throw at.Error($"'{placeholder[(colon + 1)..]}' is not a number format (\"0\" for whole numbers, \"00\" for two digits)");
        }
    }

    private static double Work(JsonNode at, string sum, IReadOnlyDictionary<string, JsonNode> variables)
    {
        var reader = new SumReader(at, sum, variables);
        var value = reader.Sum();
        // Sum stops quietly at the first thing it can't use, so without this check "2 3" would
        // pass as 2.
        reader.End();
        return value;
    }

    /// <summary>Reads a sum left to right: products before sums, brackets first, as arithmetic is written.</summary>
    private sealed class SumReader(JsonNode at, string text, IReadOnlyDictionary<string, JsonNode> variables)
    {
        /// <summary>
        /// The position of the next unread character. It only moves forward, and each method leaves
        /// it just past what it took.
        /// </summary>
        private int _at;

        public double Sum()
        {
            // Adding to a running value makes signs of equal rank work from the left: 10 - 4 - 3
            // is 3, not 9.
            var value = Product();
            while (true)
            {
                if (Take('+'))
                    value += Product();
                else if (Take('-'))
                    value -= Product();
                else
                    return value;
            }
        }

        private double Product()
        {
            // The three signs rank alike, so 7 % 4 * 2 is 6. These are doubles: dividing by zero
            // gives an infinity or NaN, not an exception.
            var value = Factor();
            while (true)
            {
                if (Take('*'))
                    value *= Factor();
                else if (Take('/'))
                    value /= Factor();
                else if (Take('%'))
                    value %= Factor();
                else
                    return value;
            }
        }

        private double Factor()
        {
            // A leading minus binds to the next factor alone, so "2 * -n" is accepted and "-2 + 5"
            // is 3.
            if (Take('-'))
                return -Factor();
            if (Take('('))
            {
                // The inner sum ends at the ')' because that is no sign it knows, and leaves it
                // for Take.
                var inner = Sum();
                if (!Take(')'))
                    throw Unreadable("a '(' without its ')'");
                return inner;
            }
            SkipSpaces();
            var start = _at;
            if (_at < text.Length && (char.IsAsciiDigit(text[_at]) || text[_at] == '.'))
            {
                // Any run of digits and dots is collected first, and the parse then refuses one
                // like "1.2.3". Exponents are not read: "1e3" stops after the 1, and End reports
                // the 'e'.
                while (_at < text.Length && (char.IsAsciiDigit(text[_at]) || text[_at] == '.'))
                    _at++;
                return double.TryParse(text[start.._at], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var number)
                    ? number
                    : throw Unreadable($"'{text[start.._at]}' is not a number");
            }
            // A digit can't come first here, since the branch above has taken it as a number. This
            // fits the names Repeats allows for variables.
            while (_at < text.Length && (char.IsAsciiLetterOrDigit(text[_at]) || text[_at] == '_'))
                _at++;
            var name = text[start.._at];
            // Nothing was collected, either because another character stands here or because the
            // text is over, as with "{}" or "{n +}".
            if (name.Length == 0)
                throw Unreadable(_at < text.Length ? $"'{text[_at]}' where a number or a variable goes" : "it ends where a number or a variable goes");
            if (!variables.TryGetValue(name, out var value))
                throw at.Error($"no variable '{name}' here (the repeat varies {string.Join(", ", variables.Keys)})");
            return value.Kind == JsonKind.Number
                ? value.NumberValue
                : throw at.Error($"'{name}' is {value.Describe()}, not a number to work out '{{{text}}}' with");
        }

        public void End()
        {
            SkipSpaces();
            if (_at < text.Length)
                throw Unreadable($"'{text[_at]}' where a sign or the end goes");
        }

        private bool Peek(char c)
        {
            // Spaces are skipped even when the character doesn't match, which is harmless as they
            // carry no meaning between parts. Only the plain space counts, not a tab.
            SkipSpaces();
            return _at < text.Length && text[_at] == c;
        }

        private bool Take(char c)
        {
            if (!Peek(c))
                return false;
            _at++;
            return true;
        }

        private void SkipSpaces()
        {
            while (_at < text.Length && text[_at] == ' ')
                _at++;
        }

        /// <summary>
        /// Returns the exception for the caller to throw, so it can stand in a throw expression.
        /// </summary>
        private ContentException Unreadable(string problem) => at.Error($"cannot work out '{{{text}}}': {problem}");
    }
}
