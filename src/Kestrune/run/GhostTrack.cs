using System.Numerics;
using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// The best run's gun as it was drawn in every frame of its run, taken while the recording plays aside: both
/// bodies' places and angles, and the time of the run's own play at which each frame ended. Frames with the
/// gun held still (a pause, the second after it) are left out, as the live run's clock leaves them out, so
/// the two guns race on the time they could move in.
/// </summary>
public sealed class GhostTrack(int bestScore)
{
    // About a minute of frames at 60 a second; it grows as a longer run needs.
    private const int FirstRoom = 4096;

    private float[] _times = new float[FirstRoom];
    private Pose[] _right = new Pose[FirstRoom];
    private Pose[] _left = new Pose[FirstRoom];
    private double _clock;

    public readonly record struct Pose(Vector2 Position, float Rotation);

    /// <summary>The best run's score, which tells this run from a later best one.</summary>
    public int BestScore { get; } = bestScore;

    /// <summary>The gun index of the recorded run; -1 until the recording has reached its run.</summary>
    public int Gun { get; private set; } = -1;

    /// <summary>Whether the recorded run was a challenge run.</summary>
    public bool Challenge { get; private set; }

    /// <summary>Frames taken so far.</summary>
    public int Count { get; private set; }

    /// <summary>The recording has played to the frame its run ended in.</summary>
    public bool Complete { get; set; }

    /// <summary>The best run's recording being played for these frames.</summary>
    public AsideReplay? Playing { get; set; }

    /// <summary>Run time at the end of the last frame taken.</summary>
    public double Length => Count == 0 ? 0 : _times[Count - 1];

    public Pose Right(int frame) => _right[frame];

    public Pose Left(int frame) => _left[frame];

    /// <summary>Where the gun was when the recorded run ended.</summary>
    public Vector2 End => Count == 0 ? Vector2.Zero : _right[Count - 1].Position;

    /// <summary>After each recorded frame, in the game that plays it: the gun's pose, once its run is under way.</summary>
    public void Take(Engine engine, bool inTheRun)
    {
        if (!inTheRun || Coroutines.gun is not { ActiveInHierarchy: true } || global::Kestrune.Gun.gunRight is not { } right
            || global::Kestrune.Gun.gunLeft is not { } left)
            return;
        if (Gun < 0)
        {
            Gun = MainMenu.gunNumber;
            Challenge = ChallengeMenu.challengeMode;
        }
        if (!right.Simulated)
            return;
        // The first frame the gun can move in ends at 0, as the live run's clock starts.
        if (Count > 0)
            _clock += engine.Time.FrameLength;
        if (Count == _times.Length)
        {
            Array.Resize(ref _times, Count * 2);
            Array.Resize(ref _right, Count * 2);
            Array.Resize(ref _left, Count * 2);
        }
        var (rightAt, rightAngle) = engine.Scene.DrawnPose(right.Transform);
        var (leftAt, leftAngle) = engine.Scene.DrawnPose(left.Transform);
        _times[Count] = (float)_clock;
        _right[Count] = new Pose(rightAt, rightAngle);
        _left[Count] = new Pose(leftAt, leftAngle);
        Count++;
    }

    /// <summary>
    /// The last frame taken that ended at or before <paramref name="runTime"/> (a hair later counts, for frame
    /// lengths added up in another order); -1 before the first. <paramref name="from"/> is the answer for an
    /// earlier time: the run's clock only goes forward, so the search goes on from there, a frame or two a frame.
    /// </summary>
    public int FrameAt(double runTime, int from = -1)
    {
        var target = (float)(runTime + 1e-5);
        var frame = Math.Clamp(from, -1, Count - 1);
        if (frame >= 0 && _times[frame] > target)
            frame = -1;
        while (frame + 1 < Count && _times[frame + 1] <= target)
            frame++;
        return frame;
    }
}
