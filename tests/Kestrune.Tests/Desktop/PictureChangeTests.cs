using System.Numerics;
using Kestrune.Desktop;
using Kestrune.Platform;
using Raylib_cs;
using RayColor = Raylib_cs.Color;

namespace Kestrune.Tests.Desktop;

/// <summary>
/// What decides whether a frame is drawn: the record of what its picture would draw, compared with the one on
/// screen, and the schedule that spares a calm screen. No window is needed: the measure draws nothing.
/// </summary>
public sealed class PictureChangeTests
{
    private static readonly Shape Square = new() { Kind = ShapeKind.Rect, Size = Vector2.One };
    private static readonly Shape Disc = new() { Kind = ShapeKind.Circle, Radius = 1f };
    private static readonly PictureArea Area = PictureArea.Whole(540, 960);

    [Fact]
    public void A_picture_that_draws_the_same_calls_again_is_the_one_on_screen_and_any_change_in_them_is_not()
    {
        var pass = new PicturePass();
        var utf8 = "12450\0"u8.ToArray();
        void Picture(float x, RayColor color, byte[] line)
        {
            pass.BeginMeasure(Area);
            pass.Shape(Square, Matrix3x2.CreateTranslation(x, 10), color, covers: false);
            pass.Text(line, new Vector2(20, 30), 0f, 24f, RayColor.White);
        }

        Picture(5, RayColor.Gold, utf8);
        Assert.False(pass.Signature.SameAsShown);
        pass.Signature.Shown();
        Picture(5, RayColor.Gold, utf8);
        Assert.True(pass.Signature.SameAsShown);
        Picture(5.25f, RayColor.Gold, utf8);
        Assert.False(pass.Signature.SameAsShown);
        Picture(5, RayColor.Orange, utf8);
        Assert.False(pass.Signature.SameAsShown);
        // The same characters in a line made anew are another line: the painter makes one only when a text changes.
        Picture(5, RayColor.Gold, "12450\0"u8.ToArray());
        Assert.False(pass.Signature.SameAsShown);
    }

    [Fact]
    public void A_picture_with_a_call_more_or_less_is_another_picture()
    {
        var pass = new PicturePass();
        pass.BeginMeasure(Area);
        pass.Shape(Square, Matrix3x2.Identity, RayColor.Gold, covers: false);
        pass.Signature.Shown();
        pass.BeginMeasure(Area);
        pass.Shape(Square, Matrix3x2.Identity, RayColor.Gold, covers: false);
        pass.Shape(Disc, Matrix3x2.Identity, RayColor.Gold, covers: false);
        Assert.False(pass.Signature.SameAsShown);
        pass.BeginMeasure(Area);
        Assert.False(pass.Signature.SameAsShown);
    }

    [Fact]
    public void What_an_opaque_layer_over_the_whole_picture_hides_neither_counts_as_a_change_nor_is_drawn()
    {
        var pass = new PicturePass();
        var ground = new RayColor(20, 33, 61, 255);
        void Picture(float under)
        {
            pass.BeginMeasure(Area);
            pass.Shape(Disc, Matrix3x2.CreateTranslation(under, 0), RayColor.Gold, covers: false);
            pass.Rect(new Vector2(270, 480), new Vector2(540, 960), Matrix3x2.Identity, ground, covers: true);
            pass.Shape(Square, Matrix3x2.CreateTranslation(100, 100), RayColor.White, covers: false);
        }

        Picture(0);
        pass.Signature.Shown();
        Assert.Equal(ground, pass.Cover);
        Picture(40);
        Assert.True(pass.Signature.SameAsShown);

        // The draw that follows clears to the layer's colour and leaves it and all under it out.
        pass.BeginDraw();
        Assert.False(pass.Shape(Disc, Matrix3x2.Identity, RayColor.Gold, covers: false));
        Assert.False(pass.Rect(new Vector2(270, 480), new Vector2(540, 960), Matrix3x2.Identity, ground, covers: true));
        Assert.True(pass.Shape(Square, Matrix3x2.CreateTranslation(100, 100), RayColor.White, covers: false));
    }

    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1280, 500, 499, 0, 281, 500)]
    [InlineData(600, 1200, 0, 66, 600, 1067)]
    public void The_picture_is_drawn_at_its_letterboxed_size_and_place(int width, int height, int x, int y, int pictureWidth, int pictureHeight)
    {
        var area = PictureArea.Letterboxed(width, height, 1080, 1920);
        Assert.Equal(new PictureArea(x, y, pictureWidth, pictureHeight, width, height), area);
        // The graphics library counts rows up from the surface's bottom: the picture's last row is that far up.
        Assert.Equal(height - y - pictureHeight, area.BottomRow(0, pictureHeight));
    }

    [Fact]
    public void A_screen_that_changes_is_drawn_every_frame_and_one_that_does_not_once_a_second()
    {
        var schedule = new DrawSchedule(1 / 60.0);
        var drawn = 0;
        for (var frame = 0; frame < 110; frame++)
        {
            var now = frame / 60.0;
            if (schedule.ShouldDraw(changed: frame < 60, calm: false, heard: false, now))
            {
                schedule.Drawn(now);
                drawn++;
            }
        }
        // Every frame of the first second, then none until a second has passed since the last picture.
        Assert.Equal(60, drawn);
        Assert.True(schedule.ShouldDraw(changed: false, calm: false, heard: false, 59 / 60.0 + DrawSchedule.Refresh + 1e-6));
    }

    [Fact]
    public void A_calm_screen_shows_its_changes_a_few_times_a_second_but_answers_input_at_once_and_for_a_moment_after()
    {
        var schedule = new DrawSchedule(1 / 60.0);
        var drawn = new List<int>();
        for (var frame = 0; frame < 240; frame++)
        {
            var now = frame / 60.0;
            // A key at frame 120.
            if (schedule.ShouldDraw(changed: true, calm: true, heard: frame == 120, now))
            {
                schedule.Drawn(now);
                drawn.Add(frame);
            }
        }
        var first = drawn.Where(frame => frame < 120).ToList();
        Assert.InRange(first.Count, 2 * DrawSchedule.CalmRate - 1, 2 * DrawSchedule.CalmRate + 1);
        Assert.Contains(120, drawn);
        var held = (int)(DrawSchedule.InputHold * 60);
        Assert.All(Enumerable.Range(120, held), frame => Assert.Contains(frame, drawn));
        Assert.True(drawn.Count(frame => frame > 120 + held) <= (240 - 120 - held) / 60.0 * DrawSchedule.CalmRate + 1);
    }
}
