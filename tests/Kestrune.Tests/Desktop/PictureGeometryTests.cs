/*
 * Checks the sums behind placing and drawing the game's picture, and the storing of window
 * settings. The letterbox tests fit a 1080 by 1920 picture into a window, then map window points
 * through that box, either to picture pixels counted from the top left or to pointer pixels
 * counted from the bottom left. The settings tests each put a file, folder or pipe into a
 * temporary folder and go through Load or Save. The triangle and scale tests compare a result with
 * one measured another way. The class has no fields, so no test leans on another.
 */
using System.Numerics;
using Kestrune.Desktop;
using Kestrune.Platform;

namespace Kestrune.Tests.Desktop;

public sealed class PictureGeometryTests
{
    /// <summary>
    /// At 1280x720 the height limits the picture: 720 * 1080 / 1920 = 405 wide, and half of the
    /// remaining 875 is 437.5, cut to 437. An empty window still gives a 1x1 box, so later
    /// divisions by its sides stay finite.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1280, 720, 437, 0, 405, 720)]
    [InlineData(800, 2000, 0, 289, 800, 1422)]
    [InlineData(0, 0, 0, 0, 1, 1)]
    [InlineData(1, 1, 0, 0, 1, 1)]
    public void The_picture_fills_as_much_of_the_window_as_it_can_centred_and_never_shrinks_to_nothing(
        int windowWidth, int windowHeight, float x, float y, float width, float height)
    {
        Assert.Equal(new Letterbox(x, y, width, height), Letterbox.Fit(windowWidth, windowHeight, 1080, 1920));
    }

    [Fact]
    public void A_window_point_maps_into_the_picture_and_the_margin_is_outside_it()
    {
        var box = Letterbox.Fit(1280, 720, 1080, 1920);
        // The box spans x from 437 up to, but not including, 842. Its middle, 639.5, lies 202.5 /
        // 405 of the way across and so maps to 540 of 1080.
        Assert.True(box.TryToPicture(new Vector2(437 + 405 / 2f, 360), 1080, 1920, out var centre));
        Assert.Equal(new Vector2(540, 960), centre);
        Assert.True(box.TryToPicture(new Vector2(437, 0), 1080, 1920, out var corner));
        Assert.Equal(Vector2.Zero, corner);
        // The left edge belongs to the picture and the right edge does not: 437 is inside, while
        // 436 and 842 are outside.
        Assert.False(box.TryToPicture(new Vector2(436, 360), 1080, 1920, out _));
        Assert.False(box.TryToPicture(new Vector2(437 + 405, 360), 1080, 1920, out _));
    }

    /// <summary>The mouse over a button of the main menu, in windows of many shapes, is over that button in the game; in the bars beside the picture it is over nothing of it.</summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(600, 1000)]
    [InlineData(1280, 500)]
    [InlineData(300, 300)]
    [InlineData(2560, 1440)]
    public void The_mouse_points_at_the_same_place_of_the_picture_at_any_window_size_and_at_nothing_beside_it(int width, int height)
    {
        var box = Letterbox.Fit(width, height, 1080, 1920);
        // The SETTINGS button's middle, in the pointer's reference pixels (origin bottom left).
        var settings = new Vector2(780, 370);
        // Window rows count down and pointer rows count up, hence the 1 minus. In a 540x960
        // window, (780, 370) lies at x = 390 and y = (1 - 370 / 1920) * 960 = 775.
        var window = new Vector2(box.X + settings.X / 1080f * box.Width, box.Y + (1f - settings.Y / 1920f) * box.Height);
        Assert.True(box.TryToPointer(window, 1080, 1920, out var pointer));
        Assert.InRange(Vector2.Distance(settings, pointer), 0f, 0.01f);
        // A window of the picture's own shape, such as 540x960, has no bars, so there is no point
        // beside the picture to try.
        if (box.X < 1f && box.Y < 1f)
            return;
        var beside = box.X >= 1f ? new Vector2(box.X - 1f, height / 2f) : new Vector2(width / 2f, box.Y - 1f);
        // The point is given even when the answer is false, and it must lie outside too: left of
        // the picture X is negative, above it Y exceeds 1920.
        Assert.False(box.TryToPointer(beside, 1080, 1920, out var outside));
        Assert.True(outside.X < 0f || outside.Y > 1920f, $"{outside} lies in the picture");
    }

    /// <summary>
    /// Size and position each stand or fall as a pair: a width of 0 discards the good height of 900
    /// as well, and an x of "left" discards the good y of 30. Text that is cut short or is not an
    /// object gives all the defaults.
    /// </summary>
    [Theory]
    [InlineData("""{ "width": 700, "height": 900, "x": 40, "y": 30, "fullscreen": true }""", 700, 900, 40, 30, true)]
    [InlineData("""{ "width": 700, "height": 900 }""", 700, 900, null, null, false)]
    [InlineData("""{ "width": 0, "height": 900, "x": "left", "y": 30 }""", 540, 960, null, null, false)]
    [InlineData("""{ "width": 700, "height": """, 540, 960, null, null, false)]
    [InlineData("[1, 2]", 540, 960, null, null, false)]
    // Below the least window: raised to it, each side on its own.
    [InlineData("""{ "width": 300, "height": 300 }""", 300, 480, null, null, false)]
    [InlineData("""{ "width": 50, "height": 2000 }""", 270, 2000, null, null, false)]
    public void Window_settings_come_from_the_file_and_wrong_values_fall_back_to_the_defaults(
        string json, int width, int height, int? x, int? y, bool fullscreen)
    {
        using var folder = new TempFolder();
        var file = folder.Write(WindowSettings.FileName, json);
        Assert.Equal(new WindowSettings { Width = width, Height = height, X = x, Y = y, Fullscreen = fullscreen }, WindowSettings.Load(file));
    }

    [Theory]
    [InlineData("bad byte", true)]
    [InlineData("[1, 2]", true)]
    [InlineData("too large", true)]
    [InlineData("folder", true)]
    [InlineData("missing", false)]
    // Wrong values in a file that reads are no damage: they fall back one by one.
    [InlineData("""{ "width": "wide", "volume": 900 }""", false)]
    public void A_window_settings_file_that_cannot_be_read_says_why_and_a_missing_or_merely_wrong_one_does_not(string contents, bool damaged)
    {
        using var folder = new TempFolder();
        var file = folder.File(WindowSettings.FileName);
        // A few words stand for a state of the disk that text cannot express; any other value is
        // written to the file as it is.
        switch (contents)
        {
            // The byte 0xff occurs nowhere in valid UTF-8, so this file fails as text before its
            // JSON matters.
            case "bad byte": File.WriteAllBytes(file, [.. "{\"volume\": "u8, 0xff]); break;
            case "too large": File.WriteAllBytes(file, new byte[RegularFile.DefaultMaxBytes + 1]); break;
            case "folder": Directory.CreateDirectory(file); break;
            case "missing": break;
            default: File.WriteAllText(file, contents); break;
        }
        WindowSettings.Load(file, out var damage);
        // Only whether a reason is given is compared, not its wording.
        Assert.Equal(damaged, damage is not null);
    }

    [Fact]
    public void Saved_window_settings_read_back_the_same_and_a_missing_file_gives_the_defaults()
    {
        using var folder = new TempFolder();
        var file = folder.File(WindowSettings.FileName);
        Assert.Equal(new WindowSettings(), WindowSettings.Load(file));
        // Each value set here differs from its default, so one lost on the way would show. The
        // negative X must survive as well.
        var placed = new WindowSettings { Width = 612, Height = 1088, X = -20, Y = 44, Fullscreen = true };
        placed.Save(file);
        Assert.Equal(placed, WindowSettings.Load(file));
    }

    [Fact]
    public async Task A_pipe_in_place_of_the_window_settings_gives_the_defaults_without_waiting()
    {
        using var folder = new TempFolder();
        // Opening a pipe to read normally waits for a writer, and none comes here, so Load has to
        // turn it away without such an open.
        var file = folder.Fifo(WindowSettings.FileName);
        // Times out, rather than hanging the test run, if the load waits on the pipe.
        var loaded = await Task.Run(() => WindowSettings.Load(file)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(new WindowSettings(), loaded);
    }

    [Fact]
    public void A_window_settings_save_that_cannot_be_moved_into_place_leaves_no_temporary_file()
    {
        using var folder = new TempFolder();
        var file = folder.File(WindowSettings.FileName);
        // A folder by that name: the temporary file is written, the move over it fails.
        Directory.CreateDirectory(file);
        // The exception is caught and kept so that the folder can be inspected afterwards. Which
        // of the two types arrives depends on how the system refuses the move; no exception at all
        // also fails the check.
        var error = Record.Exception(() => new WindowSettings { Width = 612, Height = 1088 }.Save(file));
        Assert.True(error is IOException or UnauthorizedAccessException, $"unexpected {error}");
        Assert.False(File.Exists(file + ".tmp"));
        Assert.True(Directory.Exists(file));
    }

    /// <summary>
    /// A square, a square with a notch cut to (2, 1), and a U. The U's points run the opposite way
    /// round from the other two.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f, 0f, 4f, 0f, 4f, 4f, 0f, 4f })]
    [InlineData(new[] { 0f, 0f, 4f, 0f, 4f, 4f, 2f, 1f, 0f, 4f })]
    [InlineData(new[] { 0f, 0f, 0f, 3f, 1f, 3f, 1f, 1f, 3f, 1f, 3f, 3f, 4f, 3f, 4f, 0f })]
    public void A_concave_outline_splits_into_triangles_that_cover_it_exactly_once(float[] coordinates)
    {
        var points = Enumerable.Range(0, coordinates.Length / 2).Select(i => new Vector2(coordinates[2 * i], coordinates[2 * i + 1])).ToArray();
        var triangles = new int[3 * points.Length];
        var written = Triangulator.Triangulate(points, triangles, new int[points.Length]);

        // A simple outline of n points splits into n - 2 triangles: the U's 8 points give 6
        // triangles, so 18 indices of the 24 there is room for.
        Assert.Equal(3 * (points.Length - 2), written);
        var covered = 0f;
        for (var t = 0; t < written; t += 3)
        {
            // Each triangle's area must be positive whichever way the outline runs, the U
            // included, so the triangles come out in one turning direction.
            var area = Triangulator.SignedArea([points[triangles[t]], points[triangles[t + 1]], points[triangles[t + 2]]]);
            Assert.True(area > 0f, "every triangle keeps the outline's turning direction");
            covered += area;
        }
        // With every area positive, an overlap would push the sum above the outline's area and a
        // gap would leave it below. The outline's own sign depends on its direction, so only its
        // size is compared: 8 for the U.
        Assert.Equal(MathF.Abs(Triangulator.SignedArea(points)), covered, 4);
    }

    [Theory]
    [InlineData(1f, 1f, 0f, 0f)]
    [InlineData(2f, 0.5f, 0f, 0f)]
    [InlineData(0.5f, 3f, 37f, 0f)]
    [InlineData(1f, 1f, 0f, 0.8f)]
    [InlineData(-1.5f, 0.7f, 123f, -0.4f)]
    [InlineData(2f, 0f, 10f, 0f)]
    public void A_transforms_smallest_scale_is_how_near_the_unit_circles_image_comes_to_its_centre(
        float scaleX, float scaleY, float degrees, float shear)
    {
        // Row vectors apply the leftmost matrix first: scale, skew, rotation, then translation.
        var transform = Matrix3x2.CreateScale(scaleX, scaleY) * Matrix3x2.CreateSkew(shear, 0f)
            * Matrix3x2.CreateRotation(degrees * MathF.PI / 180f) * Matrix3x2.CreateTranslation(300f, -40f);
        var nearest = float.MaxValue;
        for (var step = 0; step < 20000; step++)
        {
            var angle = step * 2f * MathF.PI / 20000;
            // TransformNormal leaves the translation out, so the length is the distance from the
            // image's centre. For scales 2 and 0.5 the nearest point is at 90 degrees, 0.5 away; a
            // mirrored axis still gives a positive length, and a scale of 0 gives about 0.
            var reach = Vector2.TransformNormal(new Vector2(MathF.Cos(angle), MathF.Sin(angle)), transform).Length();
            nearest = MathF.Min(nearest, reach);
        }
        // Sampling can only land at or above the true minimum, and steps of about 0.0003 radians
        // keep that excess within three decimals.
        Assert.Equal(nearest, VectorPainter.SmallestScale(transform), 3);
    }
}
