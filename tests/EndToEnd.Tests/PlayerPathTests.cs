using System.Globalization;
using Dapper;
using Engine;
using Game.Backend;
using Game.Content;
using Game.Content.Cars;
using Game.Core;
using Game.Menu;
using Game.Race;
using Game.RaceUi;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Server.Hosting;
using Server.Races;
using Server.Storage;
using TestSupport;

namespace EndToEnd.Tests;

/// <summary>
/// A person's whole way through the game on the headless host, by pointer taps and keys only
/// (delivered through the engine's input state, as a window would): a ranked race against the
/// real service, and a training race with the service out of reach.
/// </summary>
[Collection(WindowCollection.Name)]   // the game's singletons and backend address are process-wide
public class PlayerPathTests : IDisposable
{
    readonly string dir = AppProcess.TempFolder();
    readonly HeadlessHost host;
    readonly PlayerDriver player;

    public PlayerPathTests()
    {
        Runtime.ResetStatics();
        host = new HeadlessHost(Path.Combine(dir, "game"));
        host.Clock.SetNow(DateTime.Now);
        player = new PlayerDriver(host);
        GameScenes.Register(host.Runtime);
        // The race is one lap long; everything else is the game's own race scene.
        host.Runtime.Scenes.Register(GameScenes.Race, scene => RaceScene.Build(scene, new RaceSceneOptions { Laps = 1 }));
    }

    public void Dispose()
    {
        host.Dispose();
        CrossPlatformInput.Reset();
        Runtime.ResetStatics();
    }

    /// <summary>The service's clock runs with the engine's, so a race of 90 s on the game's clock lasted 90 s for the service too.</summary>
    sealed class EngineTime(Clock clock) : TimeProvider
    {
        readonly DateTimeOffset origin = DateTimeOffset.UtcNow;
        public override DateTimeOffset GetUtcNow() => origin + TimeSpan.FromSeconds(clock.RealTime);
    }

    /// <summary>The intro until its skip hint shows, then a tap anywhere.</summary>
    void StartAndSkipIntro()
    {
        host.Runtime.Scenes.LoadNow(GameScenes.Start);
        var intro = host.Runtime.FindObjectOfType<LoadingScene>()!;
        Assert.True(host.StepUntil(() => intro.skipVideo, maxSeconds: 5), "the skip hint");
        player.Tap(player.Find<Button>("SkipButton"));
    }

    /// <summary>The player's car, once the race scene has made it, gets the autopilot; then the race runs to its end.</summary>
    RaceManager DriveTheRace()
    {
        player.Until(() => RaceManager.Instance.Alive() && RaceManager.Instance.PlayerController is not null, "the player's car on the grid", PlayerDriver.Frame);
        var director = RaceManager.Instance!;
        Assert.Equal(1, director.NumberOfLaps);
        var car = director.PlayerController!;
        car.SceneObject.AddComponent<Autopilot>().car = car;
        player.Until(() => director.raceFinished, "the race end", PlayerDriver.Frame);
        Assert.Equal(0, director.currentLap);
        return director;
    }

    static string Text(PlayerPlace row) => $"{row.placeText?.text} {row.nickText?.text} {row.timeText?.text}";

    string LastSmsCode(string phone) =>
        File.ReadAllLines(Path.Combine(dir, "server", "sms-outbox.log")).Last(l => l.StartsWith(phone + " ")).Split(' ')[1];

    [Fact]
    public async Task A_new_player_registers_logs_in_and_races_a_ranked_race_that_the_service_ranks()
    {
        var requests = new ServiceRequests();
        var server = await EmbeddedServer.StartAsync(new ServerStartOptions
        {
            // Made-up or short races: counted as reported, with no verifier to re-run them.
            VerifyResults = false,
            DataDir = Path.Combine(dir, "server"),
            PasswordIterations = 1000,
            Clock = new EngineTime(host.Clock),
            ConfigureLogging = logging => logging.AddProvider(requests)
                .AddFilter<ServiceRequests>(ServiceRequests.Category, Microsoft.Extensions.Logging.LogLevel.Information),
        });
        try
        {
            host.Runtime.MakeCurrent();   // the game runs on this thread from here on
            BackendSettings.Current = new BackendSettings { REQ = server.BaseUrl, PinnedCertificateSha256 = server.CertificateSha256 };
            RankedPath(server, requests);
        }
        finally
        {
            await server.StopAsync();
        }
    }

    void RankedPath(RunningServer server, ServiceRequests requests)
    {
        StartAndSkipIntro();
        player.Until(() => MenuManager.Instance.Alive() && MenuManager.Instance.ConnectionStatus, "the menu, online");
        var main = host.Runtime.FindObjectOfType<MainPanel>()!;
        player.Until(() => main.loginButton!.Usable && !MenuManager.Instance!.IsLoading, "the home screen");

        // Registration, reached from the login screen; Tab moves between the fields.
        player.Click("ZALOGUJ SIĘ");
        player.Settle();
        player.Click("ZAŁÓŻ KONTO");
        player.Settle();
        player.TypeInto("email", "zaneta@example.pl");
        player.Press(Key.Tab);
        player.Type("Żółta Strzała");
        player.Press(Key.Tab);
        player.Type("tajne-hasło-1");
        player.Press(Key.Tab);
        player.Type("tajne-hasło-1");
        player.Press(Key.Tab);
        player.Press(Key.Space);                                   // the terms toggle
        Assert.True(player.Find<SignupPanel>("SignupPanel").termOfUseToggle!.isOn);
        player.Click("ZAŁÓŻ KONTO");
        player.Until(() => player.Shown("RegisterCompletedPanel"), "the registration");
        player.Settle();
        Assert.True(player.Shown("MainPanel"));
        player.Press(Key.Enter);                                   // closes the notice
        Assert.False(player.Shown("RegisterCompletedPanel"));

        // The first login asks for the phone.
        player.Click("ZALOGUJ SIĘ");
        player.Settle();
        player.TypeInto("email", "zaneta@example.pl");
        player.Press(Key.Tab);
        player.Type("tajne-hasło-1");
        player.Press(Key.Enter);
        player.Until(() => player.Shown("SMSPanel") && !MenuManager.Instance!.IsLoading, "the phone confirmation");
        player.Settle();
        player.TypeInto("telephoneNumber", "600700800");
        player.Click("WYŚLIJ SMS");
        var sms = player.Find<SMSPanel>("SMSPanel");
        player.Until(() => sms.codeSentText!.ActiveSelf, "the SMS");
        player.TypeInto("code", LastSmsCode("600700800"));
        player.Press(Key.Enter);
        player.Until(() => player.Shown("PhoneConfirmedPanel"), "the confirmed phone");
        player.Settle();
        player.Press(Key.Enter);

        // Now the login goes through; the fields kept what was typed.
        player.Click("ZALOGUJ SIĘ");
        player.Settle();
        player.Click("ZALOGUJ");
        player.Until(() => GameManager.Instance!.serializableSettings.isLogged, "the login");
        var data = Data.Instance!;
        player.Until(() => data.userData is not null && !MenuManager.Instance!.IsLoading && main.IsActiveAndEnabled, "the player's data");
        player.Settle();

        var caption = main.seasonButton!.GetComponentsInChildren<Label>().Single(l => l.SceneObject.Name == "Caption");
        Assert.Equal(data.currentSeason!.name!.ToUpper(CultureInfo.GetCultureInfo("pl-PL")), caption.text);
        Assert.Matches(@"^\d+D \d+H \d+M$", main.hours!.text);
        Assert.True(main.energyTextField!.IsActiveAndEnabled);
        int energyBefore = data.userData!.energy_sum;
        Assert.True(energyBefore > 0);
        Assert.Equal(energyBefore.ToString(CultureInfo.InvariantCulture), main.energyTextField.text);
        Assert.True(main.profileButton!.IsActiveAndEnabled);
        Assert.False(main.loginButton!.IsActiveAndEnabled);

        // Car selection: the next car, in its third colour.
        player.Click("ŚCIGAJ SIĘ");
        player.Settle();
        Assert.True(player.Shown("SwitchCarPanel"));
        Assert.False(GameManager.Instance!.inGameSettings.trainingRace);
        var cars = player.Find<SwitchCarPanel>("SwitchCarPanel");
        var showroom = cars.carSwitchController!;
        player.Tap(cars.rightButton!);
        player.Until(() => !showroom.Moving, "the next car in the showroom", PlayerDriver.Frame);
        player.Tap(cars.colorButton3!);
        player.Settle();
        Assert.Equal((1, 2), (showroom.current, showroom.currentColor));
        Assert.Equal(CarCatalog.Players[1].Name, cars.nameTextField!.text);

        player.Click("START WYŚCIGU");
        player.Until(() => RaceManager.Instance.Alive(), "the race scene");
        Assert.True(int.TryParse(data.GAME_ID, out var raceId) && raceId > 0, $"race id {data.GAME_ID}");
        Assert.NotNull(GameManager.Instance.inGameSettings.loadingSprite);   // the service's loading picture
        Assert.Equal(0, requests.Count("POST", "/game_end"));

        var director = DriveTheRace();
        var car = director.PlayerController!;
        Assert.Equal((CarTemplates.Players[1].Mass, CarTemplates.Players[1].TopSpeed), (car.m_Rigidbody!.mass, car.m_TopSpeed));
        var paint = car.GetComponent<CarColor>()!;
        Assert.Equal(CarCatalog.Players[1].Colors[2], paint.renderers[0].Materials[paint.materialIndex].GetColor("_Color"));

        // The race-end screen reports the time and shows the season's race ranking with the player on top.
        var end = host.Runtime.FindObjectOfType<RaceEndPanel>()!;
        player.Until(() => end.gameRanks is not null && end.newRecordPlace!.IsActiveAndEnabled, "the race ranking", PlayerDriver.Frame);
        Assert.Equal(RaceEndPanel.RankedTitle, end.titleText!.text);
        int raceMs = (int)MathF.Round(director.playerLapTime * 1000f, MidpointRounding.ToEven);
        string shownTime = $"{raceMs / 60000:00}:{raceMs % 60000 / 1000:00}.{raceMs % 1000:000}";
        Assert.Equal($"1 Żółta Strzała {shownTime}", Text(end.newRecordPlace!));
        Assert.Equal($"1 Żółta Strzała {shownTime}", Text(end.playerPlace!));
        // The other rankings are a choice away: one race counted.
        player.Click("NAJLEPSZY CZAS");
        player.Click("LICZBA WYŚCIGÓW");
        Assert.False(end.newRecordPlace!.IsActiveAndEnabled);
        Assert.Equal("1 Żółta Strzała 1", Text(end.places[0]));

        // The service took the result once, in whole milliseconds.
        Assert.Equal(1, requests.Count("POST", "/game_end"));
        var race = Task.Run(async () =>
        {
            await using var db = await server.Services.GetRequiredService<Database>().OpenReadAsync();
            return await db.QuerySingleAsync<RaceRecord>("SELECT * FROM races WHERE id = @raceId", new { raceId = (long)raceId });
        }).GetAwaiter().GetResult();
        Assert.Equal((0L, (long?)raceMs), (race.Training, race.TimeMs));
        Assert.NotNull(race.EndedAt);

        // Back in the menu the race's energy is gone.
        var profileBefore = data.userData;
        player.Click("WRÓĆ DO MENU");
        player.Until(() => MenuManager.Instance.Alive() && data.userData != profileBefore && !MenuManager.Instance.IsLoading, "the player's data again");
        var home = host.Runtime.FindObjectOfType<MainPanel>()!;
        Assert.True(home.energyTextField!.IsActiveAndEnabled);
        Assert.Equal((energyBefore - 1).ToString(CultureInfo.InvariantCulture), home.energyTextField.text);
        Assert.Equal(1, requests.Count("POST", "/game_end"));
        Assert.Equal(0, MenuManager.Instance!.ConnectionErrorsOpened);
    }

    [Fact]
    public void Offline_a_training_race_runs_from_the_menu_to_its_time_list_and_the_best_time_is_kept()
    {
        BackendSettings.Current = new BackendSettings { REQ = "https://127.0.0.1:" + LoopbackServer.ClosedPort() };
        StartAndSkipIntro();
        player.Until(() => MenuManager.Instance.Alive() && MenuManager.Instance.ProbesCompleted > 0, "the menu's first probe");
        Assert.True(player.Shown("NoInternetPanel"));
        player.Click("OK");
        var main = host.Runtime.FindObjectOfType<MainPanel>()!;
        Assert.Equal(MainPanel.GoOnline, main.hours!.text);
        Assert.False(main.raceButton!.Usable);

        player.Click("TRENING");
        Assert.True(player.Shown("TreningStartPanel"));
        player.Press(Key.Enter);
        player.Settle();
        Assert.True(player.Shown("SwitchCarPanel"));
        Assert.False(player.Shown("TreningStartPanel"));
        Assert.True(GameManager.Instance!.inGameSettings.trainingRace);
        player.Click("START TRENINGU");

        var director = DriveTheRace();
        float raceTime = director.playerLapTime;
        var end = host.Runtime.FindObjectOfType<RaceEndPanel>()!;
        player.Until(() => end.titleText!.text == RaceEndPanel.TrainingTitle, "the training list", PlayerDriver.Frame);
        // The first training time is the whole list, and it is new.
        Assert.True(end.newRecordPlace!.IsActiveAndEnabled);
        Assert.DoesNotContain(end.places, row => row.IsActiveAndEnabled);
        string shown = Text(end.newRecordPlace);
        Assert.False(end.rankDropdown!.IsActiveAndEnabled);

        player.Click("WRÓĆ DO MENU");
        player.Until(() => host.Runtime.FindObjectOfType<MainPanel>() is not null && MenuManager.Instance.Alive(), "the menu again");

        // What the file holds, read back as the game reads it at start.
        var manager = GameManager.Instance!;
        manager.serializableSettings = new SerializableSettings();
        manager.LoadSettings();
        var stored = manager.serializableSettings;
        var best = Assert.Single(stored.trainingList);
        Assert.Equal(("Player", "1", "True"), (best.name, best.rank, best.isNew));
        // Kept as text with seven significant digits: a few microseconds off at most.
        Assert.Equal(raceTime, stored.GetBestTime(), 0.0001f);
        Assert.Equal($"1 Player {RaceUIManager.FormatRaceTime(stored.GetBestTime())}", shown);
    }
}
