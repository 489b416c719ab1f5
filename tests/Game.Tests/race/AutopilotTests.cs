/*
 * Lets the autopilot drive without a display and checks the outcome: completed laps, speed, time
 * stuck, resets and repeatability. Two tests run a DriveSession on a seeded host and read its
 * DriveResult; the other two call HeadlessDrive.Run with command-line arguments and check its exit
 * code and text output.
 */
using Engine;
using Game.Race;

namespace Game.Tests.Race;

public class AutopilotTests
{
    [Fact]
    public void Autopilot_drives_laps_of_the_test_oval()
    {
        using var host = new HeadlessHost(seed: 7);
        var session = new DriveSession(host, TestTrack.Build);
        var result = session.Run(180, laps: 2);
        Assert.Equal(2, result.laps);
        Assert.Equal(TestTrack.Length, result.lapLength, 0);
    }

    /// <summary>
    /// A fresh host for each call, so two runs share only the seed and the circuit.
    /// </summary>
    static DriveResult ThreeLaps(int seed)
    {
        using var host = new HeadlessHost(seed: seed);
        var session = new DriveSession(host, HeadlessDrive.BuildCircuit);
        return session.Run(600, laps: 3);
    }

    [Fact]
    public void Three_laps_of_the_circuit_at_over_100_kph_never_stuck_and_the_same_twice()
    {
        var first = ThreeLaps(11);
        Assert.Equal(3, first.laps);
        // Metres per second times 3.6 gives km/h, so 100 km/h needs about 27.8 m/s over the whole
        // run.
        float averageKph = first.distance / first.simSeconds * 3.6f;
        Assert.True(averageKph >= 100, $"average {averageKph:0.0} km/h");
        Assert.True(first.stuckSeconds <= 3, $"stuck {first.stuckSeconds} s");
        Assert.Equal(0, first.resets);

        var second = ThreeLaps(11);
        // Compared exactly, without tolerance: the same seed must reproduce the run.
        Assert.Equal(first.stateHash, second.stateHash);
        Assert.Equal(first.lapTimes, second.lapTimes);
        Assert.Equal(first.distance, second.distance);
    }

    [Fact]
    public void The_headless_drive_prints_one_json_line()
    {
        var output = new StringWriter();
        Assert.Equal(0, HeadlessDrive.Run(["--seconds", "10", "--seed", "2"], output));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        using var doc = System.Text.Json.JsonDocument.Parse(lines[0]);
        var root = doc.RootElement;
        string[] keys = ["simSeconds", "wallSeconds", "distance", "laps", "maxSpeedKph", "stuckSeconds", "resets"];
        // The order counts too, and an added key fails the test.
        Assert.Equal(keys, root.EnumerateObject().Select(p => p.Name).ToArray());
        Assert.Equal(10, root.GetProperty("simSeconds").GetDouble(), 1);
        Assert.True(root.GetProperty("distance").GetDouble() > 100);
    }

    [Fact]
    public void The_headless_drive_refuses_a_bad_duration()
    {
        var output = new StringWriter();
        // A refused argument returns 2, where a finished drive returns 0.
        Assert.Equal(2, HeadlessDrive.Run(["--seconds", "-3"], output));
        Assert.Contains("error", output.ToString());
    }
}
