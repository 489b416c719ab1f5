using System.Numerics;
using Engine;
using Game.Content.Track;
using Game.RaceUi;

namespace Game.Race;

/// <summary>How one car did in a <see cref="RaceTrial"/>.</summary>
public sealed record TrialCar(
    string name, int slot, bool player, States? startState, float progress, float finishTime,
    float longestStall, int pitStops, float lowestFuel, bool ranDry, int jumps, float offRoadSeconds, float nitroSeconds);

/// <summary>What a <see cref="RaceTrial"/> came to; the player's place is counted as the race counts it.</summary>
public sealed record TrialResult(
    int seed, bool finished, float raceTime, int place, float playerFuelUsed, float playerTank,
    IReadOnlyList<TrialCar> cars);

/// <summary>
/// A whole race on the circuit, stepped on a headless host: the race director with its opponent
/// manager, the player's car driven by the <see cref="Autopilot"/> (with a <see cref="PitStopPilot"/>
/// for its fuel) and opponents from the opponent templates. It runs until the player has covered
/// the race distance and keeps a log of every car: progress, stalls, pit stops and fuel.
/// </summary>
public sealed class RaceTrial
{
    public const float Frame = 0.02f;
    /// <summary>Progress a car must gain for it to count as moving on.</summary>
    const float StallProgress = 10f;

    readonly HeadlessHost host;
    readonly int seed;
    readonly List<CarLog> logs = new();
    readonly IReadOnlyList<CarTemplate> opponentTemplates;

    /// <param name="opponentTemplates">The opponents to draw from; <see cref="CarTemplates.Opponents"/> when not given.</param>
    public RaceTrial(HeadlessHost host, int seed, int opponents = 7, int laps = 3, int playerCar = 0, int startDelay = 3, bool playerPits = true,
        IReadOnlyList<CarTemplate>? opponentTemplates = null)
    {
        this.opponentTemplates = opponentTemplates ?? CarTemplates.Opponents;
        this.host = host;
        this.seed = seed;
        Runtime.ResetStatics();
        CrossPlatformInput.Reset();
        host.Runtime.Random.Seed(seed);
        host.Runtime.Scenes.Register("Race", scene => Build(scene, opponents, laps, playerCar, startDelay, playerPits));
        host.Runtime.Scenes.LoadNow("Race");
        // The director builds the cars before its first frame.
        host.Step(1, Frame);
        foreach (var car in Director.cars) logs.Add(new CarLog(car, logs.Count));
    }

    public Circuit Circuit { get; private set; } = null!;
    public RaceManager Director { get; private set; } = null!;
    public CarsAIManager Opponents { get; private set; } = null!;
    public CarController Player => Director.cars[0];
    public PitStopPilot? PlayerPits { get; private set; }
    public float LapLength => Player.trackTracker?.circuit?.Length ?? 0;
    public float Time { get; private set; }

    void Build(Scene scene, int opponents, int laps, int playerCar, int startDelay, bool playerPits)
    {
        Circuit = CircuitBuilder.Build(scene);
        var slots = Circuit.StartPositions;
        if (opponents + 1 < slots.ChildCount)
        {
            var fewer = new SceneObject("Trial Start Positions").Transform;
            for (int i = 0; i <= opponents; i++)
                new SceneObject($"Slot {i}", fewer).Transform.SetPositionAndRotation(slots.GetChild(i).Position, slots.GetChild(i).Rotation);
            slots = fewer;
        }

        var director = new SceneObject("RaceManager");
        Director = director.AddComponent<RaceManager>();
        Opponents = director.AddComponent<CarsAIManager>();
        Director.startPositionsParent = slots;
        Director.startRaceTimeDelay = startDelay;
        Director.NumberOfLaps = laps;
        Director.probeConnection = false;
        Director.PlayerTemplates = [CarTemplates.Players[Math.Clamp(playerCar, 0, CarTemplates.Players.Count - 1)]];
        Director.OpponentTemplates = opponentTemplates.ToList();
        Director.carMaker = (template, slot, player) =>
        {
            var position = slots.GetChild(slot).Position;
            var car = CarFactory.Create(template, position, Quaternion.Identity, player, player ? "Player" : $"Opponent {slot}");
            if (player)
            {
                var pilot = car.SceneObject.AddComponent<Autopilot>();
                pilot.car = car;
                if (playerPits)
                {
                    PlayerPits = car.SceneObject.AddComponent<PitStopPilot>();
                    PlayerPits.car = car;
                    PlayerPits.pilot = pilot;
                    PlayerPits.laps = laps;
                }
            }
            return car;
        };
    }

    /// <summary>Runs until the player has driven the race distance (or the time is up) and tells how it went.</summary>
    public TrialResult Run(float maxSeconds = 600)
    {
        int laps = Director.NumberOfLaps;
        while (Time < maxSeconds)
        {
            host.Step(1, Frame);
            if (!Player.CanMove) continue;
            Time += Frame;
            foreach (var log in logs) log.Sample(Time, laps * LapLength, Circuit);
            if (logs[0].finishTime > 0) break;
        }
        return Result();
    }

    public TrialResult Result()
    {
        var player = logs[0];
        // Ranked as the director ranks: by progress, the player behind any car level with it.
        int place = 1 + logs.Skip(1).Count(l => l.Progress >= player.Progress);
        var cars = logs.Select(l => l.ToRecord()).ToList();
        return new TrialResult(seed, player.finishTime > 0, Time, place, player.fuelUsed, Player.maxFuel, cars);
    }

    /// <summary>Running record of one car.</summary>
    sealed class CarLog(CarController car, int slot)
    {
        public float finishTime, fuelUsed, longestStall, lowestFuel = float.MaxValue, offRoad, nitro;
        public bool ranDry;
        public int jumps;
        readonly States? startState = car.GetComponent<CarStateMachine>()?.state;
        States? firstState;
        float markProgress = float.NaN, markTime, lastFuel = car.currentFuel;
        Vector3 lastPosition = car.Transform.Position;

        public float Progress => car.lapProgressTracker?.progressDistance ?? 0;

        public void Sample(float time, float raceDistance, Circuit circuit)
        {
            if (!circuit.IsOnRoad(car.Transform.Position)) offRoad += Frame;
            if (car.nitroEffects is { effectOn: true }) nitro += Frame;
            firstState ??= car.GetComponent<CarStateMachine>()?.state;
            if (car.currentFuel < lastFuel) fuelUsed += lastFuel - car.currentFuel;
            lastFuel = car.currentFuel;
            lowestFuel = MathF.Min(lowestFuel, car.currentFuel);
            if (car.currentFuel <= 0) ranDry = true;

            var position = car.Transform.Position;
            if ((position - lastPosition).Length() > 5) jumps++;
            lastPosition = position;

            // Standing at a pump is not a stall.
            if (float.IsNaN(markProgress) || car.restoring || Progress > markProgress + StallProgress)
            {
                markProgress = Progress;
                markTime = time;
            }
            longestStall = MathF.Max(longestStall, time - markTime);
            if (finishTime == 0 && Progress >= raceDistance) finishTime = time;
        }

        public TrialCar ToRecord() => new(car.SceneObject.Name, slot, car.IsPlayer, firstState ?? startState, Progress, finishTime,
            longestStall, car.GetComponent<RefuelTrack>()?.pitStops ?? car.GetComponent<PitStopPilot>()?.pitStops ?? 0, lowestFuel, ranDry, jumps, offRoad, nitro);
    }
}
