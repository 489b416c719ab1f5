using System.Data.Common;
using Dapper;
using Server.Storage;

namespace Server.Seasons;

/// <summary>
/// Writes a player's season totals together with the board buckets, inside the caller's
/// transaction. The player's row is locked first, so concurrent results never miscount a bucket.
/// </summary>
public sealed class SeasonTotals(Database db)
{
    public const long TimeBucketMs = 1000;

    private sealed record Totals(long? BestTimeMs, long Races, long Badges);

    /// <summary>A finished ranked race: one more race, and a new best time when it is better.</summary>
    public async Task RecordFinishAsync(DbConnection c, DbTransaction tx, long seasonId, long userId, long raceId, long timeMs, long now)
    {
        var old = await LockAsync(c, tx, seasonId, userId);
        var better = old.BestTimeMs is null || timeMs < old.BestTimeMs;
        await c.ExecuteAsync(
            better
                ? "UPDATE season_stats SET races = races + 1, races_at = @now, best_time_ms = @timeMs, best_time_at = @now, best_race_id = @raceId WHERE season_id = @seasonId AND user_id = @userId"
                : "UPDATE season_stats SET races = races + 1, races_at = @now WHERE season_id = @seasonId AND user_id = @userId",
            new { now, timeMs, raceId, seasonId, userId }, tx);

        await MoveAsync(c, tx, seasonId, Board.Races, old.Races > 0 ? old.Races : null, old.Races + 1);
        if (better)
            await MoveAsync(c, tx, seasonId, Board.Time, old.BestTimeMs / TimeBucketMs, timeMs / TimeBucketMs);
    }

    public Task RecordBadgeAsync(DbConnection c, DbTransaction tx, long seasonId, long userId, long now) =>
        RecordBadgesAsync(c, tx, seasonId, userId, 1, now);

    /// <summary>
    /// Badges of one race at once: a checked race's enter with its verdict; a negative count takes
    /// back ones counted earlier (a surplus its re-run did not collect). Taking back leaves the
    /// time the value was reached as it was.
    /// </summary>
    public async Task RecordBadgesAsync(DbConnection c, DbTransaction tx, long seasonId, long userId, long count, long now)
    {
        if (count == 0)
            return;
        var old = await LockAsync(c, tx, seasonId, userId);
        var badges = Math.Max(0, old.Badges + count);
        await c.ExecuteAsync(
            count > 0
                ? "UPDATE season_stats SET badges = @badges, badges_at = @now WHERE season_id = @seasonId AND user_id = @userId"
                : "UPDATE season_stats SET badges = @badges WHERE season_id = @seasonId AND user_id = @userId",
            new { badges, now, seasonId, userId }, tx);
        await MoveAsync(c, tx, seasonId, Board.Badges, old.Badges > 0 ? old.Badges : null, badges > 0 ? badges : null);
    }

    /// <summary>Recounts every bucket from the totals, for data loaded in bulk behind the service's back.</summary>
    public static Task RebuildBucketsAsync(DbConnection c, DbTransaction tx) => c.ExecuteAsync(
        """
        DELETE FROM board_buckets;
        INSERT INTO board_buckets (season_id, board, bucket, players)
            SELECT season_id, 0, best_time_ms / 1000, COUNT(*) FROM season_stats WHERE best_time_ms IS NOT NULL GROUP BY season_id, best_time_ms / 1000;
        INSERT INTO board_buckets (season_id, board, bucket, players)
            SELECT season_id, 1, races, COUNT(*) FROM season_stats WHERE races > 0 GROUP BY season_id, races;
        INSERT INTO board_buckets (season_id, board, bucket, players)
            SELECT season_id, 2, badges, COUNT(*) FROM season_stats WHERE badges > 0 GROUP BY season_id, badges;
        """, transaction: tx);

    private async Task<Totals> LockAsync(DbConnection c, DbTransaction tx, long seasonId, long userId)
    {
        await c.ExecuteAsync("INSERT INTO season_stats (season_id, user_id) VALUES (@seasonId, @userId) ON CONFLICT DO NOTHING",
            new { seasonId, userId }, tx);
        // SQLite holds the whole database for the transaction already; PostgreSQL locks the row.
        var lockClause = db.Kind == DbKind.Postgres ? " FOR UPDATE" : "";
        return await c.QuerySingleAsync<Totals>(
            "SELECT best_time_ms, races, badges FROM season_stats WHERE season_id = @seasonId AND user_id = @userId" + lockClause,
            new { seasonId, userId }, tx);
    }

    /// <summary>A player moves from one bucket to another; null is off the board.</summary>
    private static async Task MoveAsync(DbConnection c, DbTransaction tx, long seasonId, Board board, long? from, long? to)
    {
        if (from == to)
            return;
        if (from is { } old)
            await AddAsync(c, tx, seasonId, board, old, -1);
        if (to is { } now)
            await AddAsync(c, tx, seasonId, board, now, 1);
    }

    private static Task AddAsync(DbConnection c, DbTransaction tx, long seasonId, Board board, long bucket, long delta) =>
        c.ExecuteAsync(
            """
            INSERT INTO board_buckets (season_id, board, bucket, players) VALUES (@seasonId, @board, @bucket, @delta)
            ON CONFLICT (season_id, board, bucket) DO UPDATE SET players = board_buckets.players + @delta
            """, new { seasonId, board = (long)board, bucket, delta }, tx);
}
