/*
 * Runs a background loop that wakes on a timer and calls CleanAsync, which deletes rows past their
 * time from five tables in one write transaction. A database failure is logged and the loop
 * carries on. The deletes depend only on stored times and the clock, so a missed round is made up
 * by the next.
 */
using Dapper;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Server.Storage;

/// <summary>Deletes dead sessions, tickets, codes, links and limit windows once an hour; safe to run on every instance at once.</summary>
public sealed class ExpiredRowsCleaner(Database db, TimeProvider clock, ILogger<ExpiredRowsCleaner> logger) : BackgroundService
{
    private static readonly TimeSpan Interval = TimeSpan.FromHours(1);
    /// <summary>
    /// Codes are removed by age since created_at, unlike the other tables, which go by their
    /// expiry.
    /// </summary>
    private static readonly TimeSpan CodeRetention = TimeSpan.FromDays(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Interval, clock);
        // The first tick comes one full interval after start, so nothing is cleaned at startup.
        // Stopping the service cancels this wait, which ends the loop.
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try
            {
                await CleanAsync(stoppingToken);
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
            {
                logger.LogWarning(e, "Cleaning expired rows failed; trying again in an hour");
            }
        }
    }

    public async Task CleanAsync(CancellationToken ct = default)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        // If one delete fails, all five roll back. A limit window starting at 1,000,000 with a
        // length of 900,000 goes once now reaches 1,900,000, the same moment from which
        // AttemptCounters would start it afresh.
        var removed = await db.WriteAsync(async (connection, tx) =>
            await connection.ExecuteAsync("DELETE FROM sessions WHERE expires_at <= @now", new { now }, tx)
            + await connection.ExecuteAsync("DELETE FROM verification_tickets WHERE expires_at <= @now", new { now }, tx)
            + await connection.ExecuteAsync("DELETE FROM password_resets WHERE expires_at <= @now", new { now }, tx)
            + await connection.ExecuteAsync("DELETE FROM sms_codes WHERE created_at <= @before",
                new { before = now - (long)CodeRetention.TotalMilliseconds }, tx)
            + await connection.ExecuteAsync("DELETE FROM limit_counters WHERE window_start + window_ms <= @now", new { now }, tx), ct);
        if (removed > 0)
            logger.LogInformation("Removed {Count} expired rows", removed);
    }
}
