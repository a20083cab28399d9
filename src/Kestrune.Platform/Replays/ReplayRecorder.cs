using System.Text;

namespace Kestrune.Platform;

/// <summary>
/// Records every frame of the program as the game heard it, and at the end of each run writes the
/// recording so far as the last run, and as the best run when it beat the best kept one.
/// </summary>
/// <remarks>
/// The whole session from the program's start is kept, not the run alone: class-wide fields, the save and
/// the random draws carry over from earlier runs of the session, and only playing those again reproduces them.
/// Frames are encoded as they come, so a run's end only queues the bytes so far for the file writers' threads
/// and play never stops to copy or encode the session.
/// </remarks>
public sealed class ReplayRecorder : IDisposable
{
    public const string LastRunFile = "last-run.replay";
    public const string BestRunFile = "best-run.replay";

    private const int RunRoom = 128 * 1024;

    private readonly ChunkedBytes _bytes = new();
    private readonly ReplayFrameWriter _frames;
    private readonly Stack<ReplaySnapshot> _spare = new();
    private long _headLength;
    private RecordedDisplay? _display;
    private IDisplayOptions? _liveDisplay;
    private string? _pasted;
    private readonly ILog _log;
    private readonly IClock _clock;
    private readonly AtomicFileWriter _last;
    private readonly AtomicFileWriter _best;
    private readonly string _gameVersion;
    private readonly string _contentVersion;
    private readonly ulong _seed;
    private readonly string _scene;
    private readonly IReadOnlyList<KeyValuePair<string, object>> _save;
    private int _runStart = -1;
    private int _frameCount;
    private bool _full;

    public ReplayRecorder(string folder, ILog log, IClock clock, string contentVersion, ulong seed, string? scene,
        IEnumerable<KeyValuePair<string, object>> save)
    {
        _log = log;
        _clock = clock;
        _gameVersion = GameVersion.Text;
        _contentVersion = contentVersion;
        _seed = seed;
        _scene = scene ?? "";
        _save = save.ToArray();
        _frames = new ReplayFrameWriter(new BinaryWriter(_bytes, Encoding.UTF8));
        _headLength = HeadLength();
        _last = new AtomicFileWriter(Path.Combine(folder, LastRunFile), log);
        _best = new AtomicFileWriter(Path.Combine(folder, BestRunFile), log);
        BestScore = ReadBestScore();
    }

    public string LastRunPath => _last.FilePath;
    public string BestRunPath => _best.FilePath;

    /// <summary>The score of the kept best run, -1 while there is none this game can play.</summary>
    public int BestScore { get; private set; }

    /// <summary>Runs that ended and were written, for tests that stop at the end of a run.</summary>
    public int RunsEnded { get; private set; }

    public int FrameCount => _frameCount;

    internal void Record(float length, InputFrame input)
    {
        if (_full)
            return;
        if (_frameCount >= Replay.MaxFrames)
        {
            _full = true;
            _log.Line($"Replay recording stopped: the session is longer than {Replay.MaxFrames} frames");
            return;
        }
        var before = _bytes.Length;
        _frames.Write(length, input, _liveDisplay is null ? RecordedDisplay.NoState : RecordedDisplay.Packed(_liveDisplay), _pasted);
        _pasted = null;
        if (_headLength + _bytes.Length > Replay.MaxFileBytes)
        {
            // A file this game would refuse to read back is not worth writing.
            _bytes.Truncate(before);
            _full = true;
            _log.Line($"Replay recording stopped: the session's replay would be larger than {Replay.MaxFileBytes} bytes");
            return;
        }
        _frameCount++;
    }

    /// <summary>
    /// The display the game's screens see, put on record once, before the first scene: what the settings show
    /// and let the player reach depends on it. A window cannot be asked before it is open, so not at construction.
    /// </summary>
    public void DisplayAtStart(IDisplayOptions display)
    {
        if (_frameCount > 0 || _display is not null)
            throw new InvalidOperationException("the display goes on record before the first frame, once");
        _display = RecordedDisplay.Of(display);
        // Asked again every frame: the player can switch the window's mode or drag it to another size.
        _liveDisplay = display;
        _headLength = HeadLength();
    }

    /// <summary>The clipboard gave the game this text in the frame now running; it goes on record with the next frame.</summary>
    internal void Pasted(string text) => _pasted = text;

    private long HeadLength()
    {
        using var head = new MemoryStream();
        using (var writer = new BinaryWriter(head, Encoding.UTF8, leaveOpen: true))
            WriteHead(writer, 0, 0, 0);
        return head.Length + Replay.EndLength;
    }

    /// <summary>A run begins in the frame now running.</summary>
    public void RunStarted()
    {
        _runStart = Math.Max(0, _frameCount - 1);
        // Room made now for the run's frames: a run's frame takes a few bytes, so this lasts minutes of play,
        // and making it mid-run would be the only allocation the recording makes there.
        if (!_full)
            _bytes.Reserve(RunRoom);
    }

    /// <summary>The run ended in the frame now running, with this score.</summary>
    public void RunEnded(int score)
    {
        if (_full || _runStart < 0)
            return;
        _last.Enqueue(Snapshot(score));
        if (score > BestScore)
        {
            BestScore = score;
            BestRunProblem = "";
            _best.Enqueue(Snapshot(score));
        }
        _runStart = -1;
        RunsEnded++;
    }

    /// <summary>
    /// The player erased their progress: the kept runs go too, so the menu offers no best run and the next
    /// run, whatever its score, is the best one. The session's own frames stay on record.
    /// </summary>
    public void ForgetRuns()
    {
        BestScore = -1;
        BestRunProblem = "";
        _runStart = -1;
        _last.EnqueueDelete();
        _best.EnqueueDelete();
    }

    /// <summary>Whether the best run's file on the disk is the one last queued: a frame asks, where waiting would stall it.</summary>
    public bool BestRunWritten => _best.Idle;

    public void WaitForWrites()
    {
        _last.WaitForWrites();
        _best.WaitForWrites();
    }

    public void Dispose()
    {
        _last.Dispose();
        _best.Dispose();
    }

    /// <summary>
    /// Everything before the frames; called on the file writers' threads too, and reads only what no longer
    /// changes once a run can end (the display is on record before the first frame).
    /// </summary>
    internal void WriteHead(BinaryWriter writer, int runStartFrame, int score, int frameCount) =>
        Replay.WriteHead(writer, _gameVersion, _contentVersion, _seed, _scene, _display, _save, runStartFrame, score, frameCount);

    /// <summary>A snapshot a file writer has finished with, kept for a later run's end.</summary>
    internal void Spare(ReplaySnapshot snapshot)
    {
        lock (_spare)
            _spare.Push(snapshot);
    }

    private ReplaySnapshot Snapshot(int score)
    {
        ReplaySnapshot? snapshot;
        lock (_spare)
            _spare.TryPop(out snapshot);
        snapshot ??= new ReplaySnapshot(this);
        snapshot.RunStartFrame = _runStart;
        snapshot.Score = score;
        snapshot.FrameCount = _frameCount;
        snapshot.Frames = _bytes.Snapshot();
        return snapshot;
    }

    private int ReadBestScore()
    {
        var file = _best.TargetPath;
        if (!File.Exists(file))
            return -1;
        try
        {
            return ReplayPlayer.Load(file, _contentVersion).Score;
        }
        catch (ReplayException error)
        {
            BestRunRefused(error);
            return -1;
        }
    }

    /// <summary>
    /// The kept best run cannot be played: says so in the log and, shortly, to the player; a damaged file is
    /// moved aside, any other is kept as it is (it still plays in the version that made it) until a run of
    /// this one replaces it.
    /// </summary>
    public void BestRunRefused(ReplayException error)
    {
        BestScore = -1;
        BestRunProblem = error.Problem switch
        {
            ReplayProblem.Damaged => "The best run's file was damaged; it has been set aside",
            ReplayProblem.Missing => "The best run's file is gone",
            ReplayProblem.OtherVersion => "The best run was recorded by another version of the game",
            ReplayProblem.OtherContent => "The best run was recorded with other game files",
            _ => "The best run's file cannot be read",
        };
        if (error.Problem == ReplayProblem.Damaged)
            SetAside(_best.TargetPath, error.Message);
        else
            _log.Line($"The best run's replay cannot be played: {error.Message}; the next run replaces it");
    }

    /// <summary>Why the kept best run cannot be watched, in a few words for the menu; empty when there is no reason to give.</summary>
    public string BestRunProblem { get; private set; } = "";

    private void SetAside(string file, string problem)
    {
        try
        {
            var aside = DamagedFile.SetAside(file, _clock.UtcNow);
            _log.Line($"The best run's replay is corrupt ({problem}); moved it to {aside}");
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            _log.Line($"The best run's replay is corrupt ({problem}) and could not be moved aside ({error.Message}); the next run replaces it");
        }
    }
}
