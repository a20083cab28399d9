using System.Diagnostics;
using System.Globalization;
using Kestrune.Desktop;

namespace Kestrune.Tests.Desktop;

/// <summary>
/// The window never gets smaller than the game reads at, and at any other shape the bars beside the picture go
/// on in the colour of its ground (the course's, or a screen's dim over it), not black.
/// </summary>
public sealed class WindowSizeTests
{
    // The course's colour behind the main menu, and the black the bars were before.
    private static readonly (int R, int G, int B) Course = (0x14, 0x21, 0x3d);
    private static readonly (int R, int G, int B) Black = (8, 10, 14);

    [WindowTheory]
    [InlineData(null)]
    [InlineData("Menu Canvas/Main Menu/Buttons/Settings@0.8")]
    public void A_window_asked_smaller_than_the_least_opens_at_the_least_and_wide_or_tall_ones_carry_the_pictures_ground_into_their_bars(string? click)
    {
        using var data = new TempFolder();
        data.Write("prefs.json", """{"version":1,"ints":{"StartMenu":1},"strings":{"Username":"Ada"}}""");
        string[] open = click is null ? [] : ["--click", click];
        var (code, _, error) = Executable.RunUnderXvfb(WindowFactAttribute.XvfbRun!, ["--data-dir", data.Path, "--seconds", "1.6", "--window-size", "300x300", .. open,
            "--screenshot-window", data.File("small.png"), "--screenshot-window", data.File("wide.png@1280x500"), "--screenshot-window", data.File("tall.png@540x1200")]);
        Assert.True(code == 0, $"exit code {code}: {error}");

        var small = Picture(data.File("small.png"));
        Assert.Equal((300, WindowFit.Minimum.Height), (small.Width, small.Height));

        var wide = Picture(data.File("wide.png"));
        Assert.Equal((1280, 500), (wide.Width, wide.Height));
        var box = Letterbox.Fit(1280, 500, WindowRunner.PictureWidth, WindowRunner.PictureHeight);
        // A row below the menus' last line, where the picture's edge is its ground: the course, or the dim a screen lays over it.
        var row = 490;
        var (left, right) = ((int)box.X, (int)(box.X + box.Width) - 1);
        var ground = wide.At(left + 1, row);
        Assert.True(Near(wide.At(left - 1, row), ground, 3), $"the bar beside the picture is {wide.At(left - 1, row)}, the picture's edge {ground}");
        Assert.True(Near(wide.At(right + 1, row), wide.At(right - 1, row), 3), $"the bar beside the picture is {wide.At(right + 1, row)}, the picture's edge {wide.At(right - 1, row)}");
        if (click is null)
            Assert.True(Near(ground, Course, 3), $"the menu's ground is {ground}");
        foreach (var x in new[] { 0, 1279 })
        {
            var edge = wide.At(x, row);
            Assert.True(!Near(edge, Black, 1) && edge.B > edge.R && edge.B < ground.B, $"the bar's outer edge is {edge}, not a darker shade of the ground {ground}");
        }

        var tall = Picture(data.File("tall.png"));
        Assert.Equal((540, 1200), (tall.Width, tall.Height));
        Assert.True(Near(tall.At(270, 119), tall.At(270, 121), 3), $"the bar above the picture is {tall.At(270, 119)}, the picture's edge {tall.At(270, 121)}");
    }

    [XdotoolFact]
    public void A_window_dragged_smaller_than_the_least_grows_back_to_it()
    {
        using var data = new TempFolder();
        var shot = data.File("shot.png");
        // No window manager keeps the least size here: the game must.
        var script = $"""
            dotnet '{Executable.Dll}' --data-dir '{data.Path}' --screenshot-window '{shot}' & game=$!
            for i in $(seq 100); do w=$({WindowDestroyedTests.Xdotool} search --name Kestrune 2>/dev/null | head -1); [ -n "$w" ] && break; sleep 0.2; done
            sleep 1; {WindowDestroyedTests.Xdotool} windowsize "$w" 200 200; sleep 1.5; kill -TERM $game; wait $game
            """;
        var (code, _, error) = Executable.RunScriptUnderXvfb(WindowFactAttribute.XvfbRun!, script, "1366x768x24", 90_000);
        Assert.True(code == 0, $"exit code {code}: {error}");

        var picture = Picture(shot);
        Assert.Equal(WindowFit.Minimum, (picture.Width, picture.Height));
    }

    private static readonly string? Import = new[] { "/usr/bin/import", "/usr/local/bin/import" }.FirstOrDefault(File.Exists);

    /// <summary>
    /// The window as the display shows it, read back from the X server after a resize from outside: the picture
    /// drawn straight into the window at its letterboxed place, the bars beside it, nothing else in the way.
    /// </summary>
    [XdotoolFact]
    public void A_window_resized_from_outside_shows_the_picture_at_its_new_place_and_size()
    {
        if (Import is null)
            return;
        using var data = new TempFolder();
        data.Write("prefs.json", """{"version":1,"ints":{"StartMenu":1},"strings":{"Username":"Ada"}}""");
        var shot = data.File("window.png");
        var script = $"""
            dotnet '{Executable.Dll}' --data-dir '{data.Path}' & game=$!
            for i in $(seq 100); do w=$({WindowDestroyedTests.Xdotool} search --name Kestrune 2>/dev/null | head -1); [ -n "$w" ] && break; sleep 0.2; done
            sleep 2; {WindowDestroyedTests.Xdotool} windowsize "$w" 900 600; sleep 2; {Import} -window "$w" -depth 8 'PNG32:{shot}'; kill -TERM $game; wait $game
            """;
        var start = new ProcessStartInfo(WindowFactAttribute.XvfbRun!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var arg in new[] { "-a", "-n", Random.Shared.Next(100, 30000).ToString(CultureInfo.InvariantCulture), "-s", "-screen 0 1366x1024x24", "bash", "-c", script })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        Assert.True(process.WaitForExit(90_000), "the game did not end");
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}: {error.GetAwaiter().GetResult()}");

        var window = Picture(shot);
        Assert.Equal((900, 600), (window.Width, window.Height));
        var box = Letterbox.Fit(900, 600, WindowRunner.PictureWidth, WindowRunner.PictureHeight);
        var (left, right) = ((int)box.X, (int)(box.X + box.Width) - 1);
        // The menu's ground beside its title, in both halves of the picture and of the window.
        foreach (var (x, y) in new[] { (left + (int)(0.07f * box.Width), 144), (left + (int)(0.93f * box.Width), 144), (left + (int)(0.03f * box.Width), 450) })
            Assert.True(Near(window.At(x, y), Course, 3), $"the picture's ground at {x}, {y} is {window.At(x, y)}");
        // The bars carry the ground on from the picture's edges and darken outwards.
        foreach (var y in new[] { 100, 500 })
        {
            Assert.True(Near(window.At(left - 1, y), Course, 3), $"the left bar by the picture is {window.At(left - 1, y)}");
            Assert.True(Near(window.At(right + 1, y), Course, 3), $"the right bar by the picture is {window.At(right + 1, y)}");
            Assert.True(window.At(0, y).B < Course.B && window.At(899, y).B < Course.B, $"the bars' outer edges are {window.At(0, y)} and {window.At(899, y)}");
        }
    }

    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int by) =>
        Math.Abs(a.R - b.R) <= by && Math.Abs(a.G - b.G) <= by && Math.Abs(a.B - b.B) <= by;

    private static Rgb Picture(string file)
    {
        var (width, height, pixels) = WindowTests.ReadPng(File.ReadAllBytes(file));
        return new Rgb(width, height, pixels);
    }

    private sealed record Rgb(int Width, int Height, byte[] Pixels)
    {
        public (int R, int G, int B) At(int x, int y)
        {
            var at = (y * Width + x) * 4;
            return (Pixels[at], Pixels[at + 1], Pixels[at + 2]);
        }
    }
}
