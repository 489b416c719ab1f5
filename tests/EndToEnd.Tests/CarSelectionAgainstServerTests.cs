/*
 * Runs a ranked race start end to end: an embedded server and a headless game host live in one
 * process and talk over the server's real address. InitializeAsync starts the server first,
 * because the game's settings need its URL and certificate hash, then builds the singletons the
 * test reads through Instance. Callback-style calls go through Await, which steps frames until the
 * answer arrives. The test logs in, clicks through the car panel and checks the race id, the
 * chosen car and the energy the server reports.
 */
using Engine;
using Game.Backend;
using Game.Content;
using Game.Content.Cars;
using Game.Core;
using Game.Menu;
using Server.Hosting;

namespace EndToEnd.Tests;

/// <summary>A ranked race started from the menu's car selection against the real service, headless.</summary>
// The game's singletons are process-wide: one test that uses them runs at a time.
[Collection(WindowCollection.Name)]
public class CarSelectionAgainstServerTests : IAsyncLifetime
{
    /// <summary>
    /// Shared by both sides: the server writes under "server", where LogIn reads the SMS outbox,
    /// and the game under "game".
    /// </summary>
    readonly string dir = AppProcess.TempFolder();
    RunningServer server = null!;
    HeadlessHost host = null!;
    int raceLoads;

    public async Task InitializeAsync()
    {
        server = await EmbeddedServer.StartAsync(new ServerStartOptions
        {
            // Made-up or short races: counted as reported, with no verifier to re-run them.
            VerifyResults = false,
            DataDir = Path.Combine(dir, "server"),
            PasswordIterations = 1000,
            ConfigureLogging = l => { },
        });
        Runtime.ResetStatics();
        host = new HeadlessHost(Path.Combine(dir, "game"));
        // The race scene is replaced by a counter, so loading it builds nothing and the test can
        // wait for the count to reach 1.
        host.Runtime.Scenes.Register("Race", _ => raceLoads++);
        BackendSettings.Current = new BackendSettings { REQ = server.BaseUrl, PinnedCertificateSha256 = server.CertificateSha256 };
        new SceneObject("GameManager").AddComponent<GameManager>();
        new SceneObject("Data").AddComponent<Data>();
    }

    public async Task DisposeAsync()
    {
        // The game goes first, so no frame is stepped against a stopped server.
        host.Dispose();
        Runtime.ResetStatics();
        await server.StopAsync();
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; real I/O completes on other threads meanwhile.</summary>
    void StepUntil(Func<bool> done)
    {
        // Wall-clock limit, not game time: a reply that never comes ends in an exception instead
        // of a hang.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the menu did not get there");
            host.Step();
            Thread.Yield();
        }
    }

    /// <summary>
    /// Turns a callback call into a return value. The separate flag is needed because false or null
    /// is a valid answer, and a callback that fires at once needs no frame.
    /// </summary>
    T Await<T>(Action<Action<T>> start)
    {
        T? result = default;
        bool done = false;
        start(v => { result = v; done = true; });
        StepUntil(() => done);
        return result!;
    }

    /// <summary>Registers, confirms the phone and logs in, as the account panels would.</summary>
    void LogIn(Data data)
    {
        Assert.True(Await<bool>(cb => data.PostRegister("ala@example.pl", "Ala", "tajne-haslo-2", (ok, _) => cb(ok))));
        // Its result is ignored, since the phone is not confirmed yet; only the login after the
        // code must succeed.
        Await<bool>(cb => data.PostLogin("ala@example.pl", "tajne-haslo-2", (ok, _) => cb(ok)));
        Assert.True(Await<bool>(cb => data.PostSendSMS("600700900", cb)));
        // The last matching line is the newest message to this number, and its second
        // space-separated word is the code.
        var line = File.ReadAllLines(Path.Combine(dir, "server", "sms-outbox.log")).Last(l => l.StartsWith("600700900 "));
        Assert.True(Await<bool>(cb => data.PostCheckCode("600700900", line.Split(' ')[1], cb)));
        Assert.True(Await<bool>(cb => data.PostLogin("ala@example.pl", "tajne-haslo-2", (ok, _) => cb(ok))));
        GameManager.Instance!.serializableSettings.isLogged = true;
    }

    [Fact]
    public void Start_in_car_selection_spends_energy_registers_the_race_and_loads_it_with_the_chosen_car()
    {
        var data = Data.Instance!;
        LogIn(data);
        int energyBefore = Await<UserData?>(cb => data.GetUserData(cb))!.energy_sum;
        Assert.True(energyBefore > 0);

        MenuScene.Build(host.Runtime.Scenes.ActiveScene);
        var main = host.Runtime.FindObjectsOfType<Panel>().Single(p => p.SceneObject.Name == "MainPanel");
        var panel = host.Runtime.FindObjectsOfType<SwitchCarPanel>(includeInactive: true).Single();
        GameManager.Instance!.inGameSettings.trainingRace = false;
        panel.OpenRight(main);
        host.StepSeconds(2.5f);
        panel.raceButton!.Click();
        StepUntil(() => raceLoads == 1);

        Assert.True(int.TryParse(data.GAME_ID, out var gameId) && gameId > 0, $"race id {data.GAME_ID}");
        var choice = GameManager.Instance.inGameSettings;
        Assert.Equal((0, CarCatalog.Players[0].Colors[0]), (choice.car, choice.carColor));
        // Asked from the server again, so the one unit spent is the stored balance, not a number
        // the menu changed locally.
        Assert.Equal(energyBefore - 1, Await<UserData?>(cb => data.GetUserData(cb))!.energy_sum);
    }
}
