/*
 * Drives the race, ranking, energy and payment endpoints over HTTP and checks the replies together
 * with what the boards and profiles show afterwards. The tests sit in an abstract class that takes
 * the backend, and the two classes at the end run them on Sqlite and Postgres. Every test starts a
 * server of its own and creates its players there, so the expected counts and ranks assume that
 * nobody else is on the boards. A race is started first, then the test advances the server's
 * clock, and only then is the race ended, because the claimed time is checked against the time
 * elapsed.
 */
using Server.Tests.Harness;
using static Server.Tests.Harness.Players;

namespace Server.Tests;

public abstract class RaceTests(Backend backend)
{
    [SkippableFact]
    public async Task RaceEndTakesOnlySignedPlausibleResultsOfTheCallersOwnRace()
    {
        await using var server = await TestServer.StartAsync(backend);
        var p = await CreateAsync(server, "Rajdowiec");
        var rival = await CreateAsync(server, "Rywal");
        var raceId = (await p.Client.PostAsync("/game_start", StartBody(false), p.Token)).ShouldSucceed().Read("id")!;
        // The claims below show some slack above these 70 seconds: 74 000 ms is accepted and 76
        // 000 ms is refused, so the upper limit lies between the two.
        server.Clock.Advance(TimeSpan.FromSeconds(70));
        var good = TestServer.RaceToken(raceId);

        (string Body, string? Token, int Code)[] refused =
        [
            (EndBody(raceId, 65_000, good), null, 401),
            (EndBody(raceId, 65_000, good), "nieznany-token", 401),
            (EndBody(raceId, 65_000, good), rival.Token, 404),                            // someone else's race
            (EndBody(raceId, 65_000, TestServer.Sha1("Zly-tekst" + raceId)), p.Token, 403), // forged signature
            (EndBody(raceId, 65_000, TestServer.RaceToken(raceId + "0")), p.Token, 403),
            (EndBody(raceId, 65_000, null), p.Token, 403),
            (EndBody(raceId, 30_000, good), p.Token, 422),                                 // at the floor
            (EndBody(raceId, 76_000, good), p.Token, 422),                                 // longer than the race has run
            (EndBody("999999", 65_000, TestServer.RaceToken("999999")), p.Token, 404),
            (EndBody(raceId, -5, good), p.Token, 422),
        ];
        // Each row spoils one part of a valid report, so its code belongs to that check. All rows
        // run before the accepted report, which then also proves that a refused one neither ends
        // the race nor uses it up.
        foreach (var (body, token, code) in refused)
            (await p.Client.PostAsync("/game_end", body, token)).ShouldBeRefusedWith(code);

        (await p.Client.PostAsync("/game_end", EndBody(raceId, 74_000, good), p.Token)).ShouldSucceed();
        // Reporting the same race again changes nothing and is no refusal.
        var again = (await p.Client.PostAsync("/game_end", EndBody(raceId, 40_000, good), p.Token)).ShouldSucceed();
        Assert.Equal("True", again.Read("duplicate"));

        var ranking = await p.Client.GetAsync("/ranking_count?start=0&count=10&season=3", p.Token);
        Assert.Equal(("1", "1"), (ranking.Read("rank", 0, "value"), ranking.Read("you", "value")));
        // 74 000 ms is 1 minute 14 seconds. The repeat claimed a faster 40 000 ms, so this value
        // shows that the first accepted time stands.
        Assert.Equal("01:14.000", (await p.Client.GetAsync("/user_rank", p.Token)).Read("time", "value"));
        (await rival.Client.GetAsync($"/ranking_game?count=8&start=0&season=3&game_id={raceId}", rival.Token)).ShouldBeRefusedWith(404);
    }

    [SkippableFact]
    public async Task OnlyTheBestTimeOfARaceIsMarkedNew()
    {
        await using var server = await TestServer.StartAsync(backend);
        var fast = await CreateAsync(server, "Szybki");
        var slow = await CreateAsync(server, "Wolny");
        await RaceAsync(server, fast, 50_000);
        var slowBest = await RaceAsync(server, slow, 60_000);
        // Run after the 60-second race, so it improves nothing: the player's row on the time board
        // keeps the earlier result.
        var slowWorse = await RaceAsync(server, slow, 70_000);

        string Board(string raceId) => $"/ranking_game?count=8&start=0&season=3&game_id={raceId}";
        var best = await slow.Client.GetAsync(Board(slowBest), slow.Token);
        // The board has one row per player, fastest first. Only the row whose best time was set in
        // the race named by game_id is marked, here the caller's 60 seconds.
        Assert.Equal([("Szybki", "False"), ("Wolny", "True")],
            new[] { 0, 1 }.Select(i => (best.Read("rank", i, "name"), best.Read("rank", i, "isNew"))));
        var worse = await slow.Client.GetAsync(Board(slowWorse), slow.Token);
        // The same row as before, still showing 60 seconds, but game_id now names the 70-second
        // race, which did not set that time.
        Assert.Equal("False", worse.Read("rank", 1, "isNew"));
        Assert.Equal(("2", "01:00.000"), (worse.Read("you", "rank"), worse.Read("you", "value")));

        var count = await slow.Client.GetAsync($"/ranking_game_count?count=8&start=0&season=3&game_id={slowWorse}", slow.Token);
        // This board ranks by the number of races finished, so the slower player leads with two
        // against one.
        Assert.Equal(("Wolny", "2", "1"), (count.Read("rank", 0, "name"), count.Read("rank", 0, "value"), count.Read("you", "rank")));
    }

    [SkippableFact]
    public async Task BadgesCountOncePerSignedCountOfTheRaceInProgress()
    {
        await using var server = await TestServer.StartAsync(backend);
        var p = await CreateAsync(server, "Zbieracz");
        // The rival never starts a race, so even a badge correctly signed for the other player's
        // race gets 409 and not a credit.
        var rival = await CreateAsync(server, "Sasiad");
        (await p.Client.PostAsync("/collect", BadgeBody(TestServer.BadgeToken("1", 1)), p.Token)).ShouldBeRefusedWith(409);

        var raceId = (await p.Client.PostAsync("/game_start", StartBody(false), p.Token)).Read("id")!;
        (await p.Client.PostAsync("/collect", BadgeBody(TestServer.BadgeToken(raceId, 1)), p.Token)).ShouldSucceed();
        (await p.Client.PostAsync("/collect", BadgeBody(TestServer.BadgeToken(raceId, 1)), p.Token)).ShouldBeRefusedWith(409);
        (await p.Client.PostAsync("/collect", BadgeBody(TestServer.BadgeToken(raceId, 2)), p.Token)).ShouldSucceed();
        (await p.Client.PostAsync("/collect", BadgeBody(TestServer.Sha1("falszywy" + raceId + "3")), p.Token)).ShouldBeRefusedWith(403);
        (await rival.Client.PostAsync("/collect", BadgeBody(TestServer.BadgeToken(raceId, 3)), rival.Token)).ShouldBeRefusedWith(409);
        (await p.Client.PostAsync("/collect", BadgeBody(TestServer.BadgeToken(raceId, 3)), null)).ShouldBeRefusedWith(401);

        // Two badges were taken, for counts 1 and 2. The five refused reports around them left no
        // trace in the total.
        var badges = await p.Client.GetAsync("/ranking_badge?start=0&count=10&season=3", p.Token);
        Assert.Equal(("Zbieracz", "2", "1"), (badges.Read("rank", 0, "name"), badges.Read("rank", 0, "value"), badges.Read("you", "rank")));

        // Ninety seconds make room for the 80 000 ms claim. Once the race has ended, count 3 is
        // refused although it is correctly signed and was never taken.
        server.Clock.Advance(TimeSpan.FromSeconds(90));
        (await p.Client.PostAsync("/game_end", EndBody(raceId, 80_000, TestServer.RaceToken(raceId)), p.Token)).ShouldSucceed();
        (await p.Client.PostAsync("/collect", BadgeBody(TestServer.BadgeToken(raceId, 3)), p.Token)).ShouldBeRefusedWith(409);

        // The track has 30 badge spots: a count past them is no count of this race.
        var next = (await p.Client.PostAsync("/game_start", StartBody(false), p.Token)).Read("id")!;
        // Replies are kept in the order sent, so the last one belongs to count 31. It gets 403,
        // the same code as a forged signature.
        var answers = new List<int>();
        for (var n = 1; n <= 31; n++)
            answers.Add((int)(await p.Client.PostAsync("/collect", BadgeBody(TestServer.BadgeToken(next, n)), p.Token)).Status);
        Assert.Equal((30, 403), (answers.Count(a => a == 200), answers[^1]));
        // The total runs across races: 2 badges from the first and 30 from this one make 32. Count
        // 1 is accepted again because the once-only rule applies within a race.
        Assert.Equal("32", (await p.Client.GetAsync("/ranking_badge?start=0&count=10&season=3", p.Token)).Read("you", "value"));
    }

    [SkippableFact]
    public async Task TrainingRacesNeedNoSignatureNorEnergyAndStayOutOfRankings()
    {
        await using var server = await TestServer.StartAsync(backend);
        var p = await CreateAsync(server, "Trener");
        var ids = new List<string>();
        // The slower race comes first, so the list below can be in the right order only if it is
        // sorted by time and not by when the races were run.
        foreach (var time in new[] { 52_250, 48_125 })
        {
            var id = (await p.Client.PostAsync("/game_start", StartBody(true), p.Token)).ShouldSucceed().Read("id")!;
            // Sixty seconds cover both claimed times. The report after this passes null as its
            // token, which a ranked race would answer with 403.
            server.Clock.Advance(TimeSpan.FromSeconds(60));
            (await p.Client.PostAsync("/game_end", EndBody(id, time, null), p.Token)).ShouldSucceed();
            ids.Add(id);
        }
        var list = (await p.Client.GetAsync($"/training_rank?game_id={ids[1]}", p.Token)).ShouldSucceed();
        // Times under a minute are written here without a minutes part, so 48 125 ms becomes
        // 48.125. The second race is marked new because game_id names it.
        Assert.Equal([("48.125", "1", "True"), ("52.250", "2", "False")],
            new[] { 0, 1 }.Select(i => (list.Read(i, "time"), list.Read(i, "rank"), list.Read(i, "isNew"))));
        Assert.Equal("Trener", list.Read(0, "name"));

        // Still the full five of a new account: two training starts have cost nothing.
        Assert.Equal("5", (await p.Client.GetAsync("/profile", p.Token)).Read("energy_faucet"));
        Assert.Equal("[]", (await p.Client.GetAsync("/ranking?start=0&count=10&season=3")).Read("rank"));
    }

    [SkippableFact]
    public async Task FreeEnergyIsGrantedOnceADayWhateverIsAsked()
    {
        await using var server = await TestServer.StartAsync(backend);
        var p = await CreateAsync(server, "Energiczny");
        // A new account holds five free energy and a ranked start costs one, so these five starts
        // empty it.
        for (var i = 0; i < 5; i++)
            (await p.Client.PostAsync("/game_start", StartBody(false), p.Token)).ShouldSucceed();
        Assert.Equal("False", (await p.Client.GetAsync("/can_play", p.Token)).Read("play"));

        // Today's grant came with the account: no number of claims adds to it.
        foreach (var amount in new[] { 100, 5, 1, 5, 5, 5, 5, 5, 5, 5 })
            (await p.Client.PostAsync("/add-energy", $"{{\"energy\" : {amount}}}", p.Token)).ShouldBeRefusedWith(409);
        (await p.Client.PostAsync("/add-energy", "{\"energy\" : 0}", p.Token)).ShouldBeRefusedWith(422);
        (await p.Client.PostAsync("/game_start", StartBody(false), p.Token)).ShouldBeRefusedWith(402);

        // The next day the balance is full again; a claim then is taken once, and says when the next grant comes.
        server.Clock.Advance(TimeSpan.FromDays(1));
        // The day turns at midnight in the machine's local time zone, not in UTC. It is computed
        // after the clock has moved, so the expected value is the end of the new day.
        var nextMidnight = TimeZoneInfo.ConvertTime(server.Clock.GetUtcNow(), TimeZoneInfo.Local).Date.AddDays(1).ToString("yyyy-MM-dd HH:mm:ss");
        var profile = await p.Client.GetAsync("/profile", p.Token);
        Assert.Equal(("5", "0", nextMidnight), (profile.Read("energy_faucet"), profile.Read("energy_buy"), profile.Read("energy_next_free")));
        var claimed = (await p.Client.PostAsync("/add-energy", "{\"energy\" : 3}", p.Token)).ShouldSucceed();
        // Claiming 3 leaves the balance at 5 and not 8. The claim still counts as today's, which
        // is why the next one gets 409.
        Assert.Equal(("5", nextMidnight), (claimed.Read("energy_faucet"), claimed.Read("energy_next_free")));
        (await p.Client.PostAsync("/add-energy", "{\"energy\" : 3}", p.Token)).ShouldBeRefusedWith(409);
        var starts = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => p.Client.PostAsync("/game_start", StartBody(false), p.Token)));
        // The balance really is five: the three starts beyond it are refused even when all eight
        // arrive together.
        Assert.Equal(5, starts.Count(r => !r.IsRefusal));
    }

    [SkippableFact]
    public async Task PaymentPageServesOnlyInDevelopmentAndCreditsOnlyTheOpeningSessionsPlayer()
    {
        string PayBody(string price, string amount) => GameClient.Body(("price", GameClient.Quote(price)), ("amount", GameClient.Quote(amount)));
        // The block disposes of the server without development mode before the one with it starts.
        // Both the order and the page answer 404 here, the page with an empty body.
        await using (var plain = await TestServer.StartAsync(backend))
        {
            var p = await CreateAsync(plain, "Zwykly");
            (await p.Client.PostAsync("/payu", PayBody("499", "10"), p.Token)).ShouldBeRefusedWith(404);
            var page = await p.Client.SendAsync(HttpMethod.Post, "/pay/cokolwiek", [], null);
            Assert.Equal((404, ""), ((int)page.Status, page.Text));
        }

        await using var server = await TestServer.StartAsync(backend, development: true);
        // An order for 60 at price 1 gets 422, while 10 at 499 and 25 at 999 are accepted below.
        var buyer = await CreateAsync(server, "Kupujacy");
        (await buyer.Client.PostAsync("/payu", PayBody("1", "60"), buyer.Token)).ShouldBeRefusedWith(422);
        // The link is built on the service's own address, whatever Host the request names.
        var order = await buyer.Client.SendAsync(HttpMethod.Post, "/payu", System.Text.Encoding.UTF8.GetBytes(PayBody("499", "10")), buyer.Token, host: "inny-host.example");
        var url = order.ShouldSucceed().Read("redirectUrl")!;
        Assert.StartsWith(server.Running.BaseUrl + "/pay/", url);
        Assert.Contains("Zapłać", (await buyer.Client.GetAsync(url)).Text);
        // The browser carries no session: the order itself names whom to credit, once.
        var browser = server.NewClient("127.0.0.2");
        Assert.True((await browser.PostFormAsync(url, [])).IsSuccessStatusCode);
        // The repeated payment also answers with success, so the status alone does not show that
        // anything was credited. The balance of 10, and not 20, does.
        Assert.True((await browser.PostFormAsync(url, [])).IsSuccessStatusCode);
        Assert.Equal("10", (await buyer.Client.GetAsync("/profile", buyer.Token)).Read("energy_buy"));

        // An order whose session has ended credits nobody.
        var other = (await buyer.Client.PostAsync("/login", LoginBody(buyer.Email, Password))).Read("token")!;
        // The order is opened under a second session of the same player. Logging that one out
        // leaves buyer.Token working, so the balance can still be read afterwards.
        var late = (await buyer.Client.PostAsync("/payu", PayBody("999", "25"), other)).ShouldSucceed().Read("redirectUrl")!;
        (await buyer.Client.PostAsync("/logout", null, other)).ShouldSucceed();
        Assert.Equal(404, (int)(await browser.PostFormAsync(late, [])).StatusCode);
        // Still 10 and not 35: the order for 25 was not credited, though its player has another
        // session open.
        Assert.Equal("10", (await buyer.Client.GetAsync("/profile", buyer.Token)).Read("energy_buy"));

        // Free energy goes first; bought energy stays over the day's turn.
        (await buyer.Client.PostAsync("/game_start", StartBody(false), buyer.Token)).ShouldSucceed();
        var profile = await buyer.Client.GetAsync("/profile", buyer.Token);
        Assert.Equal(("4", "10"), (profile.Read("energy_faucet"), profile.Read("energy_buy")));
        server.Clock.Advance(TimeSpan.FromDays(1));
        var canPlay = await buyer.Client.GetAsync("/can_play", buyer.Token);
        // The free part is filled back up to 5 and not added to the 4 left over, so the total is 5
        // + 10 = 15.
        Assert.Equal(("True", "15"), (canPlay.Read("play"), canPlay.Read("energy")));
    }

    [SkippableFact]
    public async Task SimultaneousReportsAndStartsNeverCountTwice()
    {
        await using var server = await TestServer.StartAsync(backend);
        var p = await CreateAsync(server, "Rownolegly");
        // Eight starts compete for a balance of five. If reading and spending the balance were not
        // one step, more than five could get through.
        var starts = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => p.Client.PostAsync("/game_start", StartBody(false), p.Token)));
        Assert.Equal(5, starts.Count(r => !r.IsRefusal));
        Assert.All(starts.Where(r => r.IsRefusal), r => Assert.Equal(402, r.ErrorCode));

        // Five races are open now and any of them will do, since /game_end names its race by id.
        var raceId = starts.First(r => !r.IsRefusal).Read("id")!;
        server.Clock.Advance(TimeSpan.FromSeconds(100));
        // The claims differ, from 90 000 to 90 007 ms, and all fit within the 100 seconds elapsed,
        // so whichever arrives first can be the one that counts.
        var ends = await Task.WhenAll(Enumerable.Range(0, 8).Select(i =>
            p.Client.PostAsync("/game_end", EndBody(raceId, 90_000 + i, TestServer.RaceToken(raceId)), p.Token)));
        Assert.All(ends, r => r.ShouldSucceed());
        // All eight reports succeed, so the duplicate flag is the only thing in the replies that
        // tells the counted one from the rest.
        Assert.Equal(1, ends.Count(r => r.Read("duplicate") == "False"));
        var badges = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ =>
            p.Client.PostAsync("/collect", BadgeBody(TestServer.BadgeToken(raceId, 1)), p.Token)));
        Assert.True(badges.All(b => b.IsRefusal), "the race has ended");

        var count = await p.Client.GetAsync("/ranking_count?start=0&count=10&season=3", p.Token);
        // Five races were started and one was ended, so this board counts ended races and not
        // starts.
        Assert.Equal("1", count.Read("you", "value"));
    }

    [SkippableFact]
    public async Task SimultaneousBadgeReportsOfOneCountTakeOne()
    {
        await using var server = await TestServer.StartAsync(backend);
        var p = await CreateAsync(server, "Pospieszny");
        var raceId = (await p.Client.PostAsync("/game_start", StartBody(false), p.Token)).Read("id")!;
        // All eight carry the same signed count of one open race, so each is valid by itself and
        // only the once-only rule can refuse seven of them.
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ =>
            p.Client.PostAsync("/collect", BadgeBody(TestServer.BadgeToken(raceId, 1)), p.Token)));
        Assert.Equal(1, replies.Count(r => !r.IsRefusal));
        // The board is read as well because a badge stored twice would not show in the replies.
        Assert.Equal("1", (await p.Client.GetAsync("/ranking_badge?start=0&count=10&season=3", p.Token)).Read("you", "value"));
    }
}

/// <summary>
/// xUnit does not run an abstract class, so the inherited tests run only through these subclasses,
/// once for each backend. A new backend needs a subclass of its own.
/// </summary>
public sealed class RaceTestsOnSqlite() : RaceTests(Backend.Sqlite);
public sealed class RaceTestsOnPostgres() : RaceTests(Backend.Postgres);
