/*
 * Starts a game on content that is broken on purpose, or on small valid templates, and checks what
 * the loader reports or builds. A test writes its files through SceneFixture and calls Start,
 * which either throws a ContentException or returns a game to inspect. The first test searches the
 * whole message for a place and a problem, while the next two check the exception's separate
 * parts. The last two tests load valid content and check the order of a template folder and the
 * overrides on a nested template.
 */
using System.Text;
using Kestrune.Platform;

namespace Kestrune.Tests.Core;

public sealed class ContentErrorTests
{
    /// <summary>
    /// A row gives a file, its text, where the message must point and what it must say. In the row
    /// expecting 2:13, the second line opens with two spaces, a brace, a space, the six characters
    /// of the quoted key, a colon and a space. Those are twelve characters, so column 13 is the
    /// opening quote of the value, not the bad byte inside it.
    /// </summary>
    [Theory]
    [InlineData("Scenes/Test", "{ \"objects\": [ { \"name\": \"A\" ", "content/Scenes/Test.json:1:", "malformed JSON")]
    [InlineData("Scenes/Test", "{ \"objects\": [\n  { \"name\": \"A\", \"components\": [ { \"type\": \"Nope\" } ] } ] }", "content/Scenes/Test.json:2:", "unknown component type 'Nope'")]
    [InlineData("Scenes/Test", "{ \"objects\": [\n { \"name\": \"A\",\n   \"components\": [ { \"type\": \"Probe\", \"label\": 5 } ] } ] }", "$.objects[0].components[0].label", "expected a string, found 5")]
    [InlineData("Scenes/Test", "{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Probe\", \"lable\": \"x\" } ] } ] }", "$.objects[0].components[0].lable", "Probe has no field 'lable'")]
    [InlineData("Scenes/Test", "{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Probe\", \"target\": { \"ref\": \"Missing\" } } ] } ] }", "$.objects[0].components[0].target", "no object at 'Missing'")]
    [InlineData("Scenes/Test", "{ \"objects\": [ { \"template\": \"Prefabs/Missing\" } ] }", "$.objects[0].template", "no template 'Prefabs/Missing'")]
    [InlineData("Scenes/Test", "{ \"objects\": [ { \"nmae\": \"A\" } ] }", "$.objects[0].nmae", "unknown key 'nmae'")]
    [InlineData("Scenes/Test", "{ \"extends\": \"Test\", \"objects\": [] }", "$.extends", "the scene extends itself: Test -> Test")]
    [InlineData("Scenes/Test", "{ \"extends\": \"Nowhere\", \"objects\": [] }", "$.extends", "no scene 'Nowhere'")]
    [InlineData("Scenes/Test", "{ \"extends\": 3, \"objects\": [] }", "$.extends", "expected the name of a scene, found 3")]
    // Each character of a case is one byte of the file, so bytes that are not UTF-8 are written as they are.
    [InlineData("Scenes/Test", "{ \"objects\": [\n  { \"name\": \"Jos\u00e9\" } ] }", "content/Scenes/Test.json:2:13: $.objects[0].name", "not valid UTF-8")]
    [InlineData("Scenes/Test", "{ \"objects\": [ { \"n\u00e4me\": \"A\" } ] }", "content/Scenes/Test.json:1:", "not valid UTF-8")]
    [InlineData("Scenes/Test", "{ \"objects\": [ { \"name\": \"\\ud800\" } ] }", "content/Scenes/Test.json:1:", "half of a surrogate pair")]
    [InlineData("Prefabs/Cut", "{ \"name\": \"Zo\u00c3\" }", "content/Prefabs/Cut.json:1:", "not valid UTF-8")]
    [InlineData("Scenes/Test", "{ \"objects\": [ { \"name\": \"A\", \"position\": [1e999, 0] } ] }", "$.objects[0].position[0]", "expected a number, found Infinity")]
    // A pipe where a file should be: reading it the ordinary way would wait for ever.
    [InlineData("Scenes/Test", null, "content/Scenes/Test.json", "cannot read the file")]
    [InlineData("settings.json", "{ \"font.path\": ", "content/settings.json:1:", "Expected")]
    [InlineData("settings.json", "{ \"font.path\": 12 }", "content/settings.json", "is not a string")]
    [InlineData("settings.json", "[\"font.path\"]", "content/settings.json", "expected a JSON object")]
    [InlineData("settings.json", "{ \"font.path\": \"/fonts/S\u00e9rif.ttf\" }", "content/settings.json", "not valid UTF-8")]
    [InlineData("settings.json", null, "content/settings.json", "cannot read the file")]
    [InlineData("Data/Data", "{ \"ads\": { \"testMode\": \"yes\" } }", "content/Data/Data.json:1:", "$.ads.testMode")]
    [InlineData("Data/Data", "{ \"ads\": ", "content/Data/Data.json:1:", "malformed JSON")]
    [InlineData("Data/Data", "{ \"lead\": { \"privateCode\": \"\\udfff\" } }", "content/Data/Data.json:1:", "half of a surrogate pair")]
    [InlineData("Prefabs/Loop", "{ \"name\": \"Loop\",\n  \"children\": [ { \"template\": \"Prefabs/Loop\" } ] }", "content/Prefabs/Loop.json:2:", "the template contains itself: content/Prefabs/Loop.json -> content/Prefabs/Loop.json")]
    [InlineData("Sprites/Pic", "{ \"size\": [4, 4], \"image\": \"/etc/passwd\" }", "content/Sprites/Pic.json:1:", "inside the content folder")]
    [InlineData("Sprites/Pic", "{ \"size\": [4, 4], \"image\": \"../../outside.png\" }", "content/Sprites/Pic.json:1:", "inside the content folder")]
    [InlineData("Sprites/Pic", "{ \"size\": [4, 4], \"image\": \"missing.png\" }", "content/Sprites/Pic.json:1:", "does not exist")]
    [InlineData("Sprites/Pic", "{ \"size\": [4, 4], \"image\": 7 }", "content/Sprites/Pic.json:1:", "expected an image file name")]
    public void A_broken_content_file_fails_at_load_naming_file_position_and_problem(string file, string? latin1, string where, string problem)
    {
        using var fixture = new SceneFixture("{ \"objects\": [] }");
        var name = file.EndsWith(".json", StringComparison.Ordinal) ? file : file + ".json";
        var path = fixture.Content.File(name);
        // File.Delete accepts a missing file but throws on a missing folder, so the folder has to
        // exist first. The delete clears the way for the pipe, which cannot be made under a name
        // already in use.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Delete(path);
        // A null text asks for the pipe. Latin-1 turns é into the single byte E9, which UTF-8 does
        // not allow before a quote; written as UTF-8 it would be C3 A9, a valid letter, and the
        // row would no longer be broken.
        if (latin1 is null)
            fixture.Content.Fifo(name);
        else
            File.WriteAllBytes(path, Encoding.Latin1.GetBytes(latin1));

        // Assert.Throws wants this exact type, so a raw JSON or IO exception escaping the loader
        // fails the test too. Dispose is reached just when Start succeeds, and closes that game
        // before the assertion fails.
        var error = Assert.Throws<ContentException>(() => fixture.Start().Dispose());
        Assert.Contains(where, error.Message);
        Assert.Contains(problem, error.Message);
    }

    // Files are parsed ahead of the objects being built from them; the error named must still be the one the
    // first broken file in file name order gives, whichever kind of break each file has.
    [Theory]
    [InlineData("Prefabs/B", "{ \"components\": [ { \"type\": \"Nope\" } ] }", "Sounds/Bad", "{ \"layers\": [ { \"wave\": \"sine\", \"freq\": 0 } ] }", "content/Prefabs/B.json", "unknown component type 'Nope'")]
    [InlineData("Prefabs/B", "{ \"nmae\": \"B\" }", "Scenes/Test", "{ \"objects\": [ ", "content/Prefabs/B.json", "unknown key 'nmae'")]
    [InlineData("Clips/A", "{ \"length\": ", "Prefabs/B", "{ \"nmae\": \"B\" }", "content/Clips/A.json", "malformed JSON")]
    [InlineData("Prefabs/B", "{ \"children\": [ { \"template\": \"Prefabs/Z\" } ] }", "Prefabs/Z", "{ \"name\": ", "content/Prefabs/Z.json", "malformed JSON")]
    [InlineData("Sounds/A", "{ \"layers\": [ { \"wave\": \"hum\" } ] }", "Sounds/B", "{ \"layers\": ", "content/Sounds/A.json", "hum")]
    public void With_two_broken_files_the_first_in_file_name_order_is_named(string first, string firstJson, string second, string secondJson, string file, string problem)
    {
        // Forty valid templates, Prefabs/C00 to Prefabs/C39, give the loader more to do. In the
        // first row they sort between Prefabs/B and Sounds/Bad, so the two errors lie well apart.
        var fillers = Enumerable.Range(0, 40).Select(i => ($"Prefabs/C{i:00}", $"{{ \"name\": \"C{i}\", \"position\": [{i}, 0] }}"));
        using var fixture = new SceneFixture("{ \"objects\": [] }", [.. fillers, (first, firstJson), (second, secondJson)]);
        var error = Assert.Throws<ContentException>(() => fixture.Start().Dispose());
        // In the row with Prefabs/Z, the text of Prefabs/B parses and its trouble is the template
        // it refers to, so the error names Prefabs/Z although Prefabs/B sorts first.
        Assert.Equal(file, error.File);
        Assert.Contains(problem, error.Problem);
    }

    [Fact]
    public void A_loop_of_templates_is_named_at_the_reference_that_closes_it()
    {
        // The scene uses A, A holds B, and B holds A again, so the loop closes on the third line
        // of B. Four spaces, a brace, a space, the ten characters of the quoted key, a colon and a
        // space come before the value, which puts it at column 19.
        using var fixture = new SceneFixture("{ \"objects\": [ { \"template\": \"Prefabs/A\" } ] }",
            ("Prefabs/A", "{ \"name\": \"A\", \"children\": [ { \"template\": \"Prefabs/B\" } ] }"),
            ("Prefabs/B", "{ \"name\": \"B\",\n  \"children\": [\n    { \"template\": \"Prefabs/A\" } ] }"));
        var error = Assert.Throws<ContentException>(() => fixture.Start().Dispose());
        Assert.Equal("content/Prefabs/B.json", error.File);
        Assert.StartsWith("3:19: ", error.Position);
        Assert.Equal("the template contains itself: content/Prefabs/A.json -> content/Prefabs/B.json -> content/Prefabs/A.json", error.Problem);
    }

    [Fact]
    public void A_template_folder_lists_its_templates_in_file_name_order()
    {
        // The files are given as b, a, C, so neither that order nor one that ignores case passes.
        // Ordinal order puts the capital C (67) before a (97) and b (98); the names come from
        // inside the files, which is why C shows as Upper.
        using var fixture = new SceneFixture("{ \"objects\": [] }",
            ("Prefabs/Row/b", "{ \"name\": \"B\" }"), ("Prefabs/Row/a", "{ \"name\": \"A\" }"), ("Prefabs/Row/C", "{ \"name\": \"Upper\" }"));
        using var game = fixture.Start();
        var names = game.Engine.Content.Templates("Prefabs/Row").Select(t => t.Name);
        Assert.Equal(["Upper", "A", "B"], names);
    }

    [Fact]
    public void A_nested_template_takes_its_overrides_and_stays_unchanged_itself()
    {
        // A key of set names a component and field on the template's root, or starts with the path
        // of a child, as Dot/Probe.label does. The name given beside the template replaces Icon,
        // without which Row/Third would not be found.
        using var fixture = new SceneFixture("""
            { "objects": [ { "name": "Row", "children": [
                { "template": "Prefabs/Icon", "name": "Third", "position": [30, 0], "set": { "Probe.label": "third", "Dot/Probe.label": "dot3" } }
            ] } ] }
            """,
            ("Prefabs/Icon", """{ "name": "Icon", "components": [ { "type": "Probe", "label": "icon" } ], "children": [ { "name": "Dot", "components": [ { "type": "Probe", "label": "dot" } ] } ] }"""));
        using var game = fixture.Start();
        var third = game.Find("Row/Third");
        Assert.Equal(30f, third.Transform.Position.X);
        Assert.Equal("third", third.GetRequiredComponent<Probe>().label);
        Assert.Equal("dot3", third.Find("Dot")!.GetRequiredComponent<Probe>().label);
        // Had the overrides been written into the shared template rather than into a copy of it,
        // this label would now be third.
        Assert.Equal("icon", game.Engine.Content.Template("Prefabs/Icon").GetRequiredComponent<Probe>().label);
    }
}
