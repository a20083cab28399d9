/*
 * Turns the program's arguments into a HostOptions in one pass from left to right. Parse matches
 * each option name and takes its value from the argument after it, and the private helpers check
 * that value's form and range before it is stored. Anything they refuse is thrown as a
 * UsageException, so a caller gets either a complete set of options or none. Nothing is kept
 * between calls, and numbers are read in the invariant culture, so a script means the same on any
 * machine.
 */
using System.Globalization;

namespace Kestrune.Platform;

/// <summary>Reads the automation options that let a run be scripted and checked from outside.</summary>
public static class CommandLine
{
    /// <summary>The longest run a script may ask for, and the latest moment it may name: one day of game time.</summary>
    public const double MaxSeconds = 24 * 60 * 60;

    /// <summary>One day of frames at sixty a second.</summary>
    public const long MaxFrames = (long)MaxSeconds * 60;

    /// <summary>
    /// Written by hand beside the switch in Parse, so an option added there has to be added here
    /// too.
    /// </summary>
    public const string Usage =
        "usage: Kestrune [--version] [--content-version] [--headless] [--scene NAME] [--seed N] [--data-dir DIR] [--seconds S | --frames N] " +
        "[--hold KEY@T0-T1]... [--press KEY@T]... [--type TEXT@T]... [--touch PATH@T0-T1]... [--click PATH@T]... [--dump FILE] [--screenshot FILE] [--screenshot-window FILE[@WxH]]... [--window-size WxH] [--replay FILE]";

    /// <summary>The largest window side a script may ask for, the bound a size kept in window.json is held to as well.</summary>
    public const int MaxWindowSide = 16384;

    /// <summary>
    /// Stops at the first argument it cannot accept. A repeated single-valued option keeps its last
    /// value, while the timed options and --screenshot-window add to a list each time.
    /// </summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var options = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Moves the loop's own index on, so the next turn starts at the following option; call
            // it once per value. It takes the next argument whatever it looks like: "--scene
            // --headless" asks for a scene named "--headless".
            string Value() => i + 1 < args.Count ? args[++i] : throw new UsageException($"{name} needs a value");
            switch (name)
            {
                case "--headless":
                    options.Headless = true;
                    break;
                case "--version":
                    options.ShowVersion = true;
                    break;
                case "--content-version":
                    options.ShowContentVersion = true;
                    break;
                case "--scene":
                    options.Scene = NonEmpty(name, Value());
                    break;
                case "--seed":
                    // NumberStyles.None allows digits only, so a sign, a space or a separator is
                    // refused, as is a number too large for a ulong.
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
                    // Zero is refused here, though --seconds accepts it. The upper bound works out
                    // as 86,400 × 60 = 5,184,000.
                    options.Frames = long.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames is > 0 and <= MaxFrames
                        ? frames : throw new UsageException($"{name} takes a whole number from 1 to {MaxFrames} (a day at 60 frames a second)");
                    break;
                case "--hold":
                    var (key, start, end) = Timed(name, Value(), range: true);
                    options.Holds.Add(new TimedKey(Key(name, key, chord: false), start, end));
                    break;
                case "--press":
                    var press = Timed(name, Value(), range: false);
                    // A press is a moment, so its start and end are the same time.
                    options.Presses.Add(new TimedKey(Key(name, press.Subject, chord: true), press.Start, press.Start));
                    break;
                case "--type":
                    var typed = Timed(name, Value(), range: false);
                    // The text keeps its case and is not checked against the key names, unlike the
                    // subject of --hold or --press.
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
                case "--screenshot-window":
                    options.WindowScreenshots.Add(WindowShot(name, NonEmpty(name, Value())));
                    break;
                case "--window-size":
                    options.WindowSize = WindowSize(name, Value());
                    break;
                default:
                    throw new UsageException($"unknown option '{name}'");
            }
        }
        // Checked after the loop, so the order in which the two were given does not matter.
        if (options.Seconds is not null && options.Frames is not null)
            throw new UsageException("give --seconds or --frames, not both");
        return options;
    }

    /// <summary>"FILE" or "FILE@WIDTHxHEIGHT"; a name with an '@' that no size follows is a file name.</summary>
    private static WindowShot WindowShot(string name, string text)
    {
        var at = text.LastIndexOf('@');
        if (at <= 0 || !char.IsAsciiDigit(text[^1]) || !text[(at + 1)..].Contains('x', StringComparison.OrdinalIgnoreCase))
            return new WindowShot(text, null);
        return new WindowShot(text[..at], WindowSize(name, text[(at + 1)..]));
    }

    /// <summary>"WIDTHxHEIGHT" in whole pixels, such as "1280x500".</summary>
    private static (int Width, int Height) WindowSize(string name, string text)
    {
        // Lower case first, so "1280X500" splits as well. "1280x500x2" gives three parts and is
        // refused.
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length == 2 && Side(parts[0]) is { } width && Side(parts[1]) is { } height)
            return (width, height);
        throw new UsageException($"{name} takes WIDTHxHEIGHT in pixels, each from 1 to {MaxWindowSide}, not '{text}'");

        static int? Side(string part) =>
            int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var side) && side is > 0 and <= MaxWindowSide ? side : null;
    }

    private static string NonEmpty(string name, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new UsageException($"{name} needs a value") : value;

    /// <summary>
    /// Fractions and exponents are accepted, so "1e3" is 1000 seconds, but "1,5" is not. NaN
    /// parses, then fails the range test, since it compares false with everything.
    /// </summary>
    private static double Seconds(string name, string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value is >= 0 and <= MaxSeconds
            ? value : throw new UsageException($"{name} takes a number of seconds from 0 to {MaxSeconds} (a day), not '{text}'");

    /// <summary>A key name the input knows, in lower case; a press may be a chord such as "ctrl+v" or "shift+tab".</summary>
    private static string Key(string name, string text, bool chord)
    {
        var key = text.ToLowerInvariant();
        // Each part of a chord is checked by itself, but the whole lower-case text is returned,
        // still joined by '+'. Without chord the text is looked up as one name.
        var parts = chord ? key.Split('+') : [key];
        foreach (var part in parts)
        {
            if (!KeyCatalogue.IsKnown(part))
            {
                var what = part.Length == 0 ? $"'{text}' has an empty key name" : $"'{part}' is not a key";
                throw new UsageException($"{name}: {what}; the keys are {KeyCatalogue.Listed}" + (chord ? ", joined with '+' for a chord" : ""));
            }
        }
        return key;
    }

    /// <summary>"SUBJECT@T" or "SUBJECT@T0-T1"; the subject may itself contain '@', the time comes after the last one.</summary>
    private static (string Subject, double Start, double End) Timed(string name, string text, bool range)
    {
        var at = text.LastIndexOf('@');
        var form = range ? "SUBJECT@T0-T1" : "SUBJECT@T";
        // Refuses a missing '@', an empty subject and an empty time. With "a@b@3" the subject is
        // "a@b" and the time 3.
        if (at <= 0 || at == text.Length - 1)
            throw new UsageException($"{name} takes {form}, not '{text}'");
        var subject = text[..at];
        var times = text[(at + 1)..];
        if (!range)
            return (subject, Seconds(name, times), Seconds(name, times));
        // The search skips the first character, so a leading minus stays with its number: "-1-2"
        // splits into "-1" and "2", and Seconds then reports "-1" as out of range.
        var dash = times.IndexOf('-', 1);
        if (dash < 0)
            throw new UsageException($"{name} takes {form}, not '{text}'");
        var start = Seconds(name, times[..dash]);
        var end = Seconds(name, times[(dash + 1)..]);
        // Equal times pass, so "w@2-2" is a valid range of no length.
        if (end < start)
            throw new UsageException($"{name}: the end {end} comes before the start {start}");
        return (subject, start, end);
    }
}
