/*
 * Checks two components that move a car: CarNavigation, which hands waypoints to a
 * NavigationAgent, and CarTestMovement, which turns key input into wheel torque, steering and
 * braking. The first test builds its follower from bare scene objects and watches the waypoint
 * index; the second gives the rig the wheels of a CarFixture car and reads wheel and body values
 * after stepping. Its order matters: the car has to gain speed before steering and braking mean
 * anything.
 */
using System.Numerics;
using Engine;
using Game.Race;

namespace Game.Tests.Race;

public class StandaloneDriverTests
{
    [Fact]
    public void The_navigation_follower_sends_its_agent_round_the_waypoints_and_back_to_the_first()
    {
        using var host = new HeadlessHost();
        var corners = new[] { new Vector3(0, 0, 10), new Vector3(10, 0, 10), new Vector3(10, 0, 0), Vector3.Zero };
        var car = new SceneObject("Follower");
        car.AddComponent<NavigationAgent>().speed = 10;
        var follower = car.AddComponent<CarNavigation>();
        follower.targetThreshold = 1;
        foreach (var c in corners) follower.waypoints.Add(new SceneObject("Waypoint") { Transform = { Position = c } }.Transform);

        var visited = new List<int>();
        for (int frame = 0; frame < 300; frame++)
        {
            host.Step();
            // Only changes are recorded, so 300 frames shrink to six entries, with the wrap from 3
            // to 0 among them.
            if (visited.Count == 0 || visited[^1] != follower.current) visited.Add(follower.current);
        }
        Assert.Equal([0, 1, 2, 3, 0, 1], visited);
        Assert.Same(follower.waypoints[1], follower.target);
        Assert.Equal(corners[1], follower.navMeshAgent!.destination);
    }

    [Fact]
    public void The_test_rig_drives_steers_and_brakes_a_bare_car_from_the_input_axes()
    {
        using var f = new CarFixture(player: false, withDriver: false);
        var rig = f.Car.SceneObject.AddComponent<CarTestMovement>();
        rig.wheelColliders = f.Car.m_WheelColliders;
        rig.COM = f.Car.COM;
        var input = f.Host.Input;

        input.SetKey(Key.Up, true);
        f.Steps(150);
        Assert.Equal(4, rig.torqueLenght);
        Assert.All(f.Wheels, w => Assert.Equal(2500f, w.motorTorque));
        var rear = f.Wheels[2];
        // Read from wheel 2 before this step's wheel update, as a whole number.
        Assert.Equal(MathF.Round(rig.currentSpeed), rig.currentSpeed);
        Assert.InRange(rig.currentSpeed, rear.radius * rear.rpm * 60 / 1000 * MathF.PI - 2, rear.radius * rear.rpm * 60 / 1000 * MathF.PI + 2);

        input.SetKey(Key.Left, true);
        f.Steps(1);
        float v = f.Body.velocity.Length();
        Assert.True(rig.turning);
        // The lock shrinks with speed: at half of magnitude it is half of steerAngle, and from 0.9
        // of magnitude upwards it stays at a tenth. Left is negative, and the comparison is to
        // whole numbers.
        Assert.Equal(-Math.Clamp(1 - v / rig.magnitude, 0.1f, 1f) * rig.steerAngle, f.Wheels[0].steerAngle, 0);

        Assert.True(v > 10);
        // Steering and throttle are let go first, so the single step that follows sees Down alone.
        input.SetKey(Key.Left, false);
        input.SetKey(Key.Up, false);
        input.SetKey(Key.Down, true);
        f.Steps(1);
        Assert.True(rig.breakAllowed);
        Assert.All(f.Wheels, w => Assert.Equal(10000f, w.brakeTorque));
        Assert.Equal(0.4f, f.Body.drag);
    }
}
