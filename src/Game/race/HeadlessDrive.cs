using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Engine;
using Game.Content.Track;

namespace Game.Race;

/// <summary>
/// `--headless-drive --seconds S [--seed N]`: the player's car alone on the circuit, driven by
/// the autopilot with no window; prints one JSON line with the simulated and wall seconds, the
/// distance along the progress route, whole laps, top speed, seconds standing and resets.
/// </summary>
public static class HeadlessDrive
{
    public static int Run(string[] args, TextWriter output)
    {
        float seconds = 60;
        int seed = 1;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length && float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s)) seconds = s;
            if (args[i] == "--seed" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) seed = n;
        }
        if (!(seconds > 0) || float.IsInfinity(seconds))
        {
            output.WriteLine(JsonSerializer.Serialize(new { error = "--seconds must be a positive number" }));
            return 2;
        }

        // The wall clock is read here only: the drive itself runs on the engine's clock.
#pragma warning disable RS0030   // the one wall-clock reading of the game: the summary's wallSeconds
        var wall = Stopwatch.StartNew();
        using var host = new HeadlessHost(seed: seed);
        var session = new DriveSession(host, BuildCircuit);
        var result = session.Run(seconds);
        wall.Stop();

        output.WriteLine(JsonSerializer.Serialize(new
        {
            simSeconds = Math.Round(result.simSeconds, 3),
            wallSeconds = Math.Round(wall.Elapsed.TotalSeconds, 3),
            distance = Math.Round(result.distance, 2),
            laps = result.laps,
            maxSpeedKph = Math.Round(result.maxSpeedKph, 2),
            stuckSeconds = Math.Round(result.stuckSeconds, 3),
            resets = result.resets,
        }));
#pragma warning restore RS0030
        return 0;
    }

    /// <summary>Builds the race circuit with its routes and returns start slot 0.</summary>
    public static DriveSession.Pose BuildCircuit(Scene scene)
    {
        var circuit = CircuitBuilder.Build(scene);
        var slot = circuit.StartSlots[0];
        return new DriveSession.Pose(slot.Position, slot.Rotation);
    }
}
