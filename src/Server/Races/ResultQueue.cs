using System.Data.Common;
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
/// What a verified race leaves for other players' ghosts: the player's car and paint (0xAABBGGRR)
/// and the poses of the re-run, as the verifier encoded them.
/// </summary>
public sealed record RaceGhost(int Car, uint Paint, byte[] Track)
{
    /// <summary>Largest pose track kept; a bigger one is dropped and the result counts without a ghost.</summary>
    public const int MaxTrackBytes = 1024 * 1024;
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
        // Asked every idle second: the driver's reader, not the row mapper (see PlainSql).
        return await PlainSql.Int64Async(c,
            "SELECT COUNT(*) FROM races WHERE verify_state = 1 AND (verify_taken_at IS NULL OR verify_taken_at < @stale)",
            null, ct, ("stale", stale)) > 0;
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

    /// <summary>
    /// The re-run confirmed the claim: the result counts with the re-run's time and place, and
    /// keeps the re-run's poses (when given and not too big) for the ghosts of other players.
    /// Of the badges the race reported, as many count as the re-run collected (<paramref name="badges"/>;
    /// null takes the reported ones): a genuine game never reports more, since a failed report
    /// lowers its count, so the surplus is forged and is cut while the proven race still counts.
    /// </summary>
    public async Task<bool> AcceptAsync(PendingResult result, long timeMs, long place, RaceGhost? ghost = null, long? badges = null, CancellationToken ct = default)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (ghost is { Track.Length: 0 or > RaceGhost.MaxTrackBytes })
        {
            logger.LogWarning("Race {RaceId} keeps no ghost: its pose track has {Bytes} bytes", result.Id, ghost.Track.Length);
            ghost = null;
        }
        var accepted = await db.WriteAsync(async (c, tx) =>
        {
            var changed = await c.ExecuteAsync(
                """
                UPDATE races SET verify_state = 2, time_ms = @timeMs, place = @place, verified_at = @now, verify_note = NULL,
                    ghost_track = @track, ghost_car = @car, ghost_paint = @paint
                WHERE id = @id AND verify_state = 1
                """,
                new { timeMs, place, now, id = result.Id, track = ghost?.Track, car = (long?)ghost?.Car, paint = (long?)ghost?.Paint }, tx);
            if (changed == 0)
                return false;
            var reported = await c.ExecuteScalarAsync<long>("SELECT badges FROM races WHERE id = @id", new { id = result.Id }, tx);
            var kept = await SettleBadgesAsync(c, tx, result, Math.Min(reported, badges ?? reported), now);
            if (kept < reported)
            {
                await c.ExecuteAsync("UPDATE races SET badges = @kept, verify_note = @note WHERE id = @id",
                    new { kept, note = $"badges cut from {reported} to the re-run's {kept}", id = result.Id }, tx);
                logger.LogWarning("Race {RaceId} of user {UserId} reported {Reported} badges, its re-run bears out {Kept}: cut",
                    result.Id, result.UserId, reported, kept);
            }
            if (result.SeasonId is { } seasonId)
                await totals.RecordFinishAsync(c, tx, seasonId, result.UserId, result.Id, timeMs, now);
            return true;
        }, ct);
        if (accepted)
            logger.LogInformation("Race {RaceId} of user {UserId} verified: {TimeMs} ms, place {Place}", result.Id, result.UserId, timeMs, place);
        return accepted;
    }

    /// <summary>The re-run did not bear the claim out: the result never counts, nor do its badges (they are kept as claimed).</summary>
    public async Task RefuseAsync(PendingResult result, string reason, CancellationToken ct = default)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await db.WriteAsync(async (c, tx) =>
        {
            var changed = await c.ExecuteAsync(
                "UPDATE races SET verify_state = 3, verify_note = @reason, verified_at = @now WHERE id = @id AND verify_state = 1",
                new { reason, now, id = result.Id }, tx);
            if (changed > 0)
                await SettleBadgesAsync(c, tx, result, null, now);
        }, ct);
        logger.LogWarning("Race {RaceId} of user {UserId} refused ({Reason}); claimed {TimeMs} ms, place {Place}",
            result.Id, result.UserId, reason, result.ClaimedTimeMs, result.ClaimedPlace);
    }

    /// <summary>
    /// Puts the race's badges numbered up to <paramref name="limit"/> in the season totals and
    /// drops the rest; with no limit (a refused race) none counts and all are kept as claimed.
    /// Badges counted when they were collected (before results were checked, or by an older
    /// instance during an upgrade) are in already: only the difference moves, so none counts
    /// twice. The number of badges kept.
    /// </summary>
    private async Task<long> SettleBadgesAsync(DbConnection c, DbTransaction tx, PendingResult result, long? limit, long now)
    {
        var id = result.Id;
        var inTotals = await c.ExecuteScalarAsync<long>("SELECT CAST(COALESCE(SUM(counted), 0) AS BIGINT) FROM race_badges WHERE race_id = @id", new { id }, tx);
        if (limit is { } last)
            await c.ExecuteAsync("DELETE FROM race_badges WHERE race_id = @id AND badge_number > @last", new { id, last }, tx);
        await c.ExecuteAsync("UPDATE race_badges SET counted = @value WHERE race_id = @id", new { value = limit is null ? 0L : 1L, id }, tx);
        var kept = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM race_badges WHERE race_id = @id", new { id }, tx);
        if (result.SeasonId is { } seasonId)
            await totals.RecordBadgesAsync(c, tx, seasonId, result.UserId, (limit is null ? 0 : kept) - inTotals, now);
        return kept;
    }
}
