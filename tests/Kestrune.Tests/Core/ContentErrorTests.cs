using Kestrune.Platform;

namespace Kestrune.Tests.Core;

public sealed class ContentErrorTests
{
    [Theory]
    [InlineData("{ \"objects\": [ { \"name\": \"A\" ", "content/Scenes/Test.json:1:", "malformed JSON")]
    [InlineData("{ \"objects\": [\n  { \"name\": \"A\", \"components\": [ { \"type\": \"Nope\" } ] } ] }", "content/Scenes/Test.json:2:", "unknown component type 'Nope'")]
    [InlineData("{ \"objects\": [\n { \"name\": \"A\",\n   \"components\": [ { \"type\": \"Probe\", \"label\": 5 } ] } ] }", "$.objects[0].components[0].label", "expected a string, found 5")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Probe\", \"lable\": \"x\" } ] } ] }", "$.objects[0].components[0].lable", "Probe has no field 'lable'")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Probe\", \"target\": { \"ref\": \"Missing\" } } ] } ] }", "$.objects[0].components[0].target", "no object at 'Missing'")]
    [InlineData("{ \"objects\": [ { \"template\": \"Prefabs/Missing\" } ] }", "$.objects[0].template", "no template 'Prefabs/Missing'")]
    [InlineData("{ \"objects\": [ { \"nmae\": \"A\" } ] }", "$.objects[0].nmae", "unknown key 'nmae'")]
    public void A_broken_scene_fails_at_load_naming_file_position_and_problem(string scene, string where, string problem)
    {
        using var fixture = new SceneFixture(scene);
        var error = Assert.Throws<ContentException>(() => fixture.Start());
        Assert.Contains(where, error.Message);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void A_template_folder_lists_its_templates_in_file_name_order()
    {
        using var fixture = new SceneFixture("{ \"objects\": [] }",
            ("Prefabs/Row/b", "{ \"name\": \"B\" }"), ("Prefabs/Row/a", "{ \"name\": \"A\" }"), ("Prefabs/Row/C", "{ \"name\": \"Upper\" }"));
        using var game = fixture.Start();
        var names = game.Engine.Content.Templates("Prefabs/Row").Select(t => t.Name);
        Assert.Equal(["Upper", "A", "B"], names);
    }

    [Fact]
    public void A_nested_template_takes_its_overrides_and_stays_unchanged_itself()
    {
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
        Assert.Equal("icon", game.Engine.Content.Template("Prefabs/Icon").GetRequiredComponent<Probe>().label);
    }
}
