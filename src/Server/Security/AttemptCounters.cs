using System.Data.Common;
using Dapper;
using Server.Http;
using Server.Storage;

namespace Server.Security;

/// <summary>
/// Attempt counts in fixed windows, kept in the database so that every instance of the service
/// counts into the same numbers. An attempt is taken inside the caller's write transaction before
/// the work it pays for: a refusal thrown in that transaction rolls the attempt back, and
/// parallel requests for one key queue on its row, so no number of them gets past a limit.
/// </summary>
public sealed class AttemptCounters(Database db)
{
    /// <summary>The key's window as it stood before this attempt.</summary>
    public sealed record Window(long Attempts, long Start, long LastAt)
    {
        public TimeSpan Left(TimeSpan length, long now) => TimeSpan.FromMilliseconds(Math.Max(1000, Start + (long)length.TotalMilliseconds - now));
    }

    private sealed record Row(long WindowStart, long Attempts, long LastAt);

    /// <summary>Counts one attempt for the key and returns the window before it; a window older than its length starts afresh.</summary>
    public async Task<Window> TakeAsync(DbConnection c, DbTransaction tx, string key, TimeSpan length, long now)
    {
        var lengthMs = (long)length.TotalMilliseconds;
        await c.ExecuteAsync(
            """
            INSERT INTO limit_counters (counter_key, window_start, window_ms, attempts, last_at) VALUES (@key, @now, @lengthMs, 0, 0)
            ON CONFLICT (counter_key) DO NOTHING
            """, new { key, now, lengthMs }, tx);
        // SQLite already holds the whole database for this transaction; PostgreSQL locks the row.
        var row = await c.QuerySingleAsync<Row>(
            "SELECT window_start, attempts, last_at FROM limit_counters WHERE counter_key = @key" + (db.Kind == DbKind.Postgres ? " FOR UPDATE" : ""),
            new { key }, tx);
        var before = row.WindowStart <= now - lengthMs ? new Window(0, now, 0) : new Window(row.Attempts, row.WindowStart, row.LastAt);
        await c.ExecuteAsync(
            "UPDATE limit_counters SET window_start = @start, window_ms = @lengthMs, attempts = @attempts, last_at = @now WHERE counter_key = @key",
            new { key, start = before.Start, lengthMs, attempts = before.Attempts + 1, now }, tx);
        return before;
    }

    /// <summary>Takes an attempt, or refuses with 429 when the window already holds the limit.</summary>
    public async Task TakeWithinAsync(DbConnection c, DbTransaction tx, string key, int limit, TimeSpan length, long now)
    {
        var before = await TakeAsync(c, tx, key, length, now);
        if (before.Attempts >= limit)
            throw Refusal.TooMany(before.Left(length, now));
    }

    /// <summary>Returns an attempt that turned out not to count (a login that succeeded).</summary>
    public Task GiveBackAsync(DbConnection c, DbTransaction tx, string key) =>
        c.ExecuteAsync("UPDATE limit_counters SET attempts = attempts - 1 WHERE counter_key = @key AND attempts > 0", new { key }, tx);

    public Task ClearAsync(DbConnection c, DbTransaction tx, string key) =>
        c.ExecuteAsync("DELETE FROM limit_counters WHERE counter_key = @key", new { key }, tx);

    /// <summary>Clears every key that starts with the prefix.</summary>
    public Task ClearPrefixAsync(DbConnection c, DbTransaction tx, string prefix) =>
        c.ExecuteAsync("DELETE FROM limit_counters WHERE substr(counter_key, 1, CAST(@length AS INTEGER)) = @prefix",
            new { prefix, length = (long)prefix.Length }, tx);
}
