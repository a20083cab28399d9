using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Kestrune.DrawBench")]
[assembly: InternalsVisibleTo("Kestrune.Tests")]

namespace Kestrune.Desktop;

/// <summary>How many of each kind of thing a frame drew; the drawing benchmark matches its plain loop to these.</summary>
internal record struct DrawCounts
{
    public int Rects;
    public int RoundedRects;
    public int Circles;
    public int Lines;
    public int Polygons;
    public int Texts;
    public int Images;

    /// <summary>Shapes left out because they lay wholly outside the picture.</summary>
    public int OffPicture;
}
