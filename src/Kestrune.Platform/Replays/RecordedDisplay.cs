namespace Kestrune.Platform;

/// <summary>
/// The display as the recorded session's screens found it when the program started: whether there was a
/// window, and its mode, vertical sync, offered sizes and size. The settings screen shows its window rows only
/// with a window, so this decides the focus order a player moved through, and what those rows said. From
/// format 4 it also holds the sound's level and the key bindings: a replay fires its shots by the keys the
/// session had bound, whatever the watcher has bound since.
/// </summary>
public sealed class RecordedDisplay
{
    /// <summary>More sizes than any monitor is offered; a larger count is not one of ours.</summary>
    private const int MaxSizes = 64;

    private const byte NotRecorded = 0;
    private const byte NoWindow = 1;
    private const byte Window = 2;

    public bool HasWindow { get; init; }
    public bool Fullscreen { get; init; }
    public bool VerticalSync { get; init; }
    public IReadOnlyList<(int Width, int Height)> Sizes { get; init; } = [];
    public int Size { get; init; }
    public int Volume { get; init; } = VolumeLevel.Full;
    public KeyBindings Bindings { get; init; } = KeyBindings.Default;

    public static RecordedDisplay Of(IDisplayOptions display) => display.HasWindow
        ? new()
        {
            HasWindow = true, Fullscreen = display.Fullscreen, VerticalSync = display.VerticalSync, Sizes = [.. display.Sizes], Size = display.Size,
            Volume = display.Volume, Bindings = display.Bindings,
        }
        : new() { HasWindow = false, Volume = display.Volume, Bindings = display.Bindings };

    /// <summary>The state of a frame without a window, or in a file that does not record it.</summary>
    public const int NoState = -1;

    /// <summary>A side longer than this is recorded as this; it is the X protocol's own limit.</summary>
    private const int MostSide = (1 << 15) - 1;

    /// <summary>
    /// What of the window can change as the session goes on, in one number: the player's F11, a window dragged
    /// to another size, as well as the settings' own buttons. <see cref="NoState"/> without a window. The low 32
    /// bits are the mode, vertical sync and offered size; a window of none of the offered sizes adds its width
    /// and height above them (15 bits each), which a file from before that never has.
    /// </summary>
    public static long Packed(IDisplayOptions display)
    {
        if (!display.HasWindow)
            return NoState;
        var state = (long)((Math.Max(display.Size, 0) << 2) | (display.VerticalSync ? 2 : 0) | (display.Fullscreen ? 1 : 0));
        var size = display.WindowSize;
        if (display.Sizes.Count > 0 && size != display.Sizes[Math.Clamp(display.Size, 0, display.Sizes.Count - 1)])
            state |= (long)Math.Clamp(size.Width, 1, MostSide) << 32 | (long)Math.Clamp(size.Height, 1, MostSide) << 47;
        return state;
    }

    /// <summary>The window of a <see cref="Packed"/> state: its mode, vertical sync, offered size and, when none of them, its own.</summary>
    internal static (bool Fullscreen, bool VerticalSync, int Size, (int Width, int Height)? Other) Unpacked(long state) =>
        ((state & 1) != 0, (state & 2) != 0, (int)((state & uint.MaxValue) >> 2),
            state >> 32 == 0 ? null : ((int)(state >> 32 & MostSide), (int)(state >> 47 & MostSide)));

    /// <summary>A display that reports what the recorded one did and takes the settings' buttons the way a window does, touching no real window.</summary>
    public IDisplayOptions StandIn() => new StandInDisplay(this);

    /// <summary>Writes <paramref name="display"/>, or that it is not known (a session that never started, a file of an older format read back).</summary>
    internal static void Write(BinaryWriter writer, RecordedDisplay? display, bool withControls)
    {
        if (display is null)
        {
            writer.Write(NotRecorded);
            return;
        }
        writer.Write(display.HasWindow ? Window : NoWindow);
        if (display.HasWindow)
            WriteWindow(writer, display);
        if (withControls)
        {
            writer.Write((byte)display.Volume);
            writer.Write(display.Bindings.ShotKey);
            writer.Write(display.Bindings.ShotButton);
            writer.Write(display.Bindings.BackKey);
            writer.Write(display.Bindings.BackButton);
        }
    }

    private static void WriteWindow(BinaryWriter writer, RecordedDisplay display)
    {
        writer.Write(display.Fullscreen);
        writer.Write(display.VerticalSync);
        writer.Write(display.Size);
        writer.Write(display.Sizes.Count);
        foreach (var (width, height) in display.Sizes)
        {
            writer.Write(width);
            writer.Write(height);
        }
    }

    internal static RecordedDisplay? Read(BinaryReader reader, bool withControls)
    {
        var kind = reader.ReadByte();
        var display = kind switch
        {
            NotRecorded => null,
            NoWindow => new RecordedDisplay { HasWindow = false },
            Window => ReadWindow(reader),
            _ => throw new InvalidDataException($"a display of unknown kind {kind}"),
        };
        if (display is null || !withControls)
            return display;
        var volume = reader.ReadByte();
        if (volume != VolumeLevel.Clamp(volume))
            throw new InvalidDataException($"a sound level of {volume}");
        var bindings = new KeyBindings
        {
            ShotKey = BoundKey(reader), ShotButton = BoundKey(reader), BackKey = BoundKey(reader), BackButton = BoundKey(reader),
        };
        return new()
        {
            HasWindow = display.HasWindow, Fullscreen = display.Fullscreen, VerticalSync = display.VerticalSync, Sizes = display.Sizes,
            Size = display.Size, Volume = volume, Bindings = bindings,
        };
    }

    private static string BoundKey(BinaryReader reader)
    {
        var key = reader.ReadString();
        return KeyCatalogue.IsKnown(key) ? key : throw new InvalidDataException($"a binding to the unknown key '{key}'");
    }

    private static RecordedDisplay ReadWindow(BinaryReader reader)
    {
        var fullscreen = reader.ReadBoolean();
        var verticalSync = reader.ReadBoolean();
        var size = reader.ReadInt32();
        var count = reader.ReadInt32();
        if (count is < 1 or > MaxSizes)
            throw new InvalidDataException($"{count} window sizes");
        var sizes = new (int Width, int Height)[count];
        for (var i = 0; i < count; i++)
        {
            sizes[i] = (reader.ReadInt32(), reader.ReadInt32());
            if (sizes[i].Width <= 0 || sizes[i].Height <= 0)
                throw new InvalidDataException($"a window size of {sizes[i].Width} x {sizes[i].Height}");
        }
        if (size < 0 || size >= count)
            throw new InvalidDataException($"window size {size} of {count}");
        return new() { HasWindow = true, Fullscreen = fullscreen, VerticalSync = verticalSync, Sizes = sizes, Size = size };
    }
}
