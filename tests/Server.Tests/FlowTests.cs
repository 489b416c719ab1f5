/*
 * Plays the account and race flow over HTTPS against a real test service, on either backend. The
 * first test carries state from step to step: the SMS code unlocks the login token, the token
 * opens the race, and the race id serves to report the time and query the rankings, so the steps
 * can't be reordered. The second finishes a race, restarts the service and checks that the result
 * and the certificate are still there. Race time comes from the server's fake clock, so nothing
 * waits for a race to run.
 */
using Server.Tests.Harness;
using static Server.Tests.Harness.Players;

namespace Server.Tests;

/// <summary>A new player from registration to a ranked result and back out, as the game drives it.</summary>
public abstract class FlowTests(Backend backend)
{
    [SkippableFact]
    public async Task RegisterConfirmRaceRankAndLogOut()
    {
        await using var server = await TestServer.StartAsync(backend);
        var game = server.Client;

        (await game.PostAsync("/register", RegisterBody("Ola@Example.pl", Password, "Ola"))).ShouldSucceed();
        // The address was registered in mixed case and is typed here in lower case, so login must
        // ignore case. Until the phone is confirmed, login succeeds but gives need_verify and no
        // token.
        var first = (await game.PostAsync("/login", LoginBody("ola@example.pl", Password))).ShouldSucceed();
        Assert.Equal("True", first.Read("need_verify"));
        Assert.Null(first.Read("token"));

        (await game.PostAsync("/send_sms", PhoneBody("600100200"))).ShouldSucceed();
        var code = LastCode(server, "600100200");
        Assert.Equal("True", (await game.PostAsync("/check_sms", CheckBody("600100200", code))).ShouldSucceed().Read("confirmed"));

        var token = (await game.PostAsync("/login", LoginBody("OLA@example.pl", Password))).ShouldSucceed().Read("token")!;

        var profile = (await game.GetAsync("/profile", token)).ShouldSucceed();
        // The address comes back as typed at registration, not in the case used to log in.
        Assert.Equal(("Ola@Example.pl", "Ola", "5", "0"),
            (profile.Read("email"), profile.Read("name"), profile.Read("energy_faucet"), profile.Read("energy_buy")));

        var season = (await game.GetAsync("/current_season")).ShouldSucceed();
        var seasonId = season.Read("id")!;

        var raceId = (await game.PostAsync("/game_start", StartBody(false), token)).ShouldSucceed().Read("id")!;
        // The game writes the id back bare, so it must be a JSON number.
        Assert.Equal(System.Text.Json.JsonValueKind.Number, (await game.PostAsync("/game_start", StartBody(true), token)).Json!["id"]!.GetValueKind());
        // The clock moves 95 s, which leaves room for the 83.456 s reported next.
        server.Clock.Advance(TimeSpan.FromSeconds(95));
        (await game.PostAsync("/game_end", EndBody(raceId, 83_456, TestServer.RaceToken(raceId)), token)).ShouldSucceed();

        var time = (await game.GetAsync($"/ranking_game?count=8&start=0&season={seasonId}&game_id={raceId}", token)).ShouldSucceed();
        // 83,456 ms is 1 min, 23 s and 456 ms, hence 01:23.456.
        Assert.Equal(("Ola", "01:23.456", "1", "True"),
            (time.Read("rank", 0, "name"), time.Read("rank", 0, "value"), time.Read("rank", 0, "rank"), time.Read("rank", 0, "isNew")));
        Assert.Equal(("Ola", "01:23.456", "1"), (time.Read("you", "name"), time.Read("you", "value"), time.Read("you", "rank")));
        var count = (await game.GetAsync($"/ranking_game_count?count=8&start=0&season={seasonId}&game_id={raceId}", token)).ShouldSucceed();
        Assert.Equal(("1", "1"), (count.Read("rank", 0, "value"), count.Read("you", "rank")));
        var badges = (await game.GetAsync($"/ranking_game_badge?count=8&start=0&season={seasonId}&game_id={raceId}", token)).ShouldSucceed();
        // No badge was collected, so the list is empty, which Read returns as the JSON text [].
        Assert.Equal("[]", badges.Read("rank"));
        Assert.Equal("-", badges.Read("you", "rank"));

        var places = (await game.GetAsync("/user_rank", token)).ShouldSucceed();
        Assert.Equal(("1", "01:23.456", "1", "-"),
            (places.Read("time", "rank"), places.Read("time", "value"), places.Read("count", "rank"), places.Read("badge", "rank")));
        // Down from 5 to 4 after one ranked and one training start.
        Assert.Equal("4", (await game.GetAsync("/profile", token)).Read("energy_faucet"));

        (await game.PostAsync("/logout", null, token)).ShouldSucceed();
        (await game.GetAsync("/profile", token)).ShouldBeRefusedWith(401);
        (await game.PostAsync("/logout", null, token)).ShouldBeRefusedWith(401);
    }

    [SkippableFact]
    public async Task CommittedResultsSurviveARestart()
    {
        await using var server = await TestServer.StartAsync(backend);
        // Kept before the restart, because RestartAsync replaces Running.
        var fingerprint = server.Running.CertificateSha256;
        var p = await CreateAsync(server, "Staly");
        await RaceAsync(server, p, 61_000);

        await server.RestartAsync();

        Assert.Equal(fingerprint, server.Running.CertificateSha256);
        Assert.Matches("^https://127\\.0\\.0\\.1:[0-9]+$", server.Running.BaseUrl);
        // Take the client after the restart: RestartAsync builds one for the new base URL, while
        // p.Client keeps the old address.
        var client = server.Client;
        var ranking = (await client.GetAsync("/ranking?start=0&count=10&season=3", p.Token)).ShouldSucceed();
        Assert.Equal(("Staly", "01:01.000"), (ranking.Read("rank", 0, "name"), ranking.Read("rank", 0, "value")));
        Assert.Equal("ok", (await client.GetAsync("/health")).ShouldSucceed().Read("status"));
    }
}

public sealed class FlowTestsOnSqlite() : FlowTests(Backend.Sqlite);
public sealed class FlowTestsOnPostgres() : FlowTests(Backend.Postgres);
