using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Kestrune.Leaderboard.Logging;

/// <summary>
/// Every logger in the service comes from here, the web server's and the host's included, so no log writer
/// ever sees a code, whatever the levels: request lines and rejected requests carry the target as sent.
/// Filters and levels still work as configured; they run in the factory underneath.
/// </summary>
public sealed class RedactingLoggerFactory(ILoggerFactory inner, CodeRedactor redactor) : ILoggerFactory
{
    private readonly ConcurrentDictionary<string, ILogger> _loggers = new(StringComparer.Ordinal);

    /// <summary>Puts this factory in front of the one the host registered.</summary>
    public static void Install(IServiceCollection services, CodeRedactor redactor)
    {
        services.RemoveAll<ILoggerFactory>();
        services.AddSingleton<LoggerFactory>();
        services.AddSingleton<ILoggerFactory>(provider => new RedactingLoggerFactory(provider.GetRequiredService<LoggerFactory>(), redactor));
    }

    public ILogger CreateLogger(string categoryName) =>
        _loggers.GetOrAdd(categoryName, static (category, self) => new RedactingLogger(self.Inner.CreateLogger(category), self.Redactor), this);

    public void AddProvider(ILoggerProvider provider) => inner.AddProvider(provider);

    // The container made the inner factory and disposes it.
    public void Dispose()
    {
    }

    private ILoggerFactory Inner => inner;

    private CodeRedactor Redactor => redactor;
}
