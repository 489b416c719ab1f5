using Microsoft.Extensions.Logging;

namespace App;

/// <summary>
/// The embedded service's log in the game's console: one line per warning or error, written as it
/// happens. The framework's console logger would add a writer thread, formatters and their options
/// for the few lines a healthy service never writes.
/// </summary>
sealed class ServiceProblemLog(TextWriter output) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(output, categoryName);

    public void Dispose() { }

    sealed class Logger(TextWriter output, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var line = $"{logLevel}: {category}: {formatter(state, exception)}";
            if (exception is not null) line += Environment.NewLine + exception;
            lock (output) output.WriteLine(line);
        }
    }
}
