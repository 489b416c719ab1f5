using Engine;
using Game.Content;
using Game.Core;
using Game.RaceUi;

namespace Game.Race;

/// <summary>What a headless race came to.</summary>
public sealed record RaceResult(
    float simSeconds, bool finished, int place, float raceTime, int laps, ulong stateHash, IReadOnlyList<CarRaceStats> cars)
{
    public CarRaceStats Player => cars[0];
}

/// <summary>
/// One race of the race scene on a headless host, with no backend, sound or HUD: the director
/// puts the cars on the grid, the <see cref="Autopilot"/> drives the player's car through the
/// shared input state with a <see cref="PitStopPilot"/> for its fuel, and <see cref="RaceStats"/>
/// follows every car from the start.
/// </summary>
public sealed class RaceSession
{
    /// <summary>Frame length of the race; one physics step per frame.</summary>
    public const float Frame = 0.02f;
    /// <summary>Below this speed (mph) a car with an empty tank is out of the race.</summary>
    const float RanDryMph = 0.5f;

    readonly HeadlessHost host;
    bool started;
    RaceStats? stats;

    /// <param name="laps">Replaces the scene's lap count when given.</param>
    /// <param name="car">The player's car, an index into the player templates.</param>
    /// <param name="pits">Whether the player's car stops for fuel when the race needs it.</param>
    /// <param name="countdown">Replaces the scene's countdown seconds when given.</param>
    /// <param name="raceSeed">Makes it a ranked race on the server's seed (badges out, the race's own random source).</param>
    /// <param name="drawn">Builds and runs what only drawing needs too, as a window would (it must change nothing of the race).</param>
    public RaceSession(HeadlessHost host, int? laps = null, int car = 0, bool pits = true, int? countdown = null, int? raceSeed = null, bool drawn = false)
    {
        this.host = host;
        Runtime.ResetStatics();
        CrossPlatformInput.Reset();
        host.Runtime.MakeCurrent();
        host.Runtime.NothingDrawn = !drawn;
        var manager = new SceneObject("GameManager").AddComponent<GameManager>();
        manager.inGameSettings.car = car;
        manager.inGameSettings.trainingRace = raceSeed is null;
        manager.inGameSettings.raceSeed = raceSeed;

        var options = new RaceSceneOptions { Online = false, Sound = false, Hud = false, Laps = laps ?? RaceScene.Laps };
        RaceManager? built = null;
        host.Runtime.Scenes.Register(GameScenes.Race, scene => built = RaceScene.Build(scene, options));
        host.Runtime.Scenes.LoadNow(GameScenes.Race);
        Director = built!;
        if (countdown is { } seconds) Director.startRaceTimeDelay = seconds;
        Director.countDownEvent.Subscribe(count => started |= count == 0);

        // The first frame puts the cars on the grid.
        host.Step(1, Frame);
        Player = Director.PlayerController ?? throw new InvalidOperationException("The race made no player's car.");
        Pilot = Player.SceneObject.AddComponent<Autopilot>();
        Pilot.car = Player;
        if (pits)
        {
            PitPilot = Player.SceneObject.AddComponent<PitStopPilot>();
            PitPilot.car = Player;
            PitPilot.pilot = Pilot;
            PitPilot.laps = Director.NumberOfLaps;
        }
    }

    public RaceManager Director { get; }
    public CarController Player { get; }
    public Autopilot Pilot { get; }
    public PitStopPilot? PitPilot { get; }
    /// <summary>The race's input log so far; whole once the race has ended.</summary>
    public InputLog Log => Director.recorder!.log;
    public float LapLength => Player.lapProgressTracker?.circuit?.Length ?? 0;

    /// <summary>
    /// Steps until the director ends the race, the player's car stands with an empty tank (in the
    /// game only leaving is left then) or <paramref name="maxSeconds"/> of game time have passed.
    /// </summary>
    public RaceResult Run(float? maxSeconds = null)
    {
        var clock = host.Clock;
        float limit = maxSeconds ?? 60f + 300f * Director.NumberOfLaps;
        while (!Director.raceFinished && clock.GameTime < limit && !(Player.currentFuel <= 0 && Player.CurrentSpeed < RanDryMph))
        {
            host.Step(1, Frame);
            if (!started) continue;
            // The race clock counts the frame of the start; so do the lap times.
            stats ??= new RaceStats(Director.cars, Director.NumberOfLaps, clock.GameTime - clock.FrameDuration, Director.circuit);
            stats.Sample(clock.GameTime, clock.FrameDuration);
        }
        var report = (stats ?? new RaceStats(Director.cars, Director.NumberOfLaps, clock.GameTime, Director.circuit)).Report();
        bool finished = Director.raceFinished;
        return new RaceResult(
            clock.GameTime, finished, Director.place, Director.playerLapTime,
            Director.currentLap + (finished ? 1 : 0), PhysicsWorld.Of(host.Runtime).StateHash(), report);
    }
}
