namespace Game.Race;

/// <summary>What one car reached in a race.</summary>
public sealed record CarRaceStats(
    string name, int laps, bool finished, int place, float? bestLap,
    float maxStuckSeconds, int resets, int pitStops, float minFuel);

/// <summary>
/// Follows every car of a race from its start, once per frame: laps and lap times from the
/// car's progress along its route, the longest time standing, completed refuelling stops and
/// the lowest fuel level. Resets are the cars' own count.
/// </summary>
public sealed class RaceStats
{
    /// <summary>Below this speed (mph) a car counts as standing.</summary>
    public const float StandingMph = 1f;

    sealed class Track(CarController car, float startDistance, float startTime)
    {
        public readonly CarController Car = car;
        public readonly float StartDistance = startDistance;
        public float LapStarted = startTime;
        public int Laps;
        public float? BestLap;
        public float Standing, MaxStanding;
        public bool WasRefuelling;
        public int PitStops;
        public float MinFuel = car.CurrentFuelPercentage;
    }

    readonly List<Track> tracks = new();
    readonly int lapsToFinish;

    /// <summary>Starts following <paramref name="cars"/> (the race's order, player first) at game time <paramref name="time"/>.</summary>
    public RaceStats(IEnumerable<CarController> cars, int lapsToFinish, float time)
    {
        this.lapsToFinish = lapsToFinish;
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
            float length = RouteLength(car);
            if (length > 0)
                while (Progress(car) - t.StartDistance >= (t.Laps + 1) * length)
                {
                    float lap = time - t.LapStarted;
                    t.BestLap = t.BestLap is { } best ? MathF.Min(best, lap) : lap;
                    t.LapStarted = time;
                    t.Laps++;
                }
            t.Standing = car.CurrentSpeed < StandingMph ? t.Standing + dt : 0;
            t.MaxStanding = MathF.Max(t.MaxStanding, t.Standing);
            if (t.WasRefuelling && !car.restoring) t.PitStops++;
            t.WasRefuelling = car.restoring;
            t.MinFuel = MathF.Min(t.MinFuel, car.CurrentFuelPercentage);
        }
    }

    /// <summary>Every car as it stands now; places by progress as the director ranks them (ties go to the later car).</summary>
    public IReadOnlyList<CarRaceStats> Report()
    {
        var order = tracks.OrderBy(t => Progress(t.Car)).ToList();
        return tracks.Select(t => new CarRaceStats(
            t.Car.SceneObject.Name, t.Laps, t.Laps >= lapsToFinish, tracks.Count - order.IndexOf(t),
            t.BestLap, t.MaxStanding, t.Car.resets, t.PitStops, t.MinFuel)).ToList();
    }
}
