using System.Net.Sockets;
using System.Text;
using Kestrune.Leaderboard;
using Microsoft.Extensions.Configuration;

namespace Kestrune.Tests.LeaderboardService;

public sealed class RefusalTests
{
    private const string Add = "/lb/" + RunningService.PrivateCode + "/add/";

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

    [Theory]
    [InlineData("a%0ab", "5", "control character")]
    [InlineData("a%0db", "5", "control character")]
    [InlineData("a%7cb", "5", "\"|\"")]
    [InlineData("a%01b", "5", "control character")]
    [InlineData("a%7fb", "5", "control character")]
    [InlineData("a%c2%85b", "5", "control character")]          // the C1 line break, NEL
    [InlineData("+++", "5", "empty")]
    [InlineData("a%e2%80%a8b", "5", "line break")]              // line separator
    [InlineData("a%e2%80%a9b", "5", "line break")]              // paragraph separator
    [InlineData("a%e2%80%aab", "5", "direction mark")]          // left-to-right embedding
    [InlineData("a%e2%80%aeb", "5", "direction mark")]          // right-to-left override
    [InlineData("a%e2%81%a6b", "5", "direction mark")]          // left-to-right isolate
    [InlineData("a%e2%81%a9b", "5", "direction mark")]          // pop directional isolate
    [InlineData("a%e2%80%8fb", "5", "direction mark")]          // right-to-left mark
    [InlineData("%e2%80%8b", "5", "empty")]                     // only a zero-width space
    [InlineData("%ef%bb%bf", "5", "empty")]                     // only a byte-order mark
    [InlineData("+%e2%80%8b%e2%81%a0+", "5", "empty")]          // spaces, a zero-width space and a word joiner
    [InlineData("%ef%b8%8f%cd%8f", "5", "empty")]               // a variation selector and a grapheme joiner
    [InlineData("%e3%85%a4", "5", "empty")]                     // a Hangul filler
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
        var longest = string.Concat(Enumerable.Repeat("%c3%a9", 32));
        Assert.Equal(200, (await service.AddAsync(longest, "2147483647")).Status);
        Assert.Equal(200, (await service.AddAsync("zero", "0")).Status);
        Assert.Equal(new string('é', 32) + "|2147483647\nzero|0\n", await service.TableAsync());
    }

    [Theory]
    [InlineData("a%e2%80%8bb", "a\u200bb")]                                  // a zero-width space among letters
    [InlineData("%f0%9f%91%a9%e2%80%8d%f0%9f%9a%80", "\U0001F469\u200d\U0001F680")] // an emoji joined by a zero-width joiner
    [InlineData("%d8%b9%d9%84%d9%8a", "\u0639\u0644\u064a")]               // right-to-left letters, no direction marks
    [InlineData("e%cc%81+%e2%9d%a4%ef%b8%8f", "e\u0301 \u2764\ufe0f")]     // a combining accent; a variation selector after a heart
    public async Task Names_with_invisible_marks_among_visible_letters_are_accepted_by_the_service_and_the_name_field_alike(string escaped, string typed)
    {
        Assert.Null(Kestrune.Platform.PlayerNameRule.Problem(typed));
        await using var service = await RunningService.StartAsync();
        Assert.Equal(200, (await service.AddAsync(escaped, "5")).Status);
        Assert.Equal(typed + "|5\n", await service.TableAsync());
    }

    [Fact]
    public async Task Requests_beyond_the_rate_limit_of_one_address_get_429()
    {
        await using var service = await RunningService.StartAsync(new Dictionary<string, string?>
        {
            ["Leaderboard:RateLimit:PerSecond"] = "1",
            ["Leaderboard:RateLimit:Burst"] = "4",
        });
        var answers = new List<RunningService.Answer>();
        for (var i = 0; i < 6; i++)
            answers.Add(await service.SendAsync("/probe"));
        Assert.Equal([200, 200, 200, 200, 429, 429], answers.Select(answer => answer.Status));
        // One token a second: the next one is at most a second away.
        Assert.Equal("1", answers[^1].Headers.GetValueOrDefault("Retry-After"));
        Assert.False(answers[0].Headers.ContainsKey("Retry-After"));
    }

    [Theory]
    [InlineData("", false)]                       // off by default: anyone can write the header
    [InlineData("192.0.2.1", false)]              // a proxy, but not the one connecting
    [InlineData("127.0.0.1", true)]
    [InlineData("192.0.2.1, 127.0.0.0/8", true)]
    public async Task Behind_a_trusted_proxy_each_forwarded_client_has_its_own_bucket(string trustedProxies, bool separate)
    {
        await using var service = await RunningService.StartAsync(new Dictionary<string, string?>
        {
            ["Leaderboard:RateLimit:PerSecond"] = "1",
            ["Leaderboard:RateLimit:Burst"] = "3",
            ["Leaderboard:TrustedProxies"] = trustedProxies,
        });
        var flood = new List<int>();
        for (var i = 0; i < 4; i++)
            flood.Add((await service.SendAsync("/probe", "X-Forwarded-For: 198.51.100.7")).Status);
        Assert.Equal([200, 200, 200, 429], flood);
        // Two proxies in the chain: the client is the address the trusted one was given.
        var polite = await service.SendAsync("/probe", "X-Forwarded-For: 203.0.113.9, 198.51.100.8");
        Assert.Equal(separate ? 200 : 429, polite.Status);
    }

    [Fact]
    public async Task Logs_never_hold_the_codes_even_at_the_most_detailed_level()
    {
        await using var service = await RunningService.StartAsync(new Dictionary<string, string?>
        {
            ["Logging:LogLevel:Default"] = "Trace",
            ["Logging:LogLevel:Microsoft.AspNetCore"] = "Trace",
        });
        await service.AddAsync("alpha", "5");
        await service.AddAsync("a%7cb", "5");
        await service.GetAsync("/lb/" + RunningService.PrivateCode + "/pipe/");
        await service.TableAsync();
        // The web server turns these away itself, quoting the target: a null byte, a raw control character.
        Assert.Equal(400, (await service.AddAsync("a%00b", "5")).Status);
        Assert.Equal(400, (await service.AddAsync("a\u0001b", "5")).Status);
        // A code %-escaped or in the wrong case is refused, and still a code to whoever reads the log.
        Assert.Equal(404, (await service.GetAsync("/lb/%79" + RunningService.PrivateCode[1..] + "/add/alpha/5")).Status);
        Assert.Equal(404, (await service.GetAsync("/lb/" + RunningService.PublicCode.ToUpperInvariant() + "/pipe/")).Status);
        Assert.NotEmpty(service.Logs);
        Assert.Contains(service.Logs, line => line.Contains("[code]", StringComparison.Ordinal));
        Assert.DoesNotContain(service.Logs, line => line.Contains(RunningService.PublicCode.ToUpperInvariant(), StringComparison.OrdinalIgnoreCase) || line.Contains(RunningService.PrivateCode[1..]));
        Assert.DoesNotContain(service.Logs, line => line.Contains(RunningService.PrivateCode) || line.Contains(RunningService.PublicCode));
    }

    [Fact]
    public async Task The_console_log_of_the_service_run_at_debug_level_never_holds_a_code()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kestrune-lb-" + Guid.NewGuid().ToString("N"));
        using var process = ServiceProcess.Start(new Dictionary<string, string>
        {
            ["Leaderboard__DataFolder"] = folder,
            ["Logging__LogLevel__Default"] = "Debug",
            ["Logging__LogLevel__Microsoft.AspNetCore"] = "Debug",
            ["Logging__Console__FormatterOptions__IncludeScopes"] = "true",
        }, "--urls", "http://127.0.0.1:0");
        try
        {
            var address = new Uri(await process.AddressAsync());
            async Task<string> Send(string requestLine)
            {
                using var client = new TcpClient();
                await client.ConnectAsync(address.Host, address.Port);
                var stream = client.GetStream();
                await stream.WriteAsync(Encoding.UTF8.GetBytes(requestLine + "\r\nHost: " + address.Authority + "\r\nConnection: close\r\n\r\n"));
                using var reader = new StreamReader(stream);
                return (await reader.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(20))).Split("\r\n")[0];
            }
            Assert.EndsWith("200 OK", await Send($"GET {Add}alpha/5 HTTP/1.0"));
            Assert.EndsWith("200 OK", await Send($"GET /lb/{RunningService.PublicCode}/pipe/ HTTP/1.0"));
            Assert.EndsWith("400 Bad Request", await Send($"GET {Add}a%7cb/5 HTTP/1.0"));
            // Turned away by the web server itself, which quotes the target or the whole request line.
            Assert.EndsWith("400 Bad Request", await Send($"GET {Add}a%00b/5 HTTP/1.0"));
            Assert.EndsWith("400 Bad Request", await Send($"GET {Add}a\u0000b/5 HTTP/1.1"));
            Assert.EndsWith("400 Bad Request", await Send($"GET {Add}a\u0001b/5 HTTP/1.1"));
            Assert.EndsWith("400 Bad Request", await Send($"GET {Add}alpha/5 HTTP/1.1\r\nNo colon here"));
            Assert.EndsWith("404 Not Found", await Send($"GET /lb/{RunningService.PrivateCode}/pipe/ HTTP/1.0"));
        }
        finally
        {
            process.Stop();
            Directory.Delete(folder, recursive: true);
        }

        var lines = process.Output.Concat(process.Error).ToList();
        Assert.Contains(lines, line => line.Contains("bad request", StringComparison.OrdinalIgnoreCase) && line.Contains("[code]", StringComparison.Ordinal));
        Assert.Contains(lines, line => line.Contains("Request starting", StringComparison.Ordinal) && line.Contains("[code]", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, line => line.Contains(RunningService.PrivateCode, StringComparison.OrdinalIgnoreCase)
            || line.Contains(RunningService.PublicCode, StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [InlineData("PrivateCode", "short", "Leaderboard:PrivateCode must be 44")]
    [InlineData("PrivateCode", "ypQV9CkZHlKj1XkMQ0nlXVEuXBbYiVw1mpZy7ZN4J5z/", "Leaderboard:PrivateCode must be 44")]
    [InlineData("PublicCode", "DD3687BC5ECB593E77DF79C3", "Leaderboard:PublicCode must be 24")]
    [InlineData("MaxTableLines", "0", "MaxTableLines")]
    [InlineData("PostgresPoolSize", "0", "Leaderboard:PostgresPoolSize must be 1")]
    [InlineData("PostgresWaitSeconds", "0", "Leaderboard:PostgresWaitSeconds must be 1")]
    [InlineData("PostgresConnection", "Host=db;Password='kept-secret", "Leaderboard:PostgresConnection is not a connection string")]
    [InlineData("PostgresConnection", "Host=db;Password=kept-secret;Minimum Pool Size=50", "Minimum Pool Size")]
    [InlineData("TrustedProxies", "10.0.0.1, proxy.example", "Leaderboard:TrustedProxies entry 2")]
    [InlineData("MetricsClients", "127.0.0.1, prometheus.example", "Leaderboard:MetricsClients entry 2")]
    [InlineData("AdminCode", "kept-secret", "Leaderboard:AdminCode must be 44")]
    [InlineData("AdminCode", "Adm1nC0deForTheTestsOnlyXq7Lw2Rv9Ts4Np6Kd3Zm!", "Leaderboard:AdminCode must be 44")]
    [InlineData("AdminCode", RunningService.PrivateCode, "Leaderboard:AdminCode must differ from the game's codes")]
    public void Settings_that_cannot_work_stop_the_start_naming_the_setting_but_not_the_value(string key, string value, string message)
    {
        var error = Assert.Throws<SettingsException>(() => LeaderboardApp.Build([], builder =>
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?> { ["Leaderboard:" + key] = value })));
        Assert.Contains(message, error.Message);
        Assert.DoesNotContain(value, error.Message);
    }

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
