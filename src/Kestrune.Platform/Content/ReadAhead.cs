using System.Runtime.ExceptionServices;

namespace Kestrune.Platform;

/// <summary>
/// Reads and parses a list of content files on a few threads of their own, in list order, while the one
/// thread that builds objects from them takes each as it needs it. A file is prepared exactly once, by a
/// helper or, when the builder gets to it first, by the builder itself; what its preparing threw is thrown
/// to the builder when it takes the file, so errors come out in the builder's order, as without it.
/// </summary>
internal sealed class ReadAhead<T> : IDisposable where T : class
{
    private const int Waiting = 0;
    private const int Parsing = 1;
    private const int Done = 2;

    private readonly string[] _files;
    private readonly Func<string, T> _parse;
    private readonly Dictionary<string, int> _index;
    private readonly int[] _states;
    private readonly T?[] _nodes;
    private readonly HashSet<string> _listed;
    private readonly Exception?[] _errors;
    private readonly Thread[] _helpers;
    private readonly object _gate = new();
    private int _next = -1;
    private volatile bool _stopped;

    /// <param name="files">Full file names, in the order the builder will mostly want them.</param>
    /// <param name="parse">Reads and parses one file, and does what else needs only that file; must be safe to call on several threads at once.</param>
    public ReadAhead(string[] files, Func<string, T> parse, int helpers)
    {
        _files = files;
        _parse = parse;
        _index = new Dictionary<string, int>(files.Length, StringComparer.Ordinal);
        for (var i = 0; i < files.Length; i++)
            _index.TryAdd(files[i], i);
        _states = new int[files.Length];
        _nodes = new T?[files.Length];
        _listed = new HashSet<string>(files, StringComparer.Ordinal);
        _errors = new Exception?[files.Length];
        _helpers = new Thread[Math.Max(0, Math.Min(helpers, files.Length))];
        for (var i = 0; i < _helpers.Length; i++)
        {
            _helpers[i] = new Thread(Help) { IsBackground = true, Name = "Content parse " + (i + 1) };
            _helpers[i].Start();
        }
    }

    /// <summary>Whether the file was there when the list was made.</summary>
    public bool Lists(string file) => _listed.Contains(file);

    /// <summary>The prepared file, or null when it is not one of the list (then the caller reads it itself).</summary>
    /// <remarks>Each file is handed out once: a second ask reads the file afresh, and nothing is held after.</remarks>
    public T? Take(string file)
    {
        if (!_index.Remove(file, out var i))
            return null;
        if (Interlocked.CompareExchange(ref _states[i], Parsing, Waiting) == Waiting)
            Parse(i);
        else
        {
            lock (_gate)
            {
                while (Volatile.Read(ref _states[i]) != Done)
                    Monitor.Wait(_gate);
            }
        }
        var node = _nodes[i];
        var error = _errors[i];
        _nodes[i] = null;
        _errors[i] = null;
        if (error is not null)
            ExceptionDispatchInfo.Throw(error);
        return node;
    }

    /// <summary>Stops the helpers after the file each is on and waits for them.</summary>
    public void Dispose()
    {
        _stopped = true;
        foreach (var helper in _helpers)
            helper.Join();
    }

    private void Help()
    {
        while (!_stopped)
        {
            var i = Interlocked.Increment(ref _next);
            if (i >= _files.Length)
                return;
            if (Interlocked.CompareExchange(ref _states[i], Parsing, Waiting) == Waiting)
                Parse(i);
        }
    }

    private void Parse(int i)
    {
        try
        {
            _nodes[i] = _parse(_files[i]);
        }
        catch (Exception error)
        {
            _errors[i] = error;
        }
        lock (_gate)
        {
            Volatile.Write(ref _states[i], Done);
            Monitor.PulseAll(_gate);
        }
    }
}
