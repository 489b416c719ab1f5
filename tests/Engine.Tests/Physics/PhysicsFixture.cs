/*
 * Builds the floor, box and car shared by the physics tests. The methods take no runtime argument,
 * and the tests create their HeadlessHost before calling them. What is returned can still be
 * adjusted by the test before the first step.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.PhysicsSuite;

/// <summary>Small scenes for physics tests: a static floor, boxes and a four-wheeled test car.</summary>
static class PhysicsFixture
{
    public static SceneObject Floor(float size = 200f, string tag = "Untagged")
    {
        var floor = new SceneObject("Floor") { Tag = tag };
        // The slab is 1 m thick, so its centre at −0.5 puts the top surface at y = 0. It gets no
        // Rigidbody, which makes it static.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(size, 1, size);
        return floor;
    }

    public static Rigidbody Box(Vector3 position, float mass = 10f, string name = "Box")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        // A cube of side 1, so at rest on the floor its centre is at y = 0.5.
        o.AddComponent<BoxCollider>().size = Vector3.One;
        var rb = o.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    /// <summary>A 1200 kg box car on four wheels at the given position, facing +Z.</summary>
    public static (Rigidbody body, WheelCollider[] wheels) Car(Vector3 position)
    {
        var car = new SceneObject("Car");
        car.Transform.Position = position;
        // The collider sits on a child while the Rigidbody is on the car itself, so the box can be
        // raised: it spans y = 0.3 to 0.8 above the car's origin.
        var chassis = new SceneObject("Chassis", car.Transform);
        chassis.Transform.LocalPosition = new Vector3(0, 0.55f, 0);
        chassis.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.5f, 4.2f);
        var rb = car.AddComponent<Rigidbody>();
        rb.mass = 1200f;
        rb.centerOfMass = new Vector3(0, 0.3f, 0);
        var wheels = new WheelCollider[4];
        // Wheels 0 and 1 are the front pair, at positive Z; callers that steer rely on this order.
        var spots = new[] { new Vector3(-0.8f, 0.5f, 1.4f), new Vector3(0.8f, 0.5f, 1.4f), new Vector3(-0.8f, 0.5f, -1.4f), new Vector3(0.8f, 0.5f, -1.4f) };
        for (int i = 0; i < 4; i++)
        {
            var w = new SceneObject("Wheel" + i, car.Transform);
            w.Transform.LocalPosition = spots[i];
            wheels[i] = w.AddComponent<WheelCollider>();
            wheels[i].radius = 0.35f;
        }
        return (rb, wheels);
    }
}
