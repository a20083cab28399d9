using System.Globalization;
using System.Text;
using Kestrune.Platform;

namespace Kestrune;

/// <summary>The online half of the scene services: the connectivity probe, the score upload, the table download and its parsing.</summary>
public sealed partial class Coroutines
{
    /// <summary>Result of the most recently completed probe; gates the leaderboard and the rewarded videos.</summary>
    public static bool isConnected;

    /// <summary>The table from the most recent download whose parsing started; absent until then.</summary>
    public static Highscore[]? highscoresList;

    /// <summary>The local player's 1-based place; −1 until a first table was parsed, and never reset after.</summary>
    public static int playerPlace = -1;

    private static bool settingsReported;

    // A name the table refuses is refused again at every load; once a program run is enough to say so.
    private static string? refusedName;

    // Held here rather than in public fields so that no content file, snapshot or text can show them.
    private string webURL = "";
    private string privateCode = "";
    private string publicCode = "";
    private string probeURL = "";

    protected override void OnCreate()
    {
        var problems = new List<string>();
        var settings = LeaderboardSettings.Read(Engine.Settings, problems);
        (webURL, privateCode, publicCode, probeURL) = settings;
        // Once per program: the settings cannot change between scene loads.
        if (!settingsReported && problems.Count > 0)
            Engine.Log.Line("Leaderboard settings: " + string.Join("; ", problems) + "; that part of the leaderboard stays off");
        settingsReported = true;
    }

    protected override void OnFirstFrame() => StartSequence(checkInternetConnection());

    private bool probing;

    /// <summary>
    /// Probes again, unless a probe is under way: the leaderboard's no-internet notice asks, so a service that
    /// has come up since the scene loaded is found (and, as at every probe, the best score goes up and a fresh
    /// table comes down).
    /// </summary>
    public void Reconnect()
    {
        if (!probing)
            StartSequence(checkInternetConnection());
    }

    public IEnumerator<Wait> checkInternetConnection()
    {
        if (probeURL.Length == 0)
        {
            isConnected = false;
            yield break;
        }
        var probe = Engine.Web.Get(probeURL);
        probing = true;
        yield return Wait.For(probe);
        probing = false;
        if (probe.Error.Length > 0)
        {
            isConnected = false;
            yield break;
        }
        isConnected = true;
        StartSequence(UploadNewhighscore(MainMenu.username, Score.highScore));
        StartSequence(DownloadHighscoresFromDatabase());
    }

    /// <summary>Sends a score to the table; a name that is absent, empty or blank (nothing to draw) sends nothing.</summary>
    public IEnumerator<Wait> UploadNewhighscore(string? username, int score)
    {
        if (username is null || PlayerNameRule.IsBlank(username) || webURL.Length == 0 || privateCode.Length == 0)
            yield break;
        var url = webURL + privateCode + "/add/" + EscapeName(username) + "/" + score.ToString(CultureInfo.InvariantCulture);
        var upload = Engine.Web.Get(url);
        yield return Wait.For(upload);
        if (string.IsNullOrEmpty(upload.Error))
        {
            Engine.Log.Line("Upload Successful");
            // After the score, never before: a table that ranks only verified runs still keeps every score.
            StartSequence(UploadBestRun(username));
        }
        else if (upload.StatusCode != NameRefused || username != refusedName)
        {
            Engine.Log.Line("Error uploading: " + Scrub(upload.Error, url));
            if (upload.StatusCode == NameRefused)
                refusedName = username;
        }
    }

    // The service's answer to a name it will not put on the table.
    private const long NameRefused = 400;

    public void AddNewHighscore(string username, int score) => StartSequence(UploadNewhighscore(username, score));

    public IEnumerator<Wait> DownloadHighscoresFromDatabase()
    {
        if (webURL.Length == 0 || publicCode.Length == 0)
            yield break;
        var url = webURL + publicCode + "/pipe/";
        var download = Engine.Web.Get(url);
        yield return Wait.For(download);
        if (string.IsNullOrEmpty(download.Error))
        {
            Engine.Log.Line(Scrub(download.Text, url));
            FormatHighscores(download.Text);
        }
        else
            Engine.Log.Line("Error downloading: " + Scrub(download.Error, url));
    }

    public void DownloadHighscores() => StartSequence(DownloadHighscoresFromDatabase());

    /// <summary>
    /// Reads a table answer: one record per line feed (blank lines give none), "name|score" and any
    /// further fields. A record without "|" or with a score that is not a decimal integer ends the
    /// reading there, leaving it and the records after it empty.
    /// </summary>
    public void FormatHighscores(string textStream)
    {
        var entries = (textStream ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var list = new Highscore[entries.Length];
        highscoresList = list;
        for (var i = 0; i < entries.Length; i++)
        {
            var entry = entries[i].AsSpan();
            var bar = entry.IndexOf('|');
            if (bar < 0)
                return;
            // Only the first two fields matter; splitting a hostile line of a million bars would be waste.
            var rest = entry[(bar + 1)..];
            var nextBar = rest.IndexOf('|');
            var scoreField = nextBar < 0 ? rest : rest[..nextBar];
            if (!int.TryParse(scoreField, NumberStyles.Integer, CultureInfo.InvariantCulture, out var score))
                return;
            var username = entries[i][..bar];
            list[i] = new Highscore(username, score);
            if (string.Equals(username, MainMenu.username, StringComparison.Ordinal))
                playerPlace = i + 1;
        }
        if (playerPlace == -1)
            playerPlace = entries.Length + 1;
    }

    /// <summary>
    /// A name as it goes into the add request: UTF-8 bytes, a space as "+", and every byte outside
    /// printable ASCII or among the characters that mean something in an address as "%" and two
    /// lower-case hexadecimal digits. Letters, digits and - . _ ~ * ( ) pass unchanged.
    /// </summary>
    public static string EscapeName(string username)
    {
        const string reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";
        const string hex = "0123456789abcdef";
        var escaped = new StringBuilder(username.Length);
        foreach (var b in Encoding.UTF8.GetBytes(username))
        {
            if (b == (byte)' ')
                escaped.Append('+');
            else if (b < 32 || b > 126 || reserved.Contains((char)b, StringComparison.Ordinal))
                escaped.Append('%').Append(hex[b >> 4]).Append(hex[b & 15]);
            else
                escaped.Append((char)b);
        }
        return escaped.ToString();
    }

    /// <summary>A log line must never carry the write code: not in the address, not echoed back by a server.</summary>
    private string Scrub(string text, string url)
    {
        text = text.Replace(url, "(leaderboard address)", StringComparison.Ordinal);
        if (privateCode.Length > 0)
            text = text.Replace(privateCode, "(private code)", StringComparison.Ordinal);
        if (publicCode.Length > 0)
            text = text.Replace(publicCode, "(public code)", StringComparison.Ordinal);
        return text;
    }
}
