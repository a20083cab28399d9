/*
 * Wires the web service together and leaves running it to the caller. Build reads and checks the
 * settings, registers them with the access codes and one score store as singletons, adds the rate
 * limiter and maps the endpoints; settings that cannot work end it with a SettingsException before
 * the app is built. InitialiseAsync has to be awaited between Build and running the app, because
 * Build only registers the store and creates no table. Once the server has started, a callback
 * logs the bound addresses and, if need be, the warning about development codes.
 */
using System.Threading.RateLimiting;
using Kestrune.Leaderboard.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Kestrune.Leaderboard;

/// <summary>Builds the service: settings, storage, the per-address rate limit and the endpoints.</summary>
public static class LeaderboardApp
{
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        // Request lines carry the private code: the hosting layer's request log must stay off whatever the settings say.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Routing", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Http.Result", LogLevel.Warning);
        // Runs before the settings are read, so configuration the caller adds here still counts in
        // the options and their check below.
        configure?.Invoke(builder);

        var options = builder.Configuration.GetSection(LeaderboardOptions.Section).Get<LeaderboardOptions>() ?? new LeaderboardOptions();
        var problems = options.Problems();
        if (problems.Count > 0)
            throw new SettingsException(string.Join("; ", problems));

        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(new AccessCodes(options.PrivateCode, options.PublicCode));
        // The factory runs when the store is first resolved, which InitialiseAsync does. As the
        // container creates the store, it also disposes it with the app.
        builder.Services.AddSingleton<IScoreStore>(_ => string.IsNullOrWhiteSpace(options.PostgresConnection)
            ? new SqliteScoreStore(options.DatabaseFile())
            : new PostgresScoreStore(options.PostgresConnection));
        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // Each client address has its own bucket. With the defaults, 30 requests may come at
            // once, the 31st gets a 429 straight away because nothing queues, and each second
            // gives 5 tokens back, so an empty bucket is full again after 6 seconds.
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
        app.UseRateLimiter();
        Endpoints.Map(app);
        // The server's real addresses are known only once it has started, so the check waits for
        // that event.
        app.Lifetime.ApplicationStarted.Register(() => WarnIfExposed(app, options));
        return app;
    }

    /// <summary>Creates the table before the first request can arrive.</summary>
    public static async Task InitialiseAsync(WebApplication app, CancellationToken token = default) =>
        await app.Services.GetRequiredService<IScoreStore>().InitialiseAsync(token);

    public static IReadOnlyList<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToArray() ?? [];

    private static void WarnIfExposed(WebApplication app, LeaderboardOptions options)
    {
        var addresses = Addresses(app);
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Kestrune.Leaderboard");
        logger.LogInformation("Leaderboard listening on {Addresses}, storage: {Storage}", string.Join(", ", addresses),
            string.IsNullOrWhiteSpace(options.PostgresConnection) ? options.DatabaseFile() : "PostgreSQL");
        if (options.UsesDevelopmentCodes && !ListenCheck.IsLoopbackOnly(addresses))
        {
            logger.LogWarning("Listening beyond the loopback address with the development codes, which every copy of the game knows: "
                + "anyone who can reach this service can write to the table. Set Leaderboard__PrivateCode and Leaderboard__PublicCode "
                + "(and the game's KESTRUNE_LEADERBOARD_PRIVATECODE and KESTRUNE_LEADERBOARD_PUBLICCODE) to your own values.");
        }
    }

    /// <summary>
    /// The key that picks a rate-limit bucket. An IPv4 client seen through an IPv6 socket is turned
    /// back into its plain form, so both forms share one bucket; requests without a remote address
    /// share a single bucket too.
    /// </summary>
    private static string ClientAddress(HttpContext context)
    {
        var address = context.Connection.RemoteIpAddress;
        if (address is null)
            return "";
        return (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString();
    }
}

/// <summary>The settings cannot work; the message names the setting, never a code's value.</summary>
public sealed class SettingsException(string message) : Exception(message);
