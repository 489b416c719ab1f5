/*
 * Follows ranked results on a server started with verifyResults, from the player's claim to a
 * verifier's verdict. The player's side goes over HTTP: start a race, collect badges, end it with
 * a claim and an input log. The verifier's side is played by a ResultQueue over the same database,
 * which takes a waiting result under a lease and then accepts or refuses it. Boards and game
 * status are read back to see what counted. No race is really re-run; the tests supply the
 * verdicts themselves.
 */
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Server.Races;
using Server.Seasons;
using Server.Storage;
using Server.Tests.Harness;
using static Server.Tests.Harness.Players;

namespace Server.Tests;

/// <summary>Ranked results held back for a verifier's re-run, on a service that checks results.</summary>
public abstract class VerificationQueueTests(Backend backend)
{
    /// <summary>
    /// How long a taken result stays reserved for one verifier, measured on the server's test
    /// clock.
    /// </summary>
    static readonly TimeSpan Lease = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Shares the server's database and clock, so advancing server.Clock also runs down leases.
    /// Each call makes a separate queue, which lets one test stand in for several verifiers.
    /// </summary>
    static ResultQueue Queue(TestServer server) => new(
        server.Database, server.Running.Services.GetRequiredService<SeasonTotals>(), server.Clock, Lease, NullLogger.Instance);

    /// <summary>
    /// Hides the EndBody imported from Players, as RaceAsync below hides its namesake. A null log
    /// leaves the field out of the body altogether instead of sending an empty one.
    /// </summary>
    static string EndBody(string raceId, int timeMs, int place, string? log) => GameClient.Body(
        [("game_id", raceId), ("time", timeMs.ToString()), ("token", GameClient.Quote(TestServer.RaceToken(raceId))), ("place", place.ToString()),
         .. log is null ? Array.Empty<(string, string)>() : [("log", GameClient.Quote(log))]]);

    /// <summary>Starts a ranked race and ends it with a claim and (unless null) a log.</summary>
    static async Task<(string id, Reply end)> RaceAsync(TestServer server, Player p, int timeMs, byte[]? log)
    {
        var start = (await p.Client.PostAsync("/game_start", StartBody(false), p.Token)).ShouldSucceed();
        // Two seconds more than the claim, so the claimed time fits into the time that passed on
        // the server.
        server.Clock.Advance(TimeSpan.FromMilliseconds(timeMs + 2_000));
        var id = start.Read("id")!;
        var end = await p.Client.PostAsync("/game_end", EndBody(id, timeMs, 1, log is null ? null : Convert.ToBase64String(log)), p.Token);
        return (id, end);
    }

    /// <summary>
    /// Reads the caller's own row on the time board; "-" means that no result of theirs counts yet.
    /// </summary>
    static async Task<string?> BestTimeAsync(Player p) => (await p.Client.GetAsync("/ranking?start=0&count=10&season=3", p.Token)).Read("you", "value");

    [SkippableFact]
    public async Task ARankedResultWaitsForItsReRunAndCountsWithTheReRunsTimeOnceVerified()
    {
        await using var server = await TestServer.StartAsync(backend, verifyResults: true);
        var p = await CreateAsync(server, "Sprawdzany");
        var training = (await p.Client.PostAsync("/game_start", StartBody(true), p.Token)).ShouldSucceed();
        // A training race gets no seed, as there is nothing to re-run.
        Assert.Null(training.Read("seed"));

        var (raceId, end) = await RaceAsync(server, p, 74_000, [1, 2, 3, 4]);
        Assert.Equal("pending", end.ShouldSucceed().Read("verification"));
        Assert.Equal("pending", (await p.Client.GetAsync($"/game_status?game_id={raceId}", p.Token)).Read("verification"));
        Assert.Equal("-", await BestTimeAsync(p));

        var queue = Queue(server);
        var taken = await queue.TakeAsync();
        Assert.NotNull(taken);
        // The verifier receives the claim exactly as sent; nothing has been corrected at this
        // point.
        Assert.Equal((long.Parse(raceId), 74_000L, 1L), (taken.Id, taken.ClaimedTimeMs, taken.ClaimedPlace!.Value));
        Assert.Equal([1, 2, 3, 4], taken.InputLog);
        // The seed handed to the verifier must be the one stored with the race, or a re-run would
        // drive a different race.
        await using (var c = await server.Database.OpenReadAsync())
            Assert.Equal(taken.Seed, await c.ExecuteScalarAsync<long?>("SELECT seed FROM races WHERE id = @id", new { id = taken.Id }));
        // Held by its verifier; once the lease is over (a verifier that died) another takes it.
        Assert.Null(await queue.TakeAsync());
        server.Clock.Advance(Lease + TimeSpan.FromSeconds(1));
        var again = await queue.TakeAsync();
        Assert.Equal(taken.Id, again?.Id);

        // The verdict differs from the claim on purpose, 73 990 ms and place 2 against 74 000 ms
        // and place 1, so the checks below can tell which of them was kept.
        Assert.True(await queue.AcceptAsync(again!, 73_990, 2));
        // A second verdict on a settled result returns false and changes nothing; the race count
        // of 1 below confirms it.
        Assert.False(await queue.AcceptAsync(again!, 73_990, 2));
        var status = await p.Client.GetAsync($"/game_status?game_id={raceId}", p.Token);
        Assert.Equal(("verified", "73990", "2"), (status.Read("verification"), status.Read("time"), status.Read("place")));
        Assert.Equal("01:13.990", await BestTimeAsync(p));
        Assert.Equal("1", (await p.Client.GetAsync("/ranking_count?start=0&count=10&season=3", p.Token)).Read("you", "value"));
    }

    [SkippableFact]
    public async Task RefusedAndLoglessResultsNeverCountAndOversizedOrBrokenLogsAreTurnedAway()
    {
        await using var server = await TestServer.StartAsync(backend, verifyResults: true);
        var p = await CreateAsync(server, "Oszust");
        var (forged, _) = await RaceAsync(server, p, 50_000, [9]);
        var queue = Queue(server);
        await queue.RefuseAsync((await queue.TakeAsync())!, "the re-run took 61000 ms, not 50000 ms");
        Assert.Equal("refused", (await p.Client.GetAsync($"/game_status?game_id={forged}", p.Token)).Read("verification"));

        // A missing log is not a bad request: the call succeeds, but the result is refused at once
        // and never reaches the queue, as the empty take shows.
        var (_, logless) = await RaceAsync(server, p, 55_000, null);
        Assert.Equal("refused", logless.ShouldSucceed().Read("verification"));
        Assert.Null(await queue.TakeAsync());

        // 204 800 bytes grow to about 273 000 characters in Base64; the server turns the upload
        // away for its size.
        var (_, huge) = await RaceAsync(server, p, 56_000, new byte[200 * 1024]);
        huge.ShouldBeRefusedWith(413);
        var start = (await p.Client.PostAsync("/game_start", StartBody(false), p.Token)).ShouldSucceed().Read("id")!;
        // More than the claimed 57 s, so that the unreadable log is the only thing wrong with this
        // request.
        server.Clock.Advance(TimeSpan.FromSeconds(60));
        (await p.Client.PostAsync("/game_end", EndBody(start, 57_000, 1, "%%nie-base64%%"), p.Token)).ShouldBeRefusedWith(422);

        Assert.Equal("-", await BestTimeAsync(p));
        Assert.Equal("-", (await p.Client.GetAsync("/ranking_count?start=0&count=10&season=3", p.Token)).Read("you", "value"));
    }

    [SkippableFact]
    public async Task ReportedBadgesCountOnlyOnceVerifiedAndNoMoreThanTheReRunCollected()
    {
        await using var server = await TestServer.StartAsync(backend, verifyResults: true);
        var p = await CreateAsync(server, "Zbieracz");
        var queue = Queue(server);
        async Task<string> BadgeValue() =>
            (await p.Client.GetAsync("/ranking_badge?start=0&count=10&season=3", p.Token)).Read("you", "value")!;

        // (reported, collected by the re-run, verdict) and the badges the board has after each race.
        var before = "-";
        // An accepted race adds the smaller of reported and re-run badges: 0 + 3 = 3, then 3 + 1 =
        // 4, the refused race leaves 4, and the last adds 2, not 5, for 6.
        foreach (var (reported, rerun, accept, board) in new[] { (3, 3, true, "3"), (4, 1, true, "4"), (2, 2, false, "4"), (2, 5, true, "6") })
        {
            var raceId = (await p.Client.PostAsync("/game_start", StartBody(false), p.Token)).ShouldSucceed().Read("id")!;
            for (int n = 1; n <= reported; n++)
                (await p.Client.PostAsync("/collect", BadgeBody(TestServer.BadgeToken(raceId, n)), p.Token)).ShouldSucceed();
            server.Clock.Advance(TimeSpan.FromSeconds(62));
            (await p.Client.PostAsync("/game_end", EndBody(raceId, 60_000, 1, "AQ=="), p.Token)).ShouldSucceed();
            Assert.Equal(before, await BadgeValue());   // nothing counts while the race waits for its re-run

            var taken = (await queue.TakeAsync())!;
            if (accept) Assert.True(await queue.AcceptAsync(taken, 60_000, 1, badges: rerun));
            else await queue.RefuseAsync(taken, "the re-run finished 2., not 1.");
            Assert.Equal(board, await BadgeValue());
            before = board;
            await using var c = await server.Database.OpenReadAsync();
            var kept = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM race_badges WHERE race_id = @id", new { id = taken.Id });
            // Accepting deletes badge rows beyond what the re-run collected, while refusing leaves
            // the reported rows in place, so the third race keeps 2 although none of them count.
            Assert.Equal(accept ? Math.Min(reported, rerun) : reported, kept);
            // Only the second case, 4 reported and 1 collected, gets here, hence the fixed 4 in
            // the expected note.
            if (accept && rerun < reported)
                Assert.Contains("badges cut from 4", await c.ExecuteScalarAsync<string>("SELECT verify_note FROM races WHERE id = @id", new { id = taken.Id }));
        }
    }

    [SkippableFact]
    public async Task VerifiersWorkingAtOnceEachTakeADifferentResult()
    {
        await using var server = await TestServer.StartAsync(backend, verifyResults: true);
        // Five players stay within the registration limit of one address, so the clock need not be
        // moved.
        var players = await Task.WhenAll(Enumerable.Range(0, 5).Select(i => CreateAsync(server, "Gracz" + i)));
        foreach (var p in players) await RaceAsync(server, p, 60_000, [7, 7]);

        // Eight workers, each with its own queue over the one database, ask at the same moment.
        var taken = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => Queue(server).TakeAsync())));
        var ids = taken.Where(t => t is not null).Select(t => t!.Id).ToList();
        // Five results for eight workers: three must come back empty-handed, and no result may be
        // given out twice.
        Assert.Equal(5, ids.Count);
        Assert.Equal(5, ids.Distinct().Count());
    }
}

/// <summary>
/// Runs the inherited tests on SQLite; the class below repeats them on PostgreSQL, where the
/// competing takes meet different locking.
/// </summary>
public sealed class VerificationQueueTestsOnSqlite() : VerificationQueueTests(Backend.Sqlite);
public sealed class VerificationQueueTestsOnPostgres() : VerificationQueueTests(Backend.Postgres);
