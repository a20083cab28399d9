namespace Kestrune.Platform;

/// <summary>
/// The best run the player can watch from the menu: whether there is one this game can play, why not when
/// there is a reason to give, and the player's wish to watch it, which the window picks up between frames.
/// </summary>
/// <remarks>
/// Its state reaches the game as input, not by the menu asking: the recording keeps it with every frame, so a
/// replay's menu enables and disables the button (and with it the focus order) exactly as the player's did.
/// </remarks>
public sealed class BestRunShelf(ReplayRecorder recorder) : IInputSource
{
    private bool _requested;

    public string FilePath => recorder.BestRunPath;

    public bool Watchable => recorder.BestScore >= 0;

    /// <summary>The kept best run's score, -1 while there is none this game can play; a new best always scores higher.</summary>
    public int Score => recorder.BestScore;

    /// <summary>Whether <see cref="FilePath"/> holds the best run as it stands, written to the end.</summary>
    public bool Written => recorder.BestRunWritten;

    /// <summary>The game this shelf belongs to, which plays the best run aside.</summary>
    internal GameHost? Live { get; set; }

    /// <summary>The best run being played aside, until the frame it is done in; the host gives it a slice after each of its frames.</summary>
    public AsideReplay? Aside { get; private set; }

    /// <summary>
    /// Starts playing the kept best run headless beside this game, a slice after each of its frames, calling
    /// <paramref name="eachFrame"/> after every recorded frame (with whether the run had begun by then). One at
    /// a time: an earlier one still playing is stopped. Null when there is no best run to play.
    /// </summary>
    public AsideReplay? PlayAside(Action<Engine, bool> eachFrame)
    {
        // A program whose class-wide starting values were not put on record cannot start a second one fresh.
        if (!Watchable || Live is null || !ProgramState.Recorded(Live.Assemblies))
            return null;
        StopAside();
        // A run that just ended may still be on its way to the disk: waited for on the reading thread, not here.
        return Aside = AsideReplay.Start(Live, FilePath, eachFrame, recorder.WaitForWrites);
    }

    /// <summary>Stops the best run played aside, if one plays.</summary>
    public void StopAside()
    {
        Aside?.Dispose();
        Aside = null;
    }

    /// <summary>One slice of the best run played aside, between two frames; a file that turned out unplayable is refused as the menu's is.</summary>
    internal void AdvanceAside(TimeSpan budget)
    {
        if (Aside is not { } aside)
            return;
        aside.Advance(budget);
        if (aside.Done)
        {
            // Done with it, whoever played its last slice; a file that could not be played is refused once.
            Aside = null;
            if (aside.Problem is { } problem)
                Refused(problem);
        }
    }

    public string Notice => Watchable ? "" : recorder.BestRunProblem;

    /// <summary>The menu's button: the window starts the replay after this frame, when there is one to watch.</summary>
    public void RequestWatch() => _requested = Watchable;

    /// <summary>Whether the player asked to watch since the last call.</summary>
    public bool TakeRequest()
    {
        var requested = _requested;
        _requested = false;
        return requested;
    }

    /// <summary>The file could not be played after all: the menu says why from the next frame on.</summary>
    public void Refused(ReplayException error) => recorder.BestRunRefused(error);

    public void Poll(InputFrame frame, Engine engine)
    {
        frame.BestRunWatchable = Watchable;
        frame.BestRunNotice = Notice;
    }
}
