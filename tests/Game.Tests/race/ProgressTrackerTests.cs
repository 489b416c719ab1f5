/*
 * Tests the lookup of positions along a closed WaypointCircuit and the WaypointProgressTracker
 * that measures a car against it. The tests write the car's position directly, step the host and
 * read the progress, the best progress, the target and the wrong-way flag. Distances run along the
 * route and may be negative or longer than a lap, so the same spot has many values, one lap apart.
 */
using System.Numerics;
using Engine;
using Game.Race;

namespace Game.Tests.Race;

public class ProgressTrackerTests : IDisposable
{
    readonly HeadlessHost host = new();

    public ProgressTrackerTests()
    {
        Runtime.ResetStatics();
        // Scene objects are created without naming a host, so its runtime has to be current before
        // a test builds any.
        host.Runtime.MakeCurrent();
    }

    public void Dispose() => host.Dispose();

    static WaypointCircuit Square(float side = 100f)
    {
        var o = new SceneObject("Route");
        // The order of the children is the order of the route, and the last corner joins the
        // first: a side of 100 gives a length of 400, with corners at 0, 100, 200 and 300.
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(0, 0, side), new Vector3(side, 0, side), new Vector3(side, 0, 0) })
            new SceneObject("Waypoint", o.Transform).Transform.Position = p;
        return RaceRoutes.Attach(o, RaceRoutes.Kind.Progress);
    }

    [Fact]
    public void The_route_runs_through_its_waypoints_and_wraps_its_closed_polyline_length()
    {
        var route = Square();
        Assert.Equal(400f, route.Length, 3);
        Assert.Equal(new Vector3(0, 0, 100), route.GetRoutePosition(100));
        // On a length of 400, a distance of 600 wraps to 200, the third corner, and -100 wraps to
        // 300, the fourth.
        Assert.Equal(new Vector3(100, 0, 100), route.GetRoutePosition(200 + 400));
        Assert.Equal(new Vector3(100, 0, 0), route.GetRoutePosition(-100));
        // Between waypoints the spline bows outwards at the corners; the direction is along the route.
        var mid = route.GetRoutePoint(50);
        Assert.True(mid.position.X < 0);
        Assert.True(mid.direction.Z > 0.9f);
        route.smoothRoute = false;
        Assert.Equal(new Vector3(0, 0, 50), route.GetRoutePosition(50));
    }

    /// <summary>
    /// No route is handed to the tracker. A test builds one through RaceRoutes.Attach beforehand,
    /// or leaves it out to see the tracker report that it has none.
    /// </summary>
    WaypointProgressTracker Car(Vector3 position, bool auto = false)
    {
        var car = new SceneObject("Car");
        car.Transform.Position = position;
        var tracker = car.AddComponent<WaypointProgressTracker>();
        tracker.autoTargetCircuit = auto;
        return tracker;
    }

    [Fact]
    public void A_car_standing_on_the_route_is_found_from_minus_99_and_the_target_runs_ahead()
    {
        var route = Square();
        var tracker = Car(route.GetRoutePosition(170));
        host.Step(1, 0.02f);
        Assert.Equal(-99f, tracker.maxProgressDistance, 0);
        // The 2.4 s let the progress move from -99 to the car. It settles at -230, which is 131
        // away, rather than at 170, which is the same spot but 269 away.
        host.Step(120, 0.02f);
        // 170 along the route, one lap below the start value's lap.
        Assert.Equal(170f - 400f, tracker.progressDistance, 1);
        Assert.NotNull(tracker.target);
        Assert.Equal("Car Waypoint Target", tracker.target!.SceneObject.Name);
        // The target runs 5 units ahead plus a tenth of the speed, so for a car at rest at -230 it
        // stands at -225.
        var expected = route.GetRoutePosition(tracker.progressDistance + 5 + 0.1f * tracker.speed);
        Assert.True(Vector3.Distance(expected, tracker.target.Position) < 0.5f);
        Assert.False(tracker.drivingWrong);
    }

    [Fact]
    public void Without_a_marked_route_the_tracker_has_none_and_says_so()
    {
        var tracker = Car(Vector3.Zero);
        host.Step(3, 0.02f);
        Assert.Null(tracker.circuit);
        Assert.Contains(host.Runtime.Log.Captured, l => l.Message.Contains("no route"));
    }

    [Fact]
    public void Wrong_way_flag_only_changes_more_than_50_behind_the_best_distance()
    {
        // A long loop so that 500 units is well inside one lap.
        var o = new SceneObject("Route");
        for (int i = 0; i < 200; i++) new SceneObject("W", o.Transform).Transform.Position = new Vector3(0, 0, i * 10f);
        // The way back runs 40 to the side in reverse order, making a loop of 4060 units in which
        // 500 is about an eighth.
        for (int i = 199; i >= 0; i--) new SceneObject("W", o.Transform).Transform.Position = new Vector3(40, 0, i * 10f);
        var route = RaceRoutes.Attach(o, RaceRoutes.Kind.Progress);
        route.smoothRoute = false;
        var tracker = Car(new Vector3(0, 0, 0.5f));
        host.Step(60, 0.1f);

        // Forward to 500.
        for (float z = 0; z <= 500; z += 5) { tracker.Transform.Position = new Vector3(0, 0, z); host.Step(1, 0.1f); }
        host.Step(20, 0.1f);
        Assert.False(tracker.drivingWrong);

        // Backwards at 2 units a frame (20 per second): the flag follows the 2-second sample below 450.
        int checkedFrames = 0, wrongFrames = 0;
        for (float z = 500; z >= 300; z -= 2)
        {
            // Read before the step, because the step may take a new sample, while the flag is
            // expected to follow the one in force when the step began.
            float sample = tracker.progressX;
            tracker.Transform.Position = new Vector3(0, 0, z);
            host.Step(1, 0.1f);
            if (tracker.progressDistance < tracker.maxProgressDistance - 50)
            {
                // With a sample of 440 the flag is set at 434 but not at 436. At 2 units a frame
                // it therefore comes on in the third frame after a sample and drops when the next
                // is taken.
                Assert.Equal(tracker.progressDistance < sample - 5, tracker.drivingWrong);
                checkedFrames++;
                if (tracker.drivingWrong) wrongFrames++;
            }
            else Assert.False(tracker.drivingWrong);
        }
        // These counts keep the loop honest: without them it would pass even if the car never fell
        // 50 behind, or if the flag never changed.
        Assert.True(checkedFrames > 50);
        Assert.InRange(wrongFrames, checkedFrames / 2, checkedFrames - 1);

        // Forward again: back within 50 of the best, the flag keeps what it had on getting there.
        bool? held = null;
        for (float z = 300; z <= 500; z += 2)
        {
            tracker.Transform.Position = new Vector3(0, 0, z);
            host.Step(1, 0.1f);
            if (tracker.progressDistance >= tracker.maxProgressDistance - 50)
            {
                // The first frame back within 50 fixes the value, be it true or false, and each
                // later frame has to repeat it.
                held ??= tracker.drivingWrong;
                Assert.Equal(held, tracker.drivingWrong);
            }
        }
        Assert.NotNull(held);
    }

    [Fact]
    public void Point_to_point_moves_the_target_from_waypoint_to_waypoint_and_only_forwards()
    {
        var route = Square();
        var tracker = Car(new Vector3(0.1f, 0, 0.1f));
        tracker.progressStyle = ProgressStyle.PointToPoint;
        host.Step(1, 0.02f);
        // The car starts almost on waypoint 0, so that one counts as reached in the first step and
        // the target is already waypoint 1.
        Assert.Equal(new Vector3(0, 0, 100), tracker.target!.Position);
        Assert.Equal(1, tracker.progressNum);
        // Two units short of the waypoint is near enough to move on to the next.
        tracker.Transform.Position = new Vector3(0, 0, 98);
        host.Step(1, 0.02f);
        Assert.Equal(2, tracker.progressNum);
        float before = tracker.progressDistance;
        tracker.Transform.Position = new Vector3(0, 0, 10);
        host.Step(10, 0.02f);
        Assert.True(tracker.progressDistance >= before);
    }
}
