namespace Kestrune.Platform;

/// <summary>Feeds a recorded run's frames to the engine: its input in place of the player's, and each frame's length.</summary>
public sealed class ReplayPlayer(Replay replay) : IInputSource
{
    private int _next;

    public Replay Replay { get; } = replay;

    /// <summary>Frames played so far.</summary>
    public int Played => _next;

    public bool Done => _next >= Replay.Frames.Count;

    /// <summary>The frame now running, once the first has begun.</summary>
    public ReplayFrame? Current => _next > 0 ? Replay.Frames[_next - 1] : null;

    /// <summary>The length the next frame had when it was recorded.</summary>
    public float NextLength => Done ? 0f : Replay.Frames[_next].Length;

    public void Poll(InputFrame frame, Engine engine)
    {
        if (Done)
            return;
        var recorded = Replay.Frames[_next++];
        recorded.FillIn(frame);
        if (engine.Display is StandInDisplay display)
            display.Show(recorded.DisplayState);
    }

    /// <summary>Reads a replay file and checks that this game, with this content, can play it exactly.</summary>
    /// <exception cref="ReplayException">It cannot.</exception>
    public static Replay Load(string file, string contentVersion)
    {
        byte[] content;
        try
        {
            content = RegularFile.ReadAll(file, (int)Replay.MaxFileBytes);
        }
        catch (Exception error) when (error is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ReplayException($"{file} does not exist", ReplayProblem.Missing);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // The reader's message names the file already.
            throw new ReplayException($"cannot read the replay: {error.Message}", ReplayProblem.Unreadable);
        }
        var replay = Replay.FromBytes(content, file);
        if (replay.GameVersionText != GameVersion.Text)
            throw new ReplayException($"{file} was recorded by Kestrune {replay.GameVersionText}; this is {GameVersion.Text}, which would not play it the same", ReplayProblem.OtherVersion);
        if (replay.ContentVersionText != contentVersion)
            throw new ReplayException($"{file} was recorded with other content (version {replay.ContentVersionText}, this game has {contentVersion}): it would not play the same", ReplayProblem.OtherContent);
        return replay;
    }
}
