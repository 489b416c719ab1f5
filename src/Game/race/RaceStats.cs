using System.Numerics;
using Game.Content.Track;

namespace Game.Race;

/// <summary>What one car reached in a race.</summary>
/// <param name="maxStuckSeconds">Longest time without gaining <see cref="RaceStats.StuckProgress"/> m of route; standing at a pump does not count.</param>
/// <param name="progress">Route distance driven since the start.</param>
/// <param name="finishTime">Race time at which the car covered the race distance; null if it did not.</param>
/// <param name="jumps">Frames in which the car moved more than 5 m at once (resets and teleports).</param>
public sealed record CarRaceStats(
    string name, int laps, bool finished, int place, float? bestLap,
    float maxStuckSeconds, int resets, int pitStops, float minFuel,
    bool player, States? startState, float progress, float? finishTime,
    float fuelUsed, bool ranDry, int jumps, float offRoadSeconds, float nitroSeconds);

/// <summary>
/// Follows every car of a race from its start, once per frame: laps and lap times from the
/// car's progress along its route, the longest time without getting on, completed refuelling
/// stops, fuel burnt and the lowest level, time off the road and on nitro. Resets are the cars' own count.
/// </summary>
public sealed class RaceStats
{
    /// <summary>Route a car must gain for it to count as getting on, m.</summary>
    public const float StuckProgress = 10f;

    sealed class Track(CarController car, float startDistance, float startTime)
    {
        public readonly CarController Car = car;
        public readonly float StartDistance = startDistance;
        public readonly States? StartState = car.GetComponent<CarStateMachine>()?.state;
        public float LapStarted = startTime;
        public int Laps;
        public float? BestLap, FinishTime;
        public float MarkProgress = startDistance, MarkTime = startTime, MaxStuck;
        public bool WasRefuelling, RanDry;
        public int PitStops, Jumps;
        public float MinFuel = car.CurrentFuelPercentage, LastFuel = car.currentFuel, LastNitro = car.CurrentNitro, FuelUsed, OffRoad, Nitro;
        public Vector3 LastPosition = car.Transform.Position;
    }

    readonly List<Track> tracks = new();
    readonly int lapsToFinish;
    readonly float startTime;
    readonly Circuit? circuit;

    /// <summary>Starts following <paramref name="cars"/> (the race's order, player first) at game time <paramref name="time"/>.</summary>
    public RaceStats(IEnumerable<CarController> cars, int lapsToFinish, float time, Circuit? circuit = null)
    {
        this.lapsToFinish = lapsToFinish;
        this.circuit = circuit;
        startTime = time;
        foreach (var car in cars) tracks.Add(new Track(car, Progress(car), time));
    }

    static float Progress(CarController car) => car.lapProgressTracker?.progressDistance ?? 0;

    static float RouteLength(CarController car) => car.lapProgressTracker?.circuit?.Length ?? 0;

    /// <summary>Takes one frame of <paramref name="dt"/> seconds ending at game time <paramref name="time"/>.</summary>
    public void Sample(float time, float dt)
    {
        foreach (var t in tracks)
        {
            var car = t.Car;
            float length = RouteLength(car), progress = Progress(car);
            if (length > 0)
                while (progress - t.StartDistance >= (t.Laps + 1) * length)
                {
                    float lap = time - t.LapStarted;
                    t.BestLap = t.BestLap is { } best ? MathF.Min(best, lap) : lap;
                    t.LapStarted = time;
                    t.Laps++;
                    if (t.Laps == lapsToFinish) t.FinishTime = time - startTime;
                }

            if (car.restoring || progress > t.MarkProgress + StuckProgress)
            {
                t.MarkProgress = progress;
                t.MarkTime = time;
            }
            t.MaxStuck = MathF.Max(t.MaxStuck, time - t.MarkTime);

            if (t.WasRefuelling && !car.restoring) t.PitStops++;
            t.WasRefuelling = car.restoring;
            if (car.currentFuel < t.LastFuel) t.FuelUsed += t.LastFuel - car.currentFuel;
            t.LastFuel = car.currentFuel;
            t.MinFuel = MathF.Min(t.MinFuel, car.CurrentFuelPercentage);
            t.RanDry |= car.currentFuel <= 0;

            var position = car.Transform.Position;
            if ((position - t.LastPosition).Length() > 5) t.Jumps++;
            t.LastPosition = position;
            if (circuit is not null && !circuit.IsOnRoad(position)) t.OffRoad += dt;
            // The player's nitro drains while it is used; an opponent's boost has no tank, only its flames.
            if (car.CurrentNitro < t.LastNitro || car.nitroEffects is { } flames && flames.nitroParticles.Exists(p => p.isPlaying)) t.Nitro += dt;
            t.LastNitro = car.CurrentNitro;
        }
    }

    /// <summary>Every car as it stands now; places by progress as the director ranks them (ties go to the later car).</summary>
    public IReadOnlyList<CarRaceStats> Report()
    {
        var order = tracks.OrderBy(t => Progress(t.Car)).ToList();
        return tracks.Select(t => new CarRaceStats(
            t.Car.SceneObject.Name, t.Laps, t.Laps >= lapsToFinish, tracks.Count - order.IndexOf(t),
            t.BestLap, t.MaxStuck, t.Car.resets, t.PitStops, t.MinFuel,
            t.Car.IsPlayer, t.StartState, Progress(t.Car) - t.StartDistance, t.FinishTime,
            t.FuelUsed, t.RanDry, t.Jumps, t.OffRoad, t.Nitro)).ToList();
    }
}
