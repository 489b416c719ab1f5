/*
 * Plays one full headless race per seed, each in a host of its own, and prints a line of results
 * for it, with a line per car when verbose. The finishing places are gathered over all the seeds
 * and summed up at the end. Races run one after another in this process.
 */
using System.Diagnostics;
using Engine;
using Game.Race;

namespace Bench.Race;

/// <summary>
/// Three-lap races of the autopilot against seven opponents over many seeds: the player's place
/// and time, pit stops, stalls and fuel, and the wall time a race takes to simulate.
/// </summary>
static class ContestBench
{
    public static void Run(int seeds, int firstSeed, int playerCar, bool verbose)
    {
        Console.WriteLine($"3-lap races, autopilot (car {playerCar}) against 7 opponents, seeds {firstSeed}..{firstSeed + seeds - 1}:");
        var places = new List<int>();
        // The second argument is a count, not an end: 3 seeds from 5 are 5, 6 and 7.
        foreach (int seed in Enumerable.Range(firstSeed, seeds))
        {
            // Started before the host is made, so the time printed includes building the scene.
            var wall = Stopwatch.StartNew();
            using var host = new HeadlessHost(seed: seed);
            var session = new RaceSession(host, car: playerCar);
            var r = session.Run();
            wall.Stop();
            places.Add(r.place);
            var player = r.Player;
            float lap = session.LapLength, tank = session.Player.maxFuel;
            // The player is the first entry of r.cars, hence Skip(1) for the opponents. Progress
            // is a distance, divided by the lap length to give laps, and fuel is counted in full
            // tanks, so refuelling can take it above 1.
            Console.WriteLine($"  seed {seed,3}: place {r.place} of {r.cars.Count}  {(r.finished ? "" : "NOT FINISHED ")}time {r.raceTime,6:0.0} s  " +
                              $"player stops {player.pitStops}, fuel used {player.fuelUsed / tank:0.00} tanks; " +
                              $"opponent stops {r.cars.Skip(1).Sum(c => c.pitStops)}, longest stall {r.cars.Max(c => c.maxStuckSeconds):0.0} s, " +
                              $"fewest laps {r.cars.Min(c => c.progress) / lap:0.00}, dry {r.cars.Count(c => c.ranDry)}  [{wall.Elapsed.TotalSeconds:0.0} s]");
            if (verbose)
                foreach (var c in r.cars)
                    Console.WriteLine($"      {c.name,-11} {c.startState?.ToString() ?? "player",-12} laps {c.progress / lap:0.00}  finish {c.finishTime ?? 0,6:0.0}  " +
                                      $"stall {c.maxStuckSeconds,4:0.0}  stops {c.pitStops}  low fuel {c.minFuel:0.00}  resets {c.resets}  jumps {c.jumps}  off road {c.offRoadSeconds,4:0.0} s  nitro {c.nitroSeconds,4:0.0} s");
        }
        Console.WriteLine($"places: {string.Join(" ", places)}; top three in {places.Count(p => p <= 3)} of {places.Count}, first in {places.Count(p => p == 1)}");
        // Called once, after the last race, when each host has already been disposed at the end of
        // its turn in the loop.
        Runtime.ResetStatics();
    }
}
