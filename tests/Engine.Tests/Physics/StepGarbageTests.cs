/*
 * Drives two cars inside one large trigger box, then measures the bytes the current thread
 * allocates while the physics world is stepped directly. The count is taken in windows of 100
 * steps and the smallest one must be zero. The checks on car speed and trigger stays make sure the
 * measured steps had real work in them.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.PhysicsSuite;

public class StepGarbageTests
{
    sealed class Counter : Component
    {
        public int Stays;
        protected override void OnTriggerStay(Collider other) => Stays++;
    }

    [Fact]
    public void A_step_of_driving_cars_inside_a_trigger_leaves_no_garbage()
    {
        using var host = new HeadlessHost();
        PhysicsFixture.Floor();
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(0, 1, 0);
        var box = zone.AddComponent<BoxCollider>();
        box.size = new Vector3(40, 4, 40);
        box.isTrigger = true;
        var counter = zone.AddComponent<Counter>();
        var cars = new[] { PhysicsFixture.Car(new Vector3(0.01f, 0.6f, 0.02f)), PhysicsFixture.Car(new Vector3(4.01f, 0.6f, 0.02f)) };
        foreach (var (_, wheels) in cars)
            foreach (var w in wheels) w.motorTorque = 200;
        host.Step(60, 0.02f);

        // Garbage made by every step shows in each window of steps; a one-off allocation of the
        // runtime (a method tiering up on a loaded machine) shows in one window at most.
        var world = PhysicsWorld.Of(host.Runtime);
        // Starting at the maximum lets the first window replace it; the loop ends early once a
        // window allocates nothing.
        long garbage = long.MaxValue;
        for (int window = 0; window < 3 && garbage > 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Stepping the world rather than the host keeps the rest of the host's frame out of
            // the count.
            for (int i = 0; i < 100; i++) world.Step(0.02f);
            garbage = Math.Min(garbage, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.True(cars.All(c => c.body.velocity.Z > 1), "the cars drive");
        Assert.True(counter.Stays >= 200, $"{counter.Stays} stays");
        Assert.Equal(0, garbage);
    }
}
