/*
 * Runs the leaderboard scene against a scripted web, where each address is told to answer, fail or
 * hold. Scene sets the player through environment variables, scripts the answers and starts the
 * host, after which the probe leads to the upload and then to the table. The parsed table, the
 * player's place and the connection state are static fields of Coroutines, which LeaderboardMenu
 * shows when opened. Some tests skip the web and hand an answer straight to FormatHighscores.
 */
using Kestrune.Platform;

namespace Kestrune.Tests.Progress;

/// <summary>The probe, the upload, the download and the leaderboard screen, against a scripted web.</summary>
public sealed class LeaderboardTests
{
    /// <summary>
    /// Base and PrivateCode are public because BestRunUploadTests builds its own addresses from
    /// them.
    /// </summary>
    public const string Base = "http://127.0.0.1:5180";
    public const string PrivateCode = "ypQV9CkZHlKj1XkMQ0nlXVEuXBbYiVw1mpZy7ZN4J5z0";
    public const string PublicCode = "dd3687bc5ecb593e77df79c3";
    private const string Probe = Base + "/probe";
    /// <summary>
    /// The game puts the escaped name, a slash and the score behind this address. Answers are
    /// scripted for the start of an address, so one entry covers each player and score.
    /// </summary>
    private const string Add = Base + "/lb/" + PrivateCode + "/add/";
    private const string Table = Base + "/lb/" + PublicCode + "/pipe/";
    private const string Screen = "Menus/Leaderboard/Screen";
    private const string Rows = Screen + "/Panel/Rows";

    /// <summary>The leaderboard test scene for a player of that name and best score; the probe answers unless told otherwise.</summary>
    private static TestGame Scene(string? name, int best, string? table = null, bool online = true, Dictionary<string, string>? environment = null, Action<HostOptions>? configure = null)
    {
        // The caller's variables are copied first and the player's name and best score set over
        // them, so the two parameters win over an entry of the same name. A null name becomes an
        // empty one.
        var variables = new Dictionary<string, string>(environment ?? [])
        {
            ["KESTRUNE_TEST_USERNAME"] = name ?? "",
            ["KESTRUNE_TEST_HIGHSCORE"] = best.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        var game = new TestGame("LeaderboardTest", start: false, configure: options =>
        {
            // Lookups go to the dictionary alone and give null for a missing key, so variables set
            // on the machine cannot change a test.
            options.EnvironmentVariables = key => variables.GetValueOrDefault(key);
            configure?.Invoke(options);
        });
        // When offline the probe simply gets no answer scripted. The host starts only after the
        // answers are in place, since the first probe goes out with the start.
        if (online)
            game.Web.Respond(Probe, "ok");
        game.Web.Respond(Add, "OK");
        if (table is not null)
            game.Web.Respond(Table, table);
        game.Host.Start();
        // The probe's answer is read on the next frame, the upload's and the table's on the one after.
        game.Step(4);
        return game;
    }

    private static Coroutines Services(TestGame game) => game.Find("Main Camera").GetRequiredComponent<Coroutines>();

    private static void Open(TestGame game) => game.Find(Screen).GetRequiredComponent<LeaderboardMenu>().Open();

    private static string Text(TestGame game, string path) => game.Find(path).GetRequiredComponent<Text>().Value;

    /// <summary>
    /// Gives each visible row as name|score, read from its children 2 and 3, in the form the table
    /// answer itself uses. Hidden rows are skipped, so the result also shows how many rows are on
    /// screen.
    /// </summary>
    private static IEnumerable<string> ShownRows(TestGame game)
    {
        var rows = game.Find(Rows);
        for (var i = 0; i < rows.ChildCount; i++)
        {
            var row = rows.GetChild(i);
            if (row.ActiveSelf)
                yield return row.GetChild(2).GetRequiredComponent<Text>().Value + "|" + row.GetChild(3).GetRequiredComponent<Text>().Value;
        }
    }

    /// <summary>
    /// A space becomes a plus, letters, digits and a few marks stay, and each remaining UTF-8 byte
    /// is written as a percent sign and two lower-case hex digits. So é, which is two bytes,
    /// becomes %c3%a9.
    /// </summary>
    [Theory]
    [InlineData("big shot", "big+shot")]
    [InlineData("a&b/c", "a%26b%2fc")]
    [InlineData("é", "%c3%a9")]
    [InlineData("", "")]
    [InlineData("Az09-._~*()", "Az09-._~*()")]
    [InlineData("@&;:<>=?\"'/\\!#%+$,{}|^[]`", "%40%26%3b%3a%3c%3e%3d%3f%22%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60")]
    [InlineData("\n\t\u007f", "%0a%09%7f")]
    public void Names_are_escaped_byte_by_byte(string name, string escaped) => Assert.Equal(escaped, Coroutines.EscapeName(name));

    [Fact]
    public void Online_the_probe_uploads_the_best_score_and_downloads_the_table()
    {
        using var game = Scene("big shot", 120, "big shot|120\n");
        Assert.True(Coroutines.isConnected);
        // The whole list is compared, so order counts: the score goes up before the table is
        // fetched, which lets the table already hold it.
        Assert.Equal([Probe, Add + "big+shot/120", Table], game.Web.Requests);
        Assert.Contains("Upload Successful", game.Log.Lines);
        Assert.Contains("big shot|120\n", game.Log.Lines);
        Assert.Equal([new Highscore("big shot", 120)], Coroutines.highscoresList!);
        Assert.Equal(1, Coroutines.playerPlace);
    }

    /// <summary>
    /// Only the upload depends on the name; the table is still fetched. Searching the log for
    /// "pload" catches both "Upload Successful" and "Error uploading".
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void A_missing_or_blank_name_sends_no_upload_and_logs_nothing_for_it(string? name)
    {
        using var game = Scene(name, 50, "");
        Assert.Equal([Probe, Table], game.Web.Requests);
        Assert.DoesNotContain(game.Log.Lines, line => line.Contains("pload", StringComparison.Ordinal));
    }

    [Fact]
    public void Offline_nothing_is_sent_after_the_probe_and_the_screen_hands_over_to_the_notice_at_once()
    {
        using var game = Scene("beta", 10, "beta|10\n", online: false);
        Assert.False(Coroutines.isConnected);
        Assert.Equal([Probe], game.Web.Requests);
        // No step follows before the checks: with the connection known to be down, Open itself
        // must swap the screen for the notice.
        Open(game);
        Assert.False(game.Find(Screen).ActiveSelf);
        Assert.True(game.Find("Menus/Leaderboard/No Internet").ActiveSelf);
        game.Input.Click("Menus/Leaderboard/No Internet/Panel/Close", game.Now + 0.01);
        game.Step(2);
        Assert.False(game.Find("Menus/Leaderboard/No Internet").ActiveSelf);
    }

    [Fact]
    public void A_service_that_came_up_after_the_start_is_found_when_the_screen_is_opened()
    {
        using var game = Scene("beta", 10, "alpha|12\nbeta|10\n", online: false);
        Open(game);
        Assert.True(game.Find("Menus/Leaderboard/No Internet").ActiveSelf);
        game.Step(3);
        // Still down: the notice stays, and asks once, not every frame.
        Assert.True(game.Find("Menus/Leaderboard/No Internet").ActiveSelf);
        // One probe came from the start and one from opening the screen. A third would mean that
        // the open notice keeps asking.
        Assert.Equal(2, game.Web.Requests.Count(r => r == Probe));

        game.Input.Click("Menus/Leaderboard/No Internet/Panel/Close", game.Now);
        game.Step(2);
        game.Web.Respond(Probe, "ok");
        Open(game);
        // Opening probes again, and the answers come in over several frames: first the probe, then
        // the table that fills the rows.
        game.Step(4);

        Assert.True(Coroutines.isConnected);
        Assert.False(game.Find("Menus/Leaderboard/No Internet").ActiveSelf);
        Assert.True(game.Find(Screen).ActiveSelf);
        Assert.Equal(["alpha|12", "beta|10"], ShownRows(game));
        Assert.Equal("2.beta", Text(game, Screen + "/Panel/You/Place And Name"));
    }

    /// <summary>
    /// Places count from 1. A name not found gets the place after the last record, and names are
    /// compared with case, so Beta is third behind two records. Of two equal names the later one
    /// decides the place. Fields after the score are ignored. Parsing stops at the first bad line:
    /// the remaining records stay default, and the place stays -1 unless the player was found
    /// before that line.
    /// </summary>
    public static TheoryData<string, string?, Highscore[], int> Tables => new()
    {
        { "alpha|120|x\nbeta|95|y\n", "beta", [new("alpha", 120), new("beta", 95)], 2 },
        { "alpha|120|x\nbeta|95|y\n", "Beta", [new("alpha", 120), new("beta", 95)], 3 },
        { "", "beta", [], 1 },
        { "\n\n", null, [], 1 },
        { "beta|1\nalpha|2\nbeta|3", "beta", [new("beta", 1), new("alpha", 2), new("beta", 3)], 3 },
        { "|7||\na b|-3\n", "", [new("", 7), new("a b", -3)], 1 },
        { "alpha|120\nno bar here\ngamma|5\n", "gamma", [new("alpha", 120), default, default], -1 },
        { "alpha|120\nbeta|ninety\n", "alpha", [new("alpha", 120), default], 1 },
        { "alpha|\n", "alpha", [default], -1 },
        { "alpha|2147483648\n", "alpha", [default], -1 },
        { "alpha|1.5\n", "alpha", [default], -1 },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void The_table_answer_is_parsed_into_records_and_the_players_place(string answer, string? name, Highscore[] records, int place)
    {
        using var game = Scene("someone", 0, online: false);
        // The name is set on the field after the start, because Scene turns null into an empty
        // string and the parser has to be tried with a real null.
        MainMenu.username = name;
        Services(game).FormatHighscores(answer);
        Assert.Equal(records, Coroutines.highscoresList!);
        Assert.Equal(place, Coroutines.playerPlace);
    }

    [Fact]
    public void A_later_table_without_the_player_keeps_the_place_found_before()
    {
        using var game = Scene("beta", 0, online: false);
        var services = Services(game);
        services.FormatHighscores("alpha|9\nbeta|8\n");
        services.FormatHighscores("gamma|9\n");
        Assert.Equal(2, Coroutines.playerPlace);
    }

    /// <summary>
    /// The eleventh player has no row of their own among the ten, yet gets their place from the
    /// full table. Their table score would be 200 - 11 = 189, so the 150 on their line can only be
    /// the local best.
    /// </summary>
    [Fact]
    public void Twelve_records_show_the_first_ten_and_the_players_line_shows_the_local_best()
    {
        var table = string.Concat(Enumerable.Range(1, 12).Select(i => $"p{i}|{200 - i}\n"));
        using var game = Scene("p11", 150, table);
        Open(game);
        Assert.Equal(Enumerable.Range(1, 10).Select(i => $"p{i}|{200 - i}"), ShownRows(game));
        Assert.Equal("11.p11", Text(game, Screen + "/Panel/You/Place And Name"));
        Assert.Equal("150", Text(game, Screen + "/Panel/You/Score"));
    }

    /// <summary>
    /// With no name set, the player's place is the one after the three records, shown as "4." with
    /// nothing behind it. The second table has five records, but rows d and e were switched off by
    /// the first showing and are not switched on again.
    /// </summary>
    [Fact]
    public void Rows_hidden_for_a_short_table_stay_hidden_after_a_longer_one_arrives()
    {
        using var game = Scene(null, 7, "a|3\nb|2\nc|1\n");
        Open(game);
        Assert.Equal(["a|3", "b|2", "c|1"], ShownRows(game));
        Assert.Equal("4.", Text(game, Screen + "/Panel/You/Place And Name"));

        game.Input.Press("escape", game.Now + 0.01);
        game.Step(2);
        Assert.False(game.Find(Screen).ActiveSelf);
        Services(game).FormatHighscores("a|3\nb|2\nc|1\nd|0\ne|0\n");
        Open(game);
        Assert.Equal(["a|3", "b|2", "c|1"], ShownRows(game));
    }

    [Fact]
    public void An_empty_table_hides_every_row_and_gives_the_first_place()
    {
        // An empty string is a scripted answer without records, unlike null, for which no table
        // answer is set up at all. The player then comes first, as zero records plus one.
        using var game = Scene("solo", 3, "");
        Open(game);
        Assert.Empty(ShownRows(game));
        Assert.Equal("1.solo", Text(game, Screen + "/Panel/You/Place And Name"));
    }

    [Theory]
    [InlineData("enter")]
    [InlineData("space")]
    [InlineData("escape")]
    public void The_screen_closes_on_its_button_and_on_the_keys_but_not_on_the_press_that_opened_it(string key)
    {
        using var game = Scene("beta", 1, "beta|1\n");
        // The click is given before Open but stamped slightly later, so it reaches the screen once
        // it is open and closes it.
        game.Input.Click(Screen + "/Panel/Close", game.Now + 0.01);
        Open(game);
        game.Step(2);
        Assert.False(game.Find(Screen).ActiveSelf);

        // The first press is used up by a step and Open follows in that same frame, as when the
        // key works a menu button. The screen has to outlast this press and close only on the
        // second one.
        game.Input.Press(key, game.Now + 0.01);
        game.Step();
        Open(game);
        Assert.True(game.Find(Screen).ActiveSelf);
        game.Step();
        Assert.True(game.Find(Screen).ActiveSelf);
        game.Input.Press(key, game.Now + 0.01);
        game.Step(2);
        Assert.False(game.Find(Screen).ActiveSelf);
    }

    /// <summary>
    /// Closing through the holder bypasses the screen's own Close. The next Open must therefore
    /// switch the holder on again, show the newer table and set the back key to 2, and the normal
    /// close after it must bring the value back to 1.
    /// </summary>
    [Fact]
    public void Opened_again_after_the_back_key_closed_its_holder_the_screen_fills_and_the_back_key_mode_follows()
    {
        using var game = Scene("beta", 1, "alpha|9\nbeta|1\n");
        MainMenu.escape = 1;
        Open(game);
        Assert.Equal(2, MainMenu.escape);
        // What the main menu's back key does to an open sub-menu: its holder under the menu canvas goes inactive.
        game.Find("Menus/Leaderboard").SetActive(false);
        Services(game).FormatHighscores("gamma|10\nbeta|1\n");
        Open(game);
        Assert.True(game.Find(Screen).ActiveInHierarchy);
        Assert.Equal(["gamma|10", "beta|1"], ShownRows(game));
        game.Input.Press("enter", game.Now + 0.01);
        game.Step(2);
        Assert.False(game.Find(Screen).ActiveSelf);
        Assert.Equal(1, MainMenu.escape);
    }

    [Fact]
    public void Failures_are_logged_with_their_text_and_the_previous_table_stays()
    {
        using var game = Scene("beta", 5, "beta|5\n");
        Assert.Equal([new Highscore("beta", 5)], Coroutines.highscoresList!);
        // The failures take the place of the answers scripted at the start. A failed download must
        // leave the list alone rather than empty it, so the screen keeps something to show.
        game.Web.Fail(Add, "HTTP/1.1 500 Internal Server Error", 500);
        game.Web.Fail(Table, "Request timeout");
        Services(game).AddNewHighscore("beta", 6);
        Services(game).DownloadHighscores();
        game.Step(2);
        Assert.Contains("Error uploading: HTTP/1.1 500 Internal Server Error", game.Log.Lines);
        Assert.Contains("Error downloading: Request timeout", game.Log.Lines);
        Assert.Equal([new Highscore("beta", 5)], Coroutines.highscoresList!);
    }

    /// <summary>
    /// The score differs on each of the three tries (5, 6 and 7), so it is the name and not the
    /// whole request that keeps the later refusals out of the log.
    /// </summary>
    [Fact]
    public void A_name_the_table_refuses_is_logged_once_a_program_run_not_at_every_load()
    {
        using var game = Scene("a|b", 5, "");
        game.Web.Fail(Add, "HTTP/1.1 400 Bad Request", 400);
        for (var load = 0; load < 3; load++)
        {
            Services(game).AddNewHighscore("a|b", 5 + load);
            game.Step(2);
        }
        Assert.Single(game.Log.Lines, line => line.StartsWith("Error uploading: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_private_code_reaches_no_log_line_and_no_snapshot_even_when_an_error_echoes_the_address()
    {
        var dump = Path.Combine(Path.GetTempPath(), "kestrune-lb-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            // The dump file can be read only after the inner block has ended, because disposing
            // the game is what completes it.
            using (var game = Scene("beta", 5, "beta|5\n", configure: options => options.DumpFile = dump))
            {
                // The error text carries the code twice, once inside the address and once by
                // itself, so cutting out only the known address would not be enough to pass.
                game.Web.Fail(Add, $"Request failed: GET {Add}beta/5 refused ({PrivateCode})");
                Services(game).AddNewHighscore("beta", 5);
                game.Step(2);
                Assert.Contains(game.Log.Lines, line => line.StartsWith("Error uploading: ", StringComparison.Ordinal));
                Assert.DoesNotContain(game.Log.Lines, line => line.Contains(PrivateCode, StringComparison.Ordinal));
                Assert.DoesNotContain(PrivateCode, game.Engine.Settings.Describe());
            }
            Assert.DoesNotContain(PrivateCode, File.ReadAllText(dump));
        }
        finally
        {
            File.Delete(dump);
        }
    }

    /// <summary>
    /// Each row breaks one setting and leaves the others valid. The public code row differs from
    /// the valid one only in its capitals, so case is part of the form. The log line names the
    /// setting but must not repeat its value, and no request may use it.
    /// </summary>
    [Theory]
    [InlineData("KESTRUNE_LEADERBOARD_WEBURL", "http://127.0.0.1:5180/other/", "leaderboard.webURL")]
    [InlineData("KESTRUNE_LEADERBOARD_PRIVATECODE", "short-and-wrong", "leaderboard.privateCode")]
    [InlineData("KESTRUNE_LEADERBOARD_PUBLICCODE", "DD3687BC5ECB593E77DF79C3", "leaderboard.publicCode")]
    [InlineData("KESTRUNE_LEADERBOARD_PROBEURL", "ftp://127.0.0.1/probe", "leaderboard.probeURL")]
    public void A_setting_of_the_wrong_form_is_named_in_one_line_and_turns_its_part_off(string variable, string value, string setting)
    {
        using var game = Scene("beta", 5, "beta|5\n", environment: new() { [variable] = value });
        var line = Assert.Single(game.Log.Lines, l => l.StartsWith("Leaderboard settings: ", StringComparison.Ordinal));
        Assert.Contains(setting, line);
        Assert.DoesNotContain(value, line);
        Assert.DoesNotContain(game.Web.Requests, url => url.Contains(value, StringComparison.Ordinal));
    }

    [Fact]
    public void Environment_overrides_point_the_game_at_another_service()
    {
        const string other = "http://10.0.0.7:8080";
        // The code has 44 characters, the length of PrivateCode, so it passes the form check. The
        // public code is not overridden, which is why the table address below still ends in the
        // default one.
        var code = new string('k', 44);
        using var game = Scene("beta", 5, environment: new()
        {
            ["KESTRUNE_LEADERBOARD_WEBURL"] = other + "/lb/",
            ["KESTRUNE_LEADERBOARD_PRIVATECODE"] = code,
            ["KESTRUNE_LEADERBOARD_PROBEURL"] = other + "/probe",
        }, online: false);
        game.Web.Respond(other + "/probe", "ok");
        // The first start found no service at the new address. Loading the scene again makes the
        // game probe once more, now with an answer waiting.
        game.Engine.LoadScene("LeaderboardTest");
        game.Step(3);
        Assert.Contains(other + "/lb/" + code + "/add/beta/5", game.Web.Requests);
        Assert.Contains(other + "/lb/" + PublicCode + "/pipe/", game.Web.Requests);
    }

    /// <summary>
    /// Holds the table's answer back across a scene load and releases it afterwards. The new
    /// scene's probe fails, so it asks for no table of its own, and anything found in the list or
    /// the log could only have come from the old request.
    /// </summary>
    [Fact]
    public void A_request_still_in_flight_when_the_scene_reloads_is_neither_logged_nor_parsed()
    {
        using var game = Scene("beta", 5, online: false);
        game.Web.Respond(Probe, "ok");
        game.Web.Respond(Table, "beta|5\n");
        game.Web.Hold(Table);
        game.Engine.LoadScene("LeaderboardTest");
        game.Step(2);
        game.Engine.LoadScene("LeaderboardTest");
        game.Web.Fail(Probe, "Cannot connect to destination host");
        game.Step(2);
        game.Web.Release(Table);
        game.Step(2);
        Assert.Null(Coroutines.highscoresList);
        Assert.DoesNotContain("beta|5\n", game.Log.Lines);
    }

    /// <summary>
    /// Building blocks for broken tables: separators, various line ends, numbers at and just past
    /// the limits of int, digits from other scripts and half of a surrogate pair.
    /// </summary>
    private static readonly string[] Pieces = ["|", "||", "\n", "\r\n", "\r", "\0", " ", "-", "+", "0", "7", "2147483647", "2147483648", "-2147483648", "99999999999999999999", "1e3", "0x1f", "beta", "é", "\ud800", "\u2028", "٣", "１", "\t"];

    [Fact]
    public void Random_table_answers_never_break_the_parser_or_the_screen()
    {
        using var game = Scene("beta", 1, online: false);
        var services = Services(game);
        // The fixed seed gives the same 3000 answers on each run, so a failure can be repeated.
        var random = new Random(20261223);
        // Set by hand because the probe found nothing; without it Open would show the notice in
        // place of the screen.
        Coroutines.isConnected = true;
        for (var round = 0; round < 3000; round++)
        {
            var text = new System.Text.StringBuilder();
            var count = random.Next(0, 40);
            for (var i = 0; i < count; i++)
                text.Append(random.Next(4) == 0 ? ((char)random.Next(0, 0xFFFF)).ToString() : Pieces[random.Next(Pieces.Length)]);
            var answer = text.ToString();
            services.FormatHighscores(answer);
            var list = Coroutines.highscoresList!;
            // The list has one entry for each non-empty line even when parsing stops early, so
            // "a|1\n\nb" gives two records, the second left at its default. Only \n ends a line; a
            // lone \r does not.
            Assert.Equal(answer.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length, list.Length);
            Assert.True(Coroutines.playerPlace >= -1);
            // Opening the screen costs far more than parsing, so it is done for one round in
            // fifty, 60 times in total.
            if (round % 50 == 0)
            {
                Open(game);
                Assert.True(game.Find(Screen).ActiveSelf);
                game.Find(Screen).GetRequiredComponent<LeaderboardMenu>().Close();
            }
        }
    }
}
