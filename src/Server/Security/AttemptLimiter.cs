using System.Collections.Concurrent;

namespace Server.Security;

/// <summary>
/// Counts attempts per key in fixed windows. The counters live in this process only: with several
/// instances each one limits on its own, which still bounds an attacker to the limit times the instances.
/// </summary>
public sealed class AttemptLimiter(TimeProvider clock, int limit, TimeSpan window)
{
    private readonly ConcurrentDictionary<string, Window> windows = new();

    private sealed class Window(DateTimeOffset start)
    {
        public DateTimeOffset Start = start;
        public int Count;
    }

    /// <summary>True while the key has attempts left in its current window.</summary>
    public bool IsAllowed(string key)
    {
        var now = clock.GetUtcNow();
        return !windows.TryGetValue(key, out var w) || now - w.Start >= window || w.Count < limit;
    }

    public void Record(string key)
    {
        var now = clock.GetUtcNow();
        var w = windows.GetOrAdd(key, _ => new Window(now));
        lock (w)
        {
            if (now - w.Start >= window)
            {
                w.Start = now;
                w.Count = 0;
            }
            w.Count++;
        }
        if (windows.Count > 100_000)
            Prune(now);
    }

    /// <summary>Takes one attempt if one is left.</summary>
    public bool TryTake(string key)
    {
        if (!IsAllowed(key))
            return false;
        Record(key);
        return true;
    }

    private void Prune(DateTimeOffset now)
    {
        foreach (var (key, w) in windows)
            if (now - w.Start >= window)
                windows.TryRemove(key, out _);
    }
}
