using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Kestrune.Tests.LeaderboardService;

/// <summary>
/// server/deploy/nginx-kestrune-leaderboard.conf in a real nginx from the distribution's packages, with only its
/// ports and log folder changed, in front of the real service set to trust it.
/// </summary>
public sealed class ReverseProxyTests
{
    private const string Nginx = "/usr/sbin/nginx";

    // Clients on loopback addresses of their own, so that nginx sees each as a different player.
    private static readonly IPAddress First = IPAddress.Parse("127.0.0.5");
    private static readonly IPAddress Second = IPAddress.Parse("127.0.0.6");
    private static readonly IPAddress Third = IPAddress.Parse("127.0.0.7");

    [ProgramFact(Nginx, "nginx")]
    public async Task Through_the_example_proxy_names_arrive_as_typed_each_player_has_a_bucket_and_metrics_and_moderation_stay_inside()
    {
        await using var service = await RunningService.StartAsync(new Dictionary<string, string?>(RunningService.Admin)
        {
            ["Leaderboard:TrustedProxies"] = "127.0.0.1",
            ["Leaderboard:RateLimit:PerSecond"] = "1",
            ["Leaderboard:RateLimit:Burst"] = "3",
        });
        await using var proxy = await NginxServer.StartAsync(new Uri(service.BaseUrl).Port);
        Task<RunningService.Answer> Via(IPAddress from, string method, string path, params string[] headers) =>
            RunningService.RequestToAsync(proxy.BaseUrl, method, path, headers, from);

        Assert.Equal("ok", (await Via(Third, "GET", "/probe")).Body);
        Assert.Equal("OK", (await Via(Third, "GET", $"/lb/{RunningService.PrivateCode}/add/a%2fb+100%25/5")).Body);
        Assert.Equal("a/b 100%|5\n", (await Via(Third, "GET", $"/lb/{RunningService.PublicCode}/pipe/")).Body);

        var flood = new List<int>();
        for (var i = 0; i < 4; i++)
            flood.Add((await Via(First, "GET", "/probe")).Status);
        Assert.Equal([200, 200, 200, 429], flood);
        Assert.Equal(200, (await Via(Second, "GET", "/probe")).Status);
        // Writing the header does not buy a fresh bucket: the service takes the address nginx added.
        Assert.Equal(429, (await Via(First, "GET", "/probe", "X-Forwarded-For: 203.0.113.9")).Status);

        Assert.Equal(404, (await Via(Second, "GET", "/metrics")).Status);
        Assert.Equal(404, (await Via(Second, "POST", $"/admin/{RunningService.AdminCode}/remove/a%2fb+100%25")).Status);
        Assert.Equal(200, (await service.SendAsync("/metrics")).Status);
        Assert.Equal("a/b 100%|5\n", await service.TableAsync());

        var log = await proxy.AccessLogAsync();
        Assert.Contains("127.0.0.5", log);
        foreach (var secret in new[] { RunningService.PrivateCode, RunningService.PublicCode, RunningService.AdminCode, "100%25" })
            Assert.DoesNotContain(secret, log, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>nginx with a prefix folder of its own, the example site included in its http block.</summary>
    private sealed class NginxServer : IAsyncDisposable
    {
        private readonly Process _process;
        private readonly string _prefix;

        private NginxServer(Process process, string prefix, int port)
        {
            _process = process;
            _prefix = prefix;
            BaseUrl = $"http://127.0.0.1:{port}";
        }

        public string BaseUrl { get; }

        public static async Task<NginxServer> StartAsync(int servicePort)
        {
            var prefix = Path.Combine(Path.GetTempPath(), "kestrune-nginx-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path.Combine(prefix, "temp"));
            var port = DeployFiles.FreePort();
            var site = DeployFiles.Read("nginx-kestrune-leaderboard.conf")
                .Replace("server 127.0.0.1:5180;", $"server 127.0.0.1:{servicePort};", StringComparison.Ordinal)
                .Replace("listen 80;", $"listen 127.0.0.1:{port};", StringComparison.Ordinal)
                .Replace("listen [::]:80;", "", StringComparison.Ordinal)
                .Replace("/var/log/nginx/", prefix + "/", StringComparison.Ordinal);
            Assert.Contains($"127.0.0.1:{servicePort}", site);
            await File.WriteAllTextAsync(Path.Combine(prefix, "site.conf"), site);
            var temp = Path.Combine(prefix, "temp");
            await File.WriteAllTextAsync(Path.Combine(prefix, "nginx.conf"), $$"""
                worker_processes 1;
                pid {{prefix}}/nginx.pid;
                error_log {{prefix}}/error.log info;
                events { worker_connections 256; }
                http {
                    access_log off;
                    client_body_temp_path {{temp}}/body;
                    proxy_temp_path {{temp}}/proxy;
                    fastcgi_temp_path {{temp}}/fastcgi;
                    uwsgi_temp_path {{temp}}/uwsgi;
                    scgi_temp_path {{temp}}/scgi;
                    include {{prefix}}/site.conf;
                }
                """);
            string[] args = ["-p", prefix + "/", "-c", Path.Combine(prefix, "nginx.conf")];
            var (valid, said) = await DeployFiles.RunAsync(Nginx, [.. args, "-t"]);
            Assert.True(valid == 0, "nginx -t: " + said);

            var start = new ProcessStartInfo(Nginx) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var arg in args.Concat(["-g", "daemon off;"]))
                start.ArgumentList.Add(arg);
            var process = Process.Start(start)!;
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var server = new NginxServer(process, prefix, port);
            var clock = Stopwatch.StartNew();
            while (!Accepts(port))
            {
                if (process.HasExited || clock.Elapsed > TimeSpan.FromSeconds(15))
                    throw new InvalidOperationException("nginx did not start: " + await File.ReadAllTextAsync(Path.Combine(prefix, "error.log")));
                await Task.Delay(50);
            }
            return server;
        }

        public Task<string> AccessLogAsync() => File.ReadAllTextAsync(Path.Combine(_prefix, "kestrune-leaderboard.log"));

        public async ValueTask DisposeAsync()
        {
            await OutsideServer.StopAsync(_process, _prefix);
        }

        private static bool Accepts(int port)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                return false;
            }
        }
    }
}
