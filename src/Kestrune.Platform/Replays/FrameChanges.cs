namespace Kestrune.Platform;

/// <summary>What a replay's frame holds besides its flags byte: the parts that changed since the frame before.</summary>
[Flags]
internal enum FrameChanges : byte
{
    Length = 1,
    Held = 2,
    Pressed = 4,
    Position = 8,
    PointerDown = 16,
    PointerTapped = 32,
    Unfocused = 64,
    TextOrWheel = 128,
}
