/*
 * Takes an opponent's car through a pit stop and checks how RefuelTrack guides it: along a path,
 * into the bay of its slot, a timed halt at the pump and out again. BuildPath lays that path ahead
 * of the car and goes to CarFixture as beforeStart, so the path is there when the car's components
 * start. Both tests then switch CarStateMachine to RefuelStart and step the host until
 * car.slowDown shows the car held. Runtime.ResetStatics comes first, because static state outlives
 * a single test.
 */
using System.Numerics;
using Engine;
using Game.Race;

namespace Game.Tests.Race;

public class RefuelTrackTests
{
    [Fact]
    public void The_guidance_leads_to_the_own_pump_holds_more_than_7_s_even_with_a_full_tank_and_moves_two_points_on()
    {
        Runtime.ResetStatics();
        using var f = new CarFixture(player: false, withDriver: false, template: CarTemplates.Opponents[0], slot: 1, beforeStart: BuildPath);
        var car = f.Car;
        var guidance = car.GetComponent<RefuelTrack>()!;
        var path = guidance.fuelGuideway!;
        // Child 2 is the bay with ID 1, matching slot 1; its only child is the pump, 102 ahead of
        // the start (62 + 40) and 6 to the left.
        var pump = path.GetChild(2).GetChild(0);
        // With nothing to fill, the time needed for fuel cannot be what keeps the car at the pump.
        car.currentFuel = car.maxFuel;

        car.GetComponent<CarStateMachine>()!.ChangeState(States.RefuelStart);
        f.Steps(5);
        Assert.Same(path.GetChild(0), guidance.destinationPoint);
        Assert.Equal(RefuelTrack.PathSpeed, car.MaxSpeed);
        Assert.Equal(path.GetChild(0).Position, car.trackTracker!.target!.Position);

        // On past the other slot's bay and into its own.
        Assert.True(f.Host.StepUntil(() => guidance.destinationPoint == pump, 40, 0.02f));
        Assert.Equal(2, guidance.currentPointIndex);
        f.Steps(5);
        Assert.Equal(RefuelTrack.BaySpeed, car.MaxSpeed);

        Assert.True(f.Host.StepUntil(() => car.slowDown, 30, 0.02f));
        float stopped = f.Host.Clock.GameTime;
        Assert.True((car.Transform.Position - pump.Position).Length() < 3);
        // Rolled a little beyond the pump's threshold, it still waits there.
        f.Steps(10);
        f.Body.Teleport(car.Transform.Position + car.Transform.Forward * 4, car.Transform.Rotation);
        Assert.True(f.Host.StepUntil(() => !car.slowDown, 20, 0.02f));
        // The 0.2 s allowance is ten steps of 0.02 s: the release may come that late, but not
        // early.
        Assert.InRange(f.Host.Clock.GameTime - stopped, RefuelTrack.MinimumStop, RefuelTrack.MinimumStop + 0.2f);
        Assert.False(car.restoring);
        Assert.Equal(1, guidance.pitStops);
        // From 2 to 4: P3 is passed over and the car heads straight for P4, 200 ahead of the
        // start.
        Assert.Equal(4, guidance.currentPointIndex);
        Assert.Same(path.GetChild(4), guidance.destinationPoint);
        f.Steps(2);
        Assert.Equal(RefuelTrack.PathSpeed, car.MaxSpeed);
    }

    [Fact]
    public void A_car_whose_race_ends_at_the_pump_stays_held_after_the_stop()
    {
        Runtime.ResetStatics();
        using var f = new CarFixture(player: false, withDriver: false, template: CarTemplates.Opponents[0], slot: 0, beforeStart: BuildPath);
        var director = new SceneObject("Director").AddComponent<RaceManager>();
        director.probeConnection = false;
        var guidance = f.Car.GetComponent<RefuelTrack>()!;
        f.Car.GetComponent<CarStateMachine>()!.ChangeState(States.RefuelStart);
        Assert.True(f.Host.StepUntil(() => f.Car.slowDown, 60, 0.02f));
        director.RaceEnd();
        // The pit stop count marks the end of the stop here, since slowDown is expected to stay
        // set and would tell nothing.
        Assert.True(f.Host.StepUntil(() => guidance.pitStops == 1, 20, 0.02f));
        Assert.True(f.Car.slowDown);
        Assert.False(f.Car.restoring);
    }

    /// <summary>A straight pit path ahead of the start: two plain points, the bays of slots 0 and 1 with their pumps to the left, two more points.</summary>
    static void BuildPath(CarController car)
    {
        var t = car.Transform;
        var left = -t.Right;
        var path = new SceneObject("FuelGuideway");
        path.AddComponent<FuelGuideway>();
        Transform Point(string name, float along, Transform parent, float aside = 0)
        {
            var p = new SceneObject(name, parent).Transform;
            p.SetPositionAndRotation(t.Position + t.Forward * along + left * aside, t.Rotation);
            return p;
        }
        // Creation order sets the child indices the first test relies on: 0 is P0, 1 and 2 are the
        // bays, 3 and 4 the last two points.
        Point("P0", 25, path.Transform);
        for (int id = 0; id < 2; id++)
        {
            var bay = Point($"RefuelTrackPoint {id}", 50 + 40 * id, path.Transform);
            bay.SceneObject.AddComponent<RefuelTrackPoint>().ID = id;
            Point($"FuelStationPoint {id}", 62 + 40 * id, bay, aside: 6).SceneObject.AddComponent<FuelStationPoint>();
        }
        Point("P3", 160, path.Transform);
        Point("P4", 200, path.Transform);
    }
}
