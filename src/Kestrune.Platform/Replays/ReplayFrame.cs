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

    public static ReplayFrame Of(float length, InputFrame input) => new()
    {
        Length = length,
        HeldKeys = Sorted(input.HeldKeys),
        PressedKeys = Sorted(input.PressedKeys),
        PointerDown = input.PointerDown,
        PointerTapped = input.PointerTapped,
        PointerPosition = input.PointerPosition,
        TypedText = input.TypedText.Length == 0 ? "" : input.TypedText.ToString(),
        WheelDelta = input.WheelDelta,
        Focused = input.Focused,
        BestRunWatchable = input.BestRunWatchable,
        BestRunNotice = input.BestRunNotice,
    };

    /// <summary>
    /// Whether a frame of this length with this input records the same as this one, so steady play (a finger
    /// held, nothing else) can share one recorded frame instead of allocating one every frame.
    /// </summary>
    internal bool Matches(float length, InputFrame input)
    {
        if (Length != length || PointerDown != input.PointerDown || PointerTapped != input.PointerTapped
            || PointerPosition != input.PointerPosition || WheelDelta != input.WheelDelta || Focused != input.Focused
            || BestRunWatchable != input.BestRunWatchable || BestRunNotice != input.BestRunNotice
            || TypedText.Length != 0 || input.TypedText.Length != 0
            || PressedKeys.Length != 0 || input.PressedKeys.Count != 0 || HeldKeys.Length != input.HeldKeys.Count)
            return false;
        foreach (var key in HeldKeys)
        {
            if (!input.HeldKeys.Contains(key))
                return false;
        }
        return true;
    }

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
    }

    private static readonly string[] None = [];

    private static string[] Sorted(HashSet<string> keys)
    {
        if (keys.Count == 0)
            return None;
        var array = keys.ToArray();
        Array.Sort(array, StringComparer.Ordinal);
        return array;
    }
}
