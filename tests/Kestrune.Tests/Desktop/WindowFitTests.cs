/*
 * Checks how window sizes are chosen for a monitor and that vertical sync is stored with them. The
 * fitting tests first reduce the monitor to its usable area, then pass that area to Fit for the
 * first window and to Offered for the list of sizes. Where even the least window does not fit, the
 * least size wins over the area.
 */
using Kestrune.Desktop;

namespace Kestrune.Tests.Desktop;

/// <summary>The first window and the sizes offered fit the monitor, with room for panels and the title bar.</summary>
public sealed class WindowFitTests
{
    [Theory]
    [InlineData(1366, 768)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    [InlineData(800, 600)]
    public void The_default_window_and_every_size_offered_fit_the_usable_area(int monitorWidth, int monitorHeight)
    {
        var (width, height) = WindowFit.Usable(monitorWidth, monitorHeight);
        Assert.True(height <= monitorHeight - 76, $"only {monitorHeight - height} px kept for panels and the title bar");
        var first = WindowFit.Fit(WindowSettings.DefaultWidth, WindowSettings.DefaultHeight, width, height);
        Assert.True(first.Width <= width && first.Height <= height, $"{first} on {width}x{height}");
        // The game's portrait shape is kept.
        Assert.InRange((double)first.Width / first.Height, 0.555, 0.5645);
        var offered = WindowFit.Offered(width, height);
        Assert.NotEmpty(offered);
        Assert.All(offered, s => Assert.True(s.Width <= width && s.Height <= height, $"{s} on {width}x{height}"));
        // Sizes must be listed from the lowest to the highest.
        Assert.Equal(offered.OrderBy(s => s.Height), offered);
    }

    [Fact]
    public void A_window_that_fits_is_left_as_it_is()
    {
        Assert.Equal((540, 960), WindowFit.Fit(540, 960, 1920, 1000));
        // The height of 691 is the limit here: 691 * 540 / 960 = 388.7, cut down to 388 so that
        // the width never exceeds the shape.
        Assert.Equal((388, 691), WindowFit.Fit(540, 960, 1366, 691));
    }

    [Theory]
    [InlineData(640, 480)]
    [InlineData(320, 240)]
    public void A_screen_too_small_for_the_least_window_still_gets_the_least_one(int monitorWidth, int monitorHeight)
    {
        var (width, height) = WindowFit.Usable(monitorWidth, monitorHeight);
        Assert.Equal(WindowFit.Minimum, WindowFit.Fit(WindowSettings.DefaultWidth, WindowSettings.DefaultHeight, width, height));
        // Sizes are held to the minimum on both sides here, not to the usable area; an empty list
        // would pass too.
        Assert.All(WindowFit.Offered(width, height), s => Assert.True(s.Width >= WindowFit.Minimum.Width && s.Height >= WindowFit.Minimum.Height, $"{s} offered"));
    }

    [Fact]
    public void Vertical_sync_is_remembered_beside_the_placement_and_on_by_default()
    {
        using var folder = new TempFolder();
        var file = Path.Combine(folder.Path, WindowSettings.FileName);
        // Nothing has been saved yet, so this reads the default.
        Assert.True(WindowSettings.Load(file).VerticalSync);
        // Vertical sync off and fullscreen on are both the opposite of the defaults, so a value
        // that was not stored would be noticed on loading.
        new WindowSettings { Width = 450, Height = 800, Fullscreen = true, VerticalSync = false }.Save(file);
        var loaded = WindowSettings.Load(file);
        Assert.False(loaded.VerticalSync);
        Assert.True(loaded.Fullscreen);
        Assert.Equal((450, 800), (loaded.Width, loaded.Height));
    }
}
