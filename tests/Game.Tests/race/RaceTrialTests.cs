/*
 * Whole races run in a headless host, and the opponents' pit stops, choice of line, repeatability
 * and staying power are checked. A RaceTrial sets the race up in the host; a test then either
 * steps the host itself, to watch cars frame by frame, or lets the trial run to its end and reads
 * the result. In the car lists index 0 is the player and opponents follow from 1.
 */
using System.Numerics;
using Engine;
using Game.Race;

namespace Game.Tests.Race;

public class RaceTrialTests
{
    [Fact]
    public void An_opponent_sent_into_the_pit_lane_stops_at_its_own_pump_for_more_than_7_s_and_rejoins_its_route()
    {
        using var host = new HeadlessHost(seed: 4);
        var trial = new RaceTrial(host, seed: 4, opponents: 2, startDelay: 1);
        var odd = trial.Director.cars[1];
        var even = trial.Director.cars[2];
        var guidance = even.GetComponent<RefuelTrack>()!;
        var machine = even.GetComponent<CarStateMachine>()!;
        // The refuel point's ID matches the car's index in the list, here 2, and its first child
        // is where the car must stand. Single throws if no point or several carry that ID.
        var pump = host.Runtime.FindObjectsOfType<RefuelTrackPoint>().Single(p => p.ID == 2).Transform.GetChild(0);

        // NaN lies outside every range, so a car that was never led in cannot pass the check on
        // this time.
        float time = 0, stopped = 0, led = float.NaN;
        bool wasLed = false;
        // Ends once one stop is counted and the guidance has let go of the car. The 200 s of
        // simulated time keep a car that never pits from looping forever.
        while (time < 200 && !(guidance.pitStops == 1 && !guidance.startTracking))
        {
            host.Step(1, RaceTrial.Frame);
            time += RaceTrial.Frame;
            // True only on the frame guidance begins, because wasLed still holds the previous
            // frame's value. The tank is therefore filled once, on the way in, and not topped up
            // during the stop.
            if (guidance.startTracking && !wasLed)
            {
                // Arriving with a full tank does not shorten the stop.
                even.currentFuel = even.maxFuel;
                led = time;
            }
            wasLed = guidance.startTracking;
            if (even.restoring)
            {
                stopped += RaceTrial.Frame;
                Assert.True((even.Transform.Position - pump.Position).Length() < 4, "stands at its own pump");
            }
        }
        Assert.Equal(1, guidance.pitStops);
        Assert.InRange(led, 50, 120);                       // at the end of the first lap
        // Counted in whole frames from the first refuelling frame on.
        Assert.InRange(stopped, RefuelTrack.MinimumStop - RaceTrial.Frame, RefuelTrack.MinimumStop + 0.5f);
        Assert.Equal(States.SpeedUp, machine.state);
        // This collection is static, so a car left in it would still be there for later races.
        Assert.Empty(RefuelCheckCollider.refuelingCars);
        Assert.Equal(2, guidance.lapPassedToRefuel);
        // The odd slot let its first pass go by.
        Assert.Equal(0, odd.GetComponent<RefuelTrack>()!.pitStops);
        Assert.Equal(1, odd.GetComponent<RefuelTrack>()!.fuelLapPassed);

        // Back on its route: the tracker runs the target ahead again and the car gains ground.
        float before = even.lapProgressTracker!.progressDistance;
        // The distance is read before these 500 frames and again after, so the last check measures
        // ground gained since the stop alone.
        host.Step(500, RaceTrial.Frame);
        var tracker = even.trackTracker!;
        var onRoute = tracker.circuit!.GetRoutePoint(tracker.progressDistance).position;
        Assert.True((tracker.target!.Position - onRoute).Length() < 60);
        Assert.True(even.lapProgressTracker.progressDistance - before > 150);
    }

    [Fact]
    public void Without_a_countdown_the_first_opponents_still_take_the_racing_line_and_the_last_the_cautious_one()
    {
        using var host = new HeadlessHost(seed: 5);
        var trial = new RaceTrial(host, seed: 5, opponents: 3, startDelay: 0);
        host.Step(5, RaceTrial.Frame);
        var lines = trial.Director.cars.Skip(1).Select(c => c.trackTracker!.circuit!.SceneObject).ToList();
        Assert.NotNull(lines[0].GetComponent<BestTrackCircuit>());
        Assert.NotNull(lines[1].GetComponent<BestTrackCircuit>());
        Assert.NotNull(lines[2].GetComponent<WorstTrackCircuit>());
    }

    [Fact]
    public void A_race_with_opponents_is_the_same_twice_for_one_seed()
    {
        // Each call builds and disposes its own host, so the second race starts afresh. One
        // differing bit in the hash after 3000 frames fails the test.
        ulong Run()
        {
            using var host = new HeadlessHost(seed: 9);
            var trial = new RaceTrial(host, seed: 9, opponents: 3, startDelay: 0);
            host.Step(3000, RaceTrial.Frame);
            return PhysicsWorld.Of(host.Runtime).StateHash();
        }
        Assert.Equal(Run(), Run());
    }

    // Two seeds here (about 25 s each in a debug build); the race benchmark runs more: `Bench race --seeds N`.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void In_a_three_lap_race_every_car_keeps_going_opponents_pit_and_the_player_needs_fuel(int seed)
    {
        using var host = new HeadlessHost(seed: seed);
        var trial = new RaceTrial(host, seed);
        var r = trial.Run();
        float lap = trial.LapLength;

        Assert.True(r.finished);
        // Two of the three laps are enough, as the others may still be driving when the race ends.
        // With a lap of 1000, progress of 1990 fails and 2000 passes.
        Assert.All(r.cars, c => Assert.True(c.progress >= 2 * lap, $"{c.name}: {c.progress / lap:0.00} laps"));
        Assert.All(r.cars, c => Assert.True(c.longestStall <= 10, $"{c.name}: stood {c.longestStall:0.0} s"));
        Assert.All(r.cars, c => Assert.False(c.ranDry, c.name));
        Assert.Contains(r.cars, c => !c.player && c.pitStops > 0);
        Assert.Contains(r.cars, c => !c.player && c.nitroSeconds > 0);
        // Without its stop the player's tank would have run dry before the end.
        Assert.True(r.playerFuelUsed > r.playerTank);
        Assert.Equal(1, r.cars[0].pitStops);
    }
}
