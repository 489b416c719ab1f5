/*
 * Collects log output in memory for a TestServer, which registers it as a logging provider at
 * boot. Loggers for the various categories write to one shared queue, which is concurrent because
 * requests may log from several threads.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Server.Tests.Harness;

/// <summary>Keeps every log line the service writes, with its arguments, so tests can look for leaked secrets.</summary>
public sealed class LogSink : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    public string AllText => string.Join('\n', Lines);

    private sealed class Logger(LogSink sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Structured arguments are added as name=value, so a value that the formatted message
            // leaves out can still be found.
            var pairs = state is IEnumerable<KeyValuePair<string, object?>> kv ? string.Join(' ', kv.Select(p => $"{p.Key}={p.Value}")) : "";
            sink.Lines.Enqueue($"{logLevel} {category} {formatter(state, exception)} {pairs} {exception}");
        }
    }
}
