/*
 * Starts headless races in child processes, reads the JSON line each prints and checks it for cars
 * that hardly moved and for wrong refuelling. One semaphore limits how many processes run at a
 * time, for the seeded races and for the extra race run without a pit stop. The seeded races are
 * judged together, then the extra race by itself.
 */
using System.Text.Json;

namespace EndToEnd.Tests;

/// <summary>Three-lap headless races over many seeds, each its own game process (the game's statics are process-wide), run side by side.</summary>
public class RaceSeedsTests
{
    const int Seeds = 20;

    static async Task<(int exit, JsonElement line, string errors)> Race(SemaphoreSlim slots, params string[] args)
    {
        await slots.WaitAsync();
        try
        {
            // The output is parsed whatever the exit code, because the dry race exits with 1 and
            // its line is still read.
            var r = await Task.Run(() => AppProcess.Run(TimeSpan.FromMinutes(6), ["--headless-race", "--laps", "3", .. args]));
            return (r.ExitCode, JsonDocument.Parse(r.Output.Trim()).RootElement, r.Errors);
        }
        finally { slots.Release(); }
    }

    [Fact]
    public async Task Over_twenty_seeds_every_car_gets_on_opponents_refuel_and_the_player_without_its_stop_runs_dry()
    {
        // Half the processors, but at least two slots: 16 processors give 8, and 2 still give 2.
        using var slots = new SemaphoreSlim(Math.Max(2, Environment.ProcessorCount / 2));
        // ToList starts the races here; a lazy query would start them only in WhenAll, behind the
        // dry race.
        var races = Enumerable.Range(1, Seeds).Select(seed => Race(slots, "--seed", seed.ToString())).ToList();
        var dry = Race(slots, "--seed", "1", "--no-pit-stop");
        var results = await Task.WhenAll(races);

        // Faults are gathered, not asserted one by one, so a single run names all the failing
        // seeds.
        var faults = new List<string>();
        for (int i = 0; i < results.Length; i++)
        {
            // WhenAll keeps the order of its tasks, so index 0 is seed 1.
            var (exit, line, errors) = results[i];
            string seed = $"seed {i + 1}";
            if (exit != 0) { faults.Add($"{seed}: exit {exit} {errors}"); continue; }
            var cars = line.GetProperty("cars").EnumerateArray().ToList();
            foreach (var car in cars)
            {
                string name = car.GetProperty("name").GetString()!;
                if (car.GetProperty("laps").GetInt32() < 2) faults.Add($"{seed}: {name} drove {car.GetProperty("laps").GetInt32()} laps");
                if (car.GetProperty("maxStuckSeconds").GetDouble() > 10) faults.Add($"{seed}: {name} stuck {car.GetProperty("maxStuckSeconds").GetDouble()} s");
            }
            // Entry 0 is the player's car and the rest are opponents; one refuelling opponent is
            // enough, while the player must stop exactly once.
            if (!cars.Skip(1).Any(c => c.GetProperty("pitStops").GetInt32() > 0)) faults.Add($"{seed}: no opponent refuelled");
            if (cars[0].GetProperty("pitStops").GetInt32() != 1) faults.Add($"{seed}: the player stopped {cars[0].GetProperty("pitStops").GetInt32()} times");
        }
        Assert.Empty(faults);

        // Without its stop the player's car stands with an empty tank before the end, and the race does not count as finished.
        var (dryExit, dryLine, _) = await dry;
        var player = dryLine.GetProperty("cars")[0];
        Assert.Equal(1, dryExit);
        Assert.Equal(0, player.GetProperty("pitStops").GetInt32());
        Assert.True(player.GetProperty("minFuel").GetDouble() <= 0, "the tank ran empty");
        Assert.False(player.GetProperty("finished").GetBoolean());
    }
}
