using System.Globalization;
using Dapper;
using Server.Storage;

namespace Server.Seasons;

/// <summary>The three season boards.</summary>
public enum Board { Time, Races, Badges }

/// <summary>
/// Season rankings read straight from indexed per-season totals: a page is an index range, and a
/// player's place is the count of entries ahead of them on the same index.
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

    private sealed record Layout(string Qualifies, string Order, string Value, string At, string Ahead);

    // Better time is lower; more races or badges is better. Ties go to whoever reached the value first.
    private static Layout Of(Board board) => board switch
    {
        Board.Time => new("s.best_time_ms IS NOT NULL", "s.best_time_ms, s.best_time_at, s.user_id", "best_time_ms", "best_time_at", "<"),
        Board.Races => new("s.races > 0", "s.races DESC, s.races_at, s.user_id", "races", "races_at", ">"),
        _ => new("s.badges > 0", "s.badges DESC, s.badges_at, s.user_id", "badges", "badges_at", ">"),
    };

    public async Task<IReadOnlyList<Placed>> PageAsync(long seasonId, Board board, int start, int count)
    {
        var layout = Of(board);
        await using var connection = await db.OpenAsync();
        var rows = await connection.QueryAsync<Standing>(
            $"""
            SELECT s.*, u.name FROM season_stats s JOIN users u ON u.id = s.user_id
            WHERE s.season_id = @seasonId AND {layout.Qualifies}
            ORDER BY {layout.Order} LIMIT @count OFFSET @start
            """, new { seasonId, count = (long)count, start = (long)start });
        return rows.Select((row, i) => new Placed(row, start + i + 1)).ToList();
    }

    /// <summary>The player's standing and place, or null when they have no entry on this board.</summary>
    public async Task<Placed?> PlaceOfAsync(long seasonId, Board board, long userId)
    {
        var standing = await StandingAsync(seasonId, userId);
        if (standing is null || !Qualifies(standing, board))
            return null;

        var layout = Of(board);
        var value = board switch { Board.Time => standing.BestTimeMs!.Value, Board.Races => standing.Races, _ => standing.Badges };
        var at = board switch { Board.Time => standing.BestTimeAt, Board.Races => standing.RacesAt, _ => standing.BadgesAt };
        await using var connection = await db.OpenAsync();
        var ahead = await connection.ExecuteScalarAsync<long>(
            $"""
            SELECT
              (SELECT COUNT(*) FROM season_stats s WHERE s.season_id = @seasonId AND {layout.Qualifies} AND s.{layout.Value} {layout.Ahead} @value)
            + (SELECT COUNT(*) FROM season_stats s WHERE s.season_id = @seasonId AND {layout.Qualifies} AND s.{layout.Value} = @value
                 AND (s.{layout.At} < @at OR (s.{layout.At} = @at AND s.user_id < @userId)))
            """, new { seasonId, value, at, userId });
        return new Placed(standing, ahead + 1);
    }

    public async Task<Standing?> StandingAsync(long seasonId, long userId)
    {
        await using var connection = await db.OpenAsync();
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
