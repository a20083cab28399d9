using Kestrune.Desktop;
using Kestrune.Platform;

namespace Kestrune.Tests.Desktop;

/// <summary>
/// Every gun is drawn whole, wherever it is drawn (the run, the carousel, the challenge rows, a full-screen ad):
/// each part of its picture overlaps the rest instead of hanging on by a corner or floating beside it, and the
/// picture lies inside its own size, which the menus fit into their frames.
/// </summary>
public sealed class GunPictureTests
{
    private const int Pixels = 240;

    // A grip, a magazine or a stock sits a fifth or more into the body; parts that only touch share a few pixels.
    private const double LeastShared = 0.2;

    public static TheoryData<string> Guns => ["Sprites/Guns/Pistol", "Sprites/Guns/Revolver", "Sprites/Guns/Shotgun", "Sprites/Guns/Rifle", "Sprites/Guns/Launcher"];

    [Theory]
    [MemberData(nameof(Guns))]
    public void Every_part_of_a_gun_overlaps_the_rest_of_it(string path)
    {
        var gun = new ContentStore(TestGame.RepositoryContent).Sprite(path);
        for (var i = 0; i < gun.Shapes.Count; i++)
        {
            var part = Solid(gun, [gun.Shapes[i]]);
            var rest = Solid(gun, gun.Shapes.Where((_, other) => other != i));
            var shared = part.Zip(rest).Count(p => p.First && p.Second);
            var area = part.Count(p => p);
            Assert.True(area > 0 && shared >= LeastShared * area,
                $"{path}: part {i} ({gun.Shapes[i].Kind} at {Place(gun.Shapes[i])}) shares {shared} of its {area} pixels with the rest");
        }
    }

    [Theory]
    [MemberData(nameof(Guns))]
    public void A_gun_lies_inside_its_pictures_size(string path)
    {
        var gun = new ContentStore(TestGame.RepositoryContent).Sprite(path);
        var twice = new Sprite { Path = path, Size = gun.Size * 2f, Shapes = gun.Shapes };
        // The same scale either way: only what lies outside the picture's own size is painted in the larger one alone.
        var inside = IconPicture.Paint(gun, Pixels).Where((_, i) => i % 4 == 3).Sum(a => a);
        var all = IconPicture.Paint(twice, 2 * Pixels).Where((_, i) => i % 4 == 3).Sum(a => a);
        Assert.True(inside >= 0.995 * all, $"{path}: {100 - 100.0 * inside / all:0.0}% of the gun lies outside its size {gun.Size}");
    }

    private static System.Numerics.Vector2 Place(Shape shape) => shape.Kind == ShapeKind.Polygon ? shape.Points[0] : shape.Center;

    /// <summary>Where the shapes cover the picture, each in full colour, so a shape drawn under another still counts.</summary>
    private static bool[] Solid(Sprite gun, IEnumerable<Shape> shapes)
    {
        var opaque = shapes.Select(s => new Shape
        {
            Kind = s.Kind, Center = s.Center, Size = s.Size, Radius = s.Radius, Rotation = s.Rotation, Points = s.Points, Stroke = s.Stroke,
        });
        var pixels = IconPicture.Paint(new Sprite { Path = gun.Path, Size = gun.Size, Shapes = [.. opaque] }, Pixels);
        return [.. Enumerable.Range(0, Pixels * Pixels).Select(i => pixels[i * 4 + 3] >= 128)];
    }
}
