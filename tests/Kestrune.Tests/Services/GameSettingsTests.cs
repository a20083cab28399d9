/*
 * Checks how settings are looked up, parsed and described. Load writes the given JSON to a file in
 * a temporary folder and opens it with Env as the environment, so the tests never touch the real
 * process variables. A test fills _environment and then reads values with Get or the one-line
 * summary with Describe. Malformed files must fail while loading, with an error that tells the
 * user where to look.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using Kestrune.Platform;

namespace Kestrune.Tests.Services;

public sealed class GameSettingsTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly Dictionary<string, string> _environment = [];

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// An absent name gives null, which is distinct from a variable that is set but empty.
    /// </summary>
    private string? Env(string name) => _environment.GetValueOrDefault(name);

    private GameSettings Load(string json)
    {
        var path = _folder.File("settings.json");
        File.WriteAllText(path, json);
        return GameSettings.Load(path, Env);
    }

    [Fact]
    public void Get_PrefersTheEnvironment_ThenTheFile_ThenTheFallback()
    {
        _environment["KESTRUNE_LEADERBOARD_URL"] = "http://127.0.0.1:9000/";
        _environment["KESTRUNE_AUDIO_MUSIC_VOLUME"] = "0.2";
        // An empty variable counts as not set, so the file's value is expected below.
        _environment["KESTRUNE_EMPTY_OVERRIDE"] = "";
        // The comment and the comma after the last entry are part of the test: both must parse.
        var settings = Load("""
            {
              // comments are allowed in hand-edited files
              "leaderboard.url": "https://scores.example/",
              "audio.music-volume": "0.8",
              "empty.override": "from file",
              "title": "Kestrune",
            }
            """);

        Assert.Equal("http://127.0.0.1:9000/", settings.Get("leaderboard.url"));
        // Dots and hyphens both become underscores in the variable name: audio.music-volume is
        // read from KESTRUNE_AUDIO_MUSIC_VOLUME.
        Assert.Equal("0.2", settings.Get("audio.music-volume"));
        Assert.Equal("from file", settings.Get("empty.override"));
        Assert.Equal("Kestrune", settings.Get("title"));
        // Keys in the file are case-sensitive, and a missing key without a fallback gives an empty
        // string.
        Assert.Equal("", settings.Get("Title"));
        Assert.Equal("dflt", settings.Get("missing", "dflt"));
    }

    [Fact]
    public void MissingFile_HasNoValues_ButTheEnvironmentStillApplies()
    {
        _environment["KESTRUNE_LEADERBOARD_URL"] = "http://env/";

        var settings = GameSettings.Load(_folder.File("absent.json"), Env);

        Assert.Equal("http://env/", settings.Get("leaderboard.url"));
        Assert.Equal("x", settings.Get("title", "x"));
    }

    [Theory]
    [InlineData("{ \"a\": \"b\",\n  \"n\": 5 }", 2)]
    [InlineData("{\n\n  \"a\": {\"nested\": \"no\"} }", 3)]
    [InlineData("{ \"a\": \"b\", \"a\": \"c\" }", 1)]
    [InlineData("[\"a\"]", 1)]
    [InlineData("{ \"a\": \"b\" }\n{ }", 2)]
    [InlineData("{\n  \"a\": \"b\"\n  \"c\": \"d\" }", 3)]
    [InlineData("", 1)]
    public void MalformedFile_Throws_NamingTheFileAndLine(string json, int line)
    {
        var path = _folder.File("settings.json");
        File.WriteAllText(path, json);

        var error = Assert.Throws<InvalidDataException>(() => GameSettings.Load(path, Env));

        Assert.Contains(path, error.Message);
        Assert.Contains($"line {line}:", error.Message);
    }

    [Fact]
    public void Describe_ListsKeys_ButNeverSecretValues()
    {
        _environment["KESTRUNE_STORE_APIKEY"] = "env-secret-1234";
        var settings = Load("""
            {
              "leaderboard.url": "https://scores.example/",
              "analytics.gameKey": "file-secret-abcd",
              "store.apiKey": "replaced-by-env",
              "admin.password": "",
              "motd": "line one\nline two"
            }
            """);

        var description = settings.Describe();

        // Both the variable's and the file's hidden values contain this word and no key does, so
        // one check covers both sources.
        Assert.DoesNotContain("secret", description);
        Assert.DoesNotContain("replaced-by-env", description);
        // The parser turns the \n in motd into a real line break, which Describe has to escape
        // again to stay on one line.
        Assert.DoesNotContain('\n', description);
        Assert.Contains("analytics.gameKey=(set)", description);
        Assert.Contains("store.apiKey=(set) [env]", description);
        // An empty hidden value is told apart from a set one, which helps to find a forgotten
        // password without showing any.
        Assert.Contains("admin.password=(empty)", description);
        Assert.Contains("leaderboard.url=\"https://scores.example/\"", description);
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("quote \" and backslash \\")]
    [InlineData("tab\tnew line\nreturn\r")]
    [InlineData("control \u0001 and \u001f")]
    [InlineData("Zoë, Ελλάδα, <b>&amp;</b>, 🎯")]
    public void Describe_ShowsAValueAsTheJsonStringItIs(string value)
    {
        // The trimmed release has no reflection-based serializer: the line must still be the one it wrote.
        var json = JsonSerializer.Serialize(value, new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        // The file only makes the key known. The variable is set after loading, so Describe must
        // ask the environment when it is called.
        var settings = Load("""{ "motd": "" }""");
        _environment["KESTRUNE_MOTD"] = value;

        Assert.Equal($"Settings: motd={json} [env]", settings.Describe());
    }

    /// <summary>
    /// Only the part after the last dot decides, whatever its case, and the word must end it:
    /// gameKey is hidden, while key.url, codes.count and keyboardLayout are not.
    /// </summary>
    [Theory]
    [InlineData("analytics.gameKey", true)]
    [InlineData("analytics.GAMEKEY", true)]
    [InlineData("store.secret", true)]
    [InlineData("admin.Password", true)]
    [InlineData("promo.redeemCode", true)]
    [InlineData("apiKey", true)]
    [InlineData("leaderboard.url", false)]
    [InlineData("key.url", false)]
    [InlineData("codes.count", false)]
    [InlineData("secret.keyboardLayout", false)]
    public void IsSecretKey_LooksAtTheLastSegment(string key, bool secret) =>
        Assert.Equal(secret, GameSettings.IsSecretKey(key));
}
