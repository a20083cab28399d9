using System.Numerics;

namespace Kestrune.Platform;

/// <summary>
/// Reads a picture: {"size": [w, h], "shapes": [{"rect": [x, y, w, h], "color": "#..."}, {"circle": [x, y, r]},
/// {"polygon": [[x, y], ...]}, {"line": [[x, y], ...], "width": w}]} in the picture's units, centre at 0, 0,
/// and optionally "image": "file.png" beside the description.
/// </summary>
internal static class SpriteReader
{
    /// <param name="folder">The folder of the description's file, where an image file it names must be.</param>
    public static Sprite Read(JsonNode node, string path, string folder)
    {
        if (node.Kind != JsonKind.Object)
            throw node.Error("a picture is an object with \"size\" and \"shapes\"");
        var size = node["size"] is { } sizeNode ? ValueReader.Numbers(sizeNode, 2, 2) : [1f, 1f];
        var shapes = new List<Shape>();
        if (node["shapes"] is { } list)
        {
            if (list.Kind != JsonKind.Array)
                throw list.Error("expected an array of shapes");
            foreach (var item in list.Items)
                shapes.Add(ReadShape(item));
        }
        var image = node["image"] is { } imageNode ? ImageName(imageNode, folder) : null;
        return new Sprite { Path = path, Size = new Vector2(size[0], size[1]), Shapes = shapes, ImageFile = image };
    }

    /// <summary>Held to the same place as a sound's WAV file: beside the file that names it, and there at load.</summary>
    private static string ImageName(JsonNode node, string folder)
    {
        if (node.Kind != JsonKind.String || node.StringValue.Length == 0)
            throw node.Error($"expected an image file name, found {node.Describe()}");
        var name = node.StringValue;
        if (Path.IsPathRooted(name) || name.Contains("..", StringComparison.Ordinal))
            throw node.Error("an image file lies beside its picture, inside the content folder");
        return RegularFile.Problem(Path.Combine(folder, name)) is { } problem
            ? throw node.Error($"no usable image file {node.Describe()} beside the picture: {problem}")
            : name;
    }

    private static Shape ReadShape(JsonNode node)
    {
        if (node.Kind != JsonKind.Object)
            throw node.Error("a shape is an object");
        var color = node["color"] is { } c ? ValueReader.ReadColor(c) : Color.White;
        var stroke = node["stroke"] is { } s ? (float)ValueReader.Number(s) : 0f;
        var radius = node["radius"] is { } r ? (float)ValueReader.Number(r) : 0f;
        var rotation = node["rotation"] is { } rot ? (float)ValueReader.Number(rot) : 0f;
        if (node["rect"] is { } rect)
        {
            var v = ValueReader.Numbers(rect, 4, 4);
            return new Shape { Kind = ShapeKind.Rect, Center = new(v[0], v[1]), Size = new(v[2], v[3]), Radius = radius, Rotation = rotation, Color = color, Stroke = stroke };
        }
        if (node["circle"] is { } circle)
        {
            var v = ValueReader.Numbers(circle, 3, 3);
            return new Shape { Kind = ShapeKind.Circle, Center = new(v[0], v[1]), Radius = v[2], Color = color, Stroke = stroke };
        }
        if (node["polygon"] is { } polygon)
            return new Shape { Kind = ShapeKind.Polygon, Points = Points(polygon, 3), Color = color, Stroke = stroke };
        if (node["line"] is { } line)
        {
            var width = node["width"] is { } w ? (float)ValueReader.Number(w) : 0.05f;
            return new Shape { Kind = ShapeKind.Line, Points = Points(line, 2), Color = color, Stroke = width };
        }
        throw node.Error("a shape needs one of \"rect\", \"circle\", \"polygon\" or \"line\"");
    }

    private static Vector2[] Points(JsonNode node, int min)
    {
        if (node.Kind != JsonKind.Array || node.Items.Count < min)
            throw node.Error($"expected at least {min} points");
        return node.Items.Select(p =>
        {
            var v = ValueReader.Numbers(p, 2, 2);
            return new Vector2(v[0], v[1]);
        }).ToArray();
    }
}
