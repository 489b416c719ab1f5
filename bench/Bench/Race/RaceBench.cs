using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Engine;
using Game.Race;

namespace Bench.Race;

/// <summary>
/// Real-time factor and peak memory of the headless race of the player and seven opponents over
/// three laps, each run a whole game process (`--headless-race`, start-up and scene build
/// included), optionally in turn with a baseline build; and the physics step cost while they race, in this process.
/// </summary>
static class RaceBench
{
    const int Runs = 5, Laps = 3;
    const double TargetFactor = 150, MemoryLimitMiB = 80;

    /// <param name="baseline">Another build's App.dll (or its folder), raced in turn with this one, seed by seed.</param>
    public static void Run(string? baseline = null)
    {
        string app = AppDll();
        var builds = new List<(string label, string dll)> { ("this build", app) };
        if (baseline is not null) builds.Insert(0, ("baseline", BaselineDll(baseline)));
        Console.WriteLine($"headless race, 1 + 7 cars, {Laps} laps, each a game process ({string.Join(" and ", builds.Select(b => $"{b.label}: {b.dll}"))}):");
        var factors = builds.Select(_ => new List<double>()).ToList();
        var peaks = builds.Select(_ => new List<double>()).ToList();
        for (int i = 0; i < Runs; i++)
            for (int b = 0; b < builds.Count; b++)
            {
                var (sim, inProcess, wall, peakMiB, line) = RaceProcess(builds[b].dll, seed: i + 1);
                factors[b].Add(sim / wall);
                peaks[b].Add(peakMiB);
                Console.WriteLine($"  {builds[b].label,-10} seed {i + 1}: {sim,6:0.0} s simulated in {wall,5:0.00} s (race itself {inProcess:0.00} s) = {sim / wall,5:0.0}x   " +
                                  $"peak {peakMiB,5:0.0} MiB   {line}");
            }
        var medians = new List<(double factor, double peak)>();
        for (int b = 0; b < builds.Count; b++)
        {
            double factor = Median(factors[b]), peak = Median(peaks[b]);
            medians.Add((factor, peak));
            Console.WriteLine($"  {builds[b].label}: median real-time factor {factor:0.0}x ({factor / TargetFactor:0.00} of the {TargetFactor:0}x aimed at); " +
                              $"median peak resident memory {peak:0.0} MiB ({peak / MemoryLimitMiB:0.00} of the {MemoryLimitMiB:0} MiB allowed)");
        }
        if (medians.Count == 2)
            Console.WriteLine($"  this build against the baseline: {medians[1].factor / medians[0].factor:0.00}x the real-time factor, {medians[1].peak - medians[0].peak:+0.0;-0.0} MiB at the peak");

        var (median, p95, cars) = StepCost();
        Console.WriteLine($"physics step while racing ({cars} cars): median {median:0.0} us   p95 {p95:0.0} us");
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    static string BaselineDll(string path)
    {
        string dll = Directory.Exists(path) ? Path.Combine(path, "App.dll") : path;
        return File.Exists(dll) ? Path.GetFullPath(dll) : throw new FileNotFoundException("No baseline App.dll there.", dll);
    }

    /// <summary>The game's entry assembly, built beside this one (see Bench.csproj).</summary>
    static string AppDll()
    {
        var path = typeof(RaceBench).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "AppDll").Value!;
        return File.Exists(path) ? path : throw new FileNotFoundException("Build src/App first (the bench builds it in Release).", path);
    }

    /// <summary>One race in its own process; its peak resident set is read from /proc while it runs.</summary>
    static (double sim, double inProcess, double wall, double peakMiB, string place) RaceProcess(string app, int seed)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { app, "--headless-race", "--laps", Laps.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        long peak = 0;
        while (!process.HasExited)
        {
            peak = Math.Max(peak, PeakResidentBytes(process.Id));
            Thread.Sleep(5);
        }
        process.WaitForExit();
        double wall = watch.Elapsed.TotalSeconds;
        string text = output.Result.Trim();
        if (text.Length == 0) throw new InvalidOperationException($"the race printed nothing: {errors.Result}");
        using var json = JsonDocument.Parse(text);
        var root = json.RootElement;
        string summary = $"place {root.GetProperty("place").GetInt32()}, race {root.GetProperty("raceTime").GetDouble():0.00} s, exit {process.ExitCode}";
        return (root.GetProperty("simSeconds").GetDouble(), root.GetProperty("wallSeconds").GetDouble(), wall, peak / 1048576.0, summary);
    }

    /// <summary>The kernel's high-water mark of the process's resident set (VmHWM); 0 once it is gone.</summary>
    static long PeakResidentBytes(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }

    /// <summary>One race with the physics hook timed alone.</summary>
    static (double median, double p95, int cars) StepCost()
    {
        // As in the headless race: nobody hears it, so no sound samples are made.
        Game.Content.Audio.SoundBank.StartOnFirstUse = false;
        var build = Stopwatch.StartNew();
        using var host = new HeadlessHost(seed: 1);
        var session = new RaceSession(host, laps: 1);
        build.Stop();
        var world = PhysicsWorld.Of(host.Runtime);
        var times = new List<double>();
        var watch = new Stopwatch();
        host.Runtime.PhysicsWorldStep = dt => { watch.Restart(); world.Step(dt); watch.Stop(); times.Add(watch.Elapsed.TotalMicroseconds); };
        long allocated = GC.GetTotalAllocatedBytes();
        int collections = GC.CollectionCount(0);
        var race = Stopwatch.StartNew();
        session.Run();
        race.Stop();
        allocated = GC.GetTotalAllocatedBytes() - allocated;
        collections = GC.CollectionCount(0) - collections;
        Console.WriteLine($"in this process, one lap: scene build {build.Elapsed.TotalMilliseconds:0} ms, {times.Count} frames of {race.Elapsed.TotalMicroseconds / times.Count:0} us on average, physics {times.Average():0} us of it; " +
                          $"{allocated / (double)times.Count / 1024:0.0} KiB allocated per frame, {collections} collections");
        // The countdown and the first lap's warm-up are left out.
        var racing = times.Skip(times.Count / 4).OrderBy(t => t).ToList();
        return (racing[racing.Count / 2], racing[(int)(racing.Count * 0.95)], session.Director.cars.Count);
    }
}
