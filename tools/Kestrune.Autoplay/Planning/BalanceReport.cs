/*
 * Turns the stored runs of the planning bot into the figures of the balance page. Write loads the
 * CSV files under runs in the output folder, groups them by level and gun number, and reads the
 * gun names and prices from the content folder through Guns. From those groups it builds one
 * Markdown text: the spread and price table, the challenge stars, then the achievements. The text
 * goes to figures.md and to the console, and ScorePlot draws one SVG per measured level. A gun's
 * number is its position in the list from Guns, and it has to match the number in the CSV file
 * names.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Kestrune.Autoplay;

/// <summary>
/// The balance page's figures from the planning bot's runs (the CSV files of <see cref="BalanceCommand"/>):
/// the spread per gun and level, the coins against the carousel's prices, the challenge stars and the
/// achievements, as Markdown (figures.md) and one SVG of the score spread per level.
/// </summary>
internal static class BalanceReport
{
    public static int Write(string output, string content)
    {
        // The file name carries the key: "good+wide-2.csv" gives level "good+wide" and gun 2.
        // Parts after the second are ignored, so files that differ only there merge into one
        // group. The header line and empty lines are skipped. The sort by seed matters because the
        // award tables count runs in that order.
        var runs = Directory.GetFiles(Path.Combine(output, "runs"), "*.csv")
            .Select(file => (Parts: Path.GetFileNameWithoutExtension(file).Split('-'), Lines: File.ReadAllLines(file).Skip(1)))
            .SelectMany(f => f.Lines.Where(l => l.Length > 0).Select(l => (Level: f.Parts[0], Gun: int.Parse(f.Parts[1], CultureInfo.InvariantCulture), Run: PlannedRun.FromCsv(l))))
            .GroupBy(r => (r.Level, r.Gun))
            .ToDictionary(g => g.Key, g => (IReadOnlyList<PlannedRun>)g.Select(r => r.Run).OrderBy(r => r.Seed).ToList());
        var guns = Guns(content);
        // A level measured with the wide search is a column of its own, after the three levels.
        var levels = PlayerLevel.All.Select(l => l.Name).Concat(PlayerLevel.All.Select(l => l.Name + "+wide"))
            .Where(label => runs.Keys.Any(k => k.Level == label))
            .Select(label => (Name: label, Title: Title(label))).ToList();
        var md = new StringBuilder();
        // Formats with the invariant culture, so a decimal comma of the machine's locale never
        // gets into the tables.
        void Line(FormattableString text) => md.AppendLine(text.ToString(CultureInfo.InvariantCulture));

        Line($"| gun | player | runs | median score | 10% – 90% | best | median run | reached 100 | coins a run | with the offer tripled | runs of the gun before to pay its price |");
        Line($"|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var (gun, (name, price)) in guns.Select((g, i) => (i, g)))
        {
            foreach (var level in levels)
            {
                // A level and gun without runs gets no row, which also keeps the averages below
                // from meeting an empty list.
                if (!runs.TryGetValue((level.Name, gun), out var list))
                    continue;
                var score = new Spread(list.Select(r => (double)r.Score));
                var length = new Spread(list.Select(r => r.Seconds));
                var coins = list.Average(r => r.Coins);
                // The coins if the offer is taken in every run that reaches 100. Runs of 10 coins
                // at score 50 and 20 coins at score 120 average 15 as played, but (10 + 60) / 2 =
                // 35 here.
                var tripled = list.Average(r => r.Score >= 100 ? 3 * r.Coins : r.Coins);
                var reached = list.Count(r => r.Score >= 100);
                // The price over the mean income with the gun before, at the same level and with
                // the offer tripled: 350 coins at 35 a run is 10 runs. Gun 0 has no gun before it
                // and counts as owned. The dash stands where the gun before has no runs or brought
                // no coins, which also avoids a division by zero.
                var pay = gun == 0 ? "owned" : runs.TryGetValue((level.Name, gun - 1), out var before) && before.Average(r => r.Coins) > 0
                    ? string.Create(CultureInfo.InvariantCulture, $"{price / before.Average(r => r.Score >= 100 ? 3 * r.Coins : r.Coins):0.#} ({price} coins)")
                    : "–";
                Line($"| {gun} {name} | {level.Name.Replace("+wide", " (wide)", StringComparison.Ordinal)} | {list.Count} | {score.Median:0} | {score.At(0.1):0} – {score.At(0.9):0} | {score.Max:0} | {length.Median:0.#} s | {reached} ({100.0 * reached / list.Count:0.#}%) | {coins:0.#} | {tripled:0.#} | {pay} |");
            }
        }
        var capped = runs.Values.Sum(l => l.Count(r => r.Capped));
        if (capped > 0)
            Line($"\n{capped} runs were still going at the time limit and count as they stood then.");

        foreach (var level in levels)
        {
            Line($"\n**Challenge stars, {level.Title}:** for each gun, the run (of its runs in seed order) in which the first / second / third star comes; – not in the runs measured.\n");
            md.Append("| challenge |");
            foreach (var (name, _) in guns)
                md.Append(CultureInfo.InvariantCulture, $" {name} |");
            // The separator needs one cell for the challenge and one per gun, as many as the
            // header row, or Markdown does not read it as a table.
            md.AppendLine().Append("|---|").Append(string.Concat(Enumerable.Repeat("---|", guns.Count))).AppendLine();
            foreach (var challenge in AwardLadder.Challenges)
            {
                md.Append(CultureInfo.InvariantCulture, $"| {challenge.Text} |");
                for (var gun = 0; gun < guns.Count; gun++)
                {
                    // An empty cell means the gun was not measured at this level, while a dash
                    // means it was measured and the star did not come.
                    if (!runs.TryGetValue((level.Name, gun), out var list))
                    {
                        md.Append(" |");
                        continue;
                    }
                    var stars = AwardLadder.Stars(challenge, list);
                    md.Append(' ').Append(string.Join(" / ", stars.Select(s => s is { } n ? n.ToString(CultureInfo.InvariantCulture) : "–"))).Append(" |");
                }
                md.AppendLine();
            }
        }

        Line($"\n**Achievements with the pistol:** the run in which each is reached; (~N) where the measured runs did not reach it, the runs it takes at their mean rate; – never in the runs measured. The gifts (awards 22 to 24) come from the clock, not from play.\n");
        md.Append("| award | measure | threshold |");
        foreach (var level in levels)
            md.Append(CultureInfo.InvariantCulture, $" {level.Name.Replace("+wide", " (wide)", StringComparison.Ordinal)} |");
        md.AppendLine().Append("|---|---|---|").Append(string.Concat(Enumerable.Repeat("---|", levels.Count))).AppendLine();
        foreach (var award in AwardLadder.Awards)
        {
            md.Append(CultureInfo.InvariantCulture, $"| {award.Number} | {award.Measure} | {award.Threshold} |");
            foreach (var level in levels)
            {
                // Reached answers in three ways: null for never, a negative number for an
                // estimate, otherwise the run itself. So -42.3 prints as (~42) and 7 as 7. Only
                // gun 0 is looked up, and a level without runs for it gets an empty cell.
                var cell = runs.TryGetValue((level.Name, 0), out var list) ? AwardLadder.Reached(award, list) switch
                {
                    null => "–",
                    < 0 and var estimate => string.Create(CultureInfo.InvariantCulture, $"(~{-estimate:0})"),
                    var run => string.Create(CultureInfo.InvariantCulture, $"{run:0}"),
                } : "";
                md.Append(' ').Append(cell).Append(" |");
            }
            md.AppendLine();
        }
        File.WriteAllText(Path.Combine(output, "figures.md"), md.ToString());

        // One top score over all runs gives every level's plot the same scale, so the pictures can
        // be compared. The default of 0 keeps Max from throwing when there are no runs.
        var top = runs.Values.SelectMany(l => l).Select(r => r.Score).DefaultIfEmpty(0).Max();
        foreach (var level in levels)
        {
            // A gun without runs stays in as an empty list, so its column and name keep their
            // place in the plot.
            var columns = guns.Select((g, i) => (g.Name, (IReadOnlyList<int>)(runs.TryGetValue((level.Name, i), out var l) ? l.Select(r => r.Score).ToList() : []))).ToList();
            // The plus sign is replaced in the file name: "good+wide" is written to
            // scores-good-wide.svg.
            File.WriteAllText(Path.Combine(output, $"scores-{level.Name.Replace('+', '-')}.svg"), ScorePlot.Svg($"Planning bot, {level.Title}: score per run", columns, top));
        }
        Console.Write(md.ToString());
        return 0;
    }

    /// <summary>
    /// Parses only the part before the plus sign, since PlayerLevel knows no wide levels and throws
    /// on an unknown name.
    /// </summary>
    private static string Title(string label)
    {
        var level = PlayerLevel.Parse(label.Split('+')[0]);
        return label.EndsWith("+wide", StringComparison.Ordinal) ? $"{level}, wide search" : level.ToString();
    }

    /// <summary>The carousel's guns in order, with their prices, as the menu templates set them.</summary>
    private static List<(string Name, int Price)> Guns(string content)
    {
        var guns = new List<(string, int)>();
        // The ordinal sort of the paths fixes each gun's number, so renaming a template can shift
        // the numbers the stored runs are matched by.
        foreach (var file in Directory.GetFiles(Path.Combine(content, "Prefabs", "Guns", "Menu"), "*.json").Order(StringComparer.Ordinal))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            // A template without a set block or a price in it counts as costing 0.
            var price = doc.RootElement.TryGetProperty("set", out var set) && set.TryGetProperty("GunUI.price", out var p) ? p.GetInt32() : 0;
            // The name is what follows the first space, so "1 Some Gun" becomes "Some Gun". A file
            // name without a space throws here.
            guns.Add((Path.GetFileNameWithoutExtension(file).Split(' ', 2)[1], price));
        }
        return guns;
    }
}
