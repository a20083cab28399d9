using System.Numerics;
using System.Text;

namespace Kestrune.Platform;

/// <summary>
/// A recorded run: what the game was started with (seed, scene, the save as it was read, versions) and every
/// frame from the program's start to the end of the run, so playing it back reproduces the run exactly.
/// </summary>
/// <remarks>
/// File format (binary, little-endian): "KSTRPLAY", format byte, game version, content version, seed, scene,
/// the display the session started with (format 3 on; from format 4 with the sound's level and the key bindings), the save's keys, the frame the run began in, its score, the frame count, the frames, "END!". A frame is a
/// flags byte and only what changed since the frame before; key names are written once and then by number.
/// An idle frame is one byte, a window frame of its own length five. From format 3 a frame also carries the
/// window's state when it changed (with its size when that is none of the offered ones), and the text the clipboard gave the frame before it, if it was asked. Format 1 files (before the best run's
/// state was recorded) are read too: their last flag is the typed text and wheel alone. Files of formats 1 and 2
/// do not say what display the session had: they play with the replay host's own, as they always did.
/// </remarks>
public sealed class Replay
{
    public const int FormatVersion = 4;

    /// <summary>The first format that records the display the session started with.</summary>
    internal const int DisplayFormat = 3;

    /// <summary>The first format that records when a full-picture ad covered the game.</summary>
    internal const int AdCoverFormat = 4;

    /// <summary>The first format whose display holds the sound's level and the key bindings.</summary>
    private const int ControlsFormat = 4;

    /// <summary>Four hours of frames at 60 a second: a session longer than this is not recorded any further.</summary>
    public const int MaxFrames = 4 * 60 * 60 * 60;

    /// <summary>Larger than any recording can be; a bigger file is not one of ours.</summary>
    public const long MaxFileBytes = 32L * 1024 * 1024;

    private static ReadOnlySpan<byte> Magic => "KSTRPLAY"u8;
    private static ReadOnlySpan<byte> EndMark => "END!"u8;

    internal static int EndLength => EndMark.Length;

    public required string GameVersionText { get; init; }
    public required string ContentVersionText { get; init; }
    public required ulong Seed { get; init; }

    /// <summary>The scene the program opened; empty for the game's own.</summary>
    public string Scene { get; init; } = "";

    /// <summary>The display the session's screens saw at its start; null where the file does not say (older formats).</summary>
    public RecordedDisplay? Display { get; init; }

    /// <summary>The save as the program read it at start (int, float and string values).</summary>
    public required IReadOnlyList<KeyValuePair<string, object>> Save { get; init; }

    /// <summary>The frame (counted from 0) in which the run began; the frames before it are the menus leading there.</summary>
    public int RunStartFrame { get; init; }

    public int Score { get; init; }

    public required IReadOnlyList<ReplayFrame> Frames { get; init; }

    public byte[] ToBytes() => ToBytes(FormatVersion);

    /// <summary>The bytes in this format or in format 2 (the same frames, no display), for files an older game would write.</summary>
    internal byte[] ToBytes(int format)
    {
        if (format is not (2 or 3 or FormatVersion))
            throw new ArgumentOutOfRangeException(nameof(format), format, $"only formats 2 to {FormatVersion} are written");
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            WriteHead(writer, format, GameVersionText, ContentVersionText, Seed, Scene, Display, Save, RunStartFrame, Score, Frames.Count);
            var frames = new ReplayFrameWriter(writer, format);
            ReplayFrame? previous = null;
            foreach (var frame in Frames)
            {
                frames.Write(frame, previous);
                previous = frame;
            }
            writer.Write(EndMark);
        }
        return stream.ToArray();
    }

    /// <summary>Everything before the frames.</summary>
    internal static void WriteHead(BinaryWriter writer, string gameVersion, string contentVersion, ulong seed, string scene,
        RecordedDisplay? display, IReadOnlyList<KeyValuePair<string, object>> save, int runStartFrame, int score, int frameCount) =>
        WriteHead(writer, FormatVersion, gameVersion, contentVersion, seed, scene, display, save, runStartFrame, score, frameCount);

    private static void WriteHead(BinaryWriter writer, int format, string gameVersion, string contentVersion, ulong seed, string scene,
        RecordedDisplay? display, IReadOnlyList<KeyValuePair<string, object>> save, int runStartFrame, int score, int frameCount)
    {
        writer.Write(Magic);
        writer.Write((byte)format);
        writer.Write(gameVersion);
        writer.Write(contentVersion);
        writer.Write(seed);
        writer.Write(scene);
        if (format >= DisplayFormat)
            RecordedDisplay.Write(writer, display, withControls: format >= ControlsFormat);
        writer.Write(save.Count);
        foreach (var (key, value) in save)
        {
            switch (value)
            {
                case int number: writer.Write((byte)0); writer.Write(key); writer.Write(number); break;
                case float number: writer.Write((byte)1); writer.Write(key); writer.Write(number); break;
                default: writer.Write((byte)2); writer.Write(key); writer.Write(value.ToString() ?? ""); break;
            }
        }
        writer.Write(runStartFrame);
        writer.Write(score);
        writer.Write(frameCount);
    }

    /// <summary>What follows the frames.</summary>
    internal static void WriteEnd(Stream stream) => stream.Write(EndMark);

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
            if (format is < 1 or > FormatVersion)
                throw new ReplayException($"{name} is a replay of format {format}; this game reads formats 1 to {FormatVersion}", ReplayProblem.OtherVersion);
            var gameVersion = reader.ReadString();
            var contentVersion = reader.ReadString();
            var seed = reader.ReadUInt64();
            var scene = reader.ReadString();
            var display = format >= DisplayFormat ? RecordedDisplay.Read(reader, withControls: format >= ControlsFormat) : null;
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
                Display = display, Save = save, RunStartFrame = runStart, Score = score, Frames = frames,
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

    private static ReplayFrame ReadFrame(BinaryReader reader, ReplayFrame? previous, List<string> keys, int format)
    {
        var changes = (FrameChanges)reader.ReadByte();
        var length = changes.HasFlag(FrameChanges.Length) ? reader.ReadSingle() : previous?.Length ?? 0f;
        if (!float.IsFinite(length) || length < 0f)
            throw new InvalidDataException($"a frame length of {length}");
        var held = changes.HasFlag(FrameChanges.Held) ? ReadKeys(reader, keys) : previous?.HeldKeys ?? [];
        var pressed = changes.HasFlag(FrameChanges.Pressed) ? ReadKeys(reader, keys) : [];
        var position = changes.HasFlag(FrameChanges.Position)
            ? new Vector2(reader.ReadSingle(), reader.ReadSingle())
            : previous?.PointerPosition ?? Vector2.Zero;
        var text = "";
        var wheel = 0f;
        var watchable = previous?.BestRunWatchable ?? false;
        var adCovering = previous?.AdCovering ?? false;
        var notice = previous?.BestRunNotice ?? "";
        var display = previous?.DisplayState ?? RecordedDisplay.NoState;
        if (changes.HasFlag(FrameChanges.More) && format == 1)
        {
            text = reader.ReadString();
            wheel = reader.ReadSingle();
        }
        else if (changes.HasFlag(FrameChanges.More))
        {
            var more = (FrameMoreChanges)reader.ReadByte();
            if (more.HasFlag(FrameMoreChanges.Text))
                text = reader.ReadString();
            if (more.HasFlag(FrameMoreChanges.Wheel))
                wheel = reader.ReadSingle();
            if (more.HasFlag(FrameMoreChanges.Watchable))
                watchable = !watchable;
            if (more.HasFlag(FrameMoreChanges.Notice))
                notice = reader.ReadString();
            if (more.HasFlag(FrameMoreChanges.Display))
            {
                if (format < DisplayFormat)
                    throw new InvalidDataException("a window's state in a format that has none");
                display = reader.Read7BitEncodedInt64() - 1;
                if (display < RecordedDisplay.NoState)
                    throw new InvalidDataException($"a window's state of {display}");
            }
            if (more.HasFlag(FrameMoreChanges.AdCovering))
            {
                if (format < AdCoverFormat)
                    throw new InvalidDataException("an ad over the picture in a format that has none");
                adCovering = !adCovering;
            }
            if (more.HasFlag(FrameMoreChanges.PastedBefore))
            {
                if (format < DisplayFormat || previous is null)
                    throw new InvalidDataException("a paste with no frame before it");
                previous.Pasted = reader.ReadString();
            }
        }
        return new ReplayFrame
        {
            Length = length, HeldKeys = held, PressedKeys = pressed, PointerPosition = position,
            PointerDown = changes.HasFlag(FrameChanges.PointerDown), PointerTapped = changes.HasFlag(FrameChanges.PointerTapped),
            Focused = !changes.HasFlag(FrameChanges.Unfocused), TypedText = text, WheelDelta = wheel,
            BestRunWatchable = watchable, BestRunNotice = notice, AdCovering = adCovering, DisplayState = display,
        };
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
