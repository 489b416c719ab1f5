using Dapper;
using Microsoft.Extensions.Logging;
using Server.Seasons;
using Server.Storage;

namespace Server.Races;

/// <summary>A ranked result waiting for its re-run: the claim and what the re-run needs.</summary>
public sealed record PendingResult
{
    public long Id { get; init; }
    public long UserId { get; init; }
    public long? SeasonId { get; init; }
    public long? Seed { get; init; }
    public long ClaimedTimeMs { get; init; }
    public long? ClaimedPlace { get; init; }
    public byte[] InputLog { get; init; } = [];
}

/// <summary>
/// The results verifiers work through. A verifier takes the oldest waiting result nobody holds
/// (with PostgreSQL the pick skips rows another verifier is locking at that moment, so any
/// number of them share the queue), holds it for the lease, and settles it: verified results
/// enter the season totals with the re-run's time, refused ones are kept with the reason.
/// </summary>
public sealed class ResultQueue(Database db, SeasonTotals totals, TimeProvider clock, TimeSpan lease, ILogger logger)
{
    /// <summary>Whether a result is waiting that a verifier could take now (a cheap read, for a verifier started on demand).</summary>
    public static async Task<bool> AnyWaitingAsync(Database db, TimeProvider clock, TimeSpan lease, CancellationToken ct = default)
    {
        var stale = clock.GetUtcNow().ToUnixTimeMilliseconds() - (long)lease.TotalMilliseconds;
        await using var c = await db.OpenReadAsync(ct);
        return await c.ExecuteScalarAsync<long>(new CommandDefinition(
            "SELECT COUNT(*) FROM races WHERE verify_state = 1 AND (verify_taken_at IS NULL OR verify_taken_at < @stale)",
            new { stale }, cancellationToken: ct)) > 0;
    }

    public async Task<PendingResult?> TakeAsync(CancellationToken ct = default)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var stale = now - (long)lease.TotalMilliseconds;
        var skipLocked = db.Kind == DbKind.Postgres ? "FOR UPDATE SKIP LOCKED" : "";
        return await db.WriteAsync((c, tx) => c.QuerySingleOrDefaultAsync<PendingResult>(
            $"""
            UPDATE races SET verify_taken_at = @now
            WHERE id = (SELECT id FROM races
                        WHERE verify_state = 1 AND (verify_taken_at IS NULL OR verify_taken_at < @stale)
                        ORDER BY ended_at, id LIMIT 1 {skipLocked})
            RETURNING id, user_id, season_id, seed, claimed_time_ms, claimed_place, input_log
            """, new { now, stale }, tx), ct);
    }

    /// <summary>The re-run confirmed the claim: the result counts with the re-run's time and place.</summary>
    public async Task<bool> AcceptAsync(PendingResult result, long timeMs, long place, CancellationToken ct = default)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var accepted = await db.WriteAsync(async (c, tx) =>
        {
            var changed = await c.ExecuteAsync(
                "UPDATE races SET verify_state = 2, time_ms = @timeMs, place = @place, verified_at = @now, verify_note = NULL WHERE id = @id AND verify_state = 1",
                new { timeMs, place, now, id = result.Id }, tx);
            if (changed == 0)
                return false;
            if (result.SeasonId is { } seasonId)
                await totals.RecordFinishAsync(c, tx, seasonId, result.UserId, result.Id, timeMs, now);
            return true;
        }, ct);
        if (accepted)
            logger.LogInformation("Race {RaceId} of user {UserId} verified: {TimeMs} ms, place {Place}", result.Id, result.UserId, timeMs, place);
        return accepted;
    }

    /// <summary>The re-run did not bear the claim out: the result never counts.</summary>
    public async Task RefuseAsync(PendingResult result, string reason, CancellationToken ct = default)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await db.WriteAsync((c, tx) => c.ExecuteAsync(
            "UPDATE races SET verify_state = 3, verify_note = @reason, verified_at = @now WHERE id = @id AND verify_state = 1",
            new { reason, now, id = result.Id }, tx), ct);
        logger.LogWarning("Race {RaceId} of user {UserId} refused ({Reason}); claimed {TimeMs} ms, place {Place}",
            result.Id, result.UserId, reason, result.ClaimedTimeMs, result.ClaimedPlace);
    }
}
