using Engine;
using Game.Race;

namespace Game.Tests.Race;

public class RaceResimulationTests
{
    [Fact]
    public void A_recorded_ranked_race_runs_again_to_the_same_end_from_its_log()
    {
        const int seed = 777;
        InputLog log;
        RaceResult raced;
        using (var host = new HeadlessHost(seed: 3))
        {
            var session = new RaceSession(host, laps: 1, raceSeed: seed);
            raced = session.Run();
            log = session.Log;
        }
        Assert.True(raced.finished);

        var first = RaceResimulation.Run(log);
        var reloaded = RaceResimulation.Run(InputLog.Decode(log.Encode()));
        Assert.Null(first.problem);
        Assert.Equal((true, raced.place, raced.raceTime, raced.stateHash), (first.finished, first.place, first.raceTime, first.stateHash));
        Assert.Equal(first, reloaded);
    }
}
