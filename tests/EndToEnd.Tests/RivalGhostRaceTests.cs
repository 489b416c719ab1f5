using System.Diagnostics;
using App;
using Engine;
using Game.Backend;
using Game.Content;
using Game.Core;
using Game.Menu;
using Game.Race;
using Game.Race.Replays;
using Server.Hosting;

namespace EndToEnd.Tests;

/// <summary>
/// Two players against the embedded service that checks results. The first races a ranked
/// three-lap race (the autopilot drives) and the game's in-process verifier re-runs it; the
/// second's ranked race then has the first one's car as a labelled ghost, re-simulated by the
/// verifier from the first one's log, and runs exactly as it would without it: the verifier
/// accepts it (with the badges it reported) and a re-run without any ghost ends in the same
/// physics state.
/// </summary>
[Collection(WindowCollection.Name)]
public class RivalGhostRaceTests : IAsyncLifetime
{
    ServiceGame game = null!;
    ManualClock clock => game.Clock;
    HeadlessHost host => game.Host;
    string ServerDir => game.ServerDir;

    public async Task InitializeAsync() => game = await ServiceGame.StartAsync(verifyResults: true, runtime =>
    {
        runtime.Scenes.Register(GameScenes.Race, scene => RaceScene.Build(scene, new RaceSceneOptions { Sound = false }));
    });

    public async Task DisposeAsync() => await game.DisposeAsync();

    static Data Data => Data.Instance!;
    static GameManager Game => GameManager.Instance!;

    T Await<T>(Action<Action<T>> start) => ServiceSteps.Await(host, start, 120);

    void LogIn(string email, string nick, string phone)
    {
        ServiceSteps.RegisterAndConfirm(host, Data, email, nick, phone, ServerDir);
        Game.serializableSettings.isLogged = true;
    }

    /// <summary>A ranked race as car selection starts it, driven by the autopilot until the service has its report.</summary>
    RaceManager RankedRace(int car, Action<RaceManager>? eachFrame = null)
    {
        Await<bool>(cb => Data.GetCurrentSeason(() => cb(true)));
        Data.raceVerification = null;
        Game.inGameSettings.trainingRace = false;
        Game.inGameSettings.car = car;
        Await<bool>(cb => Data.PostGameStart(() => cb(true)));

        host.Runtime.Scenes.LoadNow(GameScenes.Race);
        var director = RaceManager.Instance!;
        host.Step(1, RaceSession.Frame);
        var player = director.PlayerController!;
        player.SceneObject.AddComponent<Autopilot>().car = player;
        var pits = player.SceneObject.AddComponent<PitStopPilot>();
        (pits.car, pits.pilot, pits.laps) = (player, player.GetComponent<Autopilot>(), director.NumberOfLaps);
        var banners = host.Runtime.FindObjectOfType<BanerController>()!;

        var start = clock.Now;
        float startGameTime = host.Clock.GameTime;
        var watch = Stopwatch.StartNew();
        while (Data.raceVerification is null)
        {
            Assert.True(watch.Elapsed.TotalSeconds < 600, "the race never reached its report");
            clock.Now = start + TimeSpan.FromSeconds(host.Clock.GameTime - startGameTime);
            // While the banners or the reports are on their way, frames stand still: the log keeps those frames too.
            bool waiting = !banners.RequestDone || banners.LoadingCache || director.raceFinished;
            host.Step(1, waiting ? 0f : RaceSession.Frame);
            eachFrame?.Invoke(director);
            Thread.Yield();
        }
        Assert.Equal("pending", Data.raceVerification);
        return director;
    }

    [Fact]
    public async Task The_second_players_ranked_race_has_the_first_ones_ghost_and_runs_as_it_would_without_it()
    {
        LogIn("szybki@example.pl", "Szybki", "600700801");
        var first = RankedRace(car: 1);
        float firstTime = first.playerLapTime;
        var firstPaint = RaceReplays.PaintOf(first.PlayerController);
        // Nobody is on the board yet: the first race has no rival.
        Assert.Null(host.Runtime.FindObjectOfType<RaceReplays>()!.RivalGhost);
        Assert.Equal(1, await EmbeddedVerifier.DrainAsync(ServerDir));

        LogIn("wolny@example.pl", "Wolny", "600700802");
        RaceReplays? replays = null;
        GhostCar? rival = null;
        ulong? hashAtFinish = null;
        int framesShown = 0;
        float farthestApart = 0;
        var second = RankedRace(car: 0, director =>
        {
            replays ??= host.Runtime.FindObjectOfType<RaceReplays>();
            rival ??= replays?.RivalGhost;
            if (director.raceFinished)
            {
                hashAtFinish ??= PhysicsWorld.Of(host.Runtime).StateHash();
                return;
            }
            if (rival is { Visible: true })
            {
                framesShown++;
                farthestApart = MathF.Max(farthestApart, System.Numerics.Vector3.Distance(rival.Transform.Position, director.PlayerController!.Transform.Position));
            }
        });

        Assert.NotNull(rival);
        Assert.Equal(("Szybki", (long)Math.Round(firstTime * 1000.0, MidpointRounding.ToEven), 1), (replays!.Rival!.Name, replays.Rival.TimeMs, replays.Rival.Car));
        Assert.Equal(1, rival.track!.CarCount);
        // The ghost wears the paint the first car had (no colour was chosen: the car's own).
        Assert.Equal(ReplayFile.PackColour(firstPaint with { a = 1 }), ReplayFile.PackColour(replays.Rival.Paint));
        // Only seen, never touched: no collider, body or wheel anywhere in it.
        Assert.Empty(rival.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.Empty(rival.SceneObject.GetComponentsInChildren<Rigidbody>(includeInactive: true));
        Assert.Empty(rival.SceneObject.GetComponentsInChildren<WheelCollider>(includeInactive: true));
        var label = host.Runtime.FindObjectOfType<GhostLabel>()!;
        Assert.Equal("Duch: Szybki", label.text!.text);
        // It drove along the whole race, its own race in another car, so not always where the player was.
        Assert.True(framesShown > 1000, $"the ghost was shown in {framesShown} frames");
        Assert.True(farthestApart > 1f);

        var log = InputLog.Decode(second.recorder!.log.Encode());
        int badges = host.Runtime.FindObjectOfType<BadgeController>()!.badgesColleted;
        Assert.Equal(1, await EmbeddedVerifier.DrainAsync(ServerDir));
        Assert.Equal("verified", Await<string>(cb => Data.GetRaceStatus(cb)));
        // The badges the race reported count once verified, all of them: the re-run collected the same.
        var badgeBoard = Await<RankList>(cb => Data.GetSeasonRank(Data.currentSeason!.id, 2, cb));
        Assert.True(badges > 0, "the autopilot drives through badges");
        Assert.Equal(badges.ToString(System.Globalization.CultureInfo.InvariantCulture), badgeBoard.playerRank!.time);

        // The same race re-run with no ghost at all ends in the very same physics state (this resets the game's state, so it comes last).
        Assert.NotNull(hashAtFinish);
        var rerun = RaceResimulation.Run(log);
        Assert.True(rerun.finished, rerun.problem);
        Assert.Equal(hashAtFinish, rerun.stateHash);
    }
}
