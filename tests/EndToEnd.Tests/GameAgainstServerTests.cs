using Engine;
using Game.Backend;
using Game.Core;
using Server.Hosting;

namespace EndToEnd.Tests;

/// <summary>The game's own backend client against the real service, over pinned HTTPS on loopback.</summary>
[Collection(WindowCollection.Name)]   // the game's singletons are process-wide, as the window tests' are
public class GameAgainstServerTests : IAsyncLifetime
{
    readonly string dir = AppProcess.TempFolder();
    readonly ManualClock clock = new();
    RunningServer server = null!;
    HeadlessHost host = null!;

    public async Task InitializeAsync()
    {
        server = await EmbeddedServer.StartAsync(new ServerStartOptions
        {
            // Made-up or short races: counted as reported, with no verifier to re-run them.
            VerifyResults = false,
            DataDir = Path.Combine(dir, "server"),
            PasswordIterations = 1000,
            MinRaceMs = 1000,
            Clock = clock,
            ConfigureLogging = l => { },
        });
        Runtime.ResetStatics();
        host = new HeadlessHost(Path.Combine(dir, "game"));
        BackendSettings.Current = new BackendSettings { REQ = server.BaseUrl, PinnedCertificateSha256 = server.CertificateSha256 };
        new SceneObject("GameManager").AddComponent<GameManager>();
        new SceneObject("Data").AddComponent<Data>();
    }

    public async Task DisposeAsync()
    {
        host.Dispose();
        Runtime.ResetStatics();
        await server.StopAsync();
    }

    /// <summary>Steps frames until the callback has run; real I/O completes on other threads meanwhile.</summary>
    T Await<T>(Action<Action<T>> start)
    {
        T? result = default;
        bool done = false;
        start(v => { result = v; done = true; });
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!done)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("no callback from the backend client");
            host.Step();
            Thread.Yield();
        }
        return result!;
    }

    [Fact]
    public void A_player_registers_confirms_the_phone_logs_in_races_and_ranks()
    {
        var data = Data.Instance!;
        var (registered, _) = Await<(bool, string)>(cb => data.PostRegister("ola@example.pl", "Ola", "tajne-haslo-1", (ok, code) => cb((ok, code))));
        Assert.True(registered);
        var (loggedIn, needVerify) = Await<(bool, bool)>(cb => data.PostLogin("ola@example.pl", "tajne-haslo-1", (ok, verify) => cb((ok, verify))));
        Assert.False(loggedIn);
        Assert.True(needVerify);

        Assert.True(Await<bool>(cb => data.PostSendSMS("600700800", cb)));
        var line = File.ReadAllLines(Path.Combine(dir, "server", "sms-outbox.log")).Last(l => l.StartsWith("600700800 "));
        string code = line.Split(' ')[1];
        Assert.True(Await<bool>(cb => data.PostCheckCode("600700800", code, cb)));

        (loggedIn, _) = Await<(bool, bool)>(cb => data.PostLogin("ola@example.pl", "tajne-haslo-1", (ok, verify) => cb((ok, verify))));
        Assert.True(loggedIn);
        var settings = GameManager.Instance!.serializableSettings;
        Assert.False(string.IsNullOrEmpty(settings.token));
        settings.isLogged = true;

        Await<bool>(cb => data.GetCurrentSeason(() => cb(true)));
        Assert.NotNull(data.currentSeason);
        Assert.NotEmpty(data.seasonList);

        Assert.True(Await<bool>(cb => data.GetUserPlay(cb)));
        Await<bool>(cb => data.PostGameStart(() => cb(true)));
        Assert.NotEqual("0", data.GAME_ID);

        clock.Now += TimeSpan.FromSeconds(95);
        var ranks = Await<GameRanks>(cb => data.PostRaceEnd(92_345, cb));
        var mine = Assert.Single(ranks.timeList!.list, r => r.isNew == "True");
        Assert.Equal("Ola", mine.name);
        Assert.Equal("1", ranks.timeList.playerRank?.rank);

        var user = Await<UserData?>(cb => data.GetUserData(cb));
        Assert.Equal("Ola", user?.nick);
        Assert.Equal("1", user?.timeLeaderboardPlace);

        string oldToken = settings.token!;
        Assert.True(Await<bool>(cb => data.PostLogout(cb)));
        // The token stays in the settings, but the service no longer takes it: the profile request
        // is refused ("error"), which calls back with no profile rather than failing as a lost connection.
        Assert.Equal(oldToken, settings.token);
        Assert.Null(Await<UserData?>(cb => data.GetUserData(cb)));
        Assert.Equal("Ola", data.userData?.nick);   // a refusal keeps the profile fetched before
    }
}
