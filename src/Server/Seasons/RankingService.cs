using System.Globalization;
using Dapper;
using Server.Storage;

namespace Server.Seasons;

/// <summary>The three season boards.</summary>
public enum Board { Time, Races, Badges }

/// <summary>
/// Season rankings. A page is a range of an index over the per-season totals. A place is one more
/// than the number of players with a strictly better value (equal values share a place), summed
/// from the board buckets, so it costs the number of distinct values, not the number of players.
/// </summary>
public sealed class RankingService(Database db)
{
    /// <summary>One player's totals in one season.</summary>
    public sealed record Standing
    {
        public long UserId { get; init; }
        public string Name { get; init; } = "";
        public long? BestTimeMs { get; init; }
        public long BestTimeAt { get; init; }
        public long BestRaceId { get; init; }
        public long Races { get; init; }
        public long RacesAt { get; init; }
        public long Badges { get; init; }
        public long BadgesAt { get; init; }
    }

    public sealed record Placed(Standing Standing, long Place);

    private sealed record Layout(string Qualifies, string Order);

    // Better time is lower; more races or badges is better. Equal values are listed in the order they were reached.
    private static Layout Of(Board board) => board switch
    {
        Board.Time => new("s.best_time_ms IS NOT NULL", "s.best_time_ms, s.best_time_at, s.user_id"),
        Board.Races => new("s.races > 0", "s.races DESC, s.races_at, s.user_id"),
        _ => new("s.badges > 0", "s.badges DESC, s.badges_at, s.user_id"),
    };

    public async Task<IReadOnlyList<Placed>> PageAsync(long seasonId, Board board, int start, int count)
    {
        var layout = Of(board);
        List<Standing> rows;
        await using (var connection = await db.OpenReadAsync())
            rows = (await connection.QueryAsync<Standing>(
                $"""
                SELECT s.*, u.name FROM season_stats s JOIN users u ON u.id = s.user_id
                WHERE s.season_id = @seasonId AND {layout.Qualifies}
                ORDER BY {layout.Order} LIMIT @count OFFSET @start
                """, new { seasonId, count = (long)count, start = (long)start })).AsList();

        var placed = new List<Placed>(rows.Count);
        for (var i = 0; i < rows.Count; i++)
        {
            var value = Value(rows[i], board);
            long place;
            if (i > 0 && value == Value(rows[i - 1], board))
                place = placed[i - 1].Place;
            else if (i == 0 && start > 0)
                place = await PlaceOfValueAsync(seasonId, board, value); // the tie may have begun on an earlier page
            else
                place = start + i + 1;
            placed.Add(new Placed(rows[i], place));
        }
        return placed;
    }

    /// <summary>The player's standing and place, or null when they have no entry on this board.</summary>
    public async Task<Placed?> PlaceOfAsync(long seasonId, Board board, long userId)
    {
        var standing = await StandingAsync(seasonId, userId);
        if (standing is null || !Qualifies(standing, board))
            return null;
        return new Placed(standing, await PlaceOfValueAsync(seasonId, board, Value(standing, board)));
    }

    private async Task<long> PlaceOfValueAsync(long seasonId, Board board, long value)
    {
        await using var connection = await db.OpenReadAsync();
        if (board != Board.Time)
            return 1 + await connection.ExecuteScalarAsync<long>(
                "SELECT COALESCE(SUM(players), 0) FROM board_buckets WHERE season_id = @seasonId AND board = @board AND bucket > @value",
                new { seasonId, board = (long)board, value });

        // Whole seconds before this one from the buckets, then the faster times within this second.
        var bucket = value / SeasonTotals.TimeBucketMs;
        return 1 + await connection.ExecuteScalarAsync<long>(
            """
            SELECT
              (SELECT COALESCE(SUM(players), 0) FROM board_buckets WHERE season_id = @seasonId AND board = 0 AND bucket < @bucket)
            + (SELECT COUNT(*) FROM season_stats s WHERE s.season_id = @seasonId AND s.best_time_ms IS NOT NULL
                 AND s.best_time_ms >= @from AND s.best_time_ms < @value)
            """, new { seasonId, bucket, from = bucket * SeasonTotals.TimeBucketMs, value });
    }

    private static long Value(Standing s, Board board) => board switch
    {
        Board.Time => s.BestTimeMs!.Value,
        Board.Races => s.Races,
        _ => s.Badges,
    };

    public async Task<Standing?> StandingAsync(long seasonId, long userId)
    {
        await using var connection = await db.OpenReadAsync();
        return await connection.QuerySingleOrDefaultAsync<Standing>(
            "SELECT s.*, u.name FROM season_stats s JOIN users u ON u.id = s.user_id WHERE s.season_id = @seasonId AND s.user_id = @userId",
            new { seasonId, userId });
    }

    private static bool Qualifies(Standing s, Board board) => board switch
    {
        Board.Time => s.BestTimeMs is not null,
        Board.Races => s.Races > 0,
        _ => s.Badges > 0,
    };

    /// <summary>The board's value as the game shows it.</summary>
    public static string ValueText(Standing s, Board board) => board switch
    {
        Board.Time => TimeTexts.RaceTime(s.BestTimeMs!.Value),
        Board.Races => s.Races.ToString(CultureInfo.InvariantCulture),
        _ => s.Badges.ToString(CultureInfo.InvariantCulture),
    };
}
