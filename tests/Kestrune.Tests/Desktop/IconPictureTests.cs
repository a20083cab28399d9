using System.Numerics;
using Kestrune.Desktop;
using Kestrune.Platform;

namespace Kestrune.Tests.Desktop;

public sealed class IconPictureTests
{
    private static (byte R, byte G, byte B, byte A) Pixel(byte[] pixels, int size, int x, int y)
    {
        var at = (y * size + x) * 4;
        return (pixels[at], pixels[at + 1], pixels[at + 2], pixels[at + 3]);
    }

    [Fact]
    public void Shapes_land_where_the_picture_puts_them_with_y_up_later_shapes_on_top_and_clear_around()
    {
        var red = new Kestrune.Platform.Color(1, 0, 0);
        var blue = new Kestrune.Platform.Color(0, 0, 1);
        var picture = new Sprite
        {
            Path = "test",
            Shapes =
            [
                // A bar turned a quarter: it stands upright in the picture's top half.
                new Shape { Kind = ShapeKind.Rect, Center = new Vector2(0, 0.25f), Size = new Vector2(0.5f, 0.1f), Rotation = 90, Color = red },
                new Shape { Kind = ShapeKind.Circle, Center = new Vector2(0, 0.25f), Radius = 0.05f, Color = blue },
                new Shape { Kind = ShapeKind.Circle, Center = new Vector2(0, -0.25f), Radius = 0.2f, Stroke = 0.06f, Color = red },
            ],
        };
        var pixels = IconPicture.Paint(picture, 40);

        Assert.Equal((0, 0, 255, 255), Pixel(pixels, 40, 20, 10));      // the dot over the bar
        Assert.Equal((255, 0, 0, 255), Pixel(pixels, 40, 20, 2));       // the bar's top end, rows counting down
        Assert.Equal(0, Pixel(pixels, 40, 5, 10).A);                    // beside the bar: the bar stands, it does not lie
        Assert.Equal((255, 0, 0, 255), Pixel(pixels, 40, 20, 37));      // the ring's lowest point
        Assert.Equal(0, Pixel(pixels, 40, 20, 30).A);                   // inside the ring: only an outline
        Assert.Equal(0, Pixel(pixels, 40, 0, 39).A);
    }

    [Fact]
    public void The_game_icon_is_a_rounded_tile_with_clear_corners()
    {
        var content = new ContentStore(TestGame.RepositoryContent);
        var pixels = IconPicture.Paint(content.Sprite("Sprites/UI/Icon"), 64);
        Assert.Equal(0, Pixel(pixels, 64, 0, 0).A);
        Assert.Equal(0, Pixel(pixels, 64, 63, 63).A);
        Assert.Equal(255, Pixel(pixels, 64, 32, 2).A);
        Assert.Equal(255, Pixel(pixels, 64, 32, 32).A);
    }
}
