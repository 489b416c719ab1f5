using Server.Tests.Harness;
using static Server.Tests.Harness.Players;

namespace Server.Tests;

/// <summary>Two instances of the service on one database, as behind a load balancer: every limit and once-only rule holds across both.</summary>
public abstract class InstanceTests(Backend backend)
{
    [SkippableFact]
    public async Task LimitsAndOnceOnlyRulesHoldAcrossInstances()
    {
        await using var a = await TestServer.StartAsync(backend);
        await using var b = await a.StartSecondInstanceAsync();
        var p = await CreateAsync(a, "Wspolny");
        string On(TestServer s, string path) => s.Running.BaseUrl + path;

        // Guesses split over both instances at once: five are checked in all.
        var guesser = a.NewClient("127.0.0.2");
        var guesses = await Task.WhenAll(Enumerable.Range(0, 30).Select(i =>
            guesser.PostAsync(On(i % 2 == 0 ? a : b, "/login"), LoginBody(p.Email, "zgadywane" + i))));
        Assert.Equal(5, guesses.Count(g => g.ErrorCode == 401));

        // Registrations from one address: five an hour in all.
        var registrar = a.NewClient("127.0.0.3");
        var registered = await Task.WhenAll(Enumerable.Range(0, 8).Select(i =>
            registrar.PostAsync(On(i % 2 == 0 ? a : b, "/register"), RegisterBody($"nowy{i}@example.pl", Password, $"Nowy{i}"))));
        Assert.Equal(5, registered.Count(r => !r.IsRefusal));

        // One login ticket: five codes in all, whichever instance sends them.
        var pending = a.NewClient("127.0.0.4");
        var one = Enumerable.Range(0, 8).First(i => !registered[i].IsRefusal);
        (await pending.PostAsync(On(a, "/login"), LoginBody($"nowy{one}@example.pl", Password))).ShouldSucceed();
        var sends = new List<Reply>();
        for (var i = 0; i < 8; i++)
            sends.Add(await pending.PostAsync(On(i % 2 == 0 ? a : b, "/send_sms"), PhoneBody($"70000000{i}")));
        Assert.Equal(5, sends.Count(r => !r.IsRefusal));

        // Ranked starts spend the one balance; a race end and a badge sent to both at once count once.
        var starts = await Task.WhenAll(Enumerable.Range(0, 8).Select(i =>
            p.Client.PostAsync(On(i % 2 == 0 ? a : b, "/game_start"), StartBody(false), p.Token)));
        Assert.Equal(5, starts.Count(r => !r.IsRefusal));
        var raceId = starts.Where(r => !r.IsRefusal).Select(r => long.Parse(r.Read("id")!)).Max().ToString();
        var badges = await Task.WhenAll(Enumerable.Range(0, 6).Select(i =>
            p.Client.PostAsync(On(i % 2 == 0 ? a : b, "/collect"), BadgeBody(TestServer.BadgeToken(raceId, 1)), p.Token)));
        Assert.Equal(1, badges.Count(r => !r.IsRefusal));
        a.Clock.Advance(TimeSpan.FromSeconds(100));
        var ends = await Task.WhenAll(Enumerable.Range(0, 8).Select(i =>
            p.Client.PostAsync(On(i % 2 == 0 ? a : b, "/game_end"), EndBody(raceId, 90_000, TestServer.RaceToken(raceId)), p.Token)));
        Assert.Equal((8, 1), (ends.Count(r => !r.IsRefusal), ends.Count(r => r.Read("duplicate") == "False")));
        var board = await p.Client.GetAsync(On(b, "/ranking_count?start=0&count=10&season=3"), p.Token);
        Assert.Equal("1", board.Read("you", "value"));
        Assert.Equal("1", (await p.Client.GetAsync(On(a, "/ranking_badge?start=0&count=10&season=3"), p.Token)).Read("you", "value"));
    }
}

public sealed class InstanceTestsOnSqlite() : InstanceTests(Backend.Sqlite);
public sealed class InstanceTestsOnPostgres() : InstanceTests(Backend.Postgres);
