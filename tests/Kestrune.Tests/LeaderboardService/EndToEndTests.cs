/*
 * Drives the game's leaderboard scene frame by frame against real sockets. Game builds a headless
 * game whose addresses, player name and best score come from environment variables, and Until
 * steps it until a condition holds, leaving real time for the requests. ShownRows and PlayerLine
 * read back the text on the screen once Open has opened it. The tests cover a working service, a
 * port where nothing listens and a server that accepts but never answers. Game state is read
 * through static members of Coroutines, so the tests finish with one game before they create the
 * next.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kestrune.Platform;
using WebRequest = Kestrune.Platform.WebRequest;

namespace Kestrune.Tests.LeaderboardService;

/// <summary>The game's leaderboard test scene, headless, over real HTTP against the real service on a free loopback port.</summary>
public sealed class EndToEndTests
{
    private const string Screen = "Menus/Leaderboard/Screen";

    /// <summary>The real client, keeping every request it started so a test can see when one has finished.</summary>
    private sealed class WatchedClient(HttpWebClient inner) : IWebClient
    {
        /// <summary>
        /// Requests are kept in the order they were started and are never removed, so the count
        /// also shows that no further request was made.
        /// </summary>
        public List<WebRequest> Sent { get; } = [];

        public WebRequest Get(string url)
        {
            var request = inner.Get(url);
            Sent.Add(request);
            return request;
        }
    }

    private static TestGame Game(string baseUrl, string name, int best, IWebClient web) =>
        new("LeaderboardTest", web: web, configure: options =>
        {
            var variables = new Dictionary<string, string>
            {
                ["KESTRUNE_LEADERBOARD_WEBURL"] = baseUrl + "/lb/",
                ["KESTRUNE_LEADERBOARD_PROBEURL"] = baseUrl + "/probe",
                ["KESTRUNE_TEST_USERNAME"] = name,
                ["KESTRUNE_TEST_HIGHSCORE"] = best.ToString(System.Globalization.CultureInfo.InvariantCulture),
            };
            // The game gets its variables from this lookup rather than from the process, so
            // nothing leaks into other tests. A key not listed gives null.
            options.EnvironmentVariables = key => variables.GetValueOrDefault(key);
        });

    /// <summary>Runs frames, giving the requests real time to travel, until the condition holds.</summary>
    private static async Task Until(TestGame game, Func<bool> condition, string what)
    {
        // The condition is tested before the first step, so one that already holds costs no frame.
        // The limit is 15 seconds of real time, and the error carries the game's log to show how
        // far it got.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(15))
                throw new TimeoutException("still waiting for " + what + "; log: " + string.Join(" / ", game.Log.Lines));
            game.Step();
            await Task.Delay(2);
        }
    }

    private static IEnumerable<string> ShownRows(TestGame game)
    {
        // Inactive rows are passed over. In an active row, child 2 holds the name and child 3 the
        // score, so reordering the children in the scene breaks this. A row reads like "beta|95".
        var rows = game.Find(Screen + "/Panel/Rows");
        for (var i = 0; i < rows.ChildCount; i++)
        {
            var row = rows.GetChild(i);
            if (row.ActiveSelf)
                yield return row.GetChild(2).GetRequiredComponent<Text>().Value + "|" + row.GetChild(3).GetRequiredComponent<Text>().Value;
        }
    }

    /// <summary>
    /// Place and name share one text and the score has another; joined they read like "2.beta 95".
    /// </summary>
    private static string PlayerLine(TestGame game) =>
        game.Find(Screen + "/Panel/You/Place And Name").GetRequiredComponent<Text>().Value + " " + game.Find(Screen + "/Panel/You/Score").GetRequiredComponent<Text>().Value;

    private static void Open(TestGame game) => game.Find(Screen).GetRequiredComponent<LeaderboardMenu>().Open();

    [Fact]
    public async Task Two_players_see_each_others_best_scores_on_the_leaderboard_screen()
    {
        await using var service = await RunningService.StartAsync();
        // The plus sign stands for a space: the name is shown as "big shot" below.
        await service.AddAsync("big+shot", "120");
        using var web = new HttpWebClient(TimeSpan.FromSeconds(5));

        // The block disposes of the first game before the second is created.
        using (var first = Game(service.BaseUrl, "beta", 95, web))
        {
            await Until(first, () => Coroutines.isConnected, "the probe");
            await Until(first, () => first.Log.Lines.Contains("Upload Successful") && Coroutines.highscoresList is not null, "the upload and the table");
            // The table and the upload travel together; the next scene load shows the upload for certain.
            first.Engine.LoadScene("LeaderboardTest");
            // The pattern is false for null as well as for another length, so it also waits while
            // no table is there. Two rows are the seeded player and this one.
            await Until(first, () => Coroutines.highscoresList is { Length: 2 }, "a table with the upload");
            Open(first);
            Assert.Equal(["big shot|120", "beta|95"], ShownRows(first));
            Assert.Equal("2.beta 95", PlayerLine(first));
            // The upload address contains the private code, which must not reach the game's log.
            Assert.DoesNotContain(first.Log.Lines, line => line.Contains(RunningService.PrivateCode, StringComparison.Ordinal));
        }

        using var second = Game(service.BaseUrl, "Gamma ray", 200, web);
        await Until(second, () => second.Log.Lines.Contains("Upload Successful"), "the second player's upload");
        second.Engine.LoadScene("LeaderboardTest");
        // Three rows can't be met by the two-row table the first game ended with, so this waits
        // for a newly fetched one.
        await Until(second, () => Coroutines.highscoresList is { Length: 3 }, "the table with both players");
        Open(second);
        Assert.Equal(["Gamma ray|200", "big shot|120", "beta|95"], ShownRows(second));
        Assert.Equal("1.Gamma ray 200", PlayerLine(second));
        Assert.Equal("Gamma ray|200\nbig shot|120\nbeta|95\n", await service.TableAsync());
    }

    [Fact]
    public async Task With_nothing_listening_the_game_stays_offline_and_the_screen_shows_the_notice()
    {
        // Binding and then stopping gives a port with nothing behind it, so connecting to it is
        // refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var web = new HttpWebClient(TimeSpan.FromSeconds(5));
        var watched = new WatchedClient(web);
        using var game = Game($"http://127.0.0.1:{port}", "beta", 95, watched);

        // Matches just when exactly one request was sent and it is done; a second request would
        // make this time out.
        await Until(game, () => watched.Sent is [{ IsDone: true }], "the probe to fail");
        // One more frame lets the game act on the failed probe; the count after it shows that no
        // upload or download followed.
        game.Step();
        Assert.Single(watched.Sent);
        Assert.False(Coroutines.isConnected);
        Open(game);
        Assert.False(game.Find(Screen).ActiveSelf);
        Assert.True(game.Find("Menus/Leaderboard/No Internet").ActiveSelf);
        // The first letter is left out so that both "Upload" and "upload", "Download" and
        // "download" are caught.
        Assert.DoesNotContain(game.Log.Lines, line => line.Contains("pload", StringComparison.Ordinal) || line.Contains("ownload", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_service_that_accepts_and_never_answers_holds_up_no_frame()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var accepted = new List<TcpClient>();
        // Connections are accepted and held open without a reply, so the probe stays pending.
        // Stopping the listener makes the waiting accept throw, which is how this loop ends.
        var accepting = Task.Run(async () =>
        {
            try
            {
                while (true)
                    accepted.Add(await listener.AcceptTcpClientAsync());
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
            }
        });
        try
        {
            // The timeout is far longer than 120 short steps should take, so the probe should not
            // have given up when IsDone is checked.
            using var web = new HttpWebClient(TimeSpan.FromSeconds(30));
            var watched = new WatchedClient(web);
            using var game = Game($"http://127.0.0.1:{port}", "beta", 95, watched);
            var frames = game.Engine.Time.FrameCount;
            for (var i = 0; i < 120; i++)
            {
                game.Step();
                await Task.Delay(1);
            }
            // Two seconds of game went by while the probe was still waiting for its answer.
            Assert.Equal(frames + 120, game.Engine.Time.FrameCount);
            Assert.False(Coroutines.isConnected);
            Assert.False(Assert.Single(watched.Sent).IsDone);
        }
        finally
        {
            // The order matters: stopping ends the accept loop, awaiting it makes sure nothing
            // more is added to the list, and then the connections can be disposed of.
            listener.Stop();
            await accepting;
            foreach (var client in accepted)
                client.Dispose();
        }
    }

}
