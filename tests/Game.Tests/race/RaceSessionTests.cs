using System.Numerics;
using Engine;
using Game.Race;

namespace Game.Tests.Race;

public class RaceSessionTests
{
    [Fact]
    public void An_opponent_sent_into_the_pit_lane_stops_at_its_own_pump_for_more_than_7_s_and_rejoins_its_route()
    {
        using var host = new HeadlessHost(seed: 4);
        var session = new RaceSession(host);
        var odd = session.Director.cars[1];
        var even = session.Director.cars[2];
        var guidance = even.GetComponent<RefuelTrack>()!;
        var machine = even.GetComponent<CarStateMachine>()!;
        var pump = host.Runtime.FindObjectsOfType<RefuelTrackPoint>().Single(p => p.ID == 2).Transform.GetChild(0);

        float time = 0, stopped = 0, led = float.NaN;
        bool wasLed = false;
        while (time < 200 && !(guidance.pitStops == 1 && !guidance.startTracking))
        {
            host.Step(1, RaceSession.Frame);
            time += RaceSession.Frame;
            if (guidance.startTracking && !wasLed)
            {
                // Arriving with a full tank does not shorten the stop.
                even.currentFuel = even.maxFuel;
                led = time;
            }
            wasLed = guidance.startTracking;
            if (even.restoring)
            {
                stopped += RaceSession.Frame;
                Assert.True((even.Transform.Position - pump.Position).Length() < 4, "stands at its own pump");
            }
        }
        Assert.Equal(1, guidance.pitStops);
        Assert.InRange(led, 50, 120);                       // at the end of the first lap
        // Counted in whole frames from the first refuelling frame on.
        Assert.InRange(stopped, RefuelTrack.MinimumStop - RaceSession.Frame, RefuelTrack.MinimumStop + 0.5f);
        Assert.Equal(States.SpeedUp, machine.state);
        Assert.DoesNotContain(guidance, RefuelCheckCollider.refuelingCars);
        Assert.Equal(2, guidance.lapPassedToRefuel);
        // The odd slot let its first pass go by.
        Assert.Equal(0, odd.GetComponent<RefuelTrack>()!.pitStops);
        Assert.Equal(1, odd.GetComponent<RefuelTrack>()!.fuelLapPassed);

        // Back on its route: the tracker runs the target ahead again and the car gains ground.
        float before = even.lapProgressTracker!.progressDistance;
        host.Step(500, RaceSession.Frame);
        var tracker = even.trackTracker!;
        var onRoute = tracker.circuit!.GetRoutePoint(tracker.progressDistance).position;
        Assert.True((tracker.target!.Position - onRoute).Length() < 60);
        Assert.True(even.lapProgressTracker.progressDistance - before > 150);
    }

    [Fact]
    public void Without_a_countdown_the_first_opponents_still_take_the_racing_line_and_the_last_the_cautious_one()
    {
        using var host = new HeadlessHost(seed: 5);
        var session = new RaceSession(host, countdown: 0);
        host.Step(5, RaceSession.Frame);
        var lines = session.Director.cars.Skip(1).Select(c => c.trackTracker!.circuit!.SceneObject).ToList();
        Assert.NotNull(lines[0].GetComponent<BestTrackCircuit>());
        Assert.NotNull(lines[1].GetComponent<BestTrackCircuit>());
        Assert.NotNull(lines[5].GetComponent<WorstTrackCircuit>());
        Assert.NotNull(lines[6].GetComponent<WorstTrackCircuit>());
    }

    [Fact]
    public void A_race_with_opponents_is_the_same_twice_for_one_seed()
    {
        ulong Run()
        {
            using var host = new HeadlessHost(seed: 9);
            _ = new RaceSession(host, countdown: 0);
            host.Step(3000, RaceSession.Frame);
            return PhysicsWorld.Of(host.Runtime).StateHash();
        }
        Assert.Equal(Run(), Run());
    }

    // A few seeds here; the end-to-end seeds table runs twenty, the race benchmark as many as asked (`Bench contest --seeds N`).
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void In_a_three_lap_race_every_car_keeps_going_opponents_pit_and_the_player_needs_fuel(int seed)
    {
        using var host = new HeadlessHost(seed: seed);
        var session = new RaceSession(host);
        var r = session.Run();
        float lap = session.LapLength;

        Assert.True(r.finished);
        Assert.All(r.cars, c => Assert.True(c.progress >= 2 * lap, $"{c.name}: {c.progress / lap:0.00} laps"));
        Assert.All(r.cars, c => Assert.True(c.maxStuckSeconds <= 10, $"{c.name}: stuck {c.maxStuckSeconds:0.0} s"));
        Assert.All(r.cars, c => Assert.False(c.ranDry, c.name));
        Assert.Contains(r.cars, c => !c.player && c.pitStops > 0);
        Assert.Contains(r.cars, c => !c.player && c.nitroSeconds > 0);
        // Without its stop the player's tank would have run dry before the end.
        Assert.True(r.Player.fuelUsed > session.Player.maxFuel);
        Assert.Equal(1, r.Player.pitStops);
        // The stats' lap count and the director's finish line agree to a few frames.
        Assert.Equal(r.raceTime, r.Player.finishTime!.Value, 0.3f);
        Runtime.ResetStatics();
    }
}
