using System.Numerics;
using Engine;
using Game.Content.Track;
using Game.Race;
using Game.RaceUi;

namespace Game.Tests.Race;

public class StuckCarTests
{
    /// <summary>A player's car on the circuit, on the centre line, turned towards the barrier beside it.</summary>
    sealed class CircuitBarrier : IDisposable
    {
        public readonly HeadlessHost Host = new(seed: 3);
        public readonly CarController Car;
        public readonly TestDriver Driver;

        public CircuitBarrier()
        {
            Runtime.ResetStatics();
            CrossPlatformInput.Reset();
            Circuit? circuit = null;
            Host.Runtime.Scenes.Register("Barrier", scene => circuit = CircuitBuilder.Build(scene));
            Host.Runtime.Scenes.LoadNow("Barrier");
            var line = circuit!.CentreLine;
            const float along = 300;
            var facing = MathUtil.LookRotation(line.TangentAt(along)) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            Car = CarFactory.Create(CarTemplates.Default, line.PointAt(along, 0) + new Vector3(0, 0.05f, 0), facing, player: true);
            Car.SceneObject.GetComponent<CarUserControl>()!.Enabled = false;
            Driver = Car.SceneObject.AddComponent<TestDriver>();
            Driver.car = Car;
            Host.Step(50, 0.02f);
            Car.CanMove = true;
        }

        public void Dispose()
        {
            CrossPlatformInput.Reset();
            Host.Dispose();
        }
    }

    /// <summary>
    /// Drives into the wall until it stands, then keeps the throttle held, or rocks as a player
    /// trying to get free would (0.3 s back, 0.7 s forward into the wall again, each time over
    /// 1 mph); seconds from standing at the wall until <see cref="CarController.reset"/>, NaN
    /// when it never came within 12 s.
    /// </summary>
    static float SecondsUntilReset(CarController car, TestDriver driver, Action<int> step, bool rock)
    {
        driver.accel = 1;
        for (int i = 0; i < 250 && car.Transform.Up.Y > 0 && !(i > 50 && car.CurrentSpeed < 1); i++) step(1);
        for (int i = 0; i < 600; i++)
        {
            if (rock) driver.accel = i % 50 < 15 ? -1 : 1;
            step(1);
            if (car.reset) return i * 0.02f;
        }
        return float.NaN;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_car_that_cannot_get_away_from_a_wall_is_offered_the_reset_after_5_seconds(bool circuit, bool rock)
    {
        float seconds;
        if (circuit)
        {
            using var b = new CircuitBarrier();
            seconds = SecondsUntilReset(b.Car, b.Driver, n => b.Host.Step(n, 0.02f), rock);
        }
        else
        {
            using var f = new CarFixture();
            var wall = new SceneObject("Wall");
            wall.Transform.Position = f.Car.Transform.Position + new Vector3(0, 1, 10);
            wall.AddComponent<BoxCollider>().size = new Vector3(10, 2, 1);
            seconds = SecondsUntilReset(f.Car, f.Driver!, f.Steps, rock);
        }
        Assert.InRange(seconds, 4.5f, 5.5f);
    }

    // Steady speed along the car's facing (m/s), seconds → reset raised.
    [Theory]
    [InlineData(0.6f, 10f, false)]   // creeping on at 1.3 mph is getting somewhere
    [InlineData(20f, 10f, false)]
    [InlineData(0.2f, 5.2f, true)]   // below 1 mph, as ever
    public void A_car_making_headway_is_not_stuck(float speed, float seconds, bool expected)
    {
        using var f = new CarFixture();
        f.Driver!.holdSpeed = speed;
        f.Driver.accel = 0.2f;
        f.Steps((int)MathF.Round(seconds / 0.02f));
        Assert.Equal(expected, f.Car.reset);
    }

    [Fact]
    public void A_car_circling_on_the_spot_gets_nowhere_along_its_route_and_is_put_back_once()
    {
        using var b = new CircuitBarrier();
        // The circuit's own route stands in for the race's.
        b.Car.trackTracker!.circuit = b.Host.Runtime.FindObjectOfType<WaypointCircuit>();
        b.Host.Step(10, 0.02f);
        Assert.NotNull(b.Car.trackTracker.circuit);
        // Full lock and throttle: the car covers ground all the while, round and round.
        b.Driver.accel = 0.6f;
        b.Driver.steering = 1;
        float? raisedAt = null;
        for (int i = 0; i < 500 && raisedAt is null; i++)
        {
            b.Host.Step(1, 0.02f);
            if (b.Car.reset) raisedAt = i * 0.02f;
        }
        Assert.InRange(raisedAt ?? float.NaN, 4.5f, 6.5f);
        Assert.True(b.Car.CurrentSpeed > 1, "it was moving, not standing");

        // Once put back the wait starts again: the raised flag does not put it back a second time.
        b.Car.ResetCarPosition();
        Assert.False(b.Car.reset);
        Assert.Equal(1, b.Car.resets);
    }
}
