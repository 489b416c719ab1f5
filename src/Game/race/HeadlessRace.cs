using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace Game.Race;

/// <summary>
/// `--headless-race [--laps N] [--seed S] [--car K] [--no-pit-stop]`: a <see cref="RaceSession"/> with no window,
/// run until the director ends the race; prints one JSON line with the simulated and wall
/// seconds, the player's place, race time and laps, a hash of the physics state, and what
/// every car reached.
/// </summary>
public static class HeadlessRace
{
    public static int Run(string[] args, TextWriter output)
    {
        int? laps = null;
        int seed = 1, car = 0;
        // Without its stop the player's car may run dry: a check that the fuel matters.
        bool pits = !args.Contains("--no-pit-stop");
        for (int i = 0; i + 1 < args.Length; i++)
        {
            string name = args[i], value = args[i + 1];
            bool ok = true;
            if (name == "--laps") { ok = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0; laps = n; }
            else if (name == "--seed") ok = int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed);
            else if (name == "--car") ok = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out car) && car < CarTemplates.Players.Count;
            else continue;
            if (!ok) return Refuse(output, name switch
            {
                "--laps" => "--laps must be a whole number above 0",
                "--seed" => "--seed must be a whole number",
                _ => $"--car must be a car number from 0 to {CarTemplates.Players.Count - 1}",
            });
            i++;
        }

        // Nobody hears this race: the clips keep their lengths, so it runs the same without their samples.
        Game.Content.Audio.SoundBank.StartOnFirstUse = false;
#pragma warning disable RS0030   // the one wall-clock reading of the race: the summary's wallSeconds
        var wall = Stopwatch.StartNew();
        var result = Simulate(seed, laps, car, pits: pits);
        wall.Stop();
        double wallSeconds = wall.Elapsed.TotalSeconds;
#pragma warning restore RS0030

        output.WriteLine(Summary(result, wallSeconds));
        return result.finished ? 0 : 1;
    }

    /// <summary>
    /// The result line, written field by field: the serializer's reflection over anonymous types
    /// cost a fresh process about 70 ms, a twentieth of the whole race.
    /// </summary>
    static string Summary(RaceResult result, double wallSeconds)
    {
        var buffer = new ArrayBufferWriter<byte>(2048);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("simSeconds", Round(result.simSeconds));
            json.WriteNumber("wallSeconds", Math.Round(wallSeconds, 3));
            json.WriteNumber("place", result.place);
            json.WriteNumber("raceTime", Round(result.raceTime));
            json.WriteNumber("laps", result.laps);
            json.WriteString("stateHash", result.stateHash.ToString("x16", CultureInfo.InvariantCulture));
            json.WriteStartArray("cars");
            foreach (var c in result.cars)
            {
                json.WriteStartObject();
                json.WriteString("name", c.name);
                json.WriteNumber("laps", c.laps);
                json.WriteBoolean("finished", c.finished);
                json.WriteNumber("place", c.place);
                if (c.bestLap is { } best) json.WriteNumber("bestLap", Round(best));
                else json.WriteNull("bestLap");
                json.WriteNumber("maxStuckSeconds", Round(c.maxStuckSeconds));
                json.WriteNumber("resets", c.resets);
                json.WriteNumber("pitStops", c.pitStops);
                json.WriteNumber("minFuel", Math.Round(c.minFuel, 4));
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    static double Round(float value) => Math.Round(value, 3);

    static int Refuse(TextWriter output, string error)
    {
        output.WriteLine(JsonSerializer.Serialize(new { error }));
        return 2;
    }

    /// <summary>Runs one race to its end on a fresh headless host.</summary>
    public static RaceResult Simulate(int seed, int? laps = null, int car = 0, float? maxSeconds = null, bool pits = true)
    {
        using var host = new HeadlessHost(seed: seed);
        return new RaceSession(host, laps, car, pits).Run(maxSeconds);
    }
}
