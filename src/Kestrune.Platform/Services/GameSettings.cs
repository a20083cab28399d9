using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kestrune.Platform;

/// <summary>
/// Build settings: a flat JSON object of string values, each overridable by an environment
/// variable named KESTRUNE_ + the key in upper case with dots and dashes as underscores
/// (leaderboard.url → KESTRUNE_LEADERBOARD_URL).
/// </summary>
public sealed class GameSettings
{
    public const string EnvironmentPrefix = "KESTRUNE_";

    private static readonly string[] SecretSuffixes = ["Code", "Key", "Secret", "Password"];
    private static readonly JavaScriptEncoder DescribeEncoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    private readonly IReadOnlyDictionary<string, string> _values;
    private readonly Func<string, string?> _environment;

    public GameSettings(IReadOnlyDictionary<string, string> values, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(values);
        ArgumentNullException.ThrowIfNull(environment);
        _values = new Dictionary<string, string>(values, StringComparer.Ordinal);
        _environment = environment;
    }

    /// <summary>
    /// Reads the settings file; a missing file means no values. The environment is passed in
    /// (normally <see cref="Environment.GetEnvironmentVariable(string)"/>) so tests stay isolated.
    /// </summary>
    /// <exception cref="InvalidDataException">The file is not a flat JSON object of strings, or cannot be read.</exception>
    public static GameSettings Load(string filePath, Func<string, string?> environment) =>
        Load(filePath, environment, (line, problem) => new InvalidDataException(
            string.Create(CultureInfo.InvariantCulture, $"{filePath}, line {line}: {problem}")));

    /// <param name="fault">Makes the exception thrown for a problem at a line (0 when it concerns the whole file).</param>
    public static GameSettings Load(string filePath, Func<string, string?> environment, Func<int, string, Exception> fault)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        ArgumentNullException.ThrowIfNull(fault);
        Dictionary<string, string> values;
        try
        {
            values = Parse(RegularFile.ReadAll(filePath), fault);
        }
        catch (Exception error) when (error is FileNotFoundException or DirectoryNotFoundException)
        {
            values = new Dictionary<string, string>(StringComparer.Ordinal);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw fault(0, "cannot read the file: " + error.Message);
        }
        return new GameSettings(values, environment);
    }

    public static string EnvironmentName(string key) =>
        EnvironmentPrefix + key.ToUpperInvariant().Replace('.', '_').Replace('-', '_');

    /// <summary>True for keys whose last dot-separated segment ends with Code, Key, Secret or Password.</summary>
    public static bool IsSecretKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var lastSegment = key[(key.LastIndexOf('.') + 1)..];
        return SecretSuffixes.Any(suffix => lastSegment.EndsWith(suffix, StringComparison.OrdinalIgnoreCase));
    }

    public string Get(string key, string fallback = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return TryGet(key, out var value, out _) ? value : fallback;
    }

    /// <summary>
    /// One line for the log listing every key from the file and its value. Secret values show
    /// as "(set)" or "(empty)" and values from the environment are marked "[env]".
    /// </summary>
    public string Describe()
    {
        var parts = _values.Keys.Order(StringComparer.Ordinal).Select(key =>
        {
            TryGet(key, out var value, out var fromEnvironment);
            var shown = IsSecretKey(key)
                ? (value.Length > 0 ? "(set)" : "(empty)")
                // Quoted and escaped so a value with a newline cannot break the log line.
                : $"\"{JsonEncodedText.Encode(value, DescribeEncoder)}\"";
            return fromEnvironment ? $"{key}={shown} [env]" : $"{key}={shown}";
        });
        return "Settings: " + string.Join(", ", parts);
    }

    private bool TryGet(string key, out string value, out bool fromEnvironment)
    {
        // An empty variable counts as unset: "VAR= command" is easy to leave behind by accident.
        var overridden = _environment(EnvironmentName(key));
        if (!string.IsNullOrEmpty(overridden))
        {
            value = overridden;
            fromEnvironment = true;
            return true;
        }
        fromEnvironment = false;
        if (_values.TryGetValue(key, out var fromFile))
        {
            value = fromFile;
            return true;
        }
        value = "";
        return false;
    }

    private static Dictionary<string, string> Parse(byte[] content, Func<int, string, Exception> fault)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        ReadOnlySpan<byte> json = content;
        // Editors like to add a byte order mark, which the reader refuses.
        if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            json = json[3..];
        // Settings files are edited by hand, so comments and trailing commas are forgiven.
        var reader = new Utf8JsonReader(json, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                throw Malformed(fault, json, reader, "expected a JSON object of string values");
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var key = Text(fault, json, reader);
                reader.Read();
                if (reader.TokenType != JsonTokenType.String)
                    throw Malformed(fault, json, reader, $"value of \"{key}\" is not a string");
                if (!values.TryAdd(key, Text(fault, json, reader)))
                    throw Malformed(fault, json, reader, $"\"{key}\" appears more than once");
            }
            if (reader.Read())
                throw Malformed(fault, json, reader, "unexpected content after the object");
        }
        catch (JsonException ex)
        {
            var line = (int)(ex.LineNumber ?? 0) + 1;
            // The reader appends its own position suffix; ours already says where.
            var problem = ex.Message;
            var suffix = problem.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (suffix > 0)
                problem = problem[..suffix];
            throw fault(line, problem);
        }
        return values;
    }

    /// <summary>The string under the reader; bytes that are not UTF-8, or a lone surrogate escape, are the file's fault.</summary>
    private static string Text(Func<int, string, Exception> fault, ReadOnlySpan<byte> json, Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw Malformed(fault, json, reader, "a text that is not valid UTF-8 (or holds half of a surrogate pair)");
        }
    }

    private static Exception Malformed(Func<int, string, Exception> fault, ReadOnlySpan<byte> json, Utf8JsonReader reader, string problem)
    {
        var offset = (int)Math.Min(reader.TokenStartIndex, json.Length);
        var line = 1 + json[..offset].Count((byte)'\n');
        return fault(line, problem);
    }
}
