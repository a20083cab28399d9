/*
 * Checks what the service turns away: wrong addresses, names and scores it cannot store, bursts
 * over the rate limit, and settings it cannot start with. The request tests each start their own
 * RunningService, send raw paths through it and often read the table afterwards to show that a
 * refused request left nothing behind. The settings test calls LeaderboardApp.Build directly and
 * expects it to throw, and the last one calls ListenCheck without any service.
 */
using Kestrune.Leaderboard;
using Microsoft.Extensions.Configuration;

namespace Kestrune.Tests.Service;

public sealed class RefusalTests
{
    private const string Add = "/lb/" + RunningService.PrivateCode + "/add/";

    /// <summary>
    /// Whichever part of the address is wrong, be it the code, the verb or a missing score, the
    /// answer is the same 404 with an empty body.
    /// </summary>
    [Theory]
    [InlineData("/lb/ypQV9CkZHlKj1XkMQ0nlXVEuXBbYiVw1mpZy7ZN4J5z1/add/alpha/5")] // last character off
    [InlineData("/lb/" + RunningService.PublicCode + "/add/alpha/5")]            // the read code cannot write
    [InlineData("/lb/" + RunningService.PrivateCode + "/pipe/")]                 // nor the write code read
    [InlineData("/lb/dd3687bc5ecb593e77df79c4/pipe/")]
    [InlineData("/lb/dd3687bc5ecb593e77df79c3x/pipe/")]
    [InlineData("/lb//pipe/")]
    [InlineData("/lb/" + RunningService.PrivateCode + "/add/alpha")]
    [InlineData("/lb/" + RunningService.PrivateCode + "/remove/alpha/5")]
    [InlineData("/")]
    public async Task Wrong_codes_and_unknown_addresses_get_a_plain_404(string path)
    {
        await using var service = await RunningService.StartAsync();
        var (status, body) = await service.GetAsync(path);
        Assert.Equal(404, status);
        Assert.Equal("", body);
        Assert.Equal("", await service.TableAsync());
    }

    /// <summary>
    /// The long name has 33 letters, one over the limit. "+++" decodes to three spaces and counts
    /// as empty, and "%c3" is a UTF-8 lead byte with nothing after it. 2147483648 is one above the
    /// largest int, and "%31" is refused although it decodes to "1", so a score must be written in
    /// plain digits.
    /// </summary>
    [Theory]
    [InlineData("a%0ab", "5", "control character")]
    [InlineData("a%0db", "5", "control character")]
    [InlineData("a%7cb", "5", "\"|\"")]
    [InlineData("a%01b", "5", "control character")]
    [InlineData("a%7fb", "5", "control character")]
    [InlineData("a%c2%85b", "5", "control character")]          // the C1 line break, NEL
    [InlineData("+++", "5", "empty")]
    [InlineData("abcdefghijklmnopqrstuvwxyzabcdefg", "5", "longer than 32")]
    [InlineData("%ff", "5", "UTF-8")]
    [InlineData("%c3", "5", "UTF-8")]
    [InlineData("a%zz", "5", "%-escape")]
    [InlineData("a%4", "5", "%-escape")]
    [InlineData("alpha", "-1", "score")]
    [InlineData("alpha", "1.5", "score")]
    [InlineData("alpha", "2147483648", "score")]
    [InlineData("alpha", "%2b5", "score")]
    [InlineData("alpha", "+5", "score")]
    [InlineData("alpha", "0x10", "score")]
    [InlineData("alpha", "%31", "score")]
    public async Task Names_and_scores_the_table_cannot_hold_are_refused_with_a_reason(string name, string score, string reason)
    {
        await using var service = await RunningService.StartAsync();
        var (status, body) = await service.GetAsync(Add + name + "/" + score);
        Assert.Equal(400, status);
        Assert.Contains(reason, body);
        Assert.Equal("", await service.TableAsync());
    }

    [Fact]
    public async Task A_name_of_exactly_the_longest_length_and_the_extreme_scores_are_accepted()
    {
        await using var service = await RunningService.StartAsync();
        // Each "%c3%a9" is one é, so the name takes 192 characters in the address and 64 bytes in
        // UTF-8 but counts as 32, which shows that the limit applies to decoded characters.
        var longest = string.Concat(Enumerable.Repeat("%c3%a9", 32));
        Assert.Equal(200, (await service.AddAsync(longest, "2147483647")).Status);
        Assert.Equal(200, (await service.AddAsync("zero", "0")).Status);
        Assert.Equal(new string('é', 32) + "|2147483647\nzero|0\n", await service.TableAsync());
    }

    [Fact]
    public async Task Requests_beyond_the_rate_limit_of_one_address_get_429()
    {
        // These values replace the generous defaults of StartAsync. The burst of 4 covers the
        // first four requests, and at one per second the last two are refused, provided all six
        // are sent within about a second.
        await using var service = await RunningService.StartAsync(new Dictionary<string, string?>
        {
            ["Leaderboard:RateLimit:PerSecond"] = "1",
            ["Leaderboard:RateLimit:Burst"] = "4",
        });
        var statuses = new List<int>();
        for (var i = 0; i < 6; i++)
            statuses.Add((await service.GetAsync("/probe")).Status);
        Assert.Equal([200, 200, 200, 200, 429, 429], statuses);
    }

    [Fact]
    public async Task Logs_never_hold_the_codes_even_at_the_most_detailed_level()
    {
        await using var service = await RunningService.StartAsync();
        await service.AddAsync("alpha", "5");
        // A refused name is included because refusals may be logged by a different route from
        // successes.
        await service.AddAsync("a%7cb", "5");
        await service.GetAsync("/lb/" + RunningService.PrivateCode + "/pipe/");
        await service.TableAsync();
        // An empty log would satisfy the next check without proving anything.
        Assert.NotEmpty(service.Logs);
        Assert.DoesNotContain(service.Logs, line => line.Contains(RunningService.PrivateCode) || line.Contains(RunningService.PublicCode));
    }

    /// <summary>
    /// The second private code has the right length but ends in a slash, and the public code has
    /// the right length but is in upper case, so length alone does not make a code valid.
    /// </summary>
    [Theory]
    [InlineData("PrivateCode", "short", "Leaderboard:PrivateCode must be 44")]
    [InlineData("PrivateCode", "ypQV9CkZHlKj1XkMQ0nlXVEuXBbYiVw1mpZy7ZN4J5z/", "Leaderboard:PrivateCode must be 44")]
    [InlineData("PublicCode", "DD3687BC5ECB593E77DF79C3", "Leaderboard:PublicCode must be 24")]
    [InlineData("MaxTableLines", "0", "MaxTableLines")]
    public void Settings_that_cannot_work_stop_the_start_naming_the_setting_but_not_the_value(string key, string value, string message)
    {
        // The exception has to come out of Build itself, before anything is initialised or
        // listens.
        var error = Assert.Throws<SettingsException>(() => LeaderboardApp.Build([], builder =>
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?> { ["Leaderboard:" + key] = value })));
        Assert.Contains(message, error.Message);
        // For MaxTableLines the value is "0", so that message may not contain the digit 0
        // anywhere, not even within a larger number.
        Assert.DoesNotContain(value, error.Message);
    }

    /// <summary>
    /// All of 127.x.x.x, localhost and ::1 count as loopback. Wildcards and other host names do
    /// not, and one outside address in a list makes the whole list fail.
    /// </summary>
    [Theory]
    [InlineData(true, "http://127.0.0.1:5180")]
    [InlineData(true, "http://localhost:5180", "http://[::1]:5180")]
    [InlineData(true, "http://127.0.0.2:80")]
    [InlineData(false, "http://0.0.0.0:5180")]
    [InlineData(false, "http://[::]:5180")]
    [InlineData(false, "http://*:5180")]
    [InlineData(false, "http://+:5180")]
    [InlineData(false, "http://127.0.0.1:5180", "http://192.0.2.7:5180")]
    [InlineData(false, "http://leaderboard.example:5180")]
    public void Only_loopback_addresses_count_as_private_to_this_machine(bool loopbackOnly, params string[] addresses) =>
        Assert.Equal(loopbackOnly, ListenCheck.IsLoopbackOnly(addresses));
}
