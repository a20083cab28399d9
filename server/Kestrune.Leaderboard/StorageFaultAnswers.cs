/*
 * Adds a middleware that turns a StoreUnavailableException from the handlers after it into a
 * plain-text 503, so it must be registered before whatever uses the store.
 */
using System.Globalization;
using Kestrune.Leaderboard.Storage;

namespace Kestrune.Leaderboard;

/// <summary>A storage that cannot serve just now gets 503 with Retry-After and one line in the log, never a 500 and a stack trace.</summary>
public static class StorageFaultAnswers
{
    public const string Body = "Unavailable: the table cannot be reached just now; try again later\n";

    public static void Use(WebApplication app)
    {
        var log = app.Services.GetRequiredService<StorageFaultLog>();
        var metrics = app.Services.GetRequiredService<ServiceMetrics>();
        app.Use(async (context, next) =>
        {
            try
            {
                // Once the response has started its status can no longer change, so the filter
                // then lets the fault pass on, neither logged nor counted here.
                await next(context);
            }
            catch (StoreUnavailableException fault) when (!context.Response.HasStarted)
            {
                log.Failed(fault);
                metrics.StorageFault(fault);
                context.Response.Clear();
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                // Whole seconds, rounded up and at least 1: 2.5 s gives 3, and zero gives 1.
                context.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(fault.RetryAfter.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                context.Response.ContentType = "text/plain; charset=utf-8";
                await context.Response.WriteAsync(Body);
            }
        });
    }
}
