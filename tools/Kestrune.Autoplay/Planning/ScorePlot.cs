using System.Globalization;
using System.Text;

namespace Kestrune.Autoplay;

/// <summary>
/// A small SVG of the score spread of one player level: per gun a box from the first to the third quartile
/// with the median, whiskers to the 10% and 90% runs, every run as a dot, and the reward offer's line at 100.
/// Written by hand, since it needs nothing a plotting library would add and renders the same everywhere.
/// </summary>
internal static class ScorePlot
{
    private const int Width = 560;
    private const int Height = 300;
    private const int Left = 48;
    private const int Right = 16;
    private const int Top = 28;
    private const int Bottom = 40;

    public static string Svg(string title, IReadOnlyList<(string Gun, IReadOnlyList<int> Scores)> guns, int top)
    {
        var scale = Math.Max(110, (int)Math.Ceiling(top / 25.0) * 25);
        double Y(double score) => Top + (Height - Top - Bottom) * (1 - score / scale);
        var plotWidth = Width - Left - Right;
        var column = plotWidth / (double)guns.Count;
        var svg = new StringBuilder();
        void Add(FormattableString line) => svg.AppendLine(line.ToString(CultureInfo.InvariantCulture));
        Add($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{Width}\" height=\"{Height}\" viewBox=\"0 0 {Width} {Height}\" font-family=\"sans-serif\" font-size=\"12\">");
        Add($"<rect width=\"{Width}\" height=\"{Height}\" fill=\"#ffffff\"/>");
        Add($"<text x=\"{Width / 2}\" y=\"18\" text-anchor=\"middle\" font-size=\"14\">{title}</text>");
        for (var tick = 0; tick <= scale; tick += 25)
        {
            Add($"<line x1=\"{Left}\" x2=\"{Width - Right}\" y1=\"{Y(tick):0.#}\" y2=\"{Y(tick):0.#}\" stroke=\"#e4e4e4\"/>");
            Add($"<text x=\"{Left - 6}\" y=\"{Y(tick) + 4:0.#}\" text-anchor=\"end\" fill=\"#555\">{tick}</text>");
        }
        Add($"<line x1=\"{Left}\" x2=\"{Width - Right}\" y1=\"{Y(100):0.#}\" y2=\"{Y(100):0.#}\" stroke=\"#c0392b\" stroke-dasharray=\"5 4\"/>");
        Add($"<text x=\"{Width - Right - 4}\" y=\"{Y(100) - 4:0.#}\" text-anchor=\"end\" fill=\"#c0392b\">reward offer (100)</text>");
        for (var g = 0; g < guns.Count; g++)
        {
            var (name, scores) = guns[g];
            var centre = Left + column * (g + 0.5);
            Add($"<text x=\"{centre:0.#}\" y=\"{Height - Bottom + 18}\" text-anchor=\"middle\">{name}</text>");
            if (scores.Count == 0)
                continue;
            var spread = new Spread(scores.Select(s => (double)s));
            var half = column * 0.22;
            Add($"<line x1=\"{centre:0.#}\" x2=\"{centre:0.#}\" y1=\"{Y(spread.At(0.1)):0.#}\" y2=\"{Y(spread.At(0.9)):0.#}\" stroke=\"#2c3e50\"/>");
            Add($"<rect x=\"{centre - half:0.#}\" y=\"{Y(spread.At(0.75)):0.#}\" width=\"{2 * half:0.#}\" height=\"{Y(spread.At(0.25)) - Y(spread.At(0.75)):0.#}\" fill=\"#d6eaf8\" stroke=\"#2c3e50\"/>");
            Add($"<line x1=\"{centre - half:0.#}\" x2=\"{centre + half:0.#}\" y1=\"{Y(spread.Median):0.#}\" y2=\"{Y(spread.Median):0.#}\" stroke=\"#2c3e50\" stroke-width=\"2\"/>");
            for (var i = 0; i < scores.Count; i++)
            {
                // A fixed spread of the dots across the column, so the picture is the same at every run of the tool.
                var x = centre + column * 0.32 * ((i * 0.618034 % 1.0) - 0.5);
                Add($"<circle cx=\"{x:0.#}\" cy=\"{Y(scores[i]):0.#}\" r=\"1.8\" fill=\"#1f618d\" fill-opacity=\"0.45\"/>");
            }
            Add($"<text x=\"{centre:0.#}\" y=\"{Height - Bottom + 32}\" text-anchor=\"middle\" fill=\"#555\" font-size=\"11\">median {spread.Median:0}</text>");
        }
        Add($"<text x=\"14\" y=\"{(Top + Height - Bottom) / 2}\" transform=\"rotate(-90 14 {(Top + Height - Bottom) / 2})\" text-anchor=\"middle\" fill=\"#555\">score</text>");
        svg.AppendLine("</svg>");
        return svg.ToString();
    }
}
