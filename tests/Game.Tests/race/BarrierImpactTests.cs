using System.Numerics;
using Engine;
using Game.Content.Track;
using Game.Race;
using Game.RaceUi;

namespace Game.Tests.Race;

/// <summary>The barriers are one-sided faces; a car at top speed must meet them, not pass through between two steps.</summary>
public class BarrierImpactTests
{
    [Theory]
    [InlineData(90f, false)]
    [InlineData(45f, false)]
    [InlineData(15f, false)]
    [InlineData(-60f, false)]
    [InlineData(90f, true)]
    [InlineData(-30f, true)]
    public void A_car_at_300_kmh_into_a_barrier_stays_on_the_track_side(float degreesToWall, bool sideways)
    {
        Runtime.ResetStatics();
        CrossPlatformInput.Reset();
        using var host = new HeadlessHost(seed: 5);
        Circuit? circuit = null;
        host.Runtime.Scenes.Register("Barrier", scene => circuit = CircuitBuilder.Build(scene));
        host.Runtime.Scenes.LoadNow("Barrier");
        var line = circuit!.CentreLine;
        const float along = 300;
        // Positive angles turn towards the right-hand barrier, negative towards the left.
        var towardsWall = MathUtil.LookRotation(line.TangentAt(along)) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesToWall * MathUtil.Deg2Rad);
        // Sliding sideways the car meets the wall with its narrowest side.
        var facing = sideways ? towardsWall * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2) : towardsWall;
        var car = CarFactory.Create(CarTemplates.Default, line.PointAt(along, 0) + new Vector3(0, 0.05f, 0), facing, player: false);
        host.Step(25, 0.02f);
        var body = car.SceneObject.GetComponent<Rigidbody>()!;
        body.velocity = Vector3.Transform(Vector3.UnitZ, towardsWall) * (300f / 3.6f);

        var walls = circuit.Walls.Transform;
        for (int i = 0; i < 75; i++)
        {
            host.Step(1, 0.02f);
            // From the nearest centre-line point to the car no barrier face may stand in between.
            var position = body.worldCenterOfMass;
            var from = line.PointAt(line.Project(position).distance, 0) + new Vector3(0, 0.6f, 0);
            var to = position with { Y = from.Y };
            var gap = to - from;
            bool behind = Physics.Raycast(host.Runtime, from, gap, gap.Length(), out var hit, body)
                          && hit.transform.IsChildOf(walls);
            Assert.False(behind, $"step {i}: the car is behind the barrier at {position}");
        }
        Assert.True(body.velocity.Length() < 250f / 3.6f, "the car met the barrier");
    }
}
