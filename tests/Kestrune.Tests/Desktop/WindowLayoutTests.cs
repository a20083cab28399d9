using Kestrune.Platform;

namespace Kestrune.Tests.Desktop;

/// <summary>The picture the window draws, read back from a screenshot: what the layout promises, with the real font.</summary>
public sealed class WindowLayoutTests
{
    [WindowFact]
    public void The_largest_balance_stays_inside_the_wallets_backing()
    {
        using var data = new TempFolder();
        data.Write(UserDataFolder.Preferences, $$$"""{"version":1,"ints":{"StartMenu":1,"Coins":{{{int.MaxValue}}}},"strings":{"Username":"Ada"}}""");
        var shot = data.File("menu.png");
        var (code, _, error) = Executable.RunUnderXvfb(WindowFactAttribute.XvfbRun!, "--frames", "40", "--screenshot", shot, "--data-dir", data.Path);
        Assert.True(code == 0, $"exit code {code}: {error}");

        var (width, _, pixels) = WindowTests.ReadPng(File.ReadAllBytes(shot));
        // The wallet's gold, counted in the band at the top, left of the backing (and right of the gift button) and inside it.
        int Gold(int fromX, int toX)
        {
            var count = 0;
            for (var y = 20; y < 120; y++)
            {
                for (var x = fromX; x < toX; x++)
                {
                    var at = (y * width + x) * 4;
                    if (pixels[at] > 200 && pixels[at + 1] > 160 && pixels[at + 2] < 150)
                        count++;
                }
            }
            return count;
        }
        Assert.Equal(0, Gold(250, 725));
        Assert.True(Gold(735, 985) > 500, "the balance is not drawn in the backing");
    }
}
