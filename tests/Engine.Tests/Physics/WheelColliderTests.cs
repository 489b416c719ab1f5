/*
 * Checks the wheel suspension, drive, brakes and steering through the motion of a whole car on a
 * flat floor. Each test builds its own host, floor and car, and steps until the springs have
 * settled before it reads the pose or applies torque. Results are compared with ranges, since they
 * come out of a stepped simulation.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.PhysicsSuite;

public class WheelColliderTests
{
    [Fact]
    public void A_car_settles_on_its_springs_at_the_target_position()
    {
        using var host = new HeadlessHost();
        PhysicsFixture.Floor();
        var (body, wheels) = PhysicsFixture.Car(new Vector3(0.01f, 0.6f, 0.02f));
        host.Step(150, 0.02f);
        Assert.True(body.velocity.Length() < 0.01f);
        foreach (var w in wheels)
        {
            Assert.True(w.GetGroundHit(out var hit));
            Assert.Equal("Floor", hit.collider.SceneObject.Name);
            // At rest the wheels together carry the car's weight, so each spring force must lie in
            // a narrow band round one wheel's share.
            Assert.InRange(hit.force, 2800, 3100);
            w.GetWorldPose(out var pos, out _);
            Assert.Equal(0.35f, pos.Y, 1);
        }
        // Wheel tops at 0.5 above the body origin, travel 0.3 at half: centres 0.15 below, radius 0.35.
        Assert.Equal(0.0f, body.Transform.Position.Y, 1);
    }

    [Fact]
    public void Motor_torque_drives_forward_and_brake_torque_stops()
    {
        using var host = new HeadlessHost();
        PhysicsFixture.Floor(1000);
        var (body, wheels) = PhysicsFixture.Car(new Vector3(0.01f, 0.1f, 0.02f));
        // One second to settle, so that the speed measured later comes from the motor and not from
        // the drop.
        host.Step(50, 0.02f);
        foreach (var w in wheels) w.motorTorque = 600;
        host.Step(150, 0.02f);
        float speed = body.velocity.Z;
        Assert.InRange(speed, 15f, 40f);
        Assert.True(wheels[0].rpm > 0);
        // The motor is cut as the brake goes on, so the brake has no drive to work against.
        foreach (var w in wheels) { w.motorTorque = 0; w.brakeTorque = 3000; }
        host.Step(200, 0.02f);
        Assert.True(body.velocity.Length() < 0.1f);
        Assert.True(MathF.Abs(body.Transform.Position.X) < 1f);
    }

    [Fact]
    public void Steering_turns_the_car_right_for_a_positive_angle()
    {
        using var host = new HeadlessHost();
        PhysicsFixture.Floor(1000);
        var (body, wheels) = PhysicsFixture.Car(new Vector3(0.01f, 0.1f, 0.02f));
        host.Step(50, 0.02f);
        foreach (var w in wheels) w.motorTorque = 400;
        // Only the first two wheels steer; forward is +Z, so a right turn must carry the car
        // towards +X.
        wheels[0].steerAngle = wheels[1].steerAngle = 15;
        host.Step(100, 0.02f);
        Assert.True(body.Transform.Position.X > 2f);
        Assert.InRange(body.Transform.EulerAngles.Y, 10f, 180f);
    }
}
