namespace Kestrune.ProcessBench;

/// <summary>
/// The machine under load: a thread spinning on every core but one, as a build or a video call beside the
/// game would, until disposed of.
/// </summary>
internal sealed class BusyLoad : IDisposable
{
    private readonly List<Thread> _threads = [];
    private volatile bool _stop;

    public BusyLoad(int threads)
    {
        for (var i = 0; i < threads; i++)
        {
            var thread = new Thread(Spin) { IsBackground = true, Name = "busy" };
            _threads.Add(thread);
            thread.Start();
        }
    }

    public static int AllButOne => Math.Max(1, Environment.ProcessorCount - 1);

    public void Dispose()
    {
        _stop = true;
        foreach (var thread in _threads)
            thread.Join();
    }

    private void Spin()
    {
        var value = 0UL;
        while (!_stop)
        {
            for (var i = 0; i < 100_000; i++)
                value = value * 6364136223846793005UL + 1442695040888963407UL;
        }
        GC.KeepAlive(value);
    }
}
