/*
 * Holds the repository's content files to the one layout ContentFormatter writes, and pins that
 * layout down with small cases. The first test formats each JSON file and gathers those that
 * differ, using FirstDifference and Show to describe where. The others pass short texts to Format
 * and compare the result, or expect a ContentFormatException with its line, column and problem.
 */
using System.Text;
using Kestrune.ContentFormat;

namespace Kestrune.Tests.Core;

public sealed class ContentFormatTests
{
    [Fact]
    public void Every_content_file_is_as_the_formatter_writes_it()
    {
        var root = TestGame.RepositoryContent;
        var unformatted = new List<string>();
        foreach (var file in Directory.GetFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var bytes = File.ReadAllBytes(file);
            // A file the formatter refuses throws here and ends the test, rather than joining the
            // list.
            var formatted = ContentFormatter.Format(bytes);
            // GetString keeps a byte order mark as a character, so a file that starts with one
            // differs from the formatter's text and is reported.
            var text = Encoding.UTF8.GetString(bytes);
            if (text == formatted)
                continue;
            var (line, was, wanted) = FirstDifference(text, formatted);
            unformatted.Add($"content/{Path.GetRelativePath(root, file).Replace('\\', '/')}:{line}: is {Show(was)}, the formatter writes {Show(wanted)}");
        }
        // Asserting once after the loop lets a single run name all the files that differ.
        Assert.True(unformatted.Count == 0,
            $"{unformatted.Count} content files are not as the formatter writes them (dotnet run --project tools/Kestrune.ContentFormat rewrites them):\n"
            + string.Join("\n", unformatted));
    }

    // Each case: a file, and the file as the formatter writes it.
    [Theory]
    [InlineData("short arrays go on one line", "{\"position\": [\n  0,\n  0\n], \"keys\": [[0, 0], [0.05, 0.12]]}",
        "{\n  \"position\": [0, 0],\n  \"keys\": [[0, 0], [0.05, 0.12]]\n}\n")]
    [InlineData("small objects go on one line, an array of one object too", "{\"rect\": {\"size\": [36, 90]}, \"components\": [{\"type\": \"Image\", \"ref\": {\"ref\": \"A\"}}]}",
        "{\n  \"rect\": { \"size\": [36, 90] },\n  \"components\": [{ \"type\": \"Image\", \"ref\": { \"ref\": \"A\" } }]\n}\n")]
    [InlineData("an array of two or more objects takes one a line", "{\"components\": [{\"type\": \"A\"}, {\"type\": \"B\"}]}",
        "{\n  \"components\": [\n    { \"type\": \"A\" },\n    { \"type\": \"B\" }\n  ]\n}\n")]
    [InlineData("so does an object holding such an array", "{\"a\": {\"b\": [{\"c\": 1}, {\"c\": 2}]}}",
        "{\n  \"a\": {\n    \"b\": [\n      { \"c\": 1 },\n      { \"c\": 2 }\n    ]\n  }\n}\n")]
    [InlineData("past three levels of brackets a value is spread", "{\"a\": [{\"b\": [{\"c\": 1}]}]}",
        "{\n  \"a\": [\n    { \"b\": [{ \"c\": 1 }] }\n  ]\n}\n")]
    [InlineData("the outermost value is always spread", "{\"a\": 1}", "{\n  \"a\": 1\n}\n")]
    [InlineData("empty arrays and objects stay short", "{\"a\": [ ], \"b\": { }, \"c\": [[]]}", "{\n  \"a\": [],\n  \"b\": {},\n  \"c\": [[]]\n}\n")]
    [InlineData("numbers, strings and names keep their source text", "{\"n\": 1.0, \"e\": 1E+3, \"z\": -0, \"s\": \"caf\\u00e9\\n\", \"\\u0061\": true, \"x\": null}",
        "{\n  \"n\": 1.0,\n  \"e\": 1E+3,\n  \"z\": -0,\n  \"s\": \"caf\\u00e9\\n\",\n  \"\\u0061\": true,\n  \"x\": null\n}\n")]
    [InlineData("members keep their order, notes included, and a trailing comma goes", "{\"z\": 1, \"note\": \"why\", \"a\": [1, 2,],}",
        "{\n  \"z\": 1,\n  \"note\": \"why\",\n  \"a\": [1, 2]\n}\n")]
    [InlineData("a byte order mark goes", "\uFEFF[1]", "[\n  1\n]\n")]
    public void The_formatter_writes_one_layout(string rule, string file, string formatted)
    {
        // The rule is a label for the row in the test output and plays no part in the check.
        _ = rule;
        // In the row about three levels, the value of a nests four brackets, [ { [ {, so it is
        // spread. Its one element nests three, { [ {, and stays on a line.
        Assert.Equal(formatted, ContentFormatter.Format(file));
        // Formatting must settle after one pass; otherwise a file just rewritten could still fail
        // the test over the repository's files.
        Assert.Equal(formatted, ContentFormatter.Format(formatted));
    }

    [Fact]
    public void A_line_of_exactly_the_width_stays_whole_and_one_more_character_spreads_it()
    {
        // The line around the text, '  "k": [""]', takes 11 characters.
        var fits = new string('x', ContentFormatter.Width - 11);
        Assert.Equal($"{{\n  \"k\": [\"{fits}\"]\n}}\n", ContentFormatter.Format($"{{\"k\": [\"{fits}\"]}}"));
        // Guards the count of 11 above: were it wrong, the test would no longer sit exactly on the
        // limit.
        Assert.Equal(ContentFormatter.Width, $"  \"k\": [\"{fits}\"]".Length);
        var over = fits + "x";
        Assert.Equal($"{{\n  \"k\": [\n    \"{over}\"\n  ]\n}}\n", ContentFormatter.Format($"{{\"k\": [\"{over}\"]}}"));
    }

    [Fact]
    public void A_long_list_of_plain_values_is_filled_rather_than_one_a_line()
    {
        var numbers = Enumerable.Range(100, 60).ToArray();
        var formatted = ContentFormatter.Format($"{{\"samples\": [{string.Join(",", numbers)}]}}");
        var lines = formatted.Split('\n');
        Assert.Equal("  \"samples\": [", lines[1]);
        // The range leaves out the last line of numbers, which may be short, and the three lines
        // after it. One more number takes five characters, as in " 101,", so a filled line ends at
        // most five short of the width.
        Assert.All(lines[2..^4], l => Assert.InRange(l.Length, ContentFormatter.Width - 5, ContentFormatter.Width));
        // Here the last line of numbers is included. The lines are joined with nothing between
        // them, so a comma missing at a line's end would run two numbers together and make
        // int.Parse throw.
        Assert.Equal(numbers, string.Concat(lines[2..^3]).Split(',', StringSplitOptions.TrimEntries).Select(int.Parse));
        Assert.Equal(["  ]", "}", ""], lines[^3..]);
    }

    /// <summary>
    /// Lines and columns count from 1. An unclosed value is reported just past the end: the third
    /// row has seven characters and expects column 8.
    /// </summary>
    [Theory]
    [InlineData("{\n  \"a\": 1, // why\n}", 2, 11, "a comment")]
    [InlineData("{\n  /* why */ \"a\": 1\n}", 2, 3, "a comment")]
    [InlineData("{\"a\": 1", 1, 8, "")]
    [InlineData("", 1, 1, "empty")]
    [InlineData("[1] [2]", 1, 5, "after a single JSON value")]
    public void A_file_the_formatter_would_change_the_meaning_of_is_refused_where_it_goes_wrong(string file, int line, int column, string problem)
    {
        var error = Assert.Throws<ContentFormatException>(() => ContentFormatter.Format(file));
        Assert.Equal((line, column), (error.Line, error.Column));
        Assert.Contains(problem, error.Problem);
    }

    [Fact]
    public void Bytes_that_are_not_UTF8_are_refused_rather_than_replaced()
    {
        // The case goes in as bytes because a string would already have been decoded. Column 11 is
        // the opening quote of the value that holds the bad byte.
        var error = Assert.Throws<ContentFormatException>(() => ContentFormatter.Format(Encoding.Latin1.GetBytes("{\n  \"name\": \"Jos\u00e9\"\n}")));
        Assert.Equal((2, 11), (error.Line, error.Column));
        Assert.Contains("not valid UTF-8", error.Problem);
    }

    /// <summary>
    /// The texts must differ, since the loop has no other way to end; the caller skips equal ones.
    /// </summary>
    private static (int Line, string Was, string Wanted) FirstDifference(string text, string formatted)
    {
        var was = text.Split('\n');
        var wanted = formatted.Split('\n');
        for (var i = 0; ; i++)
        {
            var a = i < was.Length ? was[i] : null;
            var b = i < wanted.Length ? wanted[i] : null;
            if (a != b)
                return (i + 1, a ?? "(the end)", b ?? "(the end)");
        }
    }

    private static string Show(string line) => line.Length > 100 ? $"\"{line[..100]}…\"" : $"\"{line}\"";
}
