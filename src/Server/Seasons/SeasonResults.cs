using Dapper;
using Server.Accounts;
using Server.Storage;

namespace Server.Seasons;

/// <summary>A player's places: in the running season, and once in the season that ended last.</summary>
public sealed class SeasonResults(Database db, TimeProvider clock, SeasonStore seasons, RankingService ranking)
{
    private const string NoPlace = "-";

    /// <summary>Places in the running season; "-" where the player has no entry or no season runs.</summary>
    public async Task<object> UserRankAsync(UserRecord user)
    {
        var season = await seasons.CurrentAsync(clock.GetUtcNow().ToUnixTimeMilliseconds());
        Task<RankingService.Placed?> Place(Board b) => season is null ? Task.FromResult<RankingService.Placed?>(null) : ranking.PlaceOfAsync(season.Id, b, user.Id);
        var time = await Place(Board.Time);
        var races = await Place(Board.Races);
        var badges = await Place(Board.Badges);
        return new
        {
            time = Entry(time, Board.Time),
            count = Entry(races, Board.Races),
            badge = Entry(badges, Board.Badges),
        };
    }

    private static object Entry(RankingService.Placed? placed, Board board) => new
    {
        rank = placed?.Place.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? NoPlace,
        value = placed is null ? NoPlace : RankingService.ValueText(placed.Standing, board),
    };

    /// <summary>
    /// The result in the season that ended last, handed out once per player and season; null when
    /// there is nothing (more) to show. The notice row is written first, so a second request,
    /// even a simultaneous one on another instance, gets nothing.
    /// </summary>
    public async Task<object?> SeasonEndOnceAsync(UserRecord user)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var season = await seasons.LastEndedAsync(now);
        if (season is null)
            return null;
        var time = await ranking.PlaceOfAsync(season.Id, Board.Time, user.Id);
        var races = await ranking.PlaceOfAsync(season.Id, Board.Races, user.Id);
        var badges = await ranking.PlaceOfAsync(season.Id, Board.Badges, user.Id);
        if (time is null && races is null && badges is null)
            return null;

        var inserted = await db.WriteAsync((connection, tx) => connection.ExecuteAsync(
            "INSERT INTO season_end_notices (season_id, user_id, shown_at) VALUES (@seasonId, @userId, @now) ON CONFLICT DO NOTHING",
            new { seasonId = season.Id, userId = user.Id, now }, tx));
        if (inserted == 0)
            return null;

        // Prizes follow the time board, the season's main ranking.
        var prize = time?.Place switch { 1 => season.Prize1, 2 => season.Prize2, 3 => season.Prize3, _ => "" };
        return new
        {
            prize,
            time = new { rank = PlaceText(time) },
            count = new { rank = PlaceText(races) },
            badge = new { rank = PlaceText(badges) },
            season = new { id = season.Id, name = season.Name },
        };
    }

    private static string PlaceText(RankingService.Placed? p) =>
        p?.Place.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? NoPlace;
}
