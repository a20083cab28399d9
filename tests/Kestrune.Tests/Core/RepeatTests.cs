/*
 * Checks how content files expand a repeat, an array item that stands for several copies of its
 * "each", and how a "set" on a template reaches into the objects it makes. The equality tests
 * write JSON into a temporary content folder through Snapshot, take what ContentSnapshot reads
 * from it, and compare the short form with the long form as text. The error tests start a whole
 * game on a scene instead, and check the file, position and problem of the ContentException that
 * comes out. The star test starts a game too, but looks at the live objects. Each test builds its
 * own folder or fixture, so no order between them is needed.
 */
using Kestrune.Platform;

namespace Kestrune.Tests.Core;

/// <summary>
/// Probe.Calls is not cleared or read here; labels are taken from the components or the snapshot
/// text, so calls recorded by other tests make no difference.
/// </summary>
public sealed class RepeatTests
{
    /// <summary>
    /// The dimmer half of the colour cycle, written out. Five copies counted from -1 take the
    /// colours 55, 22, 55, 22, 55, so it belongs to Rung 0 and Rung 2; its colour must stay equal
    /// to the second entry of that cycle.
    /// </summary>
    private const string Rung = """{ "type": "SpriteRenderer", "color": "#ffffff22" }""";

    // Each case: a file written with repeats, and the same file written out by hand; both must read to the same objects.
    public static TheoryData<string, string, string> SameAsWrittenOut => new()
    {
        {
            "numbers counted from a start by a step, in names and positions",
            """{ "name": "Marks", "children": [ { "repeat": 3, "vary": { "n": { "from": 10, "step": 10 }, "y": { "from": -2.5, "step": 2.5 } }, "each": { "name": "Mark {n}", "position": [0, "{y}"] } } ] }""",
            """{ "name": "Marks", "children": [ { "name": "Mark 10", "position": [0, -2.5] }, { "name": "Mark 20", "position": [0, 0] }, { "name": "Mark 30", "position": [0, 2.5] } ] }"""
        },
        {
            "a cycle taken in turn and from the start again, a step of 1 when none is given",
            """{ "name": "Marks", "children": [ { "repeat": 5, "vary": { "i": { "from": -1 }, "c": { "cycle": ["#ffffff55", "#ffffff22"] } },""" +
            """ "each": { "name": "Rung {i}", "components": [ { "type": "SpriteRenderer", "color": "{c}" } ] } } ] }""",
            """{ "name": "Marks", "children": [""" +
            """ { "name": "Rung -1", "components": [ { "type": "SpriteRenderer", "color": "#ffffff55" } ] },""" +
            $$""" { "name": "Rung 0", "components": [ {{Rung}} ] },""" +
            """ { "name": "Rung 1", "components": [ { "type": "SpriteRenderer", "color": "#ffffff55" } ] },""" +
            $$""" { "name": "Rung 2", "components": [ {{Rung}} ] },""" +
            """ { "name": "Rung 3", "components": [ { "type": "SpriteRenderer", "color": "#ffffff55" } ] } ] }"""
        },
        {
            "a list gives one value a copy, of any kind, and texts take texts",
            """{ "name": "Bands", "children": [ { "repeat": 3, "vary": { "size": [[16, 0], [23, 0], [34, 0]], "word": ["one", "two", "three"] },""" +
            """ "each": { "name": "Band {word}", "rect": { "size": "{size}" }, "components": [ { "type": "Probe", "label": "{word}" } ] } } ] }""",
            """{ "name": "Bands", "children": [""" +
            """ { "name": "Band one", "rect": { "size": [16, 0] }, "components": [ { "type": "Probe", "label": "one" } ] },""" +
            """ { "name": "Band two", "rect": { "size": [23, 0] }, "components": [ { "type": "Probe", "label": "two" } ] },""" +
            """ { "name": "Band three", "rect": { "size": [34, 0] }, "components": [ { "type": "Probe", "label": "three" } ] } ] }"""
        },
        {
            "a repeat inside another sees its variables; the items around a repeat keep their places",
            """{ "name": "Glow", "children": [ { "name": "First" },""" +
            """ { "repeat": 2, "vary": { "side": ["Left", "Top"] }, "each": { "repeat": 2, "vary": { "n": { "from": 1 } }, "each": { "name": "{side} {n}" } } },""" +
            """ { "name": "Last" } ] }""",
            """{ "name": "Glow", "children": [ { "name": "First" }, { "name": "Left 1" }, { "name": "Left 2" }, { "name": "Top 1" }, { "name": "Top 2" }, { "name": "Last" } ] }"""
        },
        {
            "an each that is an array gives all its items to every copy, references included",
            """{ "name": "Awards", "children": [ { "repeat": 2, "vary": { "n": { "from": 1 } }, "each": [""" +
            """ { "name": "Pending {n}" }, { "name": "Reached {n}", "components": [ { "type": "Probe", "target": { "ref": "Pending {n}" } } ] } ] } ] }""",
            """{ "name": "Awards", "children": [ { "name": "Pending 1" }, { "name": "Reached 1", "components": [ { "type": "Probe", "target": { "ref": "Pending 1" } } ] },""" +
            """ { "name": "Pending 2" }, { "name": "Reached 2", "components": [ { "type": "Probe", "target": { "ref": "Pending 2" } } ] } ] }"""
        },
        {
            "sums of variables and numbers, alone a number, and number formats in texts",
            """{ "name": "Grid", "children": [ { "repeat": 2, "vary": { "row": { "from": 0 } }, "each": { "repeat": 2, "vary": { "step": { "from": 1 } },""" +
            """ "each": { "name": "Award {3 * row + step}", "position": ["{(step - 2) * 350}", "{657 - 146 * row}"], "components": [ { "type": "Probe", "label": "Award{3*row+step:00}" } ] } } } ] }""",
            """{ "name": "Grid", "children": [""" +
            """ { "name": "Award 1", "position": [-350, 657], "components": [ { "type": "Probe", "label": "Award01" } ] },""" +
            """ { "name": "Award 2", "position": [0, 657], "components": [ { "type": "Probe", "label": "Award02" } ] },""" +
            """ { "name": "Award 4", "position": [-350, 511], "components": [ { "type": "Probe", "label": "Award04" } ] },""" +
            """ { "name": "Award 5", "position": [0, 511], "components": [ { "type": "Probe", "label": "Award05" } ] } ] }"""
        },
        {
            "no copies at all, and a repeat without variables",
            """{ "name": "Row", "children": [ { "repeat": 0, "each": { "name": "Never" } }, { "repeat": 2, "each": { "name": "Same" } } ] }""",
            """{ "name": "Row", "children": [ { "name": "Same" }, { "name": "Same" } ] }"""
        },
        {
            "a template with overrides as the thing repeated",
            """{ "name": "Row", "children": [ { "repeat": 2, "vary": { "x": { "from": 0, "step": 44 } }, "each": { "template": "Prefabs/Dot", "name": "Dot {x}", "position": ["{x}", 0], "set": { "Probe.label": "at {x}" } } } ] }""",
            """{ "name": "Row", "children": [ { "template": "Prefabs/Dot", "name": "Dot 0", "position": [0, 0], "set": { "Probe.label": "at 0" } },""" +
            """ { "template": "Prefabs/Dot", "name": "Dot 44", "position": [44, 0], "set": { "Probe.label": "at 44" } } ] }"""
        },
    };

    /// <summary>
    /// Each case is read twice and compared as text, so names, order and values all have to agree.
    /// In the grid case the outer repeat changes slowest: row 1 and step 2 give 3 * 1 + 2 = 5 for
    /// the name, (2 - 2) * 350 = 0 and 657 - 146 * 1 = 511 for the position, and the format 00
    /// turns the label into Award05. A text that is nothing but one expression becomes a value of
    /// its own kind, which is how "{y}" can stand in a position and "{size}" can give a whole
    /// array.
    /// </summary>
    [Theory]
    [MemberData(nameof(SameAsWrittenOut))]
    public void A_repeat_reads_to_the_objects_written_out_by_hand(string what, string repeated, string writtenOut)
    {
        // The text only names the case in the test results; the discard counts as a use, so the
        // unused parameter raises no analyzer warning.
        _ = what;
        // Both forms are read as the same path in separate folders, so a difference can only come
        // from the template's own text.
        Assert.Equal(Read(writtenOut), Read(repeated));
    }

    /// <summary>
    /// Repeats belong to arrays in general, not just to "children": here one stands among the
    /// tracks of a clip, which is another kind of content file.
    /// </summary>
    [Fact]
    public void Clip_tracks_can_be_repeated()
    {
        // The {n} has two readers: the repeat fills it in as a variable, and the long form below
        // replaces it as plain text. The literal has no dollar sign, so C# leaves the braces
        // alone.
        const string track = """{ "path": "Left {n}", "property": "alpha", "keys": [[0, 0], [0.05, 0.12], [0.35, 0]] }""";
        // With two dollar signs only doubled braces are filled in by C#, so the single braces of
        // the JSON stay as they are. The template is there because Snapshot has to be given one;
        // the clip is what matters.
        var repeated = Snapshot("""{ "name": "Glow" }""", ("Clips/Glow", $$"""{ "length": 0.35, "tracks": [ { "repeat": 3, "vary": { "n": { "from": 1 } }, "each": {{track}} } ] }"""));
        // Range takes a start and a count, so this gives 1, 2 and 3, the same numbers as three
        // copies counted from 1 by the default step of 1.
        var writtenOut = Snapshot("""{ "name": "Glow" }""", ("Clips/Glow", $$"""{ "length": 0.35, "tracks": [ {{string.Join(", ", Enumerable.Range(1, 3).Select(n => track.Replace("{n}", n.ToString())))}} ] }"""));
        // The clip's entry alone is compared, under its path without the extension.
        Assert.Equal(writtenOut["Clips/Glow"], repeated["Clips/Glow"]);
        // Equality would also hold if both clips read to nothing, so this makes sure the last of
        // the three tracks is really in the snapshot.
        Assert.Contains("Left 3", repeated["Clips/Glow"]);
    }

    /// <summary>
    /// Lines and columns count from 1 and point at the value, not its key: in the first case 2.5
    /// starts at column 42. A missing "each" has no value to point at, so the repeat's opening
    /// brace at column 30 is named. Values put in from a variable keep the place they were written:
    /// in the last case 2:3 is where "white" stands in the list, while the path leads to the colour
    /// in copy 2 of 2, counted from 1.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "A", "children": [ { "repeat": 2.5, "each": {} } ] }""", "1:42: $.children[0].repeat", "expected a whole number of copies from 0 to 10000, found 2.5")]
    [InlineData("""{ "name": "A", "children": [ { "repeat": -1, "each": {} } ] }""", "1:42: $.children[0].repeat", "found -1")]
    [InlineData("""{ "name": "A", "children": [ { "repeat": 2 } ] }""", "1:30: $.children[0]", "a repeat needs \"each\"")]
    [InlineData("""{ "name": "A", "children": [ { "repeat": 2, "vari": {}, "each": {} } ] }""", "1:53: $.children[0].vari", "unknown key 'vari' (a repeat takes repeat, vary, each, note)")]
    [InlineData("{ \"name\": \"A\", \"children\": [ { \"repeat\": 3,\n  \"vary\": { \"w\": [16, 23] }, \"each\": {} } ] }", "2:18: $.children[0].vary.w", "2 values for 3 copies")]
    [InlineData("""{ "name": "A", "children": [ { "repeat": 2, "vary": { "n": "ten" }, "each": {} } ] }""", "1:60: $.children[0].vary.n", "a variable is a list of one value a copy")]
    [InlineData("""{ "name": "A", "children": [ { "repeat": 2, "vary": { "n": { "from": "one" } }, "each": {} } ] }""", "1:70: $.children[0].vary.n.from", "expected a number, found \"one\"")]
    [InlineData("""{ "name": "A", "children": [ { "repeat": 2, "vary": { "n": { "cycle": [] } }, "each": {} } ] }""", "1:71: $.children[0].vary.n.cycle", "a list of at least one value")]
    [InlineData("""{ "name": "A", "children": [ { "repeat": 2, "vary": { "2n": [1, 2] }, "each": {} } ] }""", "1:61: $.children[0].vary.2n", "'2n' cannot name a variable")]
    [InlineData("{ \"name\": \"A\", \"children\": [ { \"repeat\": 2, \"vary\": { \"n\": { \"from\": 1 } },\n  \"each\": { \"name\": \"Mark {m}\" } } ] }", "2:21: $.children[0].each (copy 1 of 2).name", "no variable 'm' here (the repeat varies n)")]
    [InlineData("""{ "name": "A", "children": [ { "repeat": 1, "vary": { "p": [[1, 2]] }, "each": { "name": "At {p}" } } ] }""", "$.children[0].each (copy 1 of 1).name", "'p' is an array: only a number or a text can stand inside a text")]
    [InlineData("""{ "name": "A", "children": [ { "repeat": 1, "vary": { "n": [1] }, "each": { "name": "{n +}" } } ] }""", "$.children[0].each (copy 1 of 1).name", "cannot work out '{n +}': it ends where a number or a variable goes")]
    [InlineData("""{ "name": "A", "children": [ { "repeat": 1, "vary": { "n": [1] }, "each": { "name": "A{(n}" } } ] }""", "$.children[0].each (copy 1 of 1).name", "cannot work out '{(n}': a '(' without its ')'")]
    [InlineData("""{ "name": "A", "children": [ { "repeat": 1, "vary": { "n": [1] }, "each": { "name": "A{n" } } ] }""", "$.children[0].each (copy 1 of 1).name", "a '{' without its '}'")]
    [InlineData("""{ "name": "A", "children": [ { "repeat": 1, "vary": { "t": ["x"] }, "each": { "name": "{t * 2}" } } ] }""", "$.children[0].each (copy 1 of 1).name", "'t' is \"x\", not a number to work out '{t * 2}' with")]
    [InlineData("""{ "name": "A", "children": [ { "repeat": 1, "vary": { "n": [1] }, "each": { "name": "{n:q}" } } ] }""", "$.children[0].each (copy 1 of 1).name", "'q' is not a number format")]
    [InlineData("""{ "name": "A", "children": [ { "repeat": 1, "vary": { "n": [1] }, "each": { "repeat": 1, "vary": { "n": [2] }, "each": {} } } ] }""", "$.children[0].each (copy 1 of 1).vary.n", "'n' is already a variable of the repeat around this one")]
    [InlineData("""{ "name": "A", "set": { "repeat": 2, "each": {} } }""", "1:23: $.set", "a repeat stands among the items of an array")]
    [InlineData("""{ "repeat": 2, "each": {} }""", "1:1: $", "a repeat stands among the items of an array")]
    // An error inside a copy names its source in the file, and which copy it was.
    [InlineData("{ \"name\": \"A\", \"children\": [ { \"repeat\": 3, \"each\":\n  { \"components\": [ { \"type\": \"Nope\" } ] } } ] }", "2:31: $.children[0].each (copy 1 of 3).components[0].type", "unknown component type 'Nope'")]
    [InlineData("{ \"name\": \"A\", \"children\": [ { \"repeat\": 2, \"vary\": { \"c\": [\"#ffffff\",\n  \"white\"] }, \"each\": { \"components\": [ { \"type\": \"SpriteRenderer\", \"color\": \"{c}\" } ] } } ] }", "2:3: $.children[0].each (copy 2 of 2).components[0].color", "expected a colour")]
    public void A_broken_repeat_names_file_position_path_and_problem(string template, string where, string problem)
    {
        // The scene does nothing but use the broken template, so that starting the game has to
        // read it.
        using var fixture = new SceneFixture("""{ "objects": [ { "template": "Prefabs/Bad" } ] }""", ("Prefabs/Bad", template));
        // Dispose runs only if the start wrongly succeeds; the game is then closed before the
        // assertion fails.
        var error = Assert.Throws<ContentException>(() => fixture.Start().Dispose());
        // The error names the template that holds the mistake, not the scene that asked for it,
        // and the path starts at "content" wherever the temporary folder is.
        Assert.Equal("content/Prefabs/Bad.json", error.File);
        // Several cases give only the path they expect, so this checks that line and column are
        // there for those as well.
        Assert.Matches(@"^\d+:\d+: \$", error.Position);
        Assert.Contains(where, error.Position);
        Assert.Contains(problem, error.Problem);
    }

    /// <summary>
    /// The overrides pass through two levels of templates: Rifle is made from Gun, whose two
    /// children are each made from Body. The scene's set is applied over all of that, so a label
    /// written in Body gives way to the one from the scene.
    /// </summary>
    [Fact]
    public void A_star_in_an_override_sets_every_child_and_an_object_takes_its_own_active_and_tag()
    {
        // Only Left has overrides of its own, one on its child Muzzle and one on itself; Right is
        // made from the same Body and shows that they don't spread to the other copy.
        var twins = """{ "name": "Gun", "children": [ { "template": "Prefabs/Body", "name": "Right" }, { "template": "Prefabs/Body", "name": "Left", "set": { "Muzzle/GameObject.active": false, "GameObject.tag": "Spare" } } ] }""";
        using var fixture = new SceneFixture(
            """{ "objects": [ { "template": "Prefabs/Gun", "name": "Rifle", "set": { "*/Probe.label": "rifle", "*/Muzzle/Probe.label": "rifle muzzle" } } ] }""",
            ("Prefabs/Gun", twins),
            ("Prefabs/Body", """{ "name": "Body", "components": [ { "type": "Probe", "label": "body" } ], "children": [ { "name": "Muzzle", "components": [ { "type": "Probe" } ] } ] }"""));
        using var game = fixture.Start();
        foreach (var side in new[] { "Right", "Left" })
        {
            Assert.Equal("rifle", game.Find($"Rifle/{side}").GetRequiredComponent<Probe>().label);
            // For Left this also shows that an inactive object is still found by path and still
            // takes overrides.
            Assert.Equal("rifle muzzle", game.Find($"Rifle/{side}/Muzzle").GetRequiredComponent<Probe>().label);
        }
        Assert.True(game.Find("Rifle/Right/Muzzle").ActiveSelf);
        Assert.False(game.Find("Rifle/Left/Muzzle").ActiveSelf);
        Assert.Equal("Spare", game.Find("Rifle/Left").Tag);
        // Right was given no tag, so it has the one that objects start with.
        Assert.Equal("Untagged", game.Find("Rifle/Right").Tag);
    }

    /// <summary>
    /// A wrong override is reported rather than skipped: a star with no children to match, a child
    /// that isn't there, a value an object doesn't offer, and a value of the wrong kind. The path
    /// keeps the whole key as one step, slashes and star included.
    /// </summary>
    [Theory]
    [InlineData("""{ "*/Probe.label": "x" }""", "$.objects[0].set.*/Probe.label", "'Dot' has no children for the '*' to stand for")]
    [InlineData("""{ "Inner/*/Probe.label": "x" }""", "$.objects[0].set.Inner/*/Probe.label", "no child 'Inner' in 'Dot'")]
    [InlineData("""{ "GameObject.name": "x" }""", "$.objects[0].set.GameObject.name", "an object's own values to set are GameObject.active and GameObject.tag, not 'name'")]
    [InlineData("""{ "GameObject.active": "no" }""", "$.objects[0].set.GameObject.active", "expected true or false")]
    public void A_broken_override_names_its_place(string set, string where, string problem)
    {
        // Dot has one component and no children, which is what makes both child paths fail.
        using var fixture = new SceneFixture($$"""{ "objects": [ { "template": "Prefabs/Dot", "set": {{set}} } ] }""",
            ("Prefabs/Dot", """{ "name": "Dot", "components": [ { "type": "Probe" } ] }"""));
        var error = Assert.Throws<ContentException>(() => fixture.Start().Dispose());
        // The mistake is in the scene that writes the set, so the scene is named here and not the
        // template it applies to.
        Assert.Equal("content/Scenes/Test.json", error.File);
        // The scene is written on a single line, so the line has to be 1; the column is left open.
        Assert.Matches(@"^1:\d+: ", error.Position);
        // The path must end at the override's key, so an error that named something deeper or only
        // the object would fail.
        Assert.EndsWith(where, error.Position);
        Assert.Contains(problem, error.Problem);
    }

    /// <summary>What the reader makes of a template file (as "Prefabs/T"), beside the other files given.</summary>
    private static SortedDictionary<string, string> Snapshot(string template, params (string Path, string Json)[] files)
    {
        // The folder lasts only for this call; the dictionary returned holds plain strings and
        // doesn't need it afterwards.
        using var content = new TempFolder();
        content.Write("Prefabs/T.json", template);
        // Written for every call, because the case that repeats a template refers to it and could
        // not be read without it.
        content.Write("Prefabs/Dot.json", """{ "name": "Dot", "components": [ { "type": "Probe", "label": "dot" } ] }""");
        foreach (var (path, json) in files)
            content.Write(path + ".json", json);
        // Reads the whole folder, so the result has an entry for Dot and for the extra files too;
        // callers pick theirs by path without ".json".
        return ContentSnapshot.Of(content.Path);
    }

    /// <summary>
    /// Picks out the one template, so the entry for Dot never takes part in a comparison.
    /// </summary>
    private static string Read(string template) => Snapshot(template)["Prefabs/T"];
}
