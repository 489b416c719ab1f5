/*
 * Serves the season calendar, the ranking boards and the signed-in player's own results as GET
 * endpoints. Map binds the routes; the six board routes go to Boards, which differ only in the
 * Board value passed and in whether a race is involved. Each board request resolves the caller
 * first, then checks the season and page, then reads one page of standings and looks up the
 * caller's own place separately. Season times are turned into text in the server's configured time
 * zone.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Server.Accounts;
using Server.Hosting;
using Server.Races;
using Server.Seasons;

namespace Server.Http;

/// <summary>The season calendar, the three season boards, the boards after a race and the player's places.</summary>
public static class SeasonEndpoints
{
    /// <summary>
    /// Upper bounds given to Replies.QueryInt for the page: count runs from 1 to 100 and start from
    /// 0 to 1,000,000, which limits how much one request can ask of the ranking.
    /// </summary>
    private const int MaxPageSize = 100;
    private const int MaxStart = 1_000_000;

    public static void Map(WebApplication app)
    {
        // The connectivity watch of the game also polls this path; no season running is an empty reply.
        async Task<IResult> Current(SeasonStore seasons, TimeProvider clock, ServerSettings settings)
        {
            // The lookup works on UTC Unix milliseconds; the time zone matters only later, when
            // the found season is written out.
            var season = await seasons.CurrentAsync(clock.GetUtcNow().ToUnixTimeMilliseconds());
            return season is null ? Replies.Raw("") : Replies.Json(SeasonJson(season, settings.TimeZone));
        }
        // Both paths share one handler, so their replies cannot drift apart.
        app.MapGet("/current_season", Current);
        app.MapGet("/api/current_season", Current);

        app.MapGet("/get_seasons", async (SeasonStore seasons, ServerSettings settings) =>
            Replies.Json((await seasons.AllAsync()).Select(s => SeasonJson(s, settings.TimeZone))));

        // Boards reaches these handlers through dependency injection, so it must be registered as
        // a service before the routes are used.
        app.MapGet("/ranking", (HttpContext c, Boards b) => b.SeasonBoardAsync(c, Board.Time));
        app.MapGet("/ranking_count", (HttpContext c, Boards b) => b.SeasonBoardAsync(c, Board.Races));
        app.MapGet("/ranking_badge", (HttpContext c, Boards b) => b.SeasonBoardAsync(c, Board.Badges));
        app.MapGet("/ranking_game", (HttpContext c, Boards b) => b.GameBoardAsync(c, Board.Time));
        app.MapGet("/ranking_game_count", (HttpContext c, Boards b) => b.GameBoardAsync(c, Board.Races));
        app.MapGet("/ranking_game_badge", (HttpContext c, Boards b) => b.GameBoardAsync(c, Board.Badges));

        app.MapGet("/user_rank", async (HttpContext context, SessionStore sessions, SeasonResults results) =>
            Replies.Json(await results.UserRankAsync(await sessions.RequireAsync(context))));

        // The caller is resolved before the results are read. With nothing to report the reply is
        // a literal empty array rather than null.
        app.MapGet("/season_end_info", async (HttpContext context, SessionStore sessions, SeasonResults results) =>
            await results.SeasonEndOnceAsync(await sessions.RequireAsync(context)) is { } info ? Replies.Json(info) : Replies.Raw("[]"));
    }

    private static object SeasonJson(SeasonRecord s, TimeZoneInfo zone) => new
    {
        id = s.Id,
        name = s.Name,
        start = TimeTexts.Timestamp(s.StartsAt, zone),
        end = TimeTexts.Timestamp(s.EndsAt, zone),
        prize1 = s.Prize1,
        prize2 = s.Prize2,
        prize3 = s.Prize3,
    };

    /// <summary>Builds the board replies: "rank" rows from start, and "you" for an identified caller.</summary>
    public sealed class Boards(SessionStore sessions, SeasonStore seasons, RankingService ranking, RaceService races)
    {
        public async Task<IResult> SeasonBoardAsync(HttpContext context, Board board)
        {
            // Signing in is optional here: a null caller still gets the rows, and only the "you"
            // entry is left out.
            var caller = await sessions.OptionalAsync(context);
            var (seasonId, start, count) = await PageArgumentsAsync(context);
            var rows = (await ranking.PageAsync(seasonId, board, start, count))
                .Select(p => new { name = p.Standing.Name, value = RankingService.ValueText(p.Standing, board), rank = Place(p) });
            return caller is null
                ? Replies.Json(new { rank = rows })
                : Replies.Json(new { rank = rows, you = await YouAsync(seasonId, board, caller) });
        }

        public async Task<IResult> GameBoardAsync(HttpContext context, Board board)
        {
            // Unlike the season board, this one needs a known caller, because the race and the
            // "you" entry both belong to that player.
            var caller = await sessions.RequireAsync(context);
            var (seasonId, start, count) = await PageArgumentsAsync(context);
            // The race is looked up for this caller by game_id, and its id is what the isNew test
            // below compares with each standing's best race.
            var race = await races.OwnRaceAsync(caller, Replies.QueryId(context, "game_id"));
            var rows = (await ranking.PageAsync(seasonId, board, start, count)).Select(p => new
            {
                name = p.Standing.Name,
                value = RankingService.ValueText(p.Standing, board),
                rank = Place(p),
                // The row is new when the caller's best time on it came from this very race.
                isNew = board == Board.Time && p.Standing.UserId == caller.Id && p.Standing.BestRaceId == race.Id,
            });
            return Replies.Json(new { rank = rows, you = await YouAsync(seasonId, board, caller) });
        }

        /// <summary>
        /// Shared by both boards so they accept the same page limits. An unknown season is refused
        /// as not found here, before any ranking query runs.
        /// </summary>
        private async Task<(long Season, int Start, int Count)> PageArgumentsAsync(HttpContext context)
        {
            var seasonId = Replies.QueryId(context, "season");
            var start = Replies.QueryInt(context, "start", 0, MaxStart);
            var count = Replies.QueryInt(context, "count", 1, MaxPageSize);
            if (await seasons.FindAsync(seasonId) is null)
                throw Refusal.NotFound("season");
            return (seasonId, start, count);
        }

        private async Task<object> YouAsync(long seasonId, Board board, UserRecord caller)
        {
            // Asked for separately from the page, so a player placed 500th still sees that place
            // while viewing rows 1 to 10. A player without a standing gets dashes, keeping the
            // same three fields.
            var placed = await ranking.PlaceOfAsync(seasonId, board, caller.Id);
            return placed is null
                ? new { name = caller.Name, value = "-", rank = "-" }
                : new { name = caller.Name, value = RankingService.ValueText(placed.Standing, board), rank = Place(placed) };
        }

        /// <summary>
        /// Text in the invariant culture, so the digits don't depend on the server's locale and the
        /// field has the same type as the "-" above.
        /// </summary>
        private static string Place(RankingService.Placed p) => p.Place.ToString(CultureInfo.InvariantCulture);
    }
}
