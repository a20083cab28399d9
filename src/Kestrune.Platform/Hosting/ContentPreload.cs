using System.Diagnostics;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Kestrune.Platform;

/// <summary>
/// Reads and checks every content file on a thread of its own, so a window backend can open its window
/// meanwhile. The host takes the finished store; the files are read once, in this run, as they would be
/// at the start of it, so nothing of it outlives a change to the content.
/// </summary>
public sealed class ContentPreload
{
    private readonly Thread _thread;
    private readonly string _root;
    private readonly Assembly[] _assemblies;
    private ContentStore? _store;
    // The folder itself cannot be used: thrown where the host makes its store.
    private ExceptionDispatchInfo? _storeFailure;
    // A file is wrong: thrown where the host would have read the content, after its own option checks.
    private ExceptionDispatchInfo? _loadFailure;
    private bool _taken;

    private ContentPreload(string root, Assembly[] assemblies)
    {
        _root = root;
        _assemblies = assemblies;
        _thread = new Thread(Load) { IsBackground = true, Name = "Content preload" };
    }

    /// <summary>The time the reading took on its own thread.</summary>
    public TimeSpan Took { get; private set; }

    /// <param name="root">The content folder, as the host's options name it.</param>
    /// <param name="assemblies">The assemblies the host will be made with, game first.</param>
    public static ContentPreload Start(string root, params Assembly[] assemblies)
    {
        var preload = new ContentPreload(root, assemblies);
        preload._thread.Start();
        return preload;
    }

    /// <summary>Waits until the reading is over, whichever way it ended.</summary>
    public void Wait() => _thread.Join();

    /// <summary>The store, for the one host made with the same folder and assemblies; null when it was made for others.</summary>
    internal ContentStore? Take(string root, Assembly[] assemblies)
    {
        if (_taken || root != _root || !assemblies.SequenceEqual(_assemblies))
            return null;
        Wait();
        _taken = true;
        _storeFailure?.Throw();
        return _store;
    }

    /// <exception cref="ContentException">A content file is wrong.</exception>
    internal void ThrowIfBroken() => _loadFailure?.Throw();

    private void Load()
    {
        var clock = Stopwatch.StartNew();
        ContentStore store;
        try
        {
            store = new ContentStore(_root, _assemblies);
        }
        catch (Exception error)
        {
            _storeFailure = ExceptionDispatchInfo.Capture(error);
            Took = clock.Elapsed;
            return;
        }
        _store = store;
        try
        {
            store.LoadEverything();
        }
        catch (Exception error)
        {
            _loadFailure = ExceptionDispatchInfo.Capture(error);
        }
        Took = clock.Elapsed;
    }
}
