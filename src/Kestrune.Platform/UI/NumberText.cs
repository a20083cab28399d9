using System.Globalization;

namespace Kestrune.Platform;

/// <summary>
/// The decimal text of a whole number, made once per number and kept: counters that change during play
/// (score, coins, rounds) then show their values without making garbage.
/// </summary>
public static class NumberText
{
    private const int Kept = 10_000;
    private static readonly string?[] Texts = new string?[Kept];
    private static readonly string?[] Gains = new string?[Kept];

    // The wallet's total only grows, so each coin taken would show a number never shown before: all the
    // texts are made once, off the game's thread, as soon as the first is asked for.
    static NumberText() => ThreadPool.QueueUserWorkItem(static _ => MakeAll(), null);

    private static void MakeAll()
    {
        for (var value = 0; value < Kept; value++)
            Texts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }

    public static string Of(int value)
    {
        if (value is < 0 or >= Kept)
            return value.ToString(CultureInfo.InvariantCulture);
        // Two threads may both make one; either text is the same.
        return Texts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The number with a plus sign before it ("+12"), kept the same way.</summary>
    public static string Gain(int value)
    {
        if (value is < 0 or >= Kept)
            return "+" + value.ToString(CultureInfo.InvariantCulture);
        return Gains[value] ??= "+" + value.ToString(CultureInfo.InvariantCulture);
    }
}
