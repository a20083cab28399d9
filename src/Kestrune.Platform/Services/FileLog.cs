using System.Text;

namespace Kestrune.Platform;

/// <summary>
/// Writes every line to the console and appends it to a log file (when there is a folder to keep one in).
/// Past <see cref="MaxBytes"/> the file becomes the older log (replacing the one before) and a new one
/// starts, so years of play keep at most two files of that size.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    /// <summary>A few hours of ordinary play, or some minutes of very large leaderboard tables.</summary>
    public const long DefaultMaxBytes = 1024 * 1024;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object _gate = new();
    private readonly TextWriter _console;
    private StreamWriter? _file;
    private long _bytes;

    public FileLog(string? filePath, TextWriter? console = null, long maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        _console = console ?? Console.Out;
        MaxBytes = maxBytes;
        if (filePath is null)
            return;
        FilePath = Path.GetFullPath(filePath);
        OlderFilePath = Path.Combine(Path.GetDirectoryName(FilePath) ?? "",
            Path.GetFileNameWithoutExtension(FilePath) + ".old" + Path.GetExtension(FilePath));
        try
        {
            var folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            Open();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Losing the log file must never stop the game; the console still gets every line.
            _console.WriteLine($"Cannot open log file {FilePath}: {ex.Message}");
        }
    }

    public string? FilePath { get; }

    /// <summary>Where the log goes once it has grown past its size: "kestrune.old.log" beside "kestrune.log".</summary>
    public string? OlderFilePath { get; }

    public long MaxBytes { get; }

    public void Line(string text)
    {
        lock (_gate)
        {
            _console.WriteLine(text);
            if (_file is null)
                return;
            try
            {
                if (_bytes >= MaxBytes)
                    Rotate();
                _file.WriteLine(text);
                _bytes += Utf8.GetByteCount(text) + _file.NewLine.Length;
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                _console.WriteLine($"Cannot write log file {FilePath}: {ex.Message}");
                CloseFile();
            }
        }
    }

    private void Open()
    {
        if (RegularFile.IsPipeOrDevice(FilePath!))
            throw new IOException("it is a pipe or a device, not a file");
        var stream = new FileStream(FilePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _bytes = stream.Length;
        _file = new StreamWriter(stream, Utf8) { AutoFlush = true };
    }

    // The lines of this run before the turn stay readable in the older file; nothing older than that is kept.
    private void Rotate()
    {
        CloseFile();
        var moved = true;
        try
        {
            File.Move(FilePath!, OlderFilePath!, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Another copy of the game may hold the older file open; try again after another file's worth.
            moved = false;
        }
        Open();
        if (!moved)
            _bytes = 0;
    }

    public void Dispose()
    {
        lock (_gate)
            CloseFile();
    }

    private void CloseFile()
    {
        try
        {
            _file?.Dispose();
        }
        catch (IOException)
        {
            // Already reported or about to be irrelevant: we are giving the file up either way.
        }
        _file = null;
    }
}
