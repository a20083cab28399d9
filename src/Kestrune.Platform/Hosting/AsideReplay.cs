using System.Diagnostics;

namespace Kestrune.Platform;

/// <summary>
/// A recorded run played headless in a second host beside the live game, a slice at a time between the live
/// host's frames, so the live game never stops to wait for all of it. What the game wants from it (where a
/// thing was in each frame) it takes with <c>eachFrame</c>, called after every recorded frame while the second
/// host's state is the program's.
/// </summary>
/// <remarks>
/// Class-wide fields are the program's, so the two games take turns, as a best run watched from the menu does:
/// each slice puts the second game's values in, plays, and gives the live game its own back, the very objects
/// it had. The file is read and checked on a thread of its own. The second game plays with the live game's
/// content, which templates are only copied from: reading it all again, as watching the best run does, took
/// as long as the whole run's frames and made enough garbage for collections of 20 ms in the live game's
/// frames. A recording made with other content than the live game read is refused, as the menu refuses it.
/// The second game has no folder, sound, web or ads, so it writes nothing and nothing of it reaches the player.
/// </remarks>
public sealed class AsideReplay : IDisposable
{
    private readonly GameHost _live;
    private readonly Action<Engine, bool> _eachFrame;
    private readonly Task<Replay> _reading;
    private GameHost? _host;
    private ProgramState.Saved? _parked;

    private AsideReplay(GameHost live, string file, Action<Engine, bool> eachFrame, Action? beforeReading)
    {
        _live = live;
        _eachFrame = eachFrame;
        // The content as the live game read it at its start.
        var version = ContentVersion.Of(live.Engine.Content.Root);
        _reading = Task.Run(() =>
        {
            beforeReading?.Invoke();
            return ReplayPlayer.Load(file, version);
        });
    }

    /// <summary>
    /// Starts reading the recording, on a thread of its own after <paramref name="beforeReading"/> (waiting for
    /// the file to be written, say); nothing is played until <see cref="Advance"/>.
    /// </summary>
    public static AsideReplay Start(GameHost live, string file, Action<Engine, bool> eachFrame, Action? beforeReading = null) =>
        new(live, file, eachFrame, beforeReading);

    /// <summary>Played to its end, or given up (<see cref="Problem"/> says why).</summary>
    public bool Done { get; private set; }

    /// <summary>Why it could not be played; null while it plays and once it played to its end.</summary>
    public ReplayException? Problem { get; private set; }

    /// <summary>Playing it went wrong in the second game (the log says how); the live game goes on without it.</summary>
    public bool Failed { get; private set; }

    /// <summary>Frames played so far.</summary>
    public int Played { get; private set; }

    /// <summary>Time taken on the live game's thread so far, in all slices together.</summary>
    public TimeSpan Spent { get; private set; }

    /// <summary>The longest single slice so far: what it added to one frame of the live game at most.</summary>
    public TimeSpan LongestSlice { get; private set; }

    /// <summary>
    /// Plays recorded frames for about <paramref name="budget"/> (at least one), on the live game's thread, between
    /// two of its frames. Does nothing while the file is still being read; the first slice after it makes the
    /// second game and its first scene, and plays no frame.
    /// </summary>
    public void Advance(TimeSpan budget)
    {
        if (Done || !_reading.IsCompleted)
            return;
        var clock = Stopwatch.StartNew();
        var live = ProgramState.Capture(_live.Assemblies);
        try
        {
            if (_host is null)
            {
                // Making the second game and its first scene is a slice of its own, the longest there is.
                Begin();
                if (_host is not null)
                    _parked = ProgramState.Capture(_live.Assemblies);
            }
            else
            {
                ProgramState.Restore(_parked!);
                _host.Engine.MakeCurrent();
                var host = _host;
                var player = host.Player!;
                try
                {
                    do
                    {
                        host.Frame(host.FrameLengthFor(0f));
                        Played++;
                        _eachFrame(host.Engine, player.Played > player.Replay.RunStartFrame);
                    }
                    while (!host.Finished && clock.Elapsed < budget);
                }
                catch (Exception error) when (error is InvalidOperationException or ArgumentException or NullReferenceException or IndexOutOfRangeException or HandlerException)
                {
                    // What is played aside is for looks: it may go, the player's game may not.
                    _live.Log.Line($"The best run played aside stopped: {error.GetType().Name}: {error.Message}");
                    Failed = true;
                    End();
                    return;
                }
                if (host.Finished)
                    End();
                else
                    _parked = ProgramState.Capture(_live.Assemblies);
            }
        }
        finally
        {
            ProgramState.Restore(live);
            _live.Engine.MakeCurrent();
            Spent += clock.Elapsed;
            if (clock.Elapsed > LongestSlice)
                LongestSlice = clock.Elapsed;
        }
    }

    /// <summary>Plays the rest at once (tools, tests and benchmarks that want it all before going on).</summary>
    public void Finish()
    {
        // A file that cannot be played is given up in the slice after: its error is not this call's.
        ((IAsyncResult)_reading).AsyncWaitHandle.WaitOne();
        while (!Done)
            Advance(TimeSpan.MaxValue);
    }

    private void Begin()
    {
        Replay replay;
        try
        {
            replay = _reading.Result;
        }
        catch (AggregateException error) when (error.InnerException is ReplayException problem)
        {
            GiveUp(problem);
            return;
        }
        var options = new HostOptions
        {
            Headless = true, ContentDir = _live.Options.ContentDir, EchoLog = false,
            HeadlessFrameLength = _live.Options.HeadlessFrameLength,
        };
        // Silent, with no window of its own to change.
        var backend = new HostBackend { SharedContent = _live.Engine.Content, Display = new MemoryDisplayOptions(_live.Engine.Display.HasWindow) };
        try
        {
            _host = GameHost.CreateReplay(replay, options, _live.Assemblies, backend, _live.Clock);
            _host.Engine.TextMeasure = _live.Engine.TextMeasure;
            _host.Start();
        }
        catch (ContentException error)
        {
            // The build settings beside the content changed on the disk since the game started.
            End();
            GiveUp(new ReplayException($"a content file is wrong now: {error.Message}", ReplayProblem.OtherContent));
        }
    }

    private void GiveUp(ReplayException problem)
    {
        Problem = problem;
        Done = true;
    }

    private void End()
    {
        Done = true;
        _parked = null;
        _host?.Dispose();
        _host = null;
    }

    /// <summary>Stops playing; the live game's state is its own between slices, so there is nothing to give back.</summary>
    public void Dispose()
    {
        if (_host is null)
        {
            Done = true;
            return;
        }
        // The second game's own state is put in while it closes, as it had it.
        var live = ProgramState.Capture(_live.Assemblies);
        ProgramState.Restore(_parked!);
        _host.Engine.MakeCurrent();
        try
        {
            End();
        }
        finally
        {
            ProgramState.Restore(live);
            _live.Engine.MakeCurrent();
        }
    }
}
