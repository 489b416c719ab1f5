using Dapper;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Server.Storage;

/// <summary>Deletes dead sessions, tickets, codes and links once an hour; safe to run on every instance at once.</summary>
public sealed class ExpiredRowsCleaner(Database db, TimeProvider clock, ILogger<ExpiredRowsCleaner> logger) : BackgroundService
{
    private static readonly TimeSpan Interval = TimeSpan.FromHours(1);
    // SMS codes are kept a day past creation: the per-phone limit counts them.
    private static readonly TimeSpan CodeRetention = TimeSpan.FromDays(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Interval, clock);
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
        await using var connection = await db.OpenAsync(ct);
        var removed = 0;
        removed += await connection.ExecuteAsync("DELETE FROM sessions WHERE expires_at <= @now", new { now });
        removed += await connection.ExecuteAsync("DELETE FROM verification_tickets WHERE expires_at <= @now", new { now });
        removed += await connection.ExecuteAsync("DELETE FROM password_resets WHERE expires_at <= @now", new { now });
        removed += await connection.ExecuteAsync("DELETE FROM sms_codes WHERE created_at <= @before",
            new { before = now - (long)CodeRetention.TotalMilliseconds });
        if (removed > 0)
            logger.LogInformation("Removed {Count} expired rows", removed);
    }
}
