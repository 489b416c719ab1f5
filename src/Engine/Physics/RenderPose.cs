using System.Numerics;

namespace Engine;

/// <summary>
/// Where to draw things that ride on physics bodies. Bodies move in fixed steps while frames
/// come at their own rate, so drawing the step poses would show 20 ms jumps; instead each body
/// is drawn between its last two step poses (<see cref="Rigidbody.InterpolatedPosition"/>) and
/// everything below it moves with it. Read only: transforms keep the physics pose that game
/// code and the physics world read and write.
/// </summary>
public static class RenderPose
{
    /// <summary>The local-to-world matrix to draw <paramref name="transform"/> with.</summary>
    public static Matrix4x4 LocalToWorld(Transform transform)
    {
        var world = transform.LocalToWorld;
        return Correction(transform) is { } c ? world * c : world;
    }

    /// <summary>World position and rotation to draw <paramref name="transform"/> at (a camera on a car, a follow target).</summary>
    public static (Vector3 position, Quaternion rotation) Of(Transform transform)
    {
        var position = transform.Position;
        var rotation = transform.Rotation;
        if (BodyOf(transform) is not { } body) return (position, rotation);
        var (drawnPosition, drawnRotation) = body.DrawnPose();
        var (bodyPosition, bodyRotation) = (body.Transform.Position, body.Transform.Rotation);
        if (drawnPosition == bodyPosition && drawnRotation == bodyRotation) return (position, rotation);
        // The transform's place relative to its body, put on the body's drawn pose.
        var relative = Vector3.Transform(position - bodyPosition, Quaternion.Conjugate(bodyRotation));
        return (drawnPosition + Vector3.Transform(relative, drawnRotation),
                Quaternion.Normalize(drawnRotation * Quaternion.Conjugate(bodyRotation) * rotation));
    }

    /// <summary>The nearest enabled body on the object or above it; null for things that do not ride on one.</summary>
    public static Rigidbody? BodyOf(Transform transform)
    {
        for (var t = transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Rigidbody>() is { } body)
                return body.IsActiveAndEnabled ? body : null;
        return null;
    }

    /// <summary>The world-space move from the body's transform to its drawn pose; null when they agree.</summary>
    static Matrix4x4? Correction(Transform transform)
    {
        if (BodyOf(transform) is not { } body) return null;
        var (drawnPosition, drawnRotation) = body.DrawnPose();
        var (bodyPosition, bodyRotation) = (body.Transform.Position, body.Transform.Rotation);
        if (drawnPosition == bodyPosition && drawnRotation == bodyRotation) return null;
        var undo = Matrix4x4.CreateTranslation(-bodyPosition) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(bodyRotation));
        return undo * Matrix4x4.CreateFromQuaternion(drawnRotation) * Matrix4x4.CreateTranslation(drawnPosition);
    }
}
