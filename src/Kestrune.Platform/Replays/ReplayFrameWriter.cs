using System.Numerics;

namespace Kestrune.Platform;

/// <summary>
/// Writes frames one after another in a replay's frame encoding: a flags byte and only what changed since
/// the frame before; key names are written once and then by number. Frames come either recorded or straight
/// from the engine's input, which is encoded as it arrives and allocates nothing once the buffers have grown.
/// </summary>
/// <remarks>
/// In an older <paramref name="format"/> what it did not record is left out: the window's state before format 3,
/// an ad over the picture before format 4.
/// </remarks>
internal sealed class ReplayFrameWriter(BinaryWriter writer, int format = Replay.FormatVersion)
{
    private readonly bool _withDisplay = format >= Replay.DisplayFormat;
    private readonly bool _withAdCover = format >= Replay.AdCoverFormat;
    private readonly Dictionary<string, int> _keys = new(StringComparer.Ordinal);
    private string[] _lastHeld = new string[8];
    private int _lastHeldCount;
    private float _lastLength;
    private Vector2 _lastPosition;
    private bool _lastWatchable;
    private bool _lastAdCovering;
    private string _lastNotice = "";
    private long _lastDisplay = RecordedDisplay.NoState;
    private string[] _held = new string[8];
    private string[] _pressed = new string[8];

    /// <summary>A recorded frame; the paste of the one before it goes with it, as it was only known once that frame had run.</summary>
    public void Write(ReplayFrame frame, ReplayFrame? previous) =>
        Write(frame.Length, frame.HeldKeys, frame.PressedKeys, frame.PointerPosition, frame.PointerDown, frame.PointerTapped,
            frame.Focused, frame.TypedText, frame.WheelDelta, frame.BestRunWatchable, frame.BestRunNotice, frame.AdCovering, frame.DisplayState,
            previous?.Pasted);

    /// <summary>The frame as the game heard it, with its keys in name order as a recorded frame has them.</summary>
    public void Write(float length, InputFrame input, long display, string? pastedBefore)
    {
        var held = Sorted(input.HeldKeys, ref _held);
        var pressed = Sorted(input.PressedKeys, ref _pressed);
        var text = input.TypedText.Length == 0 ? "" : input.TypedText.ToString();
        Write(length, held, pressed, input.PointerPosition, input.PointerDown, input.PointerTapped, input.Focused, text, input.WheelDelta,
            input.BestRunWatchable, input.BestRunNotice, input.AdCovering, display, pastedBefore);
    }

    private void Write(float length, ReadOnlySpan<string> held, ReadOnlySpan<string> pressed, Vector2 position, bool pointerDown,
        bool pointerTapped, bool focused, string text, float wheel, bool watchable, string notice, bool adCovering, long display, string? pastedBefore)
    {
        if (!_withDisplay)
            (display, pastedBefore) = (RecordedDisplay.NoState, null);
        if (!_withAdCover)
            adCovering = false;
        var changes = (FrameChanges)0;
        if (length != _lastLength)
            changes |= FrameChanges.Length;
        if (!held.SequenceEqual(_lastHeld.AsSpan(0, _lastHeldCount)))
            changes |= FrameChanges.Held;
        if (pressed.Length > 0)
            changes |= FrameChanges.Pressed;
        if (position != _lastPosition)
            changes |= FrameChanges.Position;
        if (pointerDown)
            changes |= FrameChanges.PointerDown;
        if (pointerTapped)
            changes |= FrameChanges.PointerTapped;
        if (!focused)
            changes |= FrameChanges.Unfocused;
        var more = (FrameMoreChanges)0;
        if (text.Length > 0)
            more |= FrameMoreChanges.Text;
        if (wheel != 0f)
            more |= FrameMoreChanges.Wheel;
        if (watchable != _lastWatchable)
            more |= FrameMoreChanges.Watchable;
        if (!string.Equals(notice, _lastNotice, StringComparison.Ordinal))
            more |= FrameMoreChanges.Notice;
        if (display != _lastDisplay)
            more |= FrameMoreChanges.Display;
        if (pastedBefore is not null)
            more |= FrameMoreChanges.PastedBefore;
        if (adCovering != _lastAdCovering)
            more |= FrameMoreChanges.AdCovering;
        if (more != 0)
            changes |= FrameChanges.More;
        writer.Write((byte)changes);
        if ((changes & FrameChanges.Length) != 0)
            writer.Write(length);
        if ((changes & FrameChanges.Held) != 0)
            WriteKeys(held);
        if ((changes & FrameChanges.Pressed) != 0)
            WriteKeys(pressed);
        if ((changes & FrameChanges.Position) != 0)
        {
            writer.Write(position.X);
            writer.Write(position.Y);
        }
        if (more != 0)
        {
            writer.Write((byte)more);
            if ((more & FrameMoreChanges.Text) != 0)
                writer.Write(text);
            if ((more & FrameMoreChanges.Wheel) != 0)
                writer.Write(wheel);
            if ((more & FrameMoreChanges.Notice) != 0)
                writer.Write(notice);
            // Plus one, so that a window gone (none is) would still fit the unsigned encoding.
            if ((more & FrameMoreChanges.Display) != 0)
                // The same bytes as format 3's 32-bit number while the window has an offered size.
                writer.Write7BitEncodedInt64(display + 1);
            if ((more & FrameMoreChanges.PastedBefore) != 0)
                writer.Write(pastedBefore!);
        }
        _lastLength = length;
        _lastPosition = position;
        _lastWatchable = watchable;
        _lastAdCovering = adCovering;
        _lastNotice = notice;
        _lastDisplay = display;
        if ((changes & FrameChanges.Held) != 0)
        {
            if (_lastHeld.Length < held.Length)
                _lastHeld = new string[held.Length * 2];
            held.CopyTo(_lastHeld);
            _lastHeldCount = held.Length;
        }
    }

    private void WriteKeys(ReadOnlySpan<string> names)
    {
        writer.Write7BitEncodedInt(names.Length);
        foreach (var name in names)
        {
            if (_keys.TryGetValue(name, out var number))
            {
                writer.Write7BitEncodedInt(number);
                continue;
            }
            // A name's first use carries it; later ones only its number.
            _keys[name] = _keys.Count;
            writer.Write7BitEncodedInt(_keys.Count - 1);
            writer.Write(name);
        }
    }

    /// <summary>The keys in ordinal order, in a buffer kept for the next frame.</summary>
    private static ReadOnlySpan<string> Sorted(HashSet<string> keys, ref string[] buffer)
    {
        if (buffer.Length < keys.Count)
            buffer = new string[keys.Count * 2];
        var count = 0;
        foreach (var key in keys)
        {
            // An insertion sort: a frame holds a few keys at most, and the library's sort with a comparer allocates.
            var at = count++;
            while (at > 0 && string.CompareOrdinal(buffer[at - 1], key) > 0)
            {
                buffer[at] = buffer[at - 1];
                at--;
            }
            buffer[at] = key;
        }
        return buffer.AsSpan(0, count);
    }
}
