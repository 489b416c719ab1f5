using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Server.Races;
using Server.Seasons;
using Server.Tests.Harness;
using static Server.Tests.Harness.Players;

namespace Server.Tests;

/// <summary>The ghost a ranked race gets: the verified race of the player listed directly above the caller on the season's time board.</summary>
public abstract class RivalGhostTests(Backend backend)
{
    static ResultQueue Queue(TestServer server) => new(
        server.Database, server.Running.Services.GetRequiredService<SeasonTotals>(), server.Clock, TimeSpan.FromMinutes(2), NullLogger.Instance);

    /// <summary>A ranked race reported with a claim and a log of its own; the race's seed.</summary>
    static async Task<string> ReportAsync(TestServer server, Player p, int timeMs, byte[] log)
    {
        var start = (await p.Client.PostAsync("/game_start", StartBody(false), p.Token)).ShouldSucceed();
        server.Clock.Advance(TimeSpan.FromMilliseconds(timeMs + 2_000));
        var id = start.Read("id")!;
        (await p.Client.PostAsync("/game_end", GameClient.Body(
            ("game_id", id), ("time", timeMs.ToString()), ("token", GameClient.Quote(TestServer.RaceToken(id))), ("place", "1"),
            ("log", GameClient.Quote(Convert.ToBase64String(log)))), p.Token)).ShouldSucceed();
        return start.Read("seed")!;
    }

    /// <summary>Reports a race and lets a verifier accept it with the given ghost; the race's seed.</summary>
    static async Task<string> VerifiedAsync(TestServer server, Player p, int timeMs, byte[] log, RaceGhost? ghost)
    {
        var seed = await ReportAsync(server, p, timeMs, log);
        var queue = Queue(server);
        Assert.True(await queue.AcceptAsync((await queue.TakeAsync())!, timeMs, 1, ghost));
        return seed;
    }

    static RaceGhost Ghost(string marker, int car = 1, uint paint = 0xFF3366CC) => new(car, paint, System.Text.Encoding.ASCII.GetBytes(marker));

    static async Task<Reply> RivalOf(Player p) => (await p.Client.GetAsync("/rival_ghost", p.Token)).ShouldSucceed();

    [SkippableFact]
    public async Task EachPlayerGetsTheBestVerifiedRaceOfTheOneListedDirectlyAboveAndTheLeaderNone()
    {
        await using var server = await TestServer.StartAsync(backend, verifyResults: true);
        var a = await CreateAsync(server, "Ala");
        var b = await CreateAsync(server, "Bartek");
        var c = await CreateAsync(server, "Celina");
        var d = await CreateAsync(server, "Dorota");
        var newcomer = await CreateAsync(server, "Nowy");

        await VerifiedAsync(server, a, 60_000, [1], Ghost("A"));
        await VerifiedAsync(server, b, 75_000, [2, 1], Ghost("B-slower"));
        var bSeed = await VerifiedAsync(server, b, 70_000, [2, 2], Ghost("B", car: 2, paint: 0xFF0080FF));
        await VerifiedAsync(server, c, 80_000, [3], Ghost("C"));
        // Bartek's time, reached later: listed below him, on the same place.
        await VerifiedAsync(server, d, 70_000, [4], Ghost("D"));
        // A faster claim of Bartek's still waits for its re-run, and one was refused: neither is ever served.
        await ReportAsync(server, b, 50_000, [2, 3]);
        await ReportAsync(server, b, 40_000, [2, 4]);
        var queue = Queue(server);
        await queue.RefuseAsync((await queue.TakeAsync())!, "the re-run took 52000 ms, not 50000 ms");

        var forD = (await RivalOf(d)).Json!["rival"]!;
        Assert.Equal(("Bartek", 70_000L, "01:10.000", 2, "#FF8000", bSeed),
            ((string)forD["name"]!, (long)forD["time"]!, (string)forD["time_text"]!, (int)forD["car"]!, (string)forD["colour"]!, forD["seed"]!.ToJsonString()));
        Assert.Equal([2, 2], Convert.FromBase64String((string)forD["log"]!));
        Assert.Equal("B", System.Text.Encoding.ASCII.GetString(Convert.FromBase64String((string)forD["track"]!)));

        // The board's rows read upwards: Ala, Bartek, Dorota, Celina; a newcomer gets the last one on the board, Ala nobody.
        foreach (var (who, expected) in new[] { (c, "Dorota"), (b, "Ala"), (newcomer, "Celina") })
            Assert.Equal(expected, (await RivalOf(who)).Read("rival", "name"));
        var forLeader = (await RivalOf(a)).Json!.AsObject();
        Assert.True(forLeader.ContainsKey("rival"));
        Assert.Null(forLeader["rival"]);
    }

    [SkippableFact]
    public async Task ThereIsNoRivalWithoutAVerifiedRaceWithPosesAndNoneForACallerWithoutASession()
    {
        await using var server = await TestServer.StartAsync(backend, verifyResults: true);
        var a = await CreateAsync(server, "Samotny");
        var b = await CreateAsync(server, "Drugi");
        (await server.NewClient().GetAsync("/rival_ghost")).ShouldBeRefusedWith(401);
        (await server.NewClient().GetAsync("/rival_ghost", "nie-ma-takiej-sesji")).ShouldBeRefusedWith(401);
        Assert.Null((await RivalOf(a)).Read("rival"));

        // Alone on the board: no one above.
        await VerifiedAsync(server, a, 65_000, [5], Ghost("A"));
        Assert.Null((await RivalOf(a)).Read("rival"));
        Assert.Equal("Samotny", (await RivalOf(b)).Read("rival", "name"));

        // The one above has a verified race but no poses of it (a verifier older than ghosts): none.
        await VerifiedAsync(server, b, 70_000, [6], ghost: null);
        var c = await CreateAsync(server, "Trzeci");
        await VerifiedAsync(server, c, 80_000, [7], Ghost("C"));
        Assert.Null((await RivalOf(c)).Read("rival"));

        // A service that counts results as reported has nothing verified to hand out.
        await using var reported = await TestServer.StartAsync(backend, verifyResults: false);
        var fast = await CreateAsync(reported, "Szybki");
        var slow = await CreateAsync(reported, "Wolny");
        await RaceAsync(reported, fast, 60_000);
        await RaceAsync(reported, slow, 70_000);
        Assert.Null((await RivalOf(slow)).Read("rival"));
    }
}

public sealed class RivalGhostTestsOnSqlite() : RivalGhostTests(Backend.Sqlite);
public sealed class RivalGhostTestsOnPostgres() : RivalGhostTests(Backend.Postgres);
