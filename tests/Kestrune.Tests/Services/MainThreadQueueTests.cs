/*
 * Pins down how MainThreadQueue passes work between threads: actions may be enqueued from any
 * thread and run in order on the thread that calls Drain. What an action enqueues while running
 * waits for a later Drain. An action that throws is written to the log and the rest still run. The
 * tests call Drain themselves, so they decide when a batch starts.
 */
using Kestrune.Platform;

namespace Kestrune.Tests.Services;

public sealed class MainThreadQueueTests
{
    private readonly MemoryLog _log = new();

    [Fact]
    public void Drain_RunsQueuedActionsOnceInOrder_AndDefersWhatTheyQueue()
    {
        var queue = new MainThreadQueue(_log);
        var ran = new List<string>();
        var worker = new Thread(() =>
        {
            queue.Enqueue(() => ran.Add("worker 1"));
            queue.Enqueue(() =>
            {
                ran.Add("worker 2");
                queue.Enqueue(() => ran.Add("queued while draining"));
            });
        });
        worker.Start();
        // Joining first fixes the order, since both worker actions are then in the queue before
        // "main".
        worker.Join();
        queue.Enqueue(() => ran.Add("main"));

        queue.Drain();
        Assert.Equal(new[] { "worker 1", "worker 2", "main" }, ran);

        queue.Drain();
        Assert.Equal(new[] { "worker 1", "worker 2", "main", "queued while draining" }, ran);

        queue.Drain();
        Assert.Equal(4, ran.Count);
    }

    [Fact]
    public void AFailingAction_IsLogged_AndTheRestStillRun()
    {
        var queue = new MainThreadQueue(_log);
        var ran = new List<int>();
        queue.Enqueue(() => ran.Add(1));
        queue.Enqueue(() => throw new InvalidOperationException("boom"));
        queue.Enqueue(() => ran.Add(3));

        queue.Drain();

        Assert.Equal(new[] { 1, 3 }, ran);
        Assert.Equal(new[] { "Queued action failed: boom" }, _log.Lines);
    }

    [Fact]
    public void DrainInsideAnAction_DoesNotRunAnythingTwice()
    {
        var queue = new MainThreadQueue(_log);
        var ran = new List<string>();
        queue.Enqueue(() =>
        {
            ran.Add("outer");
            queue.Enqueue(() => ran.Add("later"));
            // This call arrives while the outer Drain is still partway through its batch, so it
            // must not start that batch over.
            queue.Drain();
        });
        queue.Enqueue(() => ran.Add("second"));

        queue.Drain();
        queue.Drain();

        Assert.Equal(new[] { "outer", "second", "later" }, ran);
    }

    [Fact]
    public void ConcurrentProducers_LoseNothing_AndKeepEachProducersOrder()
    {
        const int producers = 4;
        const int perProducer = 2000;
        var queue = new MainThreadQueue(_log);
        // A plain list needs no lock here, because actions run only inside Drain and the test
        // thread alone calls it.
        var seen = new List<(int Producer, int Index)>();
        var threads = Enumerable.Range(0, producers).Select(p => new Thread(() =>
        {
            for (var i = 0; i < perProducer; i++)
            {
                // The loop variable is shared by all iterations, so without this copy an action
                // run later would record a newer index.
                var index = i;
                queue.Enqueue(() => seen.Add((p, index)));
            }
        })).ToList();

        threads.ForEach(t => t.Start());
        while (threads.Any(t => t.IsAlive))
            queue.Drain();
        // A producer can enqueue its last actions after the loop's final Drain and end before
        // IsAlive is read; this call picks them up.
        queue.Drain();

        Assert.Equal(producers * perProducer, seen.Count);
        // Producers interleave differently from run to run, so order is compared within each
        // producer only.
        for (var p = 0; p < producers; p++)
            Assert.Equal(Enumerable.Range(0, perProducer), seen.Where(s => s.Producer == p).Select(s => s.Index));
    }

    [Fact]
    public void DrainingAnEmptyQueue_AllocatesNothing()
    {
        var queue = new MainThreadQueue(_log);
        // One action goes through first, so buffers created on first use exist before the
        // measurement.
        queue.Enqueue(() => { });
        queue.Drain();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
            queue.Drain();

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
