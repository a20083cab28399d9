namespace Kestrune.Desktop;

/// <summary>
/// Where the game picture is drawn: a rectangle of whole pixels (origin top left) on a surface of the given
/// height, the window's or a render texture's. The picture is drawn at this size, so its texts and edges are
/// as sharp as the pixels they land on.
/// </summary>
internal readonly record struct PictureArea(int X, int Y, int Width, int Height, int SurfaceWidth, int SurfaceHeight)
{
    /// <summary>A surface wholly taken by the picture, as a render texture of the picture's size is.</summary>
    public static PictureArea Whole(int width, int height) => new(0, 0, width, height, width, height);

    /// <summary>The letterboxed picture in a surface of that size.</summary>
    public static PictureArea Letterboxed(int surfaceWidth, int surfaceHeight, int designWidth, int designHeight)
    {
        var box = Letterbox.Fit(surfaceWidth, surfaceHeight, designWidth, designHeight);
        return new PictureArea((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height, Math.Max(surfaceWidth, 1), Math.Max(surfaceHeight, 1));
    }

    /// <summary>The graphics library counts rows from the surface's bottom.</summary>
    public int BottomRow(int top, int height) => SurfaceHeight - (Y + top + height);
}
