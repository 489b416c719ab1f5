/*
 * Runs the headless race as a command line would, with arguments in and an exit code and one line
 * of JSON out. A one-lap race is run twice with equal arguments to show that the result repeats,
 * and bad values must give code 2 and an error naming the option. The default lap count is read
 * from a RaceSession without running a race.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Game.Race;

namespace Game.Tests.Race;

public class HeadlessRaceTests
{
    /// <summary>
    /// Fails unless the output holds exactly one non-empty line that parses to a JSON object, so
    /// any extra text printed beside the result breaks the tests.
    /// </summary>
    static JsonObject Line(StringWriter output)
    {
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return Assert.IsType<JsonObject>(JsonNode.Parse(Assert.Single(lines)));
    }

    [Fact]
    public void A_one_lap_race_ends_when_the_player_finishes_and_the_same_seed_gives_the_same_line()
    {
        var first = new StringWriter();
        Assert.Equal(0, HeadlessRace.Run(["--laps", "1", "--seed", "4", "--car", "1"], first));
        var line = Line(first);
        // The keys are compared in order, so moving a member fails here just as renaming one does.
        Assert.Equal(["simSeconds", "wallSeconds", "place", "raceTime", "laps", "stateHash", "cars"], line.Select(p => p.Key));
        Assert.Equal(1, (int)line["laps"]!);
        Assert.Equal(1, (int)line["place"]!);   // the opponents stand on the grid until they get drivers
        double raceTime = (double)line["raceTime"]!, sim = (double)line["simSeconds"]!;
        Assert.InRange(raceTime, 40, 200);
        Assert.InRange(sim - raceTime, 3, 4);   // the countdown and the first frames before it

        var cars = line["cars"]!.AsArray();
        Assert.Equal(8, cars.Count);
        string[] members = ["name", "laps", "finished", "place", "bestLap", "maxStuckSeconds", "resets", "pitStops", "minFuel"];
        Assert.All(cars, c => Assert.Equal(members, c!.AsObject().Select(p => p.Key)));
        var player = cars[0]!;
        Assert.Equal("Player", (string)player["name"]!);
        Assert.Equal((1, true, 1), ((int)player["laps"]!, (bool)player["finished"]!, (int)player["place"]!));
        Assert.InRange((double)player["bestLap"]!, raceTime - 3, raceTime);
        Assert.InRange((double)player["minFuel"]!, 0.5, 1);
        // Comparing sets shows that the places are 1 to 8 with no ties: if two cars shared a
        // place, one number would be missing and the sets would differ.
        Assert.Equal(cars.Select((_, i) => i + 1).ToHashSet(), cars.Select(c => (int)c!["place"]!).ToHashSet());

        var second = new StringWriter();
        HeadlessRace.Run(["--laps", "1", "--seed", "4", "--car", "1"], second);
        var again = Line(second);
        // Wall time differs between equal runs, so it is taken out of both lines. The rest,
        // stateHash included, must match character for character.
        line.Remove("wallSeconds");
        again.Remove("wallSeconds");
        Assert.Equal(line.ToJsonString(), again.ToJsonString());
    }

    [Theory]
    [InlineData("--laps", "0")]
    [InlineData("--laps", "tak")]
    [InlineData("--car", "9")]
    [InlineData("--car", "-1")]
    [InlineData("--seed", "1.5")]
    public void Bad_values_are_refused_before_any_race(string option, string value)
    {
        var output = new StringWriter();
        Assert.Equal(2, HeadlessRace.Run([option, value], output));
        Assert.Contains(option, (string)Line(output)["error"]!);
    }

    [Fact]
    public void Without_laps_the_race_keeps_the_scenes_lap_count()
    {
        using var host = new HeadlessHost(seed: 1);
        Assert.Equal(3, new RaceSession(host).Director.NumberOfLaps);
        Runtime.ResetStatics();
    }
}
