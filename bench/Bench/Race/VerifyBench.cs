using System.Diagnostics;
using Engine;
using Game.Race;

namespace Bench.Race;

/// <summary>
/// What checking a ranked result costs: one three-lap race of 1 + 7 cars recorded with its input
/// log, then re-run from the log five times on this thread (one core); the median re-run, the
/// results one worker verifies per minute, and the size of the encoded log.
/// </summary>
static class VerifyBench
{
    const int Runs = 5, Laps = 3, Seed = 20_261_223;

    public static void Run()
    {
        // As in the verifier: races nobody hears make no sound samples.
        Game.Content.Audio.SoundBank.StartOnFirstUse = false;
        InputLog log;
        RaceResult raced;
        using (var host = new HeadlessHost(seed: 1))
        {
            var session = new RaceSession(host, laps: Laps, raceSeed: Seed);
            raced = session.Run();
            log = session.Log;
        }
        byte[] encoded = log.Encode();
        Console.WriteLine($"recorded race, 1 + 7 cars, {Laps} laps: {raced.raceTime:0.00} s, place {raced.place}, finished {raced.finished}");
        Console.WriteLine($"  input log: {log.frames.Count} frames, {log.steps.Count} steps, {encoded.Length} bytes encoded ({encoded.Length / 1024.0:0.0} KiB)");

        // The same steps with a window's frames (about 60 a second with jitter, in whole 1/1024 s).
        var windowed = InputLog.Decode(encoded);
        windowed.frames.Clear();
        using (var window = new HeadlessHost(seed: 1))
        {
            window.Clock.FrameQuantum = 1f / 1024;
            for (int i = 0; window.Clock.GameTime < raced.simSeconds; i++)
            {
                window.Step(1, 1f / 60 + (i * 7919 % 11 - 5) * 0.0003f);
                windowed.frames.Add(window.Clock.FrameDuration);
            }
        }
        Console.WriteLine($"  with {windowed.frames.Count} window frames at 60 per second: {windowed.Encode().Length} bytes encoded");

        var walls = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            var watch = Stopwatch.StartNew();
            var rerun = RaceResimulation.Run(InputLog.Decode(encoded));
            double wall = watch.Elapsed.TotalSeconds;
            walls.Add(wall);
            bool same = rerun.finished && rerun.place == raced.place && rerun.raceTime == raced.raceTime && rerun.stateHash == raced.stateHash;
            Console.WriteLine($"  re-run {i + 1}: {wall,5:0.00} s   same end {same}");
        }
        walls.Sort();
        double median = walls[Runs / 2];
        Console.WriteLine($"  median verification {median:0.00} s (goal under 2 s); {60 / median:0.0} verified results per minute per worker");
    }
}
