/*
 * Feeds broken animation clips to the content loader and checks the error each one raises. Each
 * case writes one JSON text as Clips/Bad into a fresh ClipWorld, then asks for that clip, which is
 * when the failure must surface. The message has to open with file, line, column and JSON path,
 * and carry the problem text after it.
 */
using Kestrune.Platform;

namespace Kestrune.Tests.Animation;

public sealed class ClipFileTests
{
    [Theory]
    [InlineData("[1, 2]", "1:1: $", "a clip is an object")]
    [InlineData("{ \"length\": 0.5,\n  \"lenght\": 1 }", "2:13: $.lenght", "unknown key 'lenght'")]
    [InlineData("{ \"tracks\": [\n  { \"property\": \"positon\", \"keys\": [[0, [0, 0]]] } ] }", "2:17: $.tracks[0].property", "unknown property \"positon\"")]
    [InlineData("{ \"tracks\": [ { \"property\": \"position\",\n  \"keys\": [[0, [0, 0]], [0.5, 1]] } ] }", "2:31: $.tracks[0].keys[1][1]", "expected an array of 2 numbers, found 1")]
    [InlineData("{ \"tracks\": [ { \"property\": \"scale\", \"keys\": [\n    [0]] } ] }", "2:5: $.tracks[0].keys[0]", "a key is [time, value]")]
    [InlineData("{ \"length\": 0.5, \"tracks\": [ { \"property\": \"alpha\", \"keys\": [[0, 1],\n  [0.75, 0]] } ] }", "2:4: $.tracks[0].keys[1][0]", "0.75 is past the clip's length of 0.5")]
    [InlineData("{ \"tracks\": [\n  { \"property\": \"enabled\", \"component\": \"BoxColider\", \"keys\": [[0, false]] } ] }", "2:41: $.tracks[0].component", "unknown component type \"BoxColider\"")]
    [InlineData("{ \"tracks\": [ { \"property\": \"active\",\n  \"ease\": \"out\", \"keys\": [[0, true]] } ] }", "2:11: $.tracks[0].ease", "take no ease")]
    [InlineData("{ \"length\": 1, \"events\": [\n  { \"time\": 0.5, \"handler\": 3 } ] }", "2:29: $.events[0].handler", "expected a string, found 3")]
    public void A_broken_clip_fails_at_load_naming_file_position_path_and_problem(string json, string where, string problem)
    {
        using var world = new ClipWorld(("Clips/Bad", json));

        var error = Assert.Throws<ContentException>(() => world.Clip("Clips/Bad"));

        Assert.StartsWith($"content/Clips/Bad.json:{where}: ", error.Message);
        Assert.Contains(problem, error.Message);
    }
}
