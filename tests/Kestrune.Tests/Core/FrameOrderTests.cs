/*
 * Pins the order in which the engine calls behaviours, resumes sequences, runs queued actions and
 * destroys objects within a frame. A small scene holds an active object A and an inactive one,
 * Off, with a Probe on each that writes its handlers into the static list Probe.Calls. The tests
 * start the scene, step whole frames by hand and compare that list, so an expected list is also
 * the exact order of the engine's phases.
 */
using Kestrune.Platform;

namespace Kestrune.Tests.Core;

public sealed class FrameOrderTests : IDisposable
{
    private readonly SceneFixture _fixture = new("""
        { "objects": [
            { "name": "A", "components": [ { "type": "Probe", "label": "a" } ] },
            { "name": "Off", "active": false, "components": [ { "type": "Probe", "label": "off" } ] }
        ] }
        """);

    /// <summary>
    /// Probe.Calls is static and outlives a test, so it is emptied before the scene starts; loading
    /// already writes entries.
    /// </summary>
    public FrameOrderTests() => Probe.Clear();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Creation_runs_at_load_and_first_frame_before_the_first_update_of_active_objects_only()
    {
        using var game = _fixture.Start();
        // Off has written nothing, not even its creation: an object inactive from the start is
        // created when it is first activated, as the last assertion shows.
        Assert.Equal(["a:create", "a:enable"], Probe.Calls);

        game.Step();
        Assert.Equal(["a:create", "a:enable", "a:first", "a:frame", "a:after"], Probe.Calls);

        Probe.Clear();
        game.Find("Off").SetActive(true);
        Assert.Equal(["off:create", "off:enable"], Probe.Calls);
    }

    [Fact]
    public void A_sequence_runs_its_first_step_at_once_and_resumes_after_updates_and_before_after_frame_handlers()
    {
        using var game = _fixture.Start();
        var probe = game.Find("A").GetRequiredComponent<Probe>();
        game.Step();
        Probe.Clear();

        probe.StartSequence(probe.WaitOneFrame());
        // The part before the first yield runs inside StartSequence itself, before a frame is
        // stepped.
        Assert.Equal(["a:seq-start"], Probe.Calls);

        game.Engine.MainThread.Enqueue(() => Probe.Calls.Add("queued"));
        game.Step();
        // One frame in order: updates, queued actions, resumed sequences, after-frame handlers.
        // Moving the queue behind the sequences would swap "queued" and "a:seq-resume".
        Assert.Equal(["a:seq-start", "a:frame", "queued", "a:seq-resume", "a:after"], Probe.Calls);
    }

    [Fact]
    public void A_sequence_started_by_an_update_waits_at_least_until_the_next_frame()
    {
        using var game = _fixture.Start();
        // OnFrame starts the sequence, and sequences resume later in that same frame, so the
        // engine must pass over one that has just begun to wait for the next frame.
        game.Find("A").GetRequiredComponent<Probe>().startInFrame = nameof(Probe.WaitOneFrame);
        game.Step();
        Assert.DoesNotContain("a:seq-resume", Probe.Calls);
        game.Step();
        Assert.Contains("a:seq-resume", Probe.Calls);
    }

    [Fact]
    public void A_one_second_wait_ends_on_the_sixtieth_frame_at_sixty_frames_a_second()
    {
        using var game = _fixture.Start();
        var probe = game.Find("A").GetRequiredComponent<Probe>();
        probe.StartSequence(nameof(Probe.WaitOneSecond));
        // The sequence starts at frame count 0, and 60 steps of 1/60 second make up the one
        // second, so the end is written with count 60.
        game.Step(60);
        Assert.Contains("a:second-start@0", Probe.Calls);
        Assert.Contains("a:second-done@60", Probe.Calls);
    }

    [Fact]
    public void Deactivating_or_destroying_the_owner_stops_its_sequences_and_an_inactive_owner_starts_none()
    {
        using var game = _fixture.Start();
        var owner = game.Find("A");
        var probe = owner.GetRequiredComponent<Probe>();

        var stopped = probe.StartSequence(probe.WaitOneFrame());
        owner.SetActive(false);
        Assert.False(stopped.IsRunning);
        var never = probe.StartSequence(probe.WaitOneFrame());
        Assert.False(never.IsRunning);
        // The first start wrote this entry at once. A second one would mean that the inactive
        // owner had run its sequence up to the first yield.
        Assert.Single(Probe.Calls, "a:seq-start");

        owner.SetActive(true);
        var destroyed = probe.StartSequence(probe.WaitOneSecond());
        game.Scene.Destroy(owner);
        // Two seconds outlast the one-second wait, so a sequence that survived its owner would
        // have written its end by now.
        game.StepSeconds(2);
        Assert.False(destroyed.IsRunning);
        Assert.DoesNotContain(Probe.Calls, c => c.StartsWith("a:second-done", StringComparison.Ordinal));
        Assert.Contains("a:destroy", Probe.Calls);
        Assert.Null(game.Scene.Find("A"));
    }

    [Fact]
    public void An_object_can_stop_its_own_sequence_by_name()
    {
        using var game = _fixture.Start();
        var owner = game.Find("A");
        owner.StartSequence(nameof(Probe.WaitOneSecond));
        owner.StopSequence(nameof(Probe.WaitOneSecond));
        game.StepSeconds(2);
        Assert.DoesNotContain(Probe.Calls, c => c.StartsWith("a:second-done", StringComparison.Ordinal));
    }

    [Fact]
    public void An_action_queued_from_another_thread_runs_once_on_the_main_thread_in_the_next_frame()
    {
        using var game = _fixture.Start();
        var mainThread = Environment.CurrentManagedThreadId;
        var ranOn = new List<int>();
        var worker = new Thread(() => game.Engine.MainThread.Enqueue(() => ranOn.Add(Environment.CurrentManagedThreadId)));
        worker.Start();
        // Joining makes sure the action is queued before the list is checked; an empty list then
        // shows that Enqueue did not run it on the worker.
        worker.Join();

        Assert.Empty(ranOn);
        game.Step(3);
        // One entry after three frames shows that the action left the queue once it had run.
        Assert.Equal([mainThread], ranOn);
    }

    [Fact]
    public void Destruction_waits_for_the_end_of_the_frame()
    {
        using var game = _fixture.Start();
        var owner = game.Find("A");
        game.Scene.Destroy(owner);
        // Destroy just marks the object: until the frame ends it is still found, and it still gets
        // its frame handlers, as the list below shows before disable and destroy.
        Assert.False(owner.IsDestroyed);
        Assert.Same(owner, game.Scene.Find("A"));
        game.Step();
        Assert.True(owner.IsDestroyed);
        Assert.Equal(["a:create", "a:enable", "a:first", "a:frame", "a:after", "a:disable", "a:destroy"], Probe.Calls);
    }
}
