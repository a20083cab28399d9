using System.Text;

namespace Kestrune.Platform;

/// <summary>Writes every line to the console and appends it to a log file (when there is a folder to keep one in).</summary>
public sealed class FileLog : ILog, IDisposable
{
    private readonly object _gate = new();
    private readonly TextWriter _console;
    private StreamWriter? _file;

    public FileLog(string? filePath, TextWriter? console = null)
    {
        _console = console ?? Console.Out;
        if (filePath is null)
            return;
        FilePath = Path.GetFullPath(filePath);
        try
        {
            var folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            if (RegularFile.IsPipeOrDevice(FilePath))
                throw new IOException("it is a pipe or a device, not a file");
            var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _file = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Losing the log file must never stop the game; the console still gets every line.
            _console.WriteLine($"Cannot open log file {FilePath}: {ex.Message}");
        }
    }

    public string? FilePath { get; }

    public void Line(string text)
    {
        lock (_gate)
        {
            _console.WriteLine(text);
            if (_file is null)
                return;
            try
            {
                _file.WriteLine(text);
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException)
            {
                _console.WriteLine($"Cannot write log file {FilePath}: {ex.Message}");
                CloseFile();
            }
        }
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
