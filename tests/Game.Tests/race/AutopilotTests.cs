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
        var result = session.Run(180, laps: 3);
        Assert.Equal(3, result.laps);
    }
}
