using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kestrune.Platform;

/// <summary>
/// The persistent key-value store behind the game's saved settings and progress.
/// Values live in memory and reads never touch the disk; the engine calls <see cref="Tick"/>
/// once per frame and changes reach the file at most once per <see cref="CoalesceSeconds"/>,
/// written atomically on a background thread.
/// </summary>
/// <remarks>
/// File format (UTF-8, indented, keys sorted):
/// <c>{"version":1,"ints":{...},"floats":{...},"strings":{...}}</c>.
/// Floats are written in shortest round-trip form; NaN and infinities as the strings
/// "NaN", "Infinity", "-Infinity".
/// </remarks>
public sealed class PreferencesStore : IDisposable
{
    private const int FormatVersion = 1;
    private const string VersionProperty = "version";
    private const string IntsProperty = "ints";
    private const string FloatsProperty = "floats";
    private const string StringsProperty = "strings";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is meant to be read by people; keep non-ASCII text as it is.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly object _gate = new();
    // Values unboxed, so setting a counter every frame allocates nothing; keys are sorted only when the set of keys changes.
    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    private readonly List<string> _sortedKeys = [];
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private Utf8JsonWriter? _json;
    private bool _keysChanged;
    private readonly ILog _log;
    private readonly IClock _clock;
    private readonly AtomicFileWriter? _writer;
    private bool _dirty;
    private double _lastWriteSeconds;

    public PreferencesStore(string filePath, ILog log, IClock clock)
        : this(filePath, log, clock, path => RegularFile.ReadAll(path))
    {
    }

    /// <param name="readFile">Reads the save; tests hand in one that fails, since permissions do not stop root.</param>
    internal PreferencesStore(string filePath, ILog log, IClock clock, Func<string, byte[]> readFile)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(readFile);
        _log = log;
        _clock = clock;
        _writer = new AtomicFileWriter(filePath, log);
        FilePath = _writer.FilePath;
        Saving = true;
        Load(readFile);
        // Counting the window from load means a burst of changes right at start-up is one write too.
        _lastWriteSeconds = clock.RealSeconds;
    }

    private PreferencesStore(ILog log, IClock clock)
    {
        _log = log;
        _clock = clock;
        FilePath = null;
    }

    /// <summary>A store that keeps values for this run only, for when there is nowhere to save them.</summary>
    public static PreferencesStore InMemory(ILog log, IClock clock)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(clock);
        return new PreferencesStore(log, clock);
    }

    /// <summary>The save file; null for a store that lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>
    /// False when nothing reaches the disk this run: the store lives in memory only, or the save exists but
    /// could not be read, and writing would replace progress that may still be in it.
    /// </summary>
    public bool Saving { get; private set; }

    public double CoalesceSeconds { get; set; } = 1.0;

    /// <summary>A sorted snapshot of every key with its boxed int, float or string value.</summary>
    public IEnumerable<KeyValuePair<string, object>> Entries
    {
        get
        {
            lock (_gate)
                return SortedKeys().Select(k => new KeyValuePair<string, object>(k, _values[k].Boxed)).ToArray();
        }
    }

    internal long CompletedWrites => _writer?.CompletedWrites ?? 0;

    public int GetInt(string key) => Get(key) is { Kind: ValueKind.Int } value ? value.Int : 0;

    public void SetInt(string key, int value) => Set(key, StoredValue.Of(value));

    public float GetFloat(string key) => Get(key) is { Kind: ValueKind.Float } value ? value.Float : 0f;

    public void SetFloat(string key, float value) => Set(key, StoredValue.Of(value));

    public string GetString(string key) => Get(key) is { Kind: ValueKind.String } value ? value.Text! : "";

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, StoredValue.Of(value));
    }

    /// <summary>
    /// Sets a note about the save (which version wrote it) that rides along with the next write without
    /// causing one, so starting the game and quitting at once leaves the disk as it was.
    /// </summary>
    public void SetStringQuietly(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, StoredValue.Of(value), markDirty: false);
    }

    public int Get(IntKey key) => GetInt(key.Name);

    public void Set(IntKey key, int value) => SetInt(key.Name, value);

    public float Get(FloatKey key) => GetFloat(key.Name);

    public void Set(FloatKey key, float value) => SetFloat(key.Name, value);

    public string Get(StringKey key) => GetString(key.Name);

    public void Set(StringKey key, string value) => SetString(key.Name, value);

    public bool HasKey(FloatKey key) => HasKey(key.Name);

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.ContainsKey(key);
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0)
                return;
            _values.Clear();
            _keysChanged = true;
            _dirty = true;
        }
    }

    public void Tick()
    {
        lock (_gate)
        {
            if (!Saving || !_dirty || _clock.RealSeconds - _lastWriteSeconds < CoalesceSeconds)
                return;
        }
        QueueWrite();
    }

    /// <summary>Queues a write of the current state if it is not on disk yet; does not wait.</summary>
    public void Flush()
    {
        if (!Saving || _writer is null)
            return;
        bool needed;
        lock (_gate)
            needed = _dirty;
        // After a failed write nothing may be pending, yet the disk is behind: try again.
        if (needed || _writer.LastWriteFailed)
            QueueWrite();
    }

    /// <summary>Returns once the file holds the latest state (or the attempt failed and was logged).</summary>
    public void FlushAndWait()
    {
        Flush();
        _writer?.WaitForWrites();
    }

    public void Dispose()
    {
        FlushAndWait();
        _writer?.Dispose();
    }

    /// <summary>Puts values in as they were read from a save, changing nothing on disk (a replay's store starts so).</summary>
    internal void Restore(IEnumerable<KeyValuePair<string, object>> values)
    {
        foreach (var (key, value) in values)
            Set(key, StoredValue.From(value), markDirty: false);
    }

    /// <summary>Waits for writes already queued, without queueing one; lets tests observe coalescing.</summary>
    internal void WaitForWrites() => _writer?.WaitForWrites();

    private StoredValue? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out var value) ? value : null;
    }

    private void Set(string key, StoredValue value, bool markDirty = true)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            var known = _values.TryGetValue(key, out var existing);
            if (known && existing.SameAs(value))
                return;
            _values[key] = value;
            _keysChanged |= !known;
            _dirty |= markDirty;
        }
    }

    private List<string> SortedKeys()
    {
        if (_keysChanged)
        {
            _sortedKeys.Clear();
            _sortedKeys.AddRange(_values.Keys);
            _sortedKeys.Sort(StringComparer.Ordinal);
            _keysChanged = false;
        }
        return _sortedKeys;
    }

    private void QueueWrite()
    {
        byte[] snapshot;
        int length;
        lock (_gate)
        {
            (snapshot, length) = Serialize();
            _dirty = false;
            _lastWriteSeconds = _clock.RealSeconds;
        }
        _writer!.Enqueue(snapshot, length);
    }

    /// <summary>The store as JSON in a pooled array that the writer gives back once written.</summary>
    private (byte[] Content, int Length) Serialize()
    {
        _buffer.ResetWrittenCount();
        var writer = _json ??= new Utf8JsonWriter(_buffer, WriterOptions);
        writer.Reset(_buffer);
        writer.WriteStartObject();
        writer.WriteNumber(VersionProperty, FormatVersion);
        var keys = SortedKeys();
        WriteSection(writer, keys, IntsProperty, ValueKind.Int);
        WriteSection(writer, keys, FloatsProperty, ValueKind.Float);
        WriteSection(writer, keys, StringsProperty, ValueKind.String);
        writer.WriteEndObject();
        writer.Flush();
        _buffer.Write("\n"u8);
        var content = ArrayPool<byte>.Shared.Rent(_buffer.WrittenCount);
        _buffer.WrittenSpan.CopyTo(content);
        return (content, _buffer.WrittenCount);
    }

    private void WriteSection(Utf8JsonWriter writer, List<string> keys, string section, ValueKind kind)
    {
        writer.WriteStartObject(section);
        foreach (var key in keys)
        {
            var value = _values[key];
            if (value.Kind != kind)
                continue;
            writer.WritePropertyName(key);
            switch (kind)
            {
                case ValueKind.Int: writer.WriteNumberValue(value.Int); break;
                case ValueKind.Float: JsonFloats.Write(writer, value.Float); break;
                default: writer.WriteStringValue(value.Text); break;
            }
        }
        writer.WriteEndObject();
    }

    private void Load(Func<string, byte[]> readFile)
    {
        DeleteLeftoverTemp();

        byte[] content;
        try
        {
            content = readFile(FilePath!);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // The file may hold good progress that a later launch can read again: never write over it.
            Saving = false;
            _log.Line($"Cannot read preferences file {FilePath}: {ex.Message}; starting with defaults and saving nothing this run, so the file stays as it is");
            return;
        }

        var loaded = new Dictionary<string, object>(StringComparer.Ordinal);
        var problem = Parse(content, loaded);
        if (problem is not null)
        {
            SetAside(problem);
            return;
        }
        foreach (var (key, value) in loaded)
            _values[key] = StoredValue.From(value);
        _keysChanged = true;
    }

    private void DeleteLeftoverTemp()
    {
        try
        {
            if (!File.Exists(_writer!.TempPath))
                return;
            // Only a crash mid-write leaves this behind; the real file still holds the previous state.
            File.Delete(_writer.TempPath);
            _log.Line($"Removed unfinished preferences write {_writer.TempPath}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Line($"Cannot remove unfinished preferences write {_writer!.TempPath}: {ex.Message}");
        }
    }

    /// <summary>Returns null when the content is a valid store, else a short description of the problem.</summary>
    /// <remarks>
    /// Any bad value rejects the whole file rather than just that key: a file with one wrong
    /// value was most likely not written by us (or is damaged), and keeping it aside intact is
    /// safer than silently dropping parts of someone's progress.
    /// </remarks>
    private static string? Parse(byte[] content, Dictionary<string, object> values)
    {
        ReadOnlyMemory<byte> json = content;
        // Hand-edited files often gain a byte order mark; the JSON reader refuses it.
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            json = json[3..];

        try
        {
            return ParseDocument(json, values);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Malformed JSON, text that is not UTF-8 (a name saved by a Latin-1 editor), a lone surrogate escape:
            // whatever the reader trips on, the file is not one of ours.
            values.Clear();
            return ex.Message;
        }
    }

    private static string? ParseDocument(ReadOnlyMemory<byte> json, Dictionary<string, object> values)
    {
        using (var document = JsonDocument.Parse(json))
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return "top level is not an object";

            var sawVersion = false;
            foreach (var property in root.EnumerateObject())
            {
                var problem = property.Name switch
                {
                    VersionProperty => CheckVersion(property.Value, ref sawVersion),
                    IntsProperty => ReadSection(property, values, ReadInt, "a 32-bit integer"),
                    FloatsProperty => ReadSection(property, values, ReadFloat, "a float"),
                    StringsProperty => ReadSection(property, values, ReadString, "a string"),
                    _ => $"unexpected property \"{property.Name}\"",
                };
                if (problem is not null)
                    return problem;
            }
            return sawVersion ? null : "no version";
        }
    }

    private static string? CheckVersion(JsonElement element, ref bool sawVersion)
    {
        sawVersion = true;
        return element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out var version) && version == FormatVersion
            ? null
            : $"unsupported version {element.GetRawText()}";
    }

    private static string? ReadSection(
        JsonProperty section, Dictionary<string, object> values, Func<JsonElement, object?> read, string expected)
    {
        if (section.Value.ValueKind != JsonValueKind.Object)
            return $"\"{section.Name}\" is not an object";
        foreach (var entry in section.Value.EnumerateObject())
        {
            var value = read(entry.Value);
            if (value is null)
                return $"{section.Name}.\"{entry.Name}\" is not {expected}";
            if (!values.TryAdd(entry.Name, value))
                return $"key \"{entry.Name}\" appears more than once";
        }
        return null;
    }

    private static object? ReadInt(JsonElement element) =>
        element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out var value) ? value : null;

    private static object? ReadFloat(JsonElement element) =>
        JsonFloats.TryRead(element, out var value) ? value : null;

    private static object? ReadString(JsonElement element) =>
        element.ValueKind == JsonValueKind.String ? element.GetString() : null;

    private void SetAside(string problem)
    {
        // Through a link, the damaged file is the link's target; set that aside and keep the link.
        var file = _writer!.TargetPath;
        try
        {
            var aside = DamagedFile.SetAside(file, _clock.UtcNow);
            _log.Line($"Preferences file {FilePath} is corrupt ({problem}); moved it to {aside} and started with defaults");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left in place, the next write would replace it before anyone could look at it.
            Saving = false;
            _log.Line($"Preferences file {FilePath} is corrupt ({problem}) and could not be moved aside ({ex.Message}); started with defaults and saving nothing this run, so the file stays as it is");
        }
    }
}
