/*
 * Turns the argument list into a HostOptions in one pass from left to right, and throws
 * UsageException at the first argument it cannot accept. Parse picks a case by option name and
 * takes the value from the argument after it; NonEmpty, Seconds and Timed then check that value.
 * Numbers are read with the invariant culture, so the same command line means the same under any
 * regional setting. Whether a scene, key, path or file exists is not checked here.
 */
using System.Globalization;

namespace Kestrune.Platform;

/// <summary>Reads the automation options that let a run be scripted and checked from outside.</summary>
public static class CommandLine
{
    public const string Usage =
        "usage: Kestrune [--version] [--headless] [--scene NAME] [--seed N] [--data-dir DIR] [--seconds S | --frames N] " +
        "[--hold KEY@T0-T1]... [--press KEY@T]... [--type TEXT@T]... [--touch PATH@T0-T1]... [--click PATH@T]... [--dump FILE] [--screenshot FILE] [--replay FILE]";

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var options = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Moves i onto the value, so the loop's own step then passes it; a case must call this
            // once. The next argument is taken whatever it looks like: "--scene --headless" asks
            // for a scene named "--headless".
            string Value() => i + 1 < args.Count ? args[++i] : throw new UsageException($"{name} needs a value");
            switch (name)
            {
                case "--headless":
                    options.Headless = true;
                    break;
                case "--version":
                    options.ShowVersion = true;
                    break;
                case "--scene":
                    options.Scene = NonEmpty(name, Value());
                    break;
                case "--seed":
                    // NumberStyles.None admits digits alone, so a sign, a space or a separator is
                    // refused, as is a number too large for ulong.
                    options.Seed = ulong.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var seed)
                        ? seed : throw new UsageException($"{name} takes a whole number 0 or more");
                    break;
                case "--data-dir":
                    options.DataDir = NonEmpty(name, Value());
                    break;
                case "--seconds":
                    options.Seconds = Seconds(name, Value());
                    break;
                case "--frames":
                    options.Frames = long.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames > 0
                        ? frames : throw new UsageException($"{name} takes a whole number above 0");
                    break;
                case "--hold":
                    var (key, start, end) = Timed(name, Value(), range: true);
                    // Timed options add to a list and may be repeated, while a repeated
                    // single-value option keeps its last value. Key names are lowered here; typed
                    // text and object paths keep their case.
                    options.Holds.Add(new TimedKey(key.ToLowerInvariant(), start, end));
                    break;
                case "--press":
                    var press = Timed(name, Value(), range: false);
                    options.Presses.Add(new TimedKey(press.Subject.ToLowerInvariant(), press.Start, press.Start));
                    break;
                case "--type":
                    var typed = Timed(name, Value(), range: false);
                    options.Typing.Add(new TimedText(typed.Subject, typed.Start));
                    break;
                case "--touch":
                    var touch = Timed(name, Value(), range: true);
                    options.Touches.Add(new TimedTouch(touch.Subject, touch.Start, touch.End));
                    break;
                case "--click":
                    var click = Timed(name, Value(), range: false);
                    options.Clicks.Add(new TimedTouch(click.Subject, click.Start, click.Start));
                    break;
                case "--dump":
                    options.DumpFile = NonEmpty(name, Value());
                    break;
                case "--replay":
                    options.ReplayFile = NonEmpty(name, Value());
                    break;
                case "--screenshot":
                    options.ScreenshotFile = NonEmpty(name, Value());
                    break;
                default:
                    throw new UsageException($"unknown option '{name}'");
            }
        }
        // Checked after the loop, so the order of the two options makes no difference.
        if (options.Seconds is not null && options.Frames is not null)
            throw new UsageException("give --seconds or --frames, not both");
        return options;
    }

    private static string NonEmpty(string name, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new UsageException($"{name} needs a value") : value;

    /// <summary>
    /// The Float style also takes exponents, so "1e3" is 1000. It can yield NaN or infinity too,
    /// hence the IsFinite test.
    /// </summary>
    private static double Seconds(string name, string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value) && value >= 0
            ? value : throw new UsageException($"{name} takes a number of seconds 0 or more, not '{text}'");

    /// <summary>"SUBJECT@T" or "SUBJECT@T0-T1"; the subject may itself contain '@', the time comes after the last one.</summary>
    private static (string Subject, double Start, double End) Timed(string name, string text, bool range)
    {
        var at = text.LastIndexOf('@');
        var form = range ? "SUBJECT@T0-T1" : "SUBJECT@T";
        // Refuses a missing '@', an empty subject and an empty time. The search below relies on
        // the time having at least one character.
        if (at <= 0 || at == text.Length - 1)
            throw new UsageException($"{name} takes {form}, not '{text}'");
        var subject = text[..at];
        var times = text[(at + 1)..];
        if (!range)
            return (subject, Seconds(name, times), Seconds(name, times));
        var dash = times.IndexOf('-', 1);
        if (dash < 0)
            throw new UsageException($"{name} takes {form}, not '{text}'");
        var start = Seconds(name, times[..dash]);
        var end = Seconds(name, times[(dash + 1)..]);
        // Equal times pass, giving a range of no length.
        if (end < start)
            throw new UsageException($"{name}: the end {end} comes before the start {start}");
        return (subject, start, end);
    }
}
