/*
 * Checks the car's physics control: wheel torques and brakes, gears and revs, grip, recovery when
 * stuck, collision feedback and speed on grass. The tests build their own CarFixture, whose car
 * has settled and may move, then set inputs on its TestDriver, which calls Move in every physics
 * step. Results are read from the wheels, the body and the controller after a chosen number of
 * 0.02 s steps, and that number often matters, because some effects show only a step later or last
 * a single step. Player keys live in the static CrossPlatformInput, which the fixture resets at
 * both ends.
 */
using System.Numerics;
using Engine;
using Game.Core;
using Game.Race;
using Game.RaceUi;

namespace Game.Tests.Race;

public class CarControllerTests
{
    // Speed held (m/s), steps → motor torque, brake torque (every wheel), drag. The first step
    // shifts into gear 1, whose cut takes the throttle of step 2, so the reverse rows look at step 3.
    [Theory]
    [InlineData(12f, 1, 0f, 5000f, 0.4f)]
    [InlineData(12f, 3, 0f, 5000f, 0.4f)]
    [InlineData(8f, 3, -2500f, 0f, 0.1f)]
    [InlineData(4f, 3, -1250f, 0f, 0.1f)]
    public void Full_reverse_brakes_above_10_metres_per_second_and_drives_backwards_below(float speed, int steps, float motor, float brake, float drag)
    {
        using var f = new CarFixture();
        // The expected motor torques are shares of this value: all of it at 8 m/s and half of it
        // at 4 m/s, negative for reverse.
        f.Car.torqueStrenght = 2500;
        f.Driver!.accel = -1;
        f.Driver.holdSpeed = speed;
        f.Steps(steps);
        foreach (var w in f.Wheels)
        {
            Assert.Equal(motor, w.motorTorque);
            Assert.Equal(brake, w.brakeTorque);
        }
        Assert.Equal(drag, f.Body.drag);
    }

    // On the grid a car may not drive: with the throttle held and after a shove it stays where it stands.
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 3f)]
    [InlineData(1f, 3f)]
    public void A_car_that_may_not_move_stands_still_under_throttle_or_a_shove(float accel, float shove)
    {
        using var f = new CarFixture();
        f.Car.CanMove = false;
        f.Driver!.accel = accel;
        var start = f.Car.Transform.Position;
        // A single shove, not a held speed: the car has to lose it by itself within the 150 steps,
        // 3 s.
        f.Body.velocity = f.Car.Transform.Forward * shove;
        f.Steps(150);
        Assert.True((f.Car.Transform.Position - start).Length() < 1f, $"moved {(f.Car.Transform.Position - start).Length():0.00} m");
        Assert.True(f.Body.velocity.Length() < 0.05f, $"still at {f.Body.velocity.Length():0.00} m/s");
        Assert.All(f.Wheels, w => Assert.Equal(0f, w.motorTorque));
    }

    [Fact]
    public void No_input_releases_the_motor_and_brakes_with_1000()
    {
        using var f = new CarFixture();
        f.Driver!.accel = 1;
        f.Steps(20);
        f.Driver.accel = 0;
        f.Steps(1);
        Assert.All(f.Wheels, w => { Assert.Equal(0f, w.motorTorque); Assert.Equal(1000f, w.brakeTorque); });
    }

    [Fact]
    public void Handbrake_locks_the_rear_and_loosens_it_for_that_step_only()
    {
        using var f = new CarFixture();
        f.Driver!.accel = 1;
        f.Driver.holdSpeed = 20;
        // Two steps get the shift into first gear and its throttle cut out of the way, so the
        // front wheels can show drive in the third.
        f.Steps(2);
        CrossPlatformInput.handBreakKey = true;
        f.Steps(1);
        Assert.Equal(20000f, f.Wheels[2].brakeTorque);
        Assert.Equal(0f, f.Wheels[3].motorTorque);
        Assert.Equal(1f, f.Wheels[3].sidewaysFriction.stiffness);
        // Wheels 0 and 1 are the front pair. They keep their drive while the rear pair, 2 and 3,
        // is locked.
        Assert.NotEqual(0f, f.Wheels[0].motorTorque);
        // The cap of 0 lasts this step: the player's cap is the top speed again at its end.
        Assert.Equal(f.Car.m_TopSpeed, f.Car.m_CurrentMaxSpeed);
        CrossPlatformInput.handBreakKey = false;
        f.Steps(1);
        // With the key up, one step is enough to bring the rear grip back from 1 to 3.15 and to
        // clear the 20000 brake torque.
        Assert.Equal(3.15f, f.Wheels[2].sidewaysFriction.stiffness);
        Assert.Equal(0f, f.Wheels[2].brakeTorque);
    }

    [Theory]
    [InlineData(12f, 5000f)]
    [InlineData(8f, 20f)]
    public void Throttle_brakes_while_the_front_wheels_slip_differently(float speed, float brake)
    {
        using var f = new CarFixture();
        // A front wheel on ice spins under throttle; its twin grips.
        var ice = f.Wheels[0].forwardFriction;
        ice.stiffness = 0.02f;
        f.Wheels[0].forwardFriction = ice;
        f.Driver!.accel = 1;
        f.Driver.holdSpeed = speed;
        // This step builds up the slip difference, which is checked on its own before the next
        // step has to answer it with the brakes.
        f.Steps(1);
        Assert.True(f.Wheels[0].GetGroundHit(out var h0));
        Assert.True(f.Wheels[1].GetGroundHit(out var h1));
        Assert.True(MathF.Abs(h0.forwardSlip - h1.forwardSlip) > 0.3f);
        f.Steps(1);
        Assert.True(f.Car.breakAllowed);
        Assert.All(f.Wheels, w => { Assert.Equal(brake, w.brakeTorque); Assert.Equal(0f, w.motorTorque); });
    }

    [Fact]
    public void From_rest_the_first_movement_shifts_into_first_gear_and_the_next_upshift_waits_2_seconds()
    {
        using var f = new CarFixture();
        var flash = f.Car.nitroEffects!.gearSwitchParticle[0];
        f.Driver!.holdSpeed = 0.5f;
        f.Steps(1);
        Assert.Equal(1, f.Car.m_GearNum);
        Assert.True(flash.isPlaying);
        // 80 km/h is beyond the range of first gear, so only the wait can hold the upshift back.
        f.Driver.holdSpeed = 80 / 3.6f;
        f.Steps(50);                     // 1 s: too early for gear 2
        Assert.Equal(1, f.Car.m_GearNum);
        Assert.False(flash.isPlaying);   // a flash is brief
        // Stops at the very step of the shift, since the flash is brief and would be over if a
        // fixed number of steps were run. At most 106 steps, 2.12 s, have passed by then.
        for (int i = 0; i < 55 && f.Car.m_GearNum < 2; i++) f.Steps(1);
        Assert.Equal(2, f.Car.m_GearNum);
        Assert.True(flash.isPlaying);
    }

    [Fact]
    public void At_exactly_150_kph_the_gear_is_3_and_revs_are_150_over_225()
    {
        using var f = new CarFixture();
        // Dividing by 3.6 and multiplying back may miss 150 by a rounding error, so the speed is
        // moved one float at a time until the product lands on the boundary between gears.
        float v = 150f / 3.6f;
        while (v * 3.6f < 150f) v = MathF.BitIncrement(v);
        while (v * 3.6f > 150f) v = MathF.BitDecrement(v);
        f.Driver!.holdSpeed = v;
        // Upshifts are spaced by a wait, so third gear needs a long hold: 200 steps are 4 s.
        f.Steps(200);
        Assert.Equal(3, f.Car.m_GearNum);
        Assert.Equal(150f / 225f, f.Car.Revs, 5);
    }

    [Fact]
    public void Revs_at_rest_are_not_a_number()
    {
        using var f = new CarFixture();
        f.Driver!.holdSpeed = 0;
        f.Steps(2);
        Assert.Equal(0, f.Car.m_GearNum);
        // NaN is the expected value here, and CarAudio keeps its last setting on it. Code that
        // compares Revs must allow for this, as every ordered comparison with NaN is false.
        Assert.True(float.IsNaN(f.Car.Revs));
    }

    [Fact]
    public void A_car_on_its_side_at_speed_counts_as_stuck_and_raises_reset_after_5_seconds()
    {
        using var f = new CarFixture();
        // Without gravity and lifted by 5, the car stays on its side in the air instead of landing
        // and rolling over.
        f.Body.useGravity = false;
        f.Body.Teleport(f.Car.Transform.Position + new Vector3(0, 5, 0), MathUtil.FromEulerDegrees(new Vector3(0, 0, 90)));
        f.Driver!.holdSpeed = 20;
        // 245 steps are 4.9 s and the next 10 bring it to 5.1 s, one check on either side of the
        // limit. The held 20 m/s shows that speed alone does not stop the count.
        f.Steps(245);
        Assert.False(f.Car.reset);
        f.Steps(10);
        Assert.True(f.Car.reset);
    }

    [Fact]
    public void A_stuck_opponent_is_put_above_its_route_target_and_faces_it_a_tenth_of_a_second_later()
    {
        using var f = new CarFixture(player: false);
        f.Driver!.holdSpeed = 0;
        var target = f.Car.trackTracker!.target!;
        var before = f.Car.Transform.Position;
        Vector3 expected = default;
        int frames = 0;
        while (Vector3.Distance(f.Car.Transform.Position, before) < 0.5f && frames < 400)
        {
            // Taken before the step, because the car is placed by the target's position at that
            // moment. A jump of over half a metre ends the loop, as a car held at speed 0 does not
            // travel that far in a step.
            expected = target.Position + Vector3.UnitY;
            f.Steps(1);
            frames++;
        }
        Assert.InRange(frames * 0.02f, 5f, 5.2f);
        Assert.True(Vector3.Distance(expected, f.Car.Transform.Position) < 0.05f);
        Assert.False(f.Car.reset);
        var lookTarget = target.Position;
        // The hold is released so the car is free while it is turned. Six steps are 0.12 s, just
        // over the tenth of a second, and a dot product above 0.95 means within about 18 degrees.
        f.Driver.holdSpeed = null;
        f.Steps(6);
        var toTarget = Vector3.Normalize(new Vector3(lookTarget.X - f.Car.Transform.Position.X, 0, lookTarget.Z - f.Car.Transform.Position.Z));
        Assert.True(Vector3.Dot(f.Car.Transform.Forward, toTarget) > 0.95f);
    }

    [Fact]
    public void Two_collisions_03_s_apart_vibrate_once_and_06_s_apart_twice()
    {
        using var f = new CarFixture();
        var gm = new SceneObject("GameManager").AddComponent<GameManager>();
        gm.serializableSettings.vibrationON = true;
        gm.serializableSettings.soundON = true;
        f.Driver!.holdSpeed = 10;          // above 15 mph
        f.Steps(1);
        f.Car.HitSomething();
        f.Steps(15);
        f.Car.HitSomething();
        Assert.Equal(1, f.Host.Runtime.Platform.VibrationCount);
        // 30 steps put the third hit 0.6 s after the second and 0.9 s after the first, so it
        // counts whichever of the two the pause is measured from.
        f.Steps(30);
        f.Car.HitSomething();
        Assert.Equal(2, f.Host.Runtime.Platform.VibrationCount);
        Assert.True(f.Car.nitroEffects!.audioSource!.isPlaying);   // the crash
    }

    [Fact]
    public void Driving_into_a_wall_is_a_collision_the_player_feels()
    {
        using var f = new CarFixture();
        new SceneObject("GameManager").AddComponent<GameManager>().serializableSettings.vibrationON = true;
        var wall = new SceneObject("Wall");
        // The near face is 11.5 ahead, about a second away at 12 m/s. The throttle then keeps the
        // car pressing on the wall until the 2 s are up, and that must not add a second vibration.
        wall.Transform.Position = f.Car.Transform.Position + new Vector3(0, 1, 12);
        wall.AddComponent<BoxCollider>().size = new Vector3(10, 2, 1);
        f.Body.velocity = new Vector3(0, 0, 12);
        f.Driver!.accel = 1;
        f.Steps(100);
        Assert.Equal(1, f.Host.Runtime.Platform.VibrationCount);
        Assert.True(f.Car.Transform.Position.Z < wall.Transform.Position.Z);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(1e-6f, false)]
    [InlineData(-1e-6f, false)]
    public void Yaw_is_damped_only_at_exactly_zero_steering(float steering, bool damped)
    {
        using var f = new CarFixture();
        f.Driver!.steering = steering;
        // Heading 90: away from the 0/360 seam, where the raw heading difference is large.
        f.Body.Teleport(f.Car.Transform.Position, MathUtil.FromEulerDegrees(new Vector3(0, 90, 0)));
        f.Steps(3);
        // 0.3 rad/s is about 0.34 degrees per step. The first of the two steps turns the car, so
        // that the Move of the second meets a changed heading.
        f.Body.angularVelocity = new Vector3(0, 0.3f, 0);   // under a degree per step
        f.Steps(2);
        // TestDriver records the rotation right before and after Move, so a difference comes from
        // Move itself and not from the physics that turns the body between steps.
        Assert.Equal(damped, f.Driver.beforeMove != f.Driver.afterMove);
    }

    [Fact]
    public void With_CanMove_false_Move_changes_nothing()
    {
        using var f = new CarFixture();
        f.Car.CanMove = false;
        f.Driver!.accel = 1;
        f.Driver.steering = 1;
        // Fuel, wheel pose and steering angle are compared exactly: with full inputs and the car
        // pushed to 10 m/s, a Move that did any of its work would alter them.
        float fuel = f.Car.currentFuel;
        var wheelPose = f.Car.m_WheelMeshes[0]!.LocalPosition;
        f.Body.velocity = new Vector3(0, 0, 10);
        f.Steps(10);
        Assert.Equal(fuel, f.Car.currentFuel);
        Assert.Equal(wheelPose, f.Car.m_WheelMeshes[0]!.LocalPosition);
        Assert.Equal(0f, f.Wheels[0].steerAngle);
    }

    [Fact]
    public void Grass_saws_the_suspension_target_and_caps_the_speed_at_a_quarter()
    {
        using var f = new CarFixture();
        var grass = new SceneObject("Grass") { Tag = "Grass" };
        grass.Transform.Position = f.Car.Transform.Position + new Vector3(0, -0.5f, 0);
        // The top lies 0.01 above the car's origin (-0.5 + 0.51), so the wheels touch grass and
        // not the track. At 10 m/s the car covers 20 m in 100 steps, well inside the 200 that lie
        // ahead.
        grass.AddComponent<BoxCollider>().size = new Vector3(20, 1.02f, 400);
        f.Driver!.accel = 1;
        f.Driver.holdSpeed = 10;
        var seen = new List<float>();
        // Sampled after every step because the target swings between about 0.39 and 0.81; a single
        // reading could fall anywhere in between.
        for (int i = 0; i < 100; i++) { f.Steps(1); seen.Add(f.Wheels[0].suspensionSpring.targetPosition); }
        Assert.Equal(f.Car.m_TopSpeed / 4, f.Car.m_CurrentMaxSpeed);
        Assert.InRange(seen.Min(), 0.37f, 0.41f);
        Assert.InRange(seen.Max(), 0.79f, 0.83f);
        Assert.True(f.Car.m_WheelEffects[0]!.grassParticles!.isPlaying);
    }

    [Fact]
    public void The_player_drives_from_the_shared_input_and_reset_puts_the_car_back()
    {
        using var f = new CarFixture(withDriver: false);
        // The fixture switches the player's control off, so it has to be enabled again here; with
        // no TestDriver it is what feeds the car.
        f.Car.SceneObject.GetComponent<CarUserControl>()!.Enabled = true;
        CrossPlatformInput.verticalAxis = 1;
        f.Steps(150);
        Assert.True(f.Car.SpeedInKPH > 50);
        Assert.Equal(1f, f.Car.AccelInput);
        CrossPlatformInput.resetKey = true;
        f.Steps(1);
        // The key is used up by the step that acts on it, so one press resets the car once.
        Assert.False(CrossPlatformInput.resetKey);
        Assert.True(f.Car.SpeedInKPH < 1);
    }
}
