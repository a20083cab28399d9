using System.Numerics;

namespace Kestrune.Platform;

/// <summary>One frame as the game heard it: its length and the input that reached the game (after an ad took its share).</summary>
public sealed class ReplayFrame
{
    public float Length { get; init; }
    public string[] HeldKeys { get; init; } = [];
    public string[] PressedKeys { get; init; } = [];
    public bool PointerDown { get; init; }
    public bool PointerTapped { get; init; }
    public Vector2 PointerPosition { get; init; }
    public string TypedText { get; init; } = "";
    public float WheelDelta { get; init; }
    public bool Focused { get; init; } = true;
    public bool BestRunWatchable { get; init; }
    public string BestRunNotice { get; init; } = "";
    public bool AdCovering { get; init; }

    /// <summary>The window's state as the frame began (<see cref="RecordedDisplay.Packed"/>); -1 without a window.</summary>
    public long DisplayState { get; init; } = RecordedDisplay.NoState;

    /// <summary>What the clipboard gave the game in this frame (a paste); null when it was not asked.</summary>
    public string? Pasted { get; internal set; }

    /// <summary>Puts this frame's input into the engine's frame, as the player's devices once did.</summary>
    public void FillIn(InputFrame input)
    {
        foreach (var key in HeldKeys)
            input.HeldKeys.Add(key);
        foreach (var key in PressedKeys)
            input.PressedKeys.Add(key);
        input.PointerDown = PointerDown;
        input.PointerTapped = PointerTapped;
        input.PointerPosition = PointerPosition;
        input.TypedText.Append(TypedText);
        input.WheelDelta = WheelDelta;
        input.Focused = Focused;
        input.BestRunWatchable = BestRunWatchable;
        input.BestRunNotice = BestRunNotice;
        input.AdCovering = AdCovering;
    }
}
