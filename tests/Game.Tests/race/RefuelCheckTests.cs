/*
 * A car is teleported through refuelling check boxes to test which entry passes send it into the
 * pit lane. Check builds a trigger box that acts as entry or exit, and Visit puts the car inside
 * one and back home. The tests then read the car's state machine, its guidance and the static
 * collection of refuelling cars.
 */
using System.Numerics;
using Engine;
using Game.Race;

namespace Game.Tests.Race;

public class RefuelCheckTests
{
    static SceneObject Check(string name, Vector3 at, bool start)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.size = new Vector3(10, 4, 10);
        box.isTrigger = true;
        o.AddComponent<RefuelCheckCollider>().start = start;
        return o;
    }

    // Slot → the entry passes (1-based) that send the car into the pit lane, out of five.
    [Theory]
    [InlineData(2, new[] { 1, 3, 5 })]
    [InlineData(0, new[] { 1, 3, 5 })]
    [InlineData(1, new[] { 2, 4 })]
    [InlineData(3, new[] { 2, 4 })]
    public void Even_slots_stop_at_the_first_entry_pass_odd_ones_at_the_second_and_all_at_every_second_after(int slot, int[] stops)
    {
        using var f = new CarFixture(player: false, withDriver: false, template: CarTemplates.Opponents[0], slot: slot);
        var car = f.Car;
        var guidance = car.GetComponent<RefuelTrack>()!;
        var machine = car.GetComponent<CarStateMachine>()!;
        // The boxes are 600 apart and reach 5 to each side of their centres, so one visit touches
        // only one of them.
        var entry = Check("Entry", new Vector3(300, 1, 0), start: true);
        var exit = Check("Exit", new Vector3(-300, 1, 0), start: false);
        var home = car.Transform.Position;

        var sentIn = new List<int>();
        for (int pass = 1; pass <= 5; pass++)
        {
            // Only the height is replaced by the car's own, so it enters the box at the level it
            // rests at.
            Visit(f, entry.Transform.Position with { Y = home.Y }, home);
            if (machine.state == States.RefuelStart)
            {
                sentIn.Add(pass);
                Assert.True(guidance.startTracking);
                Assert.Contains(guidance, RefuelCheckCollider.refuelingCars);
            }
            // The exit is visited on every pass, even when the car was not sent in, and must leave
            // it in SpeedUp with guidance off either way. Slot 1 thus collects 2 and 4.
            Visit(f, exit.Transform.Position with { Y = home.Y }, home);
            Assert.Equal(States.SpeedUp, machine.state);
            Assert.False(guidance.startTracking);
            Assert.Empty(RefuelCheckCollider.refuelingCars);
        }
        Assert.Equal(stops, sentIn);
    }

    [Fact]
    public void A_collider_without_the_tag_does_not_count_as_a_pass()
    {
        using var f = new CarFixture(player: false, withDriver: false, template: CarTemplates.Opponents[0]);
        var car = f.Car;
        // Must happen before the visit. First throws if the car has no collider with that tag, so
        // the test cannot pass for lack of one.
        car.GetComponentsInChildren<Collider>().First(c => c.Tag == "Collider").SceneObject.Tag = "Untagged";
        var guidance = car.GetComponent<RefuelTrack>()!;
        var entry = Check("Entry", new Vector3(300, 1, 0), start: true);
        var home = car.Transform.Position;
        Visit(f, entry.Transform.Position with { Y = home.Y }, home);
        Assert.False(guidance.startTracking);
        Assert.Equal(0, guidance.fuelLapPassed);
        Assert.Empty(RefuelCheckCollider.refuelingCars);
    }

    /// <summary>Puts the car into a check's box for a few steps, then back.</summary>
    static void Visit(CarFixture f, Vector3 at, Vector3 home)
    {
        var body = f.Body;
        body.Teleport(at, f.Car.Transform.Rotation);
        // A teleport alone runs no physics, so steps must follow for the trigger to notice the
        // car. The steps after the return let it leave the box, so that the next visit counts as a
        // new entry.
        f.Steps(3);
        body.Teleport(home, f.Car.Transform.Rotation);
        f.Steps(3);
    }
}
