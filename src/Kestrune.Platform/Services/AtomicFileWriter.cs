using System.Buffers;

namespace Kestrune.Platform;

/// <summary>
/// Replaces one file's content from a single background thread. Only the newest queued
/// snapshot is written; older ones that were never started are dropped. Each write goes to a
/// temp file in the same folder, is flushed to the device, then moved over the target, so a
/// crash leaves either the old file or the new one, never a torn one. A file that is a symbolic link is
/// written through it: the link's target is replaced, and the link stays.
/// </summary>
internal sealed class AtomicFileWriter : IDisposable
{
    private readonly object _gate = new();
    private readonly ILog _log;
    private readonly HashSet<string> _reportedFailures = new(StringComparer.Ordinal);
    private Thread? _thread;
    private byte[]? _pending;
    private int _pendingLength;
    private IFileContent? _pendingContent;
    private bool _pendingDelete;
    private long _queuedVersion;
    private long _finishedVersion;
    private long _completedWrites;
    private bool _stopping;
    private volatile bool _lastWriteFailed;

    public AtomicFileWriter(string filePath, ILog log)
    {
        FilePath = Path.GetFullPath(filePath);
        TargetPath = FinalTarget(FilePath);
        TempPath = TargetPath + ".tmp";
        _log = log;
    }

    public string FilePath { get; }

    /// <summary>The file actually replaced: <see cref="FilePath"/>, or the end of the links it leads through.</summary>
    public string TargetPath { get; }

    public string TempPath { get; }

    public bool LastWriteFailed => _lastWriteFailed;

    public long CompletedWrites
    {
        get
        {
            lock (_gate)
                return _completedWrites;
        }
    }

    /// <summary>Queues content from <see cref="ArrayPool{T}.Shared"/>; the writer returns the array once written or replaced.</summary>
    public void Enqueue(byte[] content, int length)
    {
        lock (_gate)
        {
            DropPending();
            _pending = content;
            _pendingLength = length;
            Queued();
        }
    }

    /// <summary>Queues content that writes itself on the writer's thread; released once written or replaced.</summary>
    public void Enqueue(IFileContent content)
    {
        lock (_gate)
        {
            DropPending();
            _pendingContent = content;
            Queued();
        }
    }

    /// <summary>Queues the file's removal, in order with the writes: a write queued later puts it back.</summary>
    public void EnqueueDelete()
    {
        lock (_gate)
        {
            DropPending();
            _pendingDelete = true;
            Queued();
        }
    }

    private void DropPending()
    {
        _pendingDelete = false;
        if (_pending is not null)
            ArrayPool<byte>.Shared.Return(_pending);
        _pending = null;
        _pendingContent?.Release();
        _pendingContent = null;
    }

    private void Queued()
    {
        _queuedVersion++;
        if (_thread is null)
        {
            _thread = new Thread(Run) { IsBackground = true, Name = "Kestrune file writer " + Path.GetFileName(FilePath) };
            _thread.Start();
        }
        else
        {
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Whether everything queued so far has been written or has failed; for a frame that must not wait.</summary>
    public bool Idle
    {
        get
        {
            lock (_gate)
                return _finishedVersion >= _queuedVersion;
        }
    }

    /// <summary>Blocks until everything queued so far has been written or has failed.</summary>
    public void WaitForWrites()
    {
        lock (_gate)
        {
            var target = _queuedVersion;
            while (_finishedVersion < target)
                Monitor.Wait(_gate);
        }
    }

    /// <summary>Writes what is pending, then lets the thread end. A later Enqueue starts a short-lived one.</summary>
    public void Dispose()
    {
        Thread? thread;
        lock (_gate)
        {
            _stopping = true;
            thread = _thread;
            Monitor.PulseAll(_gate);
        }
        thread?.Join();
    }

    private void Run()
    {
        while (true)
        {
            byte[]? content;
            int length;
            IFileContent? source;
            bool delete;
            long version;
            lock (_gate)
            {
                while (_pending is null && _pendingContent is null && !_pendingDelete)
                {
                    if (_stopping)
                    {
                        _thread = null;
                        return;
                    }
                    Monitor.Wait(_gate);
                }
                content = _pending;
                length = _pendingLength;
                source = _pendingContent;
                delete = _pendingDelete;
                version = _queuedVersion;
                _pending = null;
                _pendingContent = null;
                _pendingDelete = false;
            }

            var written = delete ? TryDelete() : TryWrite(content, length, source);
            if (content is not null)
                ArrayPool<byte>.Shared.Return(content);
            source?.Release();

            lock (_gate)
            {
                _finishedVersion = version;
                if (written)
                    _completedWrites++;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private bool TryWrite(byte[]? content, int length, IFileContent? source)
    {
        try
        {
            var folder = Path.GetDirectoryName(TargetPath);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                if (source is not null)
                    source.WriteTo(stream);
                else
                    stream.Write(content!, 0, length);
                stream.Flush(flushToDisk: true);
            }
            File.Move(TempPath, TargetPath, overwrite: true);
            _lastWriteFailed = false;
            return true;
        }
        catch (Exception ex)
        {
            // Nothing waits on this thread's exceptions: one escaping here would end the process.
            _lastWriteFailed = true;
            TryDeleteTemp();
            var message = $"Cannot write {FilePath}: {ex.Message}";
            // A full disk fails on every change; one line per distinct problem is enough.
            if (_reportedFailures.Add(message))
                _log.Line(message);
            return false;
        }
    }

    private bool TryDelete()
    {
        try
        {
            File.Delete(TargetPath);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            var message = $"Cannot remove {FilePath}: {ex.Message}";
            if (_reportedFailures.Add(message))
                _log.Line(message);
            return false;
        }
    }

    private static string FinalTarget(string path)
    {
        try
        {
            return File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A loop of links, or a folder we may not look into: the write will fail and say so.
            return path;
        }
    }

    private void TryDeleteTemp()
    {
        try
        {
            File.Delete(TempPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The next load deletes leftovers anyway.
        }
    }
}
