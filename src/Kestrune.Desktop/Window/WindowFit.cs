namespace Kestrune.Desktop;

/// <summary>
/// Window sizes that fit the monitor: the window library reports only the monitor's full size, so room is
/// kept for the desktop's panels and the window's title bar, and the portrait picture is scaled to fit.
/// </summary>
internal static class WindowFit
{
    /// <summary>
    /// The smallest window the game opens or lets itself be dragged to: a quarter of the picture, where its
    /// smallest texts are still legible; a landscape window of this height still holds a whole picture.
    /// </summary>
    public static readonly (int Width, int Height) Minimum = (270, 480);

    /// <summary>The sizes offered in the settings, all of the game's portrait shape.</summary>
    public static readonly (int Width, int Height)[] Portrait = [(360, 640), (450, 800), (540, 960), (720, 1280), (900, 1600), (1080, 1920)];

    /// <summary>The part of a monitor a window can use: a taskbar or panel and a title bar take about a tenth of the height.</summary>
    public static (int Width, int Height) Usable(int monitorWidth, int monitorHeight) =>
        (monitorWidth, monitorHeight - Math.Max(80, monitorHeight / 10));

    /// <summary>
    /// The size scaled down, keeping its shape, until it fits the usable area; unchanged when it fits. Never
    /// below <see cref="Minimum"/>: on a screen too small for it the game would not read anyway.
    /// </summary>
    public static (int Width, int Height) Fit(int width, int height, int usableWidth, int usableHeight)
    {
        if (usableWidth <= 0 || usableHeight <= 0 || (width <= usableWidth && height <= usableHeight))
            return (width, height);
        var scale = Math.Min((double)usableWidth / width, (double)usableHeight / height);
        return (Math.Max(Minimum.Width, (int)(width * scale)), Math.Max(Minimum.Height, (int)(height * scale)));
    }

    /// <summary>The portrait sizes that fit the usable area, smallest first, and the largest that fits it.</summary>
    public static (int Width, int Height)[] Offered(int usableWidth, int usableHeight)
    {
        if (usableWidth <= 0 || usableHeight <= 0)
            return Portrait;
        var largest = Portrait[^1];
        var fitting = Portrait.Where(s => s.Width <= usableWidth && s.Height <= usableHeight && s.Width >= Minimum.Width && s.Height >= Minimum.Height).ToList();
        var whole = Fit(largest.Width, largest.Height, usableWidth, usableHeight);
        if (!fitting.Contains(whole))
            fitting.Add(whole);
        return [.. fitting];
    }
}
