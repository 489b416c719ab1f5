using System.Diagnostics;
using Engine;
using Game.Race;

namespace Bench.Race;

/// <summary>Real-time factor of a headless race of the player and seven opponents over three laps, and the physics step cost while they race.</summary>
static class RaceBench
{
    const int Runs = 5, Laps = 3;

    public static void Run()
    {
        Console.WriteLine($"headless race, 1 + 7 cars, {Laps} laps (scene build included):");
        var factors = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            var watch = Stopwatch.StartNew();
            var result = HeadlessRace.Simulate(seed: i + 1, laps: Laps);
            double wall = watch.Elapsed.TotalSeconds;
            factors.Add(result.simSeconds / wall);
            Console.WriteLine($"  seed {i + 1}: {result.simSeconds,6:0.0} s simulated in {wall,5:0.00} s = {result.simSeconds / wall,5:0.0}x" +
                              $"   race {result.raceTime:0.00} s, place {result.place}, finished {result.finished}");
        }
        factors.Sort();
        Console.WriteLine($"  median real-time factor {factors[Runs / 2]:0.0}x");

        var (median, p95, cars) = StepCost();
        Console.WriteLine($"physics step while racing ({cars} cars): median {median:0.0} us   p95 {p95:0.0} us");
    }

    /// <summary>One race with the physics hook timed alone.</summary>
    static (double median, double p95, int cars) StepCost()
    {
        using var host = new HeadlessHost(seed: 1);
        var session = new RaceSession(host, laps: 1);
        var world = PhysicsWorld.Of(host.Runtime);
        var times = new List<double>();
        var watch = new Stopwatch();
        host.Runtime.PhysicsWorldStep = dt => { watch.Restart(); world.Step(dt); watch.Stop(); times.Add(watch.Elapsed.TotalMicroseconds); };
        session.Run();
        // The countdown and the first lap's warm-up are left out.
        var racing = times.Skip(times.Count / 4).OrderBy(t => t).ToList();
        return (racing[racing.Count / 2], racing[(int)(racing.Count * 0.95)], session.Director.cars.Count);
    }
}
