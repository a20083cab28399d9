using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Kestrune.Leaderboard.Logging;
using Kestrune.Leaderboard.Storage;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging.Console;
using Prometheus;

namespace Kestrune.Leaderboard;

/// <summary>Builds the service: settings, storage, logging without the codes, the per-client rate limit and the endpoints.</summary>
public static class LeaderboardApp
{
    /// <summary>Where the service listens unless ASPNETCORE_URLS, URLS or --urls says otherwise: the game's shipped settings point here.</summary>
    public const string DefaultUrls = "http://127.0.0.1:5180";

    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        // The settings file beside the program, wherever it is started from.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        // Program names a failed start in one line; the host's own report of it is a stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        // A failing readiness check would write a line at every probe; the storage fault log writes one an interval.
        builder.Logging.AddFilter("Microsoft.Extensions.Diagnostics.HealthChecks.DefaultHealthCheckService", LogLevel.Critical);
        configure?.Invoke(builder);
        // The address is not in the settings file, whose value would quietly win over ASPNETCORE_URLS.
        if (string.IsNullOrWhiteSpace(builder.Configuration["urls"]))
            builder.WebHost.UseUrls(DefaultUrls);
        // One line an entry, so that a fault's line is one line; a settings file may still say otherwise. Without a
        // formatter named, the console logger rebuilds its options from the old flat settings and drops this one.
        builder.Services.Configure<ConsoleLoggerOptions>(console => console.FormatterName ??= ConsoleFormatterNames.Simple);
        if (builder.Configuration["Logging:Console:FormatterOptions:SingleLine"] is null)
            builder.Services.Configure<SimpleConsoleFormatterOptions>(console => console.SingleLine = true);

        var options = builder.Configuration.GetSection(LeaderboardOptions.Section).Get<LeaderboardOptions>() ?? new LeaderboardOptions();
        var problems = options.Problems();
        if (problems.Count > 0)
            throw new SettingsException(string.Join("; ", problems));

        RedactingLoggerFactory.Install(builder.Services, new CodeRedactor(options.PrivateCode, options.PublicCode, options.AdminCode));
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(new AccessCodes(options.PrivateCode, options.PublicCode, options.AdminCode));
        builder.Services.AddSingleton<ServiceMetrics>();
        builder.Services.AddSingleton<BlockedNames>();
        builder.Services.AddSingleton<Moderation>();
        builder.Services.AddSingleton<ModerationSync>();
        // One instance on its own file sees every change itself; instances sharing a database must look.
        if (!string.IsNullOrWhiteSpace(options.PostgresConnection))
            builder.Services.AddHostedService(provider => provider.GetRequiredService<ModerationSync>());
        builder.Services.AddHealthChecks().AddCheck<StorageHealthCheck>(StorageHealthCheck.Name, timeout: TimeSpan.FromSeconds(10));
        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<StorageFaultLog>();
        builder.Services.AddSingleton<TableCache>();
        builder.Services.AddSingleton<KnownScores>();
        builder.Services.AddSingleton<IScoreStore>(_ => string.IsNullOrWhiteSpace(options.PostgresConnection)
            ? new SqliteScoreStore(options.DatabaseFile())
            : new PostgresScoreStore(options.PostgresSettings().ConnectionString));
        if (options.Verification.Enabled)
        {
            // NOTE: at build time, so that a game that cannot be found or started is a start fault, not a refused run later.
            var game = Verification.GameBuild.OpenAsync(Verification.GameBuild.FolderOf(options.Verification), CancellationToken.None).GetAwaiter().GetResult();
            var queueFolder = Path.Combine(Path.GetDirectoryName(options.DatabaseFile())!, "verification");
            Verification.VerificationQueue.Clear(queueFolder);
            builder.Services.AddSingleton(provider => ActivatorUtilities.CreateInstance<Verification.VerificationQueue>(provider, options.Verification, game, queueFolder));
            builder.Services.AddHostedService(provider => provider.GetRequiredService<Verification.VerificationQueue>());
        }
        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.OnRejected = (rejected, _) =>
            {
                rejected.HttpContext.RequestServices.GetRequiredService<ServiceMetrics>().RateLimited(rejected.HttpContext);
                var wait = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? retryAfter : TimeSpan.FromSeconds(1);
                rejected.HttpContext.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                return ValueTask.CompletedTask;
            };
            limiter.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                RateLimitPartition.GetTokenBucketLimiter(ClientAddress(context), _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = options.RateLimit.Burst,
                    TokensPerPeriod = options.RateLimit.PerSecond,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
        });

        var app = builder.Build();
        var proxies = options.TrustedProxyList();
        if (proxies.Count > 0)
            app.UseForwardedHeaders(ForwardedFor(proxies));
        // A method is a label of the request metrics, and anyone can send one made up for each request.
        app.Use((context, next) =>
        {
            var method = context.Request.Method;
            if (HttpMethods.IsGet(method) || HttpMethods.IsHead(method) || HttpMethods.IsPost(method) || HttpMethods.IsDelete(method))
                return next(context);
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return Task.CompletedTask;
        });
        // NOTE: before the rate limit and the fault answers, so that their 429 and 503 are counted too.
        app.UseHttpMetrics(metrics =>
        {
            metrics.SetMetricFactory(Metrics.WithCustomRegistry(app.Services.GetRequiredService<ServiceMetrics>().Registry));
            metrics.InProgress.Enabled = false;
        });
        app.UseRateLimiter();
        StorageFaultAnswers.Use(app);
        Endpoints.Map(app);
        if (options.Verification.Enabled)
            Verification.RecordingEndpoint.Map(app);
        OperatorEndpoints.Map(app, options);
        if (options.ModerationOn)
            AdminEndpoints.Map(app);
        app.Lifetime.ApplicationStarted.Register(() => WarnIfExposed(app, options));
        return app;
    }

    /// <summary>Creates the tables and reads the blocked names before the first request can arrive.</summary>
    public static async Task InitialiseAsync(WebApplication app, CancellationToken token = default)
    {
        await app.Services.GetRequiredService<IScoreStore>().InitialiseAsync(token);
        await app.Services.GetRequiredService<ModerationSync>().SyncAsync(token);
    }

    public static IReadOnlyList<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToArray() ?? [];

    // Only the listed proxies are believed, and through a chain of them the address is the first one none of
    // them added; the framework's own defaults (loopback) are dropped so that the list is the whole truth.
    private static ForwardedHeadersOptions ForwardedFor(IReadOnlyList<string> proxies)
    {
        var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = null };
        forwarded.KnownProxies.Clear();
        forwarded.KnownIPNetworks.Clear();
        foreach (var proxy in proxies)
        {
            if (IPAddress.TryParse(proxy, out var address))
                forwarded.KnownProxies.Add(address);
            else
                forwarded.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(proxy));
        }
        return forwarded;
    }

    private static void WarnIfExposed(WebApplication app, LeaderboardOptions options)
    {
        var addresses = Addresses(app);
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Kestrune.Leaderboard");
        logger.LogInformation("Leaderboard listening on {Addresses}, storage: {Storage}", string.Join(", ", addresses),
            string.IsNullOrWhiteSpace(options.PostgresConnection) ? options.DatabaseFile() : "PostgreSQL");
        if (app.Services.GetService<Verification.VerificationQueue>() is { } queue)
        {
            logger.LogInformation("Verified scores: the table lists only runs played back by Kestrune {Version} (content {Content}) in {Folder}, {Workers} at a time",
                queue.Game.Version, queue.Game.ContentVersion, queue.Game.Folder, options.Verification.WorkerCount);
        }
        if (options.UsesDevelopmentCodes && !ListenCheck.IsLoopbackOnly(addresses))
        {
            logger.LogWarning("Listening beyond the loopback address with the development codes, which every copy of the game knows: "
                + "anyone who can reach this service can write to the table. Set Leaderboard__PrivateCode and Leaderboard__PublicCode "
                + "(and the game's KESTRUNE_LEADERBOARD_PRIVATECODE and KESTRUNE_LEADERBOARD_PUBLICCODE) to your own values.");
        }
    }

    /// <summary>The client's address as the rate limit and the logs know it: after the trusted proxies, IPv4 as IPv4.</summary>
    public static string ClientAddress(HttpContext context)
    {
        var address = context.Connection.RemoteIpAddress;
        if (address is null)
            return "";
        return (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString();
    }
}

/// <summary>The settings cannot work; the message names the setting, never a code's value.</summary>
public sealed class SettingsException(string message) : Exception(message);
