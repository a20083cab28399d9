/*
 * Sorts a set of figures once, on construction, and then answers each quantile by picking the
 * figure at that rank, without interpolating between neighbours.
 */
using System.Globalization;

namespace Kestrune.Autoplay;

/// <summary>Quantiles of a set of figures, read the same way as the cone policy's report reads them.</summary>
internal sealed class Spread
{
    private readonly double[] _sorted;

    public Spread(IEnumerable<double> values)
    {
        _sorted = values.Order().ToArray();
        if (_sorted.Length == 0)
            throw new ArgumentException("no figures to spread", nameof(values));
    }

    /// <summary>
    /// Of ten figures, 0.5 gives index 5, the sixth smallest; 1.0 would give 10, so the cap keeps
    /// it on the last. A negative q throws.
    /// </summary>
    public double At(double q) => _sorted[(int)Math.Min(_sorted.Length - 1, Math.Floor(q * _sorted.Length))];
    public double Median => At(0.5);
    public double Max => _sorted[^1];
    public double Min => _sorted[0];
    public double Mean => _sorted.Average();
    public IReadOnlyList<double> Sorted => _sorted;

    public string Line(string what) => string.Create(CultureInfo.InvariantCulture,
        $"{what,-20} median {Median,7:0.#}  10% {At(0.1),7:0.#}  90% {At(0.9),7:0.#}  max {Max,7:0.#}  mean {Mean,7:0.#}");
}
