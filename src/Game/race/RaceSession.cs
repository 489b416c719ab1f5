using Engine;
using Game.Content;
using Game.Core;
using Game.RaceUi;

namespace Game.Race;

/// <summary>What a headless race came to.</summary>
public sealed record RaceResult(
    float simSeconds, bool finished, int place, float raceTime, int laps, ulong stateHash, IReadOnlyList<CarRaceStats> cars);

/// <summary>
/// One race of the race scene on a headless host, with no backend and no sound: the director
/// puts the cars on the grid, the <see cref="Autopilot"/> drives the player's car through the
/// shared input state, and <see cref="RaceStats"/> follows every car from the start.
/// </summary>
public sealed class RaceSession
{
    /// <summary>Frame length of the race; one physics step per frame.</summary>
    public const float Frame = 0.02f;

    readonly HeadlessHost host;
    bool started;
    RaceStats? stats;

    /// <param name="laps">Replaces the scene's lap count when given.</param>
    /// <param name="car">The player's car, an index into the player templates.</param>
    public RaceSession(HeadlessHost host, int? laps = null, int car = 0)
    {
        this.host = host;
        Runtime.ResetStatics();
        CrossPlatformInput.Reset();
        host.Runtime.MakeCurrent();
        var manager = new SceneObject("GameManager").AddComponent<GameManager>();
        manager.inGameSettings.car = car;
        manager.inGameSettings.trainingRace = true;

        RaceManager? built = null;
        host.Runtime.Scenes.Register(GameScenes.Race, scene => built = RaceScene.Build(scene, new RaceSceneOptions { Online = false, Sound = false, Hud = false }));
        host.Runtime.Scenes.LoadNow(GameScenes.Race);
        Director = built!;
        if (laps is { } n) Director.NumberOfLaps = n;
        Director.countDownEvent.Subscribe(count => started |= count == 0);

        // The first frame puts the cars on the grid.
        host.Step(1, Frame);
        Player = Director.PlayerController ?? throw new InvalidOperationException("The race made no player's car.");
        Pilot = Player.SceneObject.AddComponent<Autopilot>();
        Pilot.car = Player;
    }

    public RaceManager Director { get; }
    public CarController Player { get; }
    public Autopilot Pilot { get; }

    /// <summary>Steps until the director ends the race or <paramref name="maxSeconds"/> of game time have passed.</summary>
    public RaceResult Run(float? maxSeconds = null)
    {
        var clock = host.Clock;
        float limit = maxSeconds ?? 60f + 300f * Director.NumberOfLaps;
        while (!Director.raceFinished && clock.GameTime < limit)
        {
            host.Step(1, Frame);
            if (!started) continue;
            // The race clock counts the frame of the start; so do the lap times.
            stats ??= new RaceStats(Director.cars, Director.NumberOfLaps, clock.GameTime - clock.FrameDuration);
            stats.Sample(clock.GameTime, clock.FrameDuration);
        }
        var report = (stats ?? new RaceStats(Director.cars, Director.NumberOfLaps, clock.GameTime)).Report();
        bool finished = Director.raceFinished;
        return new RaceResult(
            clock.GameTime, finished, Director.place, Director.playerLapTime,
            Director.currentLap + (finished ? 1 : 0), PhysicsWorld.Of(host.Runtime).StateHash(), report);
    }
}
