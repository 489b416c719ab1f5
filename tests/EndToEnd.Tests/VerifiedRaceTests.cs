using System.Diagnostics;
using App;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Engine;
using Game.Backend;
using Game.Content;
using Game.Core;
using Game.Menu;
using Game.Race;
using Game.RaceUi;
using Server.Hosting;
using Server.Storage;

namespace EndToEnd.Tests;

/// <summary>
/// Ranked races against the embedded service that checks results: the autopilot drives a whole
/// three-lap race in the race scene, the race-end screen reports it with its input log and says
/// that the result waits; the game's own in-process verifier re-runs it, after which the screen
/// shows the rankings with it and the season's time ranking has the re-run's time. A client
/// that shaves a second off its clock, with a valid token and its genuine log, is refused.
/// </summary>
[Collection(WindowCollection.Name)]
public class VerifiedRaceTests : IAsyncLifetime
{
    ServiceGame game = null!;
    ManualClock clock => game.Clock;
    RunningServer server => game.Server;
    HeadlessHost host => game.Host;
    string ServerDir => game.ServerDir;

    public async Task InitializeAsync() => game = await ServiceGame.StartAsync(verifyResults: true, runtime =>
    {
        // The whole scene as the game builds it, sound and all: the re-run has none of it and must still agree.
        runtime.Scenes.Register(GameScenes.Race, scene => RaceScene.Build(scene));
    });

    public async Task DisposeAsync() => await game.DisposeAsync();

    static Data Data => Data.Instance!;
    static GameManager Game => GameManager.Instance!;

    void Until(Func<bool> condition, string what, float frame = 0f) => ServiceSteps.Until(host, condition, what, frame, 120);

    T Await<T>(Action<Action<T>> start) => ServiceSteps.Await(host, start, 120);

    void LogIn(string email, string nick, string phone)
    {
        ServiceSteps.RegisterAndConfirm(host, Data, email, nick, phone, ServerDir);
        Game.serializableSettings.isLogged = true;
    }

    /// <summary>
    /// A ranked race as car selection starts it, the whole race driven by the autopilot, until the
    /// race-end screen has the service's answer to its report. <paramref name="shaveSeconds"/>
    /// is taken off the race clock in mid-race, as a tampered client would.
    /// </summary>
    (RaceManager director, RaceEndPanel panel) RankedRace(float shaveSeconds = 0)
    {
        Await<bool>(cb => Data.GetCurrentSeason(() => cb(true)));
        Data.raceVerification = null;
        Game.inGameSettings.trainingRace = false;
        Game.inGameSettings.car = 0;
        Await<bool>(cb => Data.PostGameStart(() => cb(true)));
        Assert.NotNull(Game.inGameSettings.raceSeed);

        host.Runtime.Scenes.LoadNow(GameScenes.Race);
        var director = RaceManager.Instance!;
        Assert.Equal(RaceScene.Laps, director.NumberOfLaps);
        host.Step(1, RaceSession.Frame);
        var player = director.PlayerController!;
        player.SceneObject.AddComponent<Autopilot>().car = player;
        var pits = player.SceneObject.AddComponent<PitStopPilot>();
        (pits.car, pits.pilot, pits.laps) = (player, player.GetComponent<Autopilot>(), director.NumberOfLaps);
        var banners = host.Runtime.FindObjectOfType<BanerController>()!;
                var panel = host.Runtime.FindObjectOfType<RaceEndPanel>(includeInactive: true)!;

        var start = clock.Now;
        float startGameTime = host.Clock.GameTime;
        bool shaved = false;
        var watch = Stopwatch.StartNew();
        while (Data.raceVerification is null)
        {
            Assert.True(watch.Elapsed.TotalSeconds < 600, "the race never reached its report");
            clock.Now = start + TimeSpan.FromSeconds(host.Clock.GameTime - startGameTime);
            if (!shaved && director.currentLap == 1)
            {
                director.playerLapTime -= shaveSeconds;
                shaved = true;
            }
            // While the banners or the badge reports are on their way, frames stand still: the log keeps those frames too.
            bool waiting = !banners.RequestDone || banners.LoadingCache || director.raceFinished;
            host.Step(1, waiting ? 0f : RaceSession.Frame);
            Thread.Yield();
        }
        Assert.True(director.raceFinished);
        return (director, panel);
    }

    /// <summary>Real-time frames until the race-end screen has asked again and has its final word.</summary>
    void UntilSettledOnScreen(RaceEndPanel panel) =>
        Until(() => Data.raceVerification != "pending", "the screen learning the check's outcome", 0.25f);

    /// <summary>Why the verifier refused the last race it refused, for a failure's message.</summary>
    async Task<string?> VerifyNote()
    {
        await using var db = await server.Services.GetRequiredService<Database>().OpenReadAsync();
        return await db.ExecuteScalarAsync<string>("SELECT verify_note FROM races WHERE verify_state = 3 ORDER BY id DESC LIMIT 1");
    }

    [Fact]
    public async Task A_ranked_race_is_ranked_once_re_run_and_a_faster_claimed_time_is_refused()
    {
        LogIn("weryfikacja@example.pl", "Uczciwy", "600700800");

        var (director, panel) = RankedRace();
        Assert.Equal("pending", Data.raceVerification);
        Until(() => panel.verificationText!.SceneObject.ActiveSelf, "the waiting notice", 0.02f);
        Assert.Equal("Wynik czeka na weryfikację", panel.verificationText!.text);
        Assert.Equal(1, await EmbeddedVerifier.DrainAsync(ServerDir));
        UntilSettledOnScreen(panel);
        if (Data.raceVerification != "verified")
            Assert.Fail($"the honest race came back {Data.raceVerification}: {await VerifyNote()}");
        Until(() => !panel.verificationText.SceneObject.ActiveSelf && panel.playerPlace!.SceneObject.ActiveSelf, "the rankings with the result", 0.02f);

        string raced = Server.Seasons.TimeTexts.RaceTime((long)Math.Round(director.playerLapTime * 1000.0, MidpointRounding.ToEven));
        var season = Await<RankList>(cb => Data.GetSeasonRank(Data.currentSeason!.id, 0, cb));
        Assert.Equal("Uczciwy", season.playerRank!.name);
        // The ranking's time is the re-run's, which is the race's to the millisecond.
        Assert.Equal(raced, season.playerRank.time);

        var (_, cheat) = RankedRace(shaveSeconds: 1f);
        Assert.Equal("pending", Data.raceVerification);
        Assert.Equal(1, await EmbeddedVerifier.DrainAsync(ServerDir));
        VerifierContext.AssertUnloaded();
        UntilSettledOnScreen(cheat);
        Assert.Equal("refused", Data.raceVerification);
        Until(() => cheat.verificationText!.text == RaceEndPanel.RefusedText, "the refusal notice", 0.02f);
        await using (var db = await server.Services.GetRequiredService<Database>().OpenReadAsync())
            Assert.Contains("ms, not", await db.ExecuteScalarAsync<string>("SELECT verify_note FROM races WHERE verify_state = 3"));
        // The refused race counts for nothing: the season still has one race with the honest time.
        var after = Await<RankList>(cb => Data.GetSeasonRank(Data.currentSeason!.id, 0, cb));
        Assert.Equal(raced, after.playerRank!.time);
        var count = Await<RankList>(cb => Data.GetSeasonRank(Data.currentSeason!.id, 1, cb));
        Assert.Equal("1", count.playerRank!.time);
    }
}
