/*
 * Drives a running leaderboard service over HTTP to pin down what an operator may do with the
 * admin code: take a row out, block or unblock a name, and list the blocks. Each test starts a
 * service of its own, seeds it with adds, acts through an admin path and then reads the table
 * back, because a status alone does not show what was stored. Names are passed as they stand in a
 * URL, so "+" is a space and "%7c" is "|". The last two tests look past the answers, at the data
 * folder after a restart and at the log.
 */
namespace Kestrune.Tests.LeaderboardService;

/// <summary>An operator takes rows out and keeps names off the table, with an admin code the game does not hold.</summary>
public sealed class ModerationTests
{
    /// <summary>
    /// Each row is one request that has to look like a path that does not exist. A false first
    /// value starts the service without admin settings, where even the right code opens nothing.
    /// The last row has the right code but no player name, and is a 404 as well.
    /// </summary>
    [Theory]
    [InlineData(false, "POST", "/admin/" + RunningService.AdminCode + "/remove/alpha")]     // no admin code set: nothing is there
    [InlineData(false, "POST", "/admin/" + RunningService.AdminCode + "/block/alpha")]
    [InlineData(false, "DELETE", "/admin/" + RunningService.AdminCode + "/block/alpha")]
    [InlineData(false, "GET", "/admin/" + RunningService.AdminCode + "/blocked")]
    [InlineData(false, "POST", "/admin//remove/alpha")]                                      // nor does an empty code match an empty setting
    [InlineData(true, "POST", "/admin/" + RunningService.PrivateCode + "/remove/alpha")]     // every copy of the game holds this one
    [InlineData(true, "POST", "/admin/" + RunningService.PublicCode + "/block/alpha")]
    [InlineData(true, "POST", "/admin/Adm1nC0deForTheTestsOnlyXq7Lw2Rv9Ts4Np6Kd3ZM/remove/alpha")] // last character's case
    [InlineData(true, "POST", "/admin/Adm1nC0deForTheTestsOnlyXq7Lw2Rv9Ts4Np6Kd3Z/remove/alpha")]  // one character short
    [InlineData(true, "GET", "/admin/" + RunningService.PrivateCode + "/blocked")]
    [InlineData(true, "POST", "/admin/" + RunningService.AdminCode + "/remove")]
    public async Task Without_the_admin_code_moderation_is_a_plain_404_and_changes_nothing(bool adminOn, string method, string path)
    {
        await using var service = await RunningService.StartAsync(adminOn ? RunningService.Admin : null);
        await service.AddAsync("alpha", "5");
        var answer = await service.RequestAsync(method, path);
        Assert.Equal(404, answer.Status);
        Assert.Equal("", answer.Body);
        // The unchanged row shows that nothing was removed.
        Assert.Equal("alpha|5\n", await service.TableAsync());
        // A blocked name would get 400 here, so the 200 shows that no block was set either.
        Assert.Equal(200, (await service.AddAsync("alpha", "6")).Status);
    }

    [Fact]
    public async Task A_change_asked_with_GET_is_turned_away_and_changes_nothing()
    {
        await using var service = await RunningService.StartAsync(RunningService.Admin);
        await service.AddAsync("alpha", "5");
        // The code is right this time, so the answer is 405 for the wrong method and not the 404 a
        // wrong code gets. Clients may repeat or prefetch a GET, so it must not change the table.
        Assert.Equal(405, (await service.AdminAsync("GET", "remove", "alpha")).Status);
        Assert.Equal(405, (await service.AdminAsync("GET", "block", "alpha")).Status);
        Assert.Equal("alpha|5\n", await service.TableAsync());
    }

    [Fact]
    public async Task A_removed_player_leaves_the_table_at_once_and_may_come_back_with_a_lower_score()
    {
        await using var service = await RunningService.StartAsync(RunningService.Admin);
        await service.AddAsync("alpha", "900");
        await service.AddAsync("beta", "50");
        // This read comes before the removal on purpose: if the service keeps a copy of the table
        // for a while, it has one now, and the read after the removal must not come from it.
        Assert.Equal("alpha|900\nbeta|50\n", await service.TableAsync());

        var removed = await service.AdminAsync("POST", "remove", "alpha");
        Assert.Equal((200, "Removed alpha|900\n"), (removed.Status, removed.Body));
        Assert.Equal("beta|50\n", await service.TableAsync());
        // The service had seen 900 stored for alpha; an add below it must still be written now.
        Assert.Equal(200, (await service.AddAsync("alpha", "10")).Status);
        // The order shows that the low score was really written: 10 ranks under beta's 50. The 200
        // above is not enough, since an add that stores nothing can be answered 200 too.
        Assert.Equal("beta|50\nalpha|10\n", await service.TableAsync());

        // Removing a name that is not there is also a 200, told apart only by its text, so an
        // operator can repeat a removal without an error.
        var again = await service.AdminAsync("POST", "remove", "nobody");
        Assert.Equal((200, "Not in the table: nobody\n"), (again.Status, again.Body));
    }

    [Fact]
    public async Task A_blocked_name_is_refused_in_every_spelling_that_draws_alike_until_it_is_unblocked()
    {
        await using var service = await RunningService.StartAsync(RunningService.Admin);
        await service.AddAsync("Big+Shot", "700");
        await service.AddAsync("zed", "1");

        var blocked = await service.AdminAsync("POST", "block", "Big+Shot");
        Assert.Equal((200, "Blocked Big Shot; removed Big Shot|700\n"), (blocked.Status, blocked.Body));
        Assert.Equal("zed|1\n", await service.TableAsync());
        // The spellings differ from the blocked one in case, in doubled or leading spaces, or in
        // characters that draw nothing: %e2%80%8b is a zero-width space and %ef%b8%8f a variation
        // selector. All of them have to come down to the same blocked name.
        foreach (var spelling in new[] { "Big+Shot", "big+shot", "BIG+SHOT", "Big++Shot", "+Big+Shot", "Big%e2%80%8b+Shot", "B%ef%b8%8fig+Shot" })
        {
            var (status, body) = await service.AddAsync(spelling, "5");
            Assert.Equal(400, status);
            Assert.Equal("Refused: the name is blocked on this table\n", body);
        }
        // One more visible letter makes another name: a block covers the whole name, not names
        // that start with it.
        Assert.Equal(200, (await service.AddAsync("Big+Shots", "5")).Status);
        // The list shows the spelling used when the name was blocked, while the replies below
        // repeat the spelling of the request.
        Assert.Equal("Big Shot\n", (await service.RequestAsync("GET", $"/admin/{RunningService.AdminCode}/blocked")).Body);
        Assert.Equal("Already blocked: big shot\n", (await service.AdminAsync("POST", "block", "big+shot")).Body);

        // Any matching spelling lifts the block. Doing it a second time finds nothing to lift and
        // says so.
        Assert.Equal("Unblocked BIG SHOT\n", (await service.AdminAsync("DELETE", "block", "BIG+SHOT")).Body);
        Assert.Equal("Not blocked: BIG SHOT\n", (await service.AdminAsync("DELETE", "block", "BIG+SHOT")).Body);
        Assert.Equal("", (await service.RequestAsync("GET", $"/admin/{RunningService.AdminCode}/blocked")).Body);
        // Back, and below the score it had before the block.
        Assert.Equal(200, (await service.AddAsync("Big+Shot", "3")).Status);
        Assert.Equal("Big Shots|5\nBig Shot|3\nzed|1\n", await service.TableAsync());
    }

    /// <summary>
    /// The three names fail for different reasons: "%7c" is the "|" that separates name and score
    /// in a table line, "+++" is only spaces and so leaves no name, and the byte %ff can never
    /// occur in UTF-8.
    /// </summary>
    [Theory]
    [InlineData("POST", "remove", "a%7cb", "\"|\"")]
    [InlineData("POST", "block", "+++", "empty")]
    [InlineData("DELETE", "block", "%ff", "UTF-8")]
    public async Task A_name_the_table_could_never_hold_is_refused_as_an_add_would_refuse_it(string method, string action, string name, string reason)
    {
        await using var service = await RunningService.StartAsync(RunningService.Admin);
        var answer = await service.AdminAsync(method, action, name);
        Assert.Equal(400, answer.Status);
        Assert.StartsWith("Refused: ", answer.Body, StringComparison.Ordinal);
        Assert.Contains(reason, answer.Body);
    }

    [Fact]
    public async Task Blocks_are_kept_in_the_data_folder_and_hold_after_a_restart()
    {
        // The test picks the folder itself so that two services, one after the other, can be given
        // the same one.
        var folder = Path.Combine(Path.GetTempPath(), "kestrune-lb-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first service is disposed at the end of this statement, before the second
            // starts, so the block can only come from what was left in the folder.
            await using (var first = await RunningService.StartAsync(RunningService.Admin, dataFolder: folder))
                Assert.Equal(200, (await first.AdminAsync("POST", "block", "mallory")).Status);
            await using var second = await RunningService.StartAsync(RunningService.Admin, dataFolder: folder);
            // Blocked as "mallory" and tried as "Mallory": the match across spellings has to
            // survive the restart too.
            Assert.Equal(400, (await second.AddAsync("Mallory", "5")).Status);
            Assert.Equal("", await second.TableAsync());
        }
        finally
        {
            // The second service is declared inside the try block, so it has been disposed before
            // its folder is deleted here.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Every_change_is_one_log_line_naming_the_player_and_the_client_and_no_code_is_ever_logged()
    {
        // The admin settings are copied so that the shared ones stay as they are. Trace level
        // makes the framework log as much as it can, request paths included, which is where a code
        // would show up.
        await using var service = await RunningService.StartAsync(new Dictionary<string, string?>(RunningService.Admin)
        {
            ["Logging:LogLevel:Default"] = "Trace",
            ["Logging:LogLevel:Microsoft.AspNetCore"] = "Trace",
        });
        await service.AddAsync("alpha", "42");
        await service.AdminAsync("POST", "remove", "alpha");
        await service.AdminAsync("POST", "block", "mallory");
        await service.AdminAsync("DELETE", "block", "mallory");
        // The code %-escaped or in another case: refused, and still a code to whoever reads the log.
        await service.RequestAsync("POST", "/admin/%41" + RunningService.AdminCode[1..] + "/remove/alpha");
        await service.RequestAsync("POST", "/admin/" + RunningService.AdminCode.ToLowerInvariant() + "/remove/alpha");

        var changes = service.Logs.Where(line => line.Contains("Moderation:", StringComparison.Ordinal)).ToArray();
        // Three accepted changes give three lines in the order of the calls; the two refused
        // requests add none.
        Assert.Equal(3, changes.Length);
        Assert.Contains("removed alpha (42)", changes[0]);
        Assert.Contains("blocked mallory", changes[1]);
        Assert.Contains("unblocked mallory", changes[2]);
        Assert.All(changes, line => Assert.Contains("127.0.0.1", line));
        Assert.Contains(service.Logs, line => line.Contains("/admin/[code]/", StringComparison.Ordinal));
        // The first letter is left out and case is ignored because of the two refused requests:
        // one sent that letter as %41, the other sent the code in lower case. A search for the
        // exact code would miss both.
        Assert.DoesNotContain(service.Logs, line => line.Contains(RunningService.AdminCode[1..], StringComparison.OrdinalIgnoreCase));
    }
}
