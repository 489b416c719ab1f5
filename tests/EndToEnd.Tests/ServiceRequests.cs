using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace EndToEnd.Tests;

/// <summary>
/// The requests the embedded service received, read from its hosting log ("Request starting"
/// lines carry the method and the path), so a test can count what reached the service.
/// </summary>
sealed class ServiceRequests : ILoggerProvider
{
    /// <summary>The hosting log's category; the service keeps it to warnings unless a rule for this provider lets it through.</summary>
    public const string Category = "Microsoft.AspNetCore.Hosting.Diagnostics";

    readonly ConcurrentQueue<(string method, string path)> seen = new();

    public int Count(string method, string path) => seen.Count(r => r.method == method && r.path == path);

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName == Category);

    public void Dispose() { }

    sealed class Logger(ServiceRequests owner, bool hosting) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => hosting;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!hosting || state is not IEnumerable<KeyValuePair<string, object?>> values) return;
            var fields = values.ToDictionary(p => p.Key, p => p.Value?.ToString());
            if (eventId.Name == "RequestStarting" || formatter(state, exception).StartsWith("Request starting", StringComparison.Ordinal))
                owner.seen.Enqueue((fields.GetValueOrDefault("Method") ?? "", fields.GetValueOrDefault("Path") ?? ""));
        }
    }
}
