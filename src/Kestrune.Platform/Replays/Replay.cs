using System.Numerics;
using System.Text;

namespace Kestrune.Platform;

/// <summary>
/// A recorded run: what the game was started with (seed, scene, the save as it was read, versions) and every
/// frame from the program's start to the end of the run, so playing it back reproduces the run exactly.
/// </summary>
/// <remarks>
/// File format (binary, little-endian): "KSTRPLAY", format byte, game version, content version, seed, scene,
/// the save's keys, the frame the run began in, its score, the frame count, the frames, "END!". A frame is a
/// flags byte and only what changed since the frame before; key names are written once and then by number.
/// An idle frame is one byte, a window frame of its own length five. Format 1 files (before the best run's
/// state was recorded) are read too: their last flag is the typed text and wheel alone.
/// </remarks>
public sealed class Replay
{
    public const int FormatVersion = 2;

    /// <summary>Four hours of frames at 60 a second: a session longer than this is not recorded any further.</summary>
    public const int MaxFrames = 4 * 60 * 60 * 60;

    /// <summary>Larger than any recording can be; a bigger file is not one of ours.</summary>
    public const long MaxFileBytes = 32L * 1024 * 1024;

    private static ReadOnlySpan<byte> Magic => "KSTRPLAY"u8;
    private static ReadOnlySpan<byte> EndMark => "END!"u8;

    public required string GameVersionText { get; init; }
    public required string ContentVersionText { get; init; }
    public required ulong Seed { get; init; }

    /// <summary>The scene the program opened; empty for the game's own.</summary>
    public string Scene { get; init; } = "";

    /// <summary>The save as the program read it at start (int, float and string values).</summary>
    public required IReadOnlyList<KeyValuePair<string, object>> Save { get; init; }

    /// <summary>The frame (counted from 0) in which the run began; the frames before it are the menus leading there.</summary>
    public int RunStartFrame { get; init; }

    public int Score { get; init; }

    public required IReadOnlyList<ReplayFrame> Frames { get; init; }

    public byte[] ToBytes()
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(Magic);
            writer.Write((byte)FormatVersion);
            writer.Write(GameVersionText);
            writer.Write(ContentVersionText);
            writer.Write(Seed);
            writer.Write(Scene);
            writer.Write(Save.Count);
            foreach (var (key, value) in Save)
            {
                switch (value)
                {
                    case int number: writer.Write((byte)0); writer.Write(key); writer.Write(number); break;
                    case float number: writer.Write((byte)1); writer.Write(key); writer.Write(number); break;
                    default: writer.Write((byte)2); writer.Write(key); writer.Write(value.ToString() ?? ""); break;
                }
            }
            writer.Write(RunStartFrame);
            writer.Write(Score);
            writer.Write(Frames.Count);
            var keys = new Dictionary<string, int>(StringComparer.Ordinal);
            ReplayFrame? previous = null;
            foreach (var frame in Frames)
            {
                WriteFrame(writer, frame, previous, keys);
                previous = frame;
            }
            writer.Write(EndMark);
        }
        return stream.ToArray();
    }

    /// <summary>Reads a replay; <paramref name="name"/> is how messages name the file.</summary>
    /// <exception cref="ReplayException">The bytes are not a whole replay of this format.</exception>
    public static Replay FromBytes(byte[] content, string name)
    {
        if (content.Length < Magic.Length || !content.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new ReplayException($"{name} is not a Kestrune replay");
        try
        {
            using var reader = new BinaryReader(new MemoryStream(content, writable: false), Encoding.UTF8);
            reader.ReadBytes(Magic.Length);
            var format = reader.ReadByte();
            if (format is not (1 or FormatVersion))
                throw new ReplayException($"{name} is a replay of format {format}; this game reads formats 1 and {FormatVersion}", ReplayProblem.OtherVersion);
            var gameVersion = reader.ReadString();
            var contentVersion = reader.ReadString();
            var seed = reader.ReadUInt64();
            var scene = reader.ReadString();
            var saveCount = Count(reader.ReadInt32(), content.Length);
            var save = new List<KeyValuePair<string, object>>(saveCount);
            for (var i = 0; i < saveCount; i++)
            {
                var kind = reader.ReadByte();
                var key = reader.ReadString();
                object value = kind switch
                {
                    0 => reader.ReadInt32(),
                    1 => reader.ReadSingle(),
                    2 => reader.ReadString(),
                    _ => throw new InvalidDataException($"a saved value of unknown kind {kind}"),
                };
                save.Add(new(key, value));
            }
            var runStart = reader.ReadInt32();
            var score = reader.ReadInt32();
            var frameCount = reader.ReadInt32();
            if (frameCount is < 0 or > MaxFrames)
                throw new InvalidDataException($"{frameCount} frames");
            if (runStart < 0 || runStart > frameCount)
                throw new InvalidDataException($"a run start at frame {runStart} of {frameCount}");
            var frames = new List<ReplayFrame>(Math.Min(frameCount, content.Length));
            var keys = new List<string>();
            ReplayFrame? previous = null;
            for (var i = 0; i < frameCount; i++)
            {
                previous = ReadFrame(reader, previous, keys, format);
                frames.Add(previous);
            }
            if (!reader.ReadBytes(EndMark.Length).AsSpan().SequenceEqual(EndMark))
                throw new EndOfStreamException();
            if (reader.BaseStream.Position != content.Length)
                throw new InvalidDataException("bytes after the end");
            return new Replay
            {
                GameVersionText = gameVersion, ContentVersionText = contentVersion, Seed = seed, Scene = scene,
                Save = save, RunStartFrame = runStart, Score = score, Frames = frames,
            };
        }
        catch (EndOfStreamException)
        {
            throw new ReplayException($"{name} is cut short (truncated): it cannot be played");
        }
        catch (Exception error) when (error is InvalidDataException or FormatException or ArgumentException or DecoderFallbackException)
        {
            throw new ReplayException($"{name} is damaged ({error.Message}): it cannot be played");
        }
    }

    private static int Count(int count, int limit) =>
        count < 0 || count > limit ? throw new InvalidDataException($"a count of {count}") : count;

    [Flags]
    private enum Changes : byte
    {
        Length = 1,
        Held = 2,
        Pressed = 4,
        Position = 8,
        PointerDown = 16,
        PointerTapped = 32,
        Unfocused = 64,
        More = 128,
    }

    /// <summary>The rarer changes, in a second byte after <see cref="Changes.More"/>.</summary>
    [Flags]
    private enum MoreChanges : byte
    {
        Text = 1,
        Wheel = 2,
        Watchable = 4,
        Notice = 8,
    }

    private static void WriteFrame(BinaryWriter writer, ReplayFrame frame, ReplayFrame? previous, Dictionary<string, int> keys)
    {
        var changes = (Changes)0;
        if (frame.Length != (previous?.Length ?? 0f))
            changes |= Changes.Length;
        if (!frame.HeldKeys.AsSpan().SequenceEqual(previous?.HeldKeys ?? []))
            changes |= Changes.Held;
        if (frame.PressedKeys.Length > 0)
            changes |= Changes.Pressed;
        if (frame.PointerPosition != (previous?.PointerPosition ?? Vector2.Zero))
            changes |= Changes.Position;
        if (frame.PointerDown)
            changes |= Changes.PointerDown;
        if (frame.PointerTapped)
            changes |= Changes.PointerTapped;
        if (!frame.Focused)
            changes |= Changes.Unfocused;
        var more = (MoreChanges)0;
        if (frame.TypedText.Length > 0)
            more |= MoreChanges.Text;
        if (frame.WheelDelta != 0f)
            more |= MoreChanges.Wheel;
        if (frame.BestRunWatchable != (previous?.BestRunWatchable ?? false))
            more |= MoreChanges.Watchable;
        if (frame.BestRunNotice != (previous?.BestRunNotice ?? ""))
            more |= MoreChanges.Notice;
        if (more != 0)
            changes |= Changes.More;
        writer.Write((byte)changes);
        if (changes.HasFlag(Changes.Length))
            writer.Write(frame.Length);
        if (changes.HasFlag(Changes.Held))
            WriteKeys(writer, frame.HeldKeys, keys);
        if (changes.HasFlag(Changes.Pressed))
            WriteKeys(writer, frame.PressedKeys, keys);
        if (changes.HasFlag(Changes.Position))
        {
            writer.Write(frame.PointerPosition.X);
            writer.Write(frame.PointerPosition.Y);
        }
        if (more == 0)
            return;
        writer.Write((byte)more);
        if (more.HasFlag(MoreChanges.Text))
            writer.Write(frame.TypedText);
        if (more.HasFlag(MoreChanges.Wheel))
            writer.Write(frame.WheelDelta);
        if (more.HasFlag(MoreChanges.Notice))
            writer.Write(frame.BestRunNotice);
    }

    private static ReplayFrame ReadFrame(BinaryReader reader, ReplayFrame? previous, List<string> keys, int format)
    {
        var changes = (Changes)reader.ReadByte();
        var length = changes.HasFlag(Changes.Length) ? reader.ReadSingle() : previous?.Length ?? 0f;
        if (!float.IsFinite(length) || length < 0f)
            throw new InvalidDataException($"a frame length of {length}");
        var held = changes.HasFlag(Changes.Held) ? ReadKeys(reader, keys) : previous?.HeldKeys ?? [];
        var pressed = changes.HasFlag(Changes.Pressed) ? ReadKeys(reader, keys) : [];
        var position = changes.HasFlag(Changes.Position)
            ? new Vector2(reader.ReadSingle(), reader.ReadSingle())
            : previous?.PointerPosition ?? Vector2.Zero;
        var text = "";
        var wheel = 0f;
        var watchable = previous?.BestRunWatchable ?? false;
        var notice = previous?.BestRunNotice ?? "";
        if (changes.HasFlag(Changes.More) && format == 1)
        {
            text = reader.ReadString();
            wheel = reader.ReadSingle();
        }
        else if (changes.HasFlag(Changes.More))
        {
            var more = (MoreChanges)reader.ReadByte();
            if (more.HasFlag(MoreChanges.Text))
                text = reader.ReadString();
            if (more.HasFlag(MoreChanges.Wheel))
                wheel = reader.ReadSingle();
            if (more.HasFlag(MoreChanges.Watchable))
                watchable = !watchable;
            if (more.HasFlag(MoreChanges.Notice))
                notice = reader.ReadString();
        }
        return new ReplayFrame
        {
            Length = length, HeldKeys = held, PressedKeys = pressed, PointerPosition = position,
            PointerDown = changes.HasFlag(Changes.PointerDown), PointerTapped = changes.HasFlag(Changes.PointerTapped),
            Focused = !changes.HasFlag(Changes.Unfocused), TypedText = text, WheelDelta = wheel,
            BestRunWatchable = watchable, BestRunNotice = notice,
        };
    }

    private static void WriteKeys(BinaryWriter writer, string[] names, Dictionary<string, int> keys)
    {
        writer.Write7BitEncodedInt(names.Length);
        foreach (var name in names)
        {
            if (keys.TryGetValue(name, out var number))
            {
                writer.Write7BitEncodedInt(number);
                continue;
            }
            // A name's first use carries it; later ones only its number.
            keys[name] = keys.Count;
            writer.Write7BitEncodedInt(keys.Count - 1);
            writer.Write(name);
        }
    }

    private static string[] ReadKeys(BinaryReader reader, List<string> keys)
    {
        var count = reader.Read7BitEncodedInt();
        if (count is < 0 or > 256)
            throw new InvalidDataException($"{count} keys in one frame");
        var names = new string[count];
        for (var i = 0; i < count; i++)
        {
            var number = reader.Read7BitEncodedInt();
            if (number == keys.Count)
                keys.Add(reader.ReadString());
            else if (number < 0 || number > keys.Count)
                throw new InvalidDataException($"key number {number}");
            names[i] = keys[number];
        }
        return names;
    }
}
