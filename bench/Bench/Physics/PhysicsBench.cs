/*
 * Measures the engine's physics step against a bare library world carrying the same cars, then
 * times a long headless drive and prints autopilot laps. StepCost settles the cars in the engine,
 * copies them into a PlainWorld and steps both in turn. BenchDriver steers the engine's cars and
 * StepCost the copies, both through RouteFollower and the same throttle rule, so the two worlds
 * get like work. Each follower remembers its last place on the route and therefore belongs to one
 * car.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Game.Content.Track;
using Game.Race;

namespace Bench.Physics;

/// <summary>Physics step cost for 1, 8 and 32 cars on the circuit, and the headless drive's real-time factor.</summary>
static class PhysicsBench
{
    public static void Run()
    {
        Console.WriteLine("physics step on the circuit (cars driving with full throttle, steering to their route),");
        Console.WriteLine("against a bare library world with the same bodies, triangles, substeps, solver iterations and rays:");
        foreach (int cars in new[] { 1, 8, 32 })
        {
            var (engine, plain) = StepCost(cars, warmup: 300, steps: 1000);
            Console.WriteLine($"  {cars,2} cars: engine median {engine.median,7:0.0} us  p95 {engine.p95,7:0.0} us   " +
                              $"bare median {plain.median,7:0.0} us  p95 {plain.p95,7:0.0} us   ratio {engine.median / plain.median:0.00}x");
        }

        var output = new StringWriter();
        // The drive writes its result as JSON into the writer, which is parsed below for simulated
        // and wall seconds.
        HeadlessDrive.Run(["--seconds", "300", "--seed", "1"], output);
        using var json = System.Text.Json.JsonDocument.Parse(output.ToString());
        double sim = json.RootElement.GetProperty("simSeconds").GetDouble();
        double wall = json.RootElement.GetProperty("wallSeconds").GetDouble();
        Console.WriteLine($"headless drive: {output.ToString().Trim()}");
        Console.WriteLine($"  real-time factor {sim / wall:0.0}x (circuit build included)");

        using (var host = new HeadlessHost(seed: 11))
        {
            var laps = new DriveSession(host, HeadlessDrive.BuildCircuit).Run(600, laps: 3);
            // Lap times are running totals, so each lap is the difference from the one before: 60,
            // 118, 175 become 60, 58, 57.
            var times = laps.lapTimes.Select((t, i) => t - (i == 0 ? 0 : laps.lapTimes[i - 1]));
            Console.WriteLine($"autopilot laps ({laps.lapLength:0} m): {string.Join("  ", times.Select(t => $"{t:0.00} s"))}; " +
                              $"average {laps.distance / laps.simSeconds * 3.6f:0.0} km/h, top {laps.maxSpeedKph:0} km/h");
        }
    }

    /// <summary>
    /// Both worlds stepped in turn, one step each per round, so the machine's load falls on both
    /// alike; each is timed alone. The bare world starts from the engine's cars as they stand after settling.
    /// </summary>
    static ((double median, double p95) engine, (double median, double p95) plain) StepCost(int count, int warmup, int steps)
    {
        using var host = new HeadlessHost(seed: 1);
        Circuit? circuit = null;
        // The scene's builder runs inside LoadNow and fills circuit through the closure, which is
        // why circuit can be used right after the load.
        host.Runtime.Scenes.Register("Bench", scene => circuit = CircuitBuilder.Build(scene));
        host.Runtime.Scenes.LoadNow("Bench");
        var route = circuit!.BestRoute.Circuit;
        var controllers = new List<CarController>();
        for (int i = 0; i < count; i++)
        {
            // Cars spread along the racing line, each driven by a simple follower.
            float d = i * route.Length / count;
            var p = route.GetRoutePoint(d);
            var car = CarFactory.Create(CarTemplates.Default, p.position + new Vector3(0, 0.1f, 0), MathUtil.LookRotation(p.direction), player: false, name: $"Car {i}");
            car.SceneObject.AddComponent<BenchDriver>().route = route;
            controllers.Add(car);
        }
        // Lets the cars settle on their wheels for 30 steps (0.6 s) before they are allowed to
        // move and before the bare world copies their poses.
        host.Step(30, 0.02f);
        foreach (var c in controllers) c.CanMove = true;
        var world = PhysicsWorld.Of(host.Runtime);
        using var plain = new PlainWorld(world);
        // One follower for each copied car, in the same index order that PlainWorld uses.
        var followers = Enumerable.Range(0, plain.CarCount).Select(_ => new RouteFollower(route)).ToArray();

        var engineTimes = new List<double>();
        var plainTimes = new List<double>();
        var watch = new Stopwatch();
        // One frame = one step; the physics hook alone is timed.
        host.Runtime.PhysicsWorldStep = dt => { watch.Restart(); world.Step(dt); watch.Stop(); };
        for (int i = 0; i < warmup + steps; i++)
        {
            host.Step(1, 0.02f);
            // The watch is shared by both worlds, so the engine's time must be read here, before
            // the restart for the bare step. Rounds below warmup are run but not recorded.
            if (i >= warmup) engineTimes.Add(watch.Elapsed.TotalMicroseconds);

            for (int c = 0; c < plain.CarCount; c++)
            {
                var pos = plain.PositionOf(c);
                var rot = plain.OrientationOf(c);
                float steer = followers[c].Steer(new Vector3(pos.X, pos.Y, pos.Z), new Quaternion(rot.X, rot.Y, rot.Z, rot.W));
                // The same rule as BenchDriver: full throttle up to 120 km/h, none above. Speed is
                // in m/s, hence the 3.6.
                plain.Drive(c, steer, plain.SpeedOf(c) * 3.6f > 120 ? 0 : 1);
            }
            watch.Restart();
            plain.Step(0.02f);
            watch.Stop();
            if (i >= warmup) plainTimes.Add(watch.Elapsed.TotalMicroseconds);
        }
        return (Percentiles(engineTimes), Percentiles(plainTimes));
    }

    /// <summary>
    /// Sorts the caller's list in place and picks by index: of 1000 samples, number 500 is the
    /// median and number 950 the 95th percentile.
    /// </summary>
    static (double median, double p95) Percentiles(List<double> times)
    {
        times.Sort();
        return (times[times.Count / 2], times[(int)(times.Count * 0.95)]);
    }
}

/// <summary>Steering towards a point 12 m ahead on the route, from the nearest route distance found near the last one.</summary>
sealed class RouteFollower(WaypointCircuit route)
{
    /// <summary>
    /// NaN means that no search has been made yet.
    /// </summary>
    float distance = float.NaN;

    public float Steer(Vector3 position, Quaternion rotation)
    {
        float best = 0, gap = float.MaxValue;
        // The first call scans the whole route in 5 m steps; later calls look only from 10 m
        // behind the last place to 30 m ahead, in 1 m steps. That keeps the search short and stops
        // it jumping to another stretch of road that passes close by, but a car moved further than
        // that between calls would not be found again.
        float from = float.IsNaN(distance) ? 0 : distance - 10, to = float.IsNaN(distance) ? route.Length : distance + 30;
        for (float d = from; d <= to; d += float.IsNaN(distance) ? 5 : 1)
        {
            float g = Vector3.DistanceSquared(route.GetRoutePosition(d), position);
            if (g < gap) { gap = g; best = d; }
        }
        distance = best;
        // The conjugate turns the offset into the car's own frame, where X is sideways and Z
        // forward. A target 3 m aside and 12 m ahead lies at 0.245 rad and steers 0.49; from 0.5
        // rad on, steering is at its limit.
        var local = Vector3.Transform(route.GetRoutePosition(distance + 12) - position, Quaternion.Conjugate(rotation));
        return Math.Clamp(MathF.Atan2(local.X, local.Z) * 2f, -1f, 1f);
    }
}

/// <summary>Full throttle towards a point 12 m ahead on the route, braking for nothing.</summary>
sealed class BenchDriver : Component
{
    public WaypointCircuit? route;
    RouteFollower? follower;

    protected override void OnPhysicsStep()
    {
        var car = GetComponent<CarController>();
        if (car is null || route is null) return;
        // Made on the first step rather than at creation, because route is assigned only after the
        // component has been added.
        follower ??= new RouteFollower(route);
        float steer = follower.Steer(Transform.Position, Transform.Rotation);
        car.Move(steer, car.SpeedInKPH > 120 ? 0 : 1, 0);
    }
}
