/*
 * Races are run headless, then run again from their input log alone, and both runs must end alike.
 * One test also passes the log through encoding and decoding, the other records a second race in a
 * host that has already run one.
 */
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

        // The recording host is disposed by now, so the rerun gets nothing but the log.
        var first = RaceResimulation.Run(log);
        var reloaded = RaceResimulation.Run(InputLog.Decode(log.Encode()));
        Assert.Null(first.problem);
        // Time and state hash are compared exactly, with no tolerance, so the smallest drift
        // fails.
        Assert.Equal((true, raced.place, raced.raceTime, raced.stateHash), (first.finished, first.place, first.raceTime, first.stateHash));
        Assert.Equal(first, reloaded);
    }

    [Fact]
    public void A_race_after_another_in_the_same_game_runs_again_the_same_from_its_log()
    {
        using var host = new HeadlessHost(seed: 3);
        Assert.True(new RaceSession(host, laps: 1, raceSeed: 11).Run().finished);
        // The second race finds a clock that has run a whole race and a physics world that held one.
        var second = new RaceSession(host, laps: 1, raceSeed: 12);
        var raced = second.Run();
        var rerun = RaceResimulation.Run(second.Log);
        Assert.Equal((true, raced.place, raced.raceTime, raced.stateHash), (rerun.finished, rerun.place, rerun.raceTime, rerun.stateHash));
    }
}
