using System.Text.Json;
using Kestrune.Platform;

namespace Kestrune.Desktop;

/// <summary>
/// The window's size, place and fullscreen state, the sound's level and the keys bound to the shot and the
/// back key, kept between launches in window.json in the user data folder. They belong to this machine's
/// desktop, not to the player's progress, so they stay out of the game's save store.
/// </summary>
public sealed record WindowSettings
{
    public const string FileName = "window.json";
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    private const int MaxSide = 16384;

    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;

    /// <summary>Top-left corner on the desktop; null lets the system place the window.</summary>
    public int? X { get; init; }
    public int? Y { get; init; }

    public bool Fullscreen { get; init; }

    /// <summary>Frames paced by the monitor's refresh; on unless the player turned it off.</summary>
    public bool VerticalSync { get; init; } = true;

    /// <summary>The sound's level in percent, in steps of 10.</summary>
    public int Volume { get; init; } = VolumeLevel.Full;

    public KeyBindings Bindings { get; init; } = KeyBindings.Default;

    /// <summary>
    /// The settings in the file; a missing or unreadable file, or a wrong value in it, gives the defaults, and a
    /// size below the least window is raised to it.
    /// </summary>
    public static WindowSettings Load(string file) => Load(file, out _);

    /// <param name="damage">Why the file is there but cannot be read as settings (not JSON, too large, not a
    /// file); null when it was read or is not there at all. A wrong value in a file that reads is no damage.</param>
    public static WindowSettings Load(string file, out string? damage)
    {
        damage = null;
        try
        {
            // Not File.ReadAllBytes: a pipe in place of the file would hold the start-up until someone writes to it.
            using var document = JsonDocument.Parse(RegularFile.ReadAll(file));
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                damage = $"a JSON {root.ValueKind.ToString().ToLowerInvariant()}, not an object";
                return new WindowSettings();
            }
            var width = Int(root, "width");
            var height = Int(root, "height");
            var x = Int(root, "x");
            var y = Int(root, "y");
            var sized = width is > 0 and <= MaxSide && height is > 0 and <= MaxSide;
            var placed = x is > -MaxSide and < MaxSide && y is > -MaxSide and < MaxSide;
            return new WindowSettings
            {
                // A size below the least window (written by hand, or by an older version) opens at the least one.
                Width = sized ? Math.Max(width!.Value, WindowFit.Minimum.Width) : DefaultWidth,
                Height = sized ? Math.Max(height!.Value, WindowFit.Minimum.Height) : DefaultHeight,
                X = placed ? x : null,
                Y = placed ? y : null,
                Fullscreen = root.TryGetProperty("fullscreen", out var full) && full.ValueKind == JsonValueKind.True,
                VerticalSync = !(root.TryGetProperty("verticalSync", out var sync) && sync.ValueKind == JsonValueKind.False),
                Volume = Int(root, "volume") is { } volume ? VolumeLevel.Clamp(volume) : VolumeLevel.Full,
                Bindings = ReadBindings(root),
            };
        }
        catch (Exception error) when (error is FileNotFoundException or DirectoryNotFoundException)
        {
            return new WindowSettings();
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            damage = error.Message;
            return new WindowSettings();
        }
    }

    /// <summary>Writes the file through a temporary one, so a crash mid-write leaves the old settings.</summary>
    /// <exception cref="IOException">The file cannot be written; the temporary one is gone again.</exception>
    public void Save(string file)
    {
        var temp = file + ".tmp";
        try
        {
            Write(temp);
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // The save already failed and is reported; a leftover here is replaced by the next one.
            }
            throw;
        }
    }

    private void Write(string temp)
    {
        // Whatever stands at the temporary name (a pipe would block the open) goes first.
        File.Delete(temp);
        using (var stream = File.Create(temp))
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("width", Width);
            json.WriteNumber("height", Height);
            if (X is { } x && Y is { } y)
            {
                json.WriteNumber("x", x);
                json.WriteNumber("y", y);
            }
            json.WriteBoolean("fullscreen", Fullscreen);
            json.WriteBoolean("verticalSync", VerticalSync);
            json.WriteNumber("volume", Volume);
            json.WriteStartObject("keys");
            foreach (var (action, name, pad) in BindingNames)
                json.WriteString(name, Bindings.Of(action, pad));
            json.WriteEndObject();
            json.WriteEndObject();
        }
    }

    /// <summary>
    /// The bindings in the file; one that names no key, or that two actions share, leaves all four at their
    /// defaults rather than leave a player with no way to shoot or to go back.
    /// </summary>
    private static KeyBindings ReadBindings(JsonElement root)
    {
        if (!root.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Object)
            return KeyBindings.Default;
        var bindings = KeyBindings.Default;
        foreach (var (action, name, pad) in BindingNames)
        {
            if (!keys.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String || value.GetString() is not { } key
                || PadButtons.IsPad(key) != pad)
                return KeyBindings.Default;
            if (bindings.Of(action, pad) == key)
                continue;
            var (bound, _) = bindings.With(action, key, PadStyle.Lettered);
            if (bound is null)
                return KeyBindings.Default;
            bindings = bound;
        }
        return bindings;
    }

    private static readonly (BoundAction Action, string Name, bool Pad)[] BindingNames =
    [
        (BoundAction.Shot, "shotKey", false), (BoundAction.Shot, "shotButton", true),
        (BoundAction.Back, "backKey", false), (BoundAction.Back, "backButton", true),
    ];

    private static int? Int(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) ? number : null;
}
