using System.Numerics;

namespace Engine;

/// <summary>One touching point of a collision; the normal is the library's, from the first body to the second.</summary>
public readonly record struct ContactPoint(Vector3 point, Vector3 normal, float impulse);

/// <summary>What a collider met: the other collider, its object and body, and the touching points.</summary>
public sealed class Collision(Collider other, Vector3 relativeVelocity, ContactPoint[] contacts)
{
    public Collider collider { get; } = other;
    public SceneObject sceneObject => collider.SceneObject;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public Transform transform => collider.Transform;
    /// <summary>Velocity of the other body relative to this one at the moment of contact.</summary>
    public Vector3 relativeVelocity { get; } = relativeVelocity;
    public ContactPoint[] contacts { get; } = contacts;
}

/// <summary>The nearest hit of a ray: the collider (with its object and tag), point, normal and distance.</summary>
public readonly record struct RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
{
    public SceneObject sceneObject => collider.SceneObject;
    public Transform transform => collider.Transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public string Tag => collider.Tag;
}

/// <summary>Queries of a runtime's physics world.</summary>
public static class Physics
{
    /// <summary>
    /// The nearest solid collider along the ray within <paramref name="maxDistance"/>, skipping the
    /// colliders of <paramref name="ignore"/>'s body. Triggers are skipped unless asked for.
    /// </summary>
    public static bool Raycast(Runtime runtime, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        Rigidbody? ignore = null, bool hitTriggers = false)
        => PhysicsWorld.Of(runtime).CastRay(origin, direction, maxDistance, ignore?.Body, hitTriggers, out hit);

    public static Vector3 Gravity(Runtime runtime) => PhysicsWorld.Of(runtime).Gravity;
}
