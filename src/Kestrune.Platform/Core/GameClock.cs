namespace Kestrune.Platform;

/// <summary>Game time: the sum of frame lengths handed to the engine, never the wall clock.</summary>
public sealed class GameClock
{
    /// <summary>Physics runs at a fixed 50 steps a second.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>Longer frames are cut to this, so a stall does not become a burst of physics steps.</summary>
    public const float MaxFrame = 0.1f;

    /// <summary>Seconds of game time since the engine started.</summary>
    public double GameTime { get; private set; }

    /// <summary>The game-time length of the current frame.</summary>
    public float FrameLength { get; private set; }

    public long FrameCount { get; private set; }

    internal void BeginFrame(float frameLength)
    {
        FrameLength = Math.Clamp(frameLength, 0f, MaxFrame);
        GameTime += FrameLength;
        FrameCount++;
    }
}
