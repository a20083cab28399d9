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

    /// <summary>The kept best run's score; -1 while there is none this game can play.</summary>
    public int Score => recorder.BestScore;

    /// <summary>Whether <see cref="FilePath"/> holds the best run as it stands, written to the end.</summary>
    public bool Written => recorder.BestRunWritten;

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
