/*
 * Checks how the computer driver picks its speed, nitro, avoidance and recovery for an opponent
 * car. DriverFixture takes a car already settled by CarFixture, adds a CarAIControl to it and
 * gives it an Aim to steer to, which the tests place with AimAhead. A test sets its scene,
 * advances the simulation in steps of 0.02 s and then reads the driver's fields, so times are
 * counted in steps. VelocityHold forces a body's velocity where a test needs steady contact or a
 * car rolling backwards.
 */
using System.Numerics;
using Engine;
using Game.Race;

namespace Game.Tests.Race;

/// <summary>Sets the body's velocity every physics step (after the driver has run).</summary>
sealed class VelocityHold : Component
{
    public Rigidbody? body;
    /// <summary>
    /// Null lets go of the body, so a test can end the hold without removing the component.
    /// </summary>
    public Vector3? velocity;

    protected override void OnPhysicsStep()
    {
        if (body is not null && velocity is { } v) body.velocity = v;
    }
}

/// <summary>A car on the flat test track driven by a computer driver with its constructed defaults, steering to <see cref="Aim"/>.</summary>
sealed class DriverFixture : IDisposable
{
    public readonly CarFixture Rig = new(player: false, withDriver: false);
    public readonly CarAIControl Driver;
    public readonly Transform Aim = new SceneObject("Aim").Transform;

    public DriverFixture(BrakeCondition rule, float topSpeed = 1000)
    {
        // The driver joins after the rig has run its 50 settling steps, so the first step a test
        // takes is also the first this driver sees.
        Driver = Rig.Car.SceneObject.AddComponent<CarAIControl>();
        Driver.m_Target = Aim;
        Driver.m_Driving = true;
        Driver.m_BrakeCondition = rule;
        Car.m_TopSpeed = Car.m_CurrentMaxSpeed = topSpeed;
        AimAhead(30);
    }

    public CarController Car => Rig.Car;

    /// <summary>
    /// The turn changes only which way the aim faces; its position stays straight ahead of the car.
    /// Distance and direction can therefore be tested apart.
    /// </summary>
    public void AimAhead(float distance, float turnDegrees = 0)
    {
        var t = Car.Transform;
        Aim.SetPositionAndRotation(t.Position + t.Forward * distance,
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnDegrees * MathUtil.Deg2Rad) * t.Rotation);
    }

    public void Dispose() => Rig.Dispose();
}

public class CarAIControlTests
{
    [Fact]
    public void With_the_distance_rule_a_target_50_ahead_halves_the_caution_range()
    {
        using var f = new DriverFixture(BrakeCondition.TargetDistance);
        f.AimAhead(50);
        f.Rig.Steps(1);
        Assert.Equal(0.5f, f.Driver.Caution, 2);
        // Half caution gives 1 - 0.95 × 0.5 = 0.525 of the maximum speed.
        Assert.Equal(0.525f, f.Driver.DesiredSpeed / f.Car.MaxSpeed, 2);
    }

    // Turn of the route ahead (degrees), top speed → caution, share of the cap aimed at, nitro.
    [Theory]
    [InlineData(10f, 1000f, 0.2f, 0.43f, false)]
    [InlineData(20f, 1000f, 0.4f, 0.05f, false)]    // full caution from a third
    [InlineData(0.1f, 1000f, 0.002f, 0.994f, true)]
    [InlineData(0.5f, 1000f, 0.01f, 0.972f, false)]
    [InlineData(0.1f, 150f, 0.002f, 0.994f, false)] // a slow car never burns nitro
    public void With_the_direction_rule_the_turn_ahead_sets_caution_speed_and_nitro(float turn, float top, float caution, float share, bool nitro)
    {
        using var f = new DriverFixture(BrakeCondition.TargetDirectionDifference, top);
        f.AimAhead(20, turn);
        f.Rig.Steps(1);
        Assert.Equal(caution, f.Driver.Caution, 2);
        // The expected shares fit 1 - 0.95 × min(1, 3 × caution), with caution = turn / 50. For 10
        // degrees that is 0.2, tripled to 0.6, so 0.43; 20 degrees gives 0.4, which triples past 1
        // and leaves the floor of 0.05.
        Assert.Equal(share, f.Driver.DesiredSpeed / f.Car.MaxSpeed, 2);
        Assert.Equal(nitro, f.Car.nitroEffects!.nitroParticles.Any(p => p.isPlaying));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rubbing_against_another_opponent_slows_the_one_behind_and_moves_both_aims_apart_for_a_second(bool otherIsPlayer)
    {
        using var f = new DriverFixture(BrakeCondition.NeverBrake, 100);
        var a = f.Car;
        // The other car touches from the right, a metre ahead, and keeps leaning on it.
        var b = CarFactory.Create(CarTemplates.Default, a.Transform.Position + new Vector3(1.75f, 0, 1), a.Transform.Rotation, otherIsPlayer, "Other");
        var other = otherIsPlayer ? null : b.SceneObject.AddComponent<CarAIControl>();
        var lean = b.SceneObject.AddComponent<VelocityHold>();
        lean.body = b.GetComponent<Rigidbody>();
        lean.velocity = new Vector3(-1, 0, 0);
        a.CanMove = false;
        f.Rig.Steps(10);
        // The contact lasts up to the final step, so the avoidance is expected to end one second
        // after this moment, not after the first touch.
        float now = f.Rig.Host.Clock.GameTime;

        if (otherIsPlayer)
        {
            Assert.Equal(0f, f.Driver.m_AvoidOtherCarTime);
            return;
        }
        Assert.Equal(now + 1, f.Driver.m_AvoidOtherCarTime, 1);
        Assert.Equal(0.5f, f.Driver.m_AvoidOtherCarSlowdown);
        // The car behind aims 3 to the left, away from the touch on its right, and halves its
        // speed; the one in front aims 3 the other way at full speed.
        Assert.Equal(-3f, f.Driver.m_AvoidPathOffset);
        Assert.Equal(1f, other!.m_AvoidOtherCarSlowdown);
        Assert.Equal(3f, other.m_AvoidPathOffset);

        a.CanMove = true;
        f.Rig.Steps(1);
        Assert.Equal(50f, f.Driver.DesiredSpeed, 1);

        // The hold must be released before the teleport, or the other car would go on sliding
        // sideways. Sixty steps are 1.2 s, just past the one second of avoidance.
        lean.velocity = null;
        b.GetComponent<Rigidbody>()!.Teleport(a.Transform.Position + new Vector3(30, 0, 0), a.Transform.Rotation);
        f.Rig.Steps(60);
        Assert.Equal(100f, f.Driver.DesiredSpeed, 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_car_stuck_against_a_wall_backs_out_only_after_5_s_of_driving_and_never_at_the_pump(bool restoring)
    {
        using var f = new DriverFixture(BrakeCondition.NeverBrake, 100);
        var t = f.Car.Transform;
        var wall = new SceneObject("Wall");
        // Raised by 1, the 2 high box starts at the level of the car's origin; its near face is
        // 5.5 ahead.
        wall.Transform.SetPositionAndRotation(t.Position + t.Forward * 6 + Vector3.UnitY, t.Rotation);
        wall.AddComponent<BoxCollider>().size = new Vector3(8, 2, 1);
        f.Car.restoring = restoring;

        float firstBackOut = float.NaN;
        // NaN means no back-out yet. The search gives up after 500 steps, 10 s, twice the expected
        // wait, which is also how long the restoring car must hold out.
        for (int step = 1; step <= 500 && float.IsNaN(firstBackOut); step++)
        {
            f.Rig.Steps(1);
            if (f.Driver.resetTime > 0) firstBackOut = step * 0.02f;
        }

        if (restoring)
        {
            Assert.True(float.IsNaN(firstBackOut));
            Assert.True(f.Car.AccelInput > 0);
            return;
        }
        // The time runs from the first driven step, so it includes the approach to the wall.
        Assert.InRange(firstBackOut, 4.98f, 5.1f);
        f.Rig.Steps(5);
        Assert.Equal(-1f, f.Car.AccelInput);
        Assert.Equal(CarAIControl.RecoveryPause, f.Driver.breakReseting);
    }

    [Fact]
    public void A_car_running_backwards_on_its_own_for_3_s_is_put_back_on_its_route()
    {
        using var f = new DriverFixture(BrakeCondition.NeverBrake, 100);
        var hold = f.Car.SceneObject.AddComponent<VelocityHold>();
        hold.body = f.Rig.Body;
        hold.velocity = -f.Car.Transform.Forward * 8;   // 18 mph backwards
        float counted = 0;
        int step = 0;
        var target = Vector3.Zero;
        while (step < 300)
        {
            // Both values are read before the step, because the step that puts the car back also
            // drops the counter, and the route target may move.
            counted = f.Driver.forwardTime;
            target = f.Car.trackTracker!.target!.Position + Vector3.UnitY;
            f.Rig.Steps(1);
            step++;
            if (f.Driver.forwardTime < counted) break;
        }
        Assert.True(f.Car.isDriveBackward);
        Assert.InRange(counted, 2.95f, 3.01f);
        Assert.InRange(step * 0.02f, 3f, 3.1f);
        // The hold still pushes at 8 m/s, 0.16 m a step, so the match cannot be exact.
        Assert.True((f.Car.Transform.Position - target).Length() < 0.5f);
    }
}
