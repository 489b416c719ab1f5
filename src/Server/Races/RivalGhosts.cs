using Dapper;
using Server.Accounts;
using Server.Seasons;
using Server.Storage;

namespace Server.Races;

/// <summary>A verified race another player may race against: whose it was, its time, and what the game draws its ghost from.</summary>
public sealed record RivalRace
{
    public long RaceId { get; init; }
    public long UserId { get; init; }
    public string Name { get; init; } = "";
    public long TimeMs { get; init; }
    public long Seed { get; init; }
    public long Car { get; init; }
    public long Paint { get; init; }
    public byte[] InputLog { get; init; } = [];
    public byte[] Track { get; init; } = [];
}

/// <summary>
/// Picks the rival whose ghost a player's ranked race shows: the player listed directly above
/// them on the current season's time board (for a player not on it yet, the last one on it),
/// and of that player the fastest race a verifier has re-run and left a pose track for. The
/// leader, a player alone on the board and a season without one get none. Nothing of a race
/// that was not verified is ever handed out.
/// </summary>
public sealed class RivalGhosts(Database db, TimeProvider clock, SeasonStore seasons, RankingService ranking)
{
    public async Task<RivalRace?> FindAsync(UserRecord user)
    {
        var season = await seasons.CurrentAsync(clock.GetUtcNow().ToUnixTimeMilliseconds());
        if (season is null)
            return null;
        var own = await ranking.StandingAsync(season.Id, user.Id);

        await using var connection = await db.OpenReadAsync();
        // The board's own order (time, when it was reached, id), walked backwards from the caller's
        // row; the plain bound on the time lets the index start there rather than at the slowest.
        var above = own?.BestTimeMs is not null
            ? """
              AND s.best_time_ms <= @time
              AND (s.best_time_ms < @time OR s.best_time_at < @at OR (s.best_time_at = @at AND s.user_id < @userId))
              """
            : "";
        var rival = await connection.QueryFirstOrDefaultAsync<long?>(
            $"""
            SELECT s.user_id FROM season_stats s
            WHERE s.season_id = @seasonId AND s.best_time_ms IS NOT NULL AND s.user_id <> @userId {above}
            ORDER BY s.best_time_ms DESC, s.best_time_at DESC, s.user_id DESC LIMIT 1
            """, new { seasonId = season.Id, userId = user.Id, time = own?.BestTimeMs, at = own?.BestTimeAt });
        if (rival is not { } rivalId)
            return null;

        return await connection.QueryFirstOrDefaultAsync<RivalRace>(
            """
            SELECT r.id AS race_id, r.user_id, u.name, r.time_ms, r.seed, r.ghost_car AS car, r.ghost_paint AS paint, r.input_log, r.ghost_track AS track
            FROM races r JOIN users u ON u.id = r.user_id
            WHERE r.season_id = @seasonId AND r.user_id = @rivalId AND r.verify_state = 2 AND r.ghost_track IS NOT NULL
              AND r.training = 0 AND r.seed IS NOT NULL AND r.input_log IS NOT NULL AND r.time_ms IS NOT NULL
            ORDER BY r.time_ms, r.id LIMIT 1
            """, new { seasonId = season.Id, rivalId });
    }
}
