/*
 * Exercises the season calendar, the three leaderboards and the end-of-season result over HTTP
 * against a running test server. Players are created and raced through the Players helpers, and
 * time moves only when a test advances server.Clock, which is how seasons end here. Tests start
 * inside season 3, so board queries name that season. One test compares the server's places with a
 * plain count over the results it kept itself.
 */
using Server.Tests.Harness;
using static Server.Tests.Harness.Players;

namespace Server.Tests;

public abstract class SeasonTests(Backend backend)
{
    [SkippableFact]
    public async Task CalendarHasPastCurrentAndComingSeasonsAndGoesQuietAfterTheLast()
    {
        await using var server = await TestServer.StartAsync(backend);
        var current = (await server.Client.GetAsync("/current_season")).ShouldSucceed();
        // These dates also show where the test clock starts: somewhere between 5 March and 4 April
        // 2026.
        Assert.Equal(("3", "Nocne Ściganie", "2026-03-05 00:00:00", "2026-04-04 00:00:00"),
            (current.Read("id"), current.Read("name"), current.Read("start"), current.Read("end")));
        Assert.Equal("Weekend na torze wyścigowym", current.Read("prize1"));

        var all = (await server.Client.GetAsync("/get_seasons")).ShouldSucceed();
        Assert.Equal(["1", "2", "3", "4"], Enumerable.Range(0, 4).Select(i => all.Read(i, "id")));
        Assert.All(Enumerable.Range(0, 4), i => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d$", all.Read(i, "end")!));

        // From any day of season 3 this lands on 4 May 2026 or later, after the last season. The
        // reply is then a success with an empty body, not an error, on both paths.
        server.Clock.Advance(TimeSpan.FromDays(60));
        var none = (await server.Client.GetAsync("/current_season")).ShouldSucceed();
        Assert.Equal("", none.Text);
        Assert.Equal("", (await server.Client.GetAsync("/api/current_season")).Text);
    }

    [SkippableFact]
    public async Task BoardsOrderPagePlayersAndAddYouOnlyForTheCaller()
    {
        await using var server = await TestServer.StartAsync(backend);
        var a = await CreateAsync(server, "Alfa");
        var b = await CreateAsync(server, "Beta");
        var c = await CreateAsync(server, "Gamma");
        var idle = await CreateAsync(server, "Kibic");
        // Best times become Beta 45.5 s, Gamma 60 s, Alfa 90 s. Alfa's later 95 s must not replace
        // the better 90 s, but it does raise the race count to 2.
        await RaceAsync(server, a, 90_000);
        await RaceAsync(server, b, 45_500);
        await RaceAsync(server, c, 60_000);
        await RaceAsync(server, a, 95_000);

        var time = (await server.Client.GetAsync("/ranking?start=0&count=10&season=3")).ShouldSucceed();
        Assert.Equal([("Beta", "00:45.500", "1"), ("Gamma", "01:00.000", "2"), ("Alfa", "01:30.000", "3")],
            Enumerable.Range(0, 3).Select(i => (time.Read("rank", i, "name"), time.Read("rank", i, "value"), time.Read("rank", i, "rank"))));
        // Without a token there is no caller, so the reply has no own row.
        Assert.Null(time.Read("you"));

        // A page of one row starting at the second: the rank stays the place on the whole board,
        // and the caller's own row comes along although it lies outside the page.
        var page = await a.Client.GetAsync("/ranking?start=1&count=1&season=3", a.Token);
        Assert.Equal(("Gamma", "2"), (page.Read("rank", 0, "name"), page.Read("rank", 0, "rank")));
        Assert.Null(page.Read("rank", 1));
        Assert.Equal(("Alfa", "01:30.000", "3"), (page.Read("you", "name"), page.Read("you", "value"), page.Read("you", "rank")));

        var races = await a.Client.GetAsync("/ranking_count?start=0&count=10&season=3", a.Token);
        Assert.Equal(("Alfa", "2", "1"), (races.Read("rank", 0, "name"), races.Read("rank", 0, "value"), races.Read("you", "rank")));
        // Equal counts share a place and are listed in the order they were reached, also across pages.
        Assert.Equal([("Beta", "2"), ("Gamma", "2")], new[] { 1, 2 }.Select(i => (races.Read("rank", i, "name"), races.Read("rank", i, "rank"))));
        // Gamma is third in the list but keeps place 2, so a place can't be worked out as start +
        // 1.
        var secondPage = await a.Client.GetAsync("/ranking_count?start=2&count=5&season=3", a.Token);
        Assert.Equal(("Gamma", "2"), (secondPage.Read("rank", 0, "name"), secondPage.Read("rank", 0, "rank")));

        // A known player without a result still gets an own row, with dashes for value and place.
        var nobody = await idle.Client.GetAsync("/ranking?start=0&count=10&season=3", idle.Token);
        Assert.Equal(("Kibic", "-", "-"), (nobody.Read("you", "name"), nobody.Read("you", "value"), nobody.Read("you", "rank")));
        Assert.Equal("[]", (await idle.Client.GetAsync("/ranking?start=0&count=10&season=2", idle.Token)).Read("rank"));

        // A token the service does not know is no token on a public board: the board without an own row.
        var unknown = (await server.Client.GetAsync("/ranking?start=0&count=10&season=3", "nieznany")).ShouldSucceed();
        Assert.Equal(("Beta", null), (unknown.Read("rank", 0, "name"), unknown.Read("you")));
        // In order: an unknown season, a negative start, a zero count, a count above the limit, a
        // missing season and a start that is no number.
        foreach (var query in new[] { "start=0&count=10&season=77", "start=-1&count=10&season=3", "start=0&count=0&season=3",
                                      "start=0&count=101&season=3", "start=0&count=10", "start=x&count=10&season=3" })
            Assert.True((await server.Client.GetAsync("/ranking_badge?" + query)).IsRefusal, query);
    }

    [SkippableFact]
    public async Task PlacesAgreeWithAPlainCountAfterManyResults()
    {
        await using var server = await TestServer.StartAsync(backend);
        // A fixed seed keeps the sequence of races the same from run to run, so a failure can be
        // repeated.
        var random = new Random(7);
        var players = new List<(Player P, List<int> Times, int Badges)>();
        for (var i = 0; i < 8; i++)
        {
            if (i == 5)
                server.Clock.Advance(TimeSpan.FromHours(1)); // past the registration limit of one address
            players.Add((await CreateAsync(server, $"Gracz{i}"), [], 0));
        }
        for (var round = 0; round < 3; round++)
            for (var i = 0; i < players.Count; i++)
            {
                // Skips about one turn in three, so players end up with different race counts,
                // possibly none.
                if (random.Next(3) == 0)
                    continue;
                // This copies the tuple. The Times list is shared with the copy, but the badge
                // count is a plain value, so the tuple has to be stored back at the end of the
                // turn.
                var (p, times, badges) = players[i];
                var raceId = (await p.Client.PostAsync("/game_start", StartBody(false), p.Token)).ShouldSucceed().Read("id")!;
                var got = random.Next(3);
                for (var b = 1; b <= got; b++)
                    (await p.Client.PostAsync("/collect", BadgeBody(TestServer.BadgeToken(raceId, b)), p.Token)).ShouldSucceed();
                // Times cluster in a few seconds so some share a second and some are equal.
                var time = 40_000 + random.Next(4) * 1000 + random.Next(2) * 250;
                // Longer than the slowest time drawn above, 43 250 ms, so no claim exceeds the
                // time that passed on the server.
                server.Clock.Advance(TimeSpan.FromSeconds(60));
                (await p.Client.PostAsync("/game_end", EndBody(raceId, time, TestServer.RaceToken(raceId)), p.Token)).ShouldSucceed();
                times.Add(time);
                players[i] = (p, times, badges + got);
            }

        // Gives each board a number where larger is better, so one comparison serves all three.
        // Times are negated: -40 250 beats -41 000. Null means no result and hence no place.
        long? Value(Board board, (Player P, List<int> Times, int Badges) x) => board switch
        {
            Board.Time => x.Times.Count == 0 ? null : -x.Times.Min(),
            Board.Races => x.Times.Count == 0 ? null : x.Times.Count,
            _ => x.Badges == 0 ? null : x.Badges,
        };
        foreach (var (board, path) in new[] { (Board.Time, "/ranking"), (Board.Races, "/ranking_count"), (Board.Badges, "/ranking_badge") })
            foreach (var x in players)
            {
                var mine = Value(board, x);
                // A place is one more than the number of strictly better players, so values 5, 5,
                // 3 give places 1, 1, 3. Comparing null with > yields false, which leaves players
                // without a result out of the count.
                var expected = mine is null ? "-" : (1 + players.Count(o => Value(board, o) > mine)).ToString();
                var reply = await x.P.Client.GetAsync($"{path}?start=0&count=10&season=3", x.P.Token);
                Assert.Equal(expected, reply.Read("you", "rank"));
            }
    }

    private enum Board { Time, Races, Badges }

    [SkippableFact]
    public async Task SeasonEndResultIsGivenOncePerPlayer()
    {
        await using var server = await TestServer.StartAsync(backend);
        var winner = await CreateAsync(server, "Zwyciezca");
        var second = await CreateAsync(server, "Drugi");
        var absent = await CreateAsync(server, "Nieobecny");
        // The two boards get different leaders: the winner has the best time, while the second
        // player has more races, 2 against 1.
        await RaceAsync(server, winner, 40_000);
        await RaceAsync(server, second, 41_000);
        await RaceAsync(server, second, 42_000);
        // While the season still runs there is nothing to hand out, and asking early does not use
        // up the later result.
        Assert.Equal("[]", (await winner.Client.GetAsync("/season_end_info", winner.Token)).Text);

        // Moves the clock past the end of season 3 and into the next one.
        server.Clock.Advance(TimeSpan.FromDays(21));
        var info = (await winner.Client.GetAsync("/season_end_info", winner.Token)).ShouldSucceed();
        Assert.Equal(("Weekend na torze wyścigowym", "1", "2", "Nocne Ściganie"),
            (info.Read("prize"), info.Read("time", "rank"), info.Read("count", "rank"), info.Read("season", "name")));
        // The first successful read used the result up, so the same player now gets an empty list.
        Assert.Equal("[]", (await winner.Client.GetAsync("/season_end_info", winner.Token)).Text);

        var other = (await second.Client.GetAsync("/season_end_info", second.Token)).ShouldSucceed();
        // First by race count but second by time, and the prize is the second one: it follows the
        // time board.
        Assert.Equal(("Kamera samochodowa", "2", "1"), (other.Read("prize"), other.Read("time", "rank"), other.Read("count", "rank")));
        // A player who never raced gets the same empty list, whereas a request without a token is
        // refused.
        Assert.Equal("[]", (await absent.Client.GetAsync("/season_end_info", absent.Token)).Text);
        (await absent.Client.GetAsync("/season_end_info")).ShouldBeRefusedWith(401);

        // A new season has begun: places start afresh.
        var places = await winner.Client.GetAsync("/user_rank", winner.Token);
        Assert.Equal(("-", "-", "-"), (places.Read("time", "rank"), places.Read("count", "rank"), places.Read("badge", "rank")));
    }
}

/// <summary>
/// Runs the inherited tests on SQLite; the class below repeats them on PostgreSQL.
/// </summary>
public sealed class SeasonTestsOnSqlite() : SeasonTests(Backend.Sqlite);
public sealed class SeasonTestsOnPostgres() : SeasonTests(Backend.Postgres);
