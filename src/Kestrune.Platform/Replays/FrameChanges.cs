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

    /// <summary>A second byte of <see cref="FrameMoreChanges"/> follows (in format 1: the typed text and the wheel).</summary>
    More = 128,
}

/// <summary>The rarer changes, in a second byte after <see cref="FrameChanges.More"/>.</summary>
[Flags]
internal enum FrameMoreChanges : byte
{
    Text = 1,
    Wheel = 2,
    Watchable = 4,
    Notice = 8,

    /// <summary>The window's mode, vertical sync or size changed (format 3 on): <see cref="RecordedDisplay.Packed"/>.</summary>
    Display = 16,

    /// <summary>The text the clipboard gave the game in the frame before (format 3 on): a paste, which no input carries.</summary>
    PastedBefore = 32,

    /// <summary>A full-picture ad began or stopped covering the game (format 4 on).</summary>
    AdCovering = 64,
}
