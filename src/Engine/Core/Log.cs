/*
 * Takes messages at three levels and offers each to two outputs: an in-memory list while Capture
 * is on, and standard error while WriteToConsole is on. The level helpers all pass through Write,
 * so both switches are applied in one place.
 */
namespace Engine;

/// <summary>
/// Declared in rising severity because Write compares levels with &gt;=: a minimum of Warning holds
/// back Info on the console, while capturing ignores the minimum.
/// </summary>
public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>The engine's log: written to standard error by default, captured by tests.</summary>
public sealed class Logger
{
    readonly List<LogEntry> captured = new();
    public bool Capture { get; set; }
    public bool WriteToConsole { get; set; } = true;
    public LogLevel MinimumConsoleLevel { get; set; } = LogLevel.Info;
    public IReadOnlyList<LogEntry> Captured => captured;

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);
    public void Exception(Exception e, string where) => Write(LogLevel.Error, $"{e.GetType().Name} in {where}: {e.Message}\n{e.StackTrace}");

    public void Write(LogLevel level, string message)
    {
        if (Capture) lock (captured) captured.Add(new LogEntry(level, message));
        if (WriteToConsole && level >= MinimumConsoleLevel) Console.Error.WriteLine($"[{level}] {message}");
    }

    public void ClearCaptured() { lock (captured) captured.Clear(); }
}
