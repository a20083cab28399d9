using Kestrune.Platform;

namespace Kestrune.Tests.Core;

public sealed class CommandLineTests
{
    [Fact]
    public void Every_automation_option_is_read()
    {
        var options = CommandLine.Parse([
            "--headless", "--scene", "GunTest", "--seed", "7", "--data-dir", "/tmp/k", "--seconds", "2.5",
            "--hold", "SPACE@0.5-1", "--press", "escape@3", "--touch", "Canvas/Game/Touch@1-2", "--click", "Menu/Play@0.25",
            "--dump", "out.json",
        ]);
        Assert.True(options.Headless);
        Assert.Equal("GunTest", options.Scene);
        Assert.Equal(7UL, options.Seed);
        Assert.Equal("/tmp/k", options.DataDir);
        Assert.Equal(2.5, options.Seconds);
        Assert.Equal([new TimedKey("space", 0.5, 1)], options.Holds);
        Assert.Equal([new TimedKey("escape", 3, 3)], options.Presses);
        Assert.Equal([new TimedTouch("Canvas/Game/Touch", 1, 2)], options.Touches);
        Assert.Equal([new TimedTouch("Menu/Play", 0.25, 0.25)], options.Clicks);
        Assert.Equal("out.json", options.DumpFile);
    }

    [Theory]
    [InlineData("--fly")]
    [InlineData("--seed", "-3")]
    [InlineData("--seconds", "soon")]
    [InlineData("--frames", "0")]
    [InlineData("--hold", "space@2")]
    [InlineData("--hold", "space@2-1")]
    [InlineData("--press", "@1")]
    [InlineData("--scene")]
    [InlineData("--seconds", "1", "--frames", "2")]
    public void A_wrong_option_or_value_is_a_usage_error(params string[] args) =>
        Assert.Throws<UsageException>(() => CommandLine.Parse(args));
}
