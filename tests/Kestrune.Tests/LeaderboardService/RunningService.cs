using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Kestrune.Leaderboard;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kestrune.Tests.LeaderboardService;

/// <summary>
/// The real service, started in this process on a free loopback port with its own data folder,
/// and every log line it writes.
/// </summary>
public sealed class RunningService : IAsyncDisposable
{
    public const string PrivateCode = LeaderboardOptions.DevelopmentPrivateCode;
    public const string PublicCode = LeaderboardOptions.DevelopmentPublicCode;

    /// <summary>For the tests that turn moderation on: <c>Admin</c> settings give it.</summary>
    public const string AdminCode = "Adm1nC0deForTheTestsOnlyXq7Lw2Rv9Ts4Np6Kd3Zm";

    public static Dictionary<string, string?> Admin => new() { ["Leaderboard:AdminCode"] = AdminCode };

    private readonly WebApplication _app;
    private readonly string? _ownFolder;

    private RunningService(WebApplication app, string? ownFolder, ConcurrentQueue<string> logs)
    {
        _app = app;
        _ownFolder = ownFolder;
        Logs = logs;
        BaseUrl = LeaderboardApp.Addresses(app).Single().TrimEnd('/');
        Http = new HttpClient { BaseAddress = new Uri(BaseUrl), Timeout = TimeSpan.FromSeconds(20) };
    }

    public string BaseUrl { get; }
    public HttpClient Http { get; }
    public ConcurrentQueue<string> Logs { get; }
    public IServiceProvider Services => _app.Services;

    /// <summary>With <paramref name="time"/>, the service's clock is the test's (the storage fault log's interval).</summary>
    public static async Task<RunningService> StartAsync(IDictionary<string, string?>? settings = null, string? dataFolder = null, TimeProvider? time = null)
    {
        string? ownFolder = null;
        if (dataFolder is null)
        {
            ownFolder = dataFolder = Path.Combine(Path.GetTempPath(), "kestrune-lb-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dataFolder);
        }
        var values = new Dictionary<string, string?>
        {
            ["Leaderboard:DataFolder"] = dataFolder,
            // Generous enough for a test's bursts; the rate-limit test sets its own.
            ["Leaderboard:RateLimit:PerSecond"] = "100000",
            ["Leaderboard:RateLimit:Burst"] = "100000",
        };
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>())
            values[key] = value;
        var logs = new ConcurrentQueue<string>();
        var app = LeaderboardApp.Build(["--urls", "http://127.0.0.1:0"], builder =>
        {
            builder.Configuration.AddInMemoryCollection(values);
            builder.Logging.ClearProviders();
            builder.Logging.SetMinimumLevel(LogLevel.Trace);
            builder.Logging.AddProvider(new QueueLoggerProvider(logs));
            if (time is not null)
                builder.Services.AddSingleton(time);
        });
        await LeaderboardApp.InitialiseAsync(app);
        await app.StartAsync();
        return new RunningService(app, ownFolder, logs);
    }

    /// <summary>
    /// Sends the path exactly as written: an HTTP client would tidy "%zz" or "%31", and the point is
    /// to see what the service makes of them. HTTP/1.0, so the answer comes unchunked and the connection closes.
    /// </summary>
    public async Task<(int Status, string Body)> GetAsync(string path)
    {
        var answer = await SendAsync(path);
        return (answer.Status, answer.Body);
    }

    /// <summary>As <see cref="GetAsync"/>, with extra header lines ("X-Forwarded-For: 192.0.2.1"), keeping the answer's headers.</summary>
    public Task<Answer> SendAsync(string path, params string[] headers) => RequestAsync("GET", path, headers);

    /// <summary>As <see cref="SendAsync"/>, with another method (POST, DELETE) and an empty body.</summary>
    public Task<Answer> RequestAsync(string method, string path, params string[] headers) => RequestToAsync(BaseUrl, method, path, headers);

    /// <summary>
    /// A request as <see cref="RequestAsync(string, string, string[])"/> sends it, to any address (a proxy in front
    /// of the service), from another loopback address where <paramref name="from"/> says (127.0.0.5: another client).
    /// </summary>
    public static async Task<Answer> RequestToAsync(string baseUrl, string method, string path, string[] headers, System.Net.IPAddress? from = null)
    {
        var uri = new Uri(baseUrl);
        using var client = new TcpClient(new System.Net.IPEndPoint(from ?? System.Net.IPAddress.Loopback, 0));
        await client.ConnectAsync(uri.Host, uri.Port);
        var stream = client.GetStream();
        var extra = string.Concat(headers.Select(header => header + "\r\n"));
        if (method != "GET")
            extra += "Content-Length: 0\r\n";
        await stream.WriteAsync(Encoding.UTF8.GetBytes($"{method} {path} HTTP/1.0\r\nHost: {uri.Authority}\r\n{extra}\r\n"));
        var answer = new MemoryStream();
        await stream.CopyToAsync(answer).WaitAsync(TimeSpan.FromSeconds(20));
        return Parse(Encoding.UTF8.GetString(answer.ToArray()));
    }

    /// <summary>An HTTP/1.0 answer as read off the socket: its status, its header fields and its body.</summary>
    public static Answer Parse(string text)
    {
        var statusLine = text.Split("\r\n", 2)[0].Split(' ');
        var status = statusLine.Length > 1 && int.TryParse(statusLine[1], out var code) ? code : 0;
        var bodyStart = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        var head = bodyStart < 0 ? text : text[..bodyStart];
        var fields = head.Split("\r\n").Skip(1).Select(line => line.Split(':', 2)).Where(pair => pair.Length == 2)
            .ToDictionary(pair => pair[0].Trim(), pair => pair[1].Trim(), StringComparer.OrdinalIgnoreCase);
        return new Answer(status, fields, bodyStart < 0 ? "" : text[(bodyStart + 4)..]);
    }

    public sealed record Answer(int Status, IReadOnlyDictionary<string, string> Headers, string Body);

    public Task<(int Status, string Body)> AddAsync(string escapedName, string score) => GetAsync($"/lb/{PrivateCode}/add/{escapedName}/{score}");

    /// <summary>A moderation request with the admin code: POST remove/block, DELETE block.</summary>
    public Task<Answer> AdminAsync(string method, string action, string escapedName) => RequestAsync(method, $"/admin/{AdminCode}/{action}/{escapedName}");

    public async Task<string> TableAsync()
    {
        var (status, body) = await GetAsync($"/lb/{PublicCode}/pipe/");
        Assert.Equal(200, status);
        return body;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        if (_ownFolder is not null)
        {
            try
            {
                Directory.Delete(_ownFolder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private sealed class QueueLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new QueueLogger(categoryName, lines);

        public void Dispose()
        {
        }
    }

    private sealed class QueueLogger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
