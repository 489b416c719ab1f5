/*
 * Checks the game's command line from outside: each test starts the built game through
 * AppProcess.Run and judges it by its exit code, its output and its error stream. Results are read
 * as JSON from standard output, so anything else printed there breaks the parsing.
 */
using System.Text.Json;

namespace EndToEnd.Tests;

public class AppCommandLineTests
{
    [Fact]
    public void Unknown_options_print_the_usage_and_exit_with_2()
    {
        var r = AppProcess.Run(TimeSpan.FromSeconds(60), "--fly-to-the-moon");
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("nieznana opcja: --fly-to-the-moon", r.Errors);
        Assert.Contains("--data-dir", r.Errors);
    }

    [Fact]
    public void Print_settings_shows_first_start_defaults_then_what_was_saved()
    {
        // A new, empty folder holds no earlier settings, so the values below can only be the
        // defaults.
        var dir = AppProcess.TempFolder();
        var r = AppProcess.Run(TimeSpan.FromSeconds(60), "--print-settings", "--data-dir", dir);
        Assert.Equal(0, r.ExitCode);
        var json = JsonDocument.Parse(r.Output.Trim()).RootElement;
        Assert.True(json.GetProperty("soundON").GetBoolean());
        Assert.True(json.GetProperty("musicON").GetBoolean());
        Assert.True(json.GetProperty("vibrationON").GetBoolean());
        Assert.False(json.GetProperty("isLogged").GetBoolean());
        // GetProperty throws when a name is absent, so the property must be present and hold an
        // explicit null.
        Assert.Equal(JsonValueKind.Null, json.GetProperty("tokenLength").ValueKind);
        Assert.Equal(0, json.GetProperty("trainingList").GetArrayLength());
        Assert.False(File.Exists(Path.Combine(dir, "data.dat")), "printing never writes the file");
    }

    [Fact]
    public async Task The_headless_race_prints_one_line_and_two_processes_race_the_same_race()
    {
        // Two laps: the player meets other cars, where contact order once differed between processes.
        var runs = Enumerable.Range(0, 2)
            .Select(_ => Task.Run(() => AppProcess.Run(TimeSpan.FromSeconds(180), "--headless-race", "--laps", "2", "--seed", "2")))
            .ToArray();
        var results = await Task.WhenAll(runs);
        var lines = results.Select(r =>
        {
            // The error stream serves as the failure message, so a crashed run shows its cause
            // before its output is parsed.
            Assert.True(r.ExitCode == 0, r.Errors);
            return JsonDocument.Parse(r.Output.Trim()).RootElement;
        }).ToArray();
        var line = lines[0];
        Assert.Equal(2, line.GetProperty("laps").GetInt32());
        Assert.Equal(8, line.GetProperty("cars").GetArrayLength());
        Assert.True(line.GetProperty("cars")[0].GetProperty("finished").GetBoolean());
        // Both processes got the same seed and lap count, so the hash and the race time must match
        // exactly; a tolerance would hide a small divergence.
        Assert.Equal(line.GetProperty("stateHash").GetString(), lines[1].GetProperty("stateHash").GetString());
        Assert.Equal(line.GetProperty("raceTime").GetDouble(), lines[1].GetProperty("raceTime").GetDouble());
    }
}
