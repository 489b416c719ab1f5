using System.Numerics;
using Engine;

namespace Game.Race;

/// <summary>
/// Keeps the race camera on the near side of walls: the camera rests at an offset from the
/// pivot it hangs under, and when something solid lies between the pivot and that place it
/// is drawn in along the same line to just short of it.
/// </summary>
public sealed class WallClipGuard : Component
{
    /// <summary>Where the camera rests, in the pivot's space.</summary>
    public Vector3 restingOffset = new(0, 0, -5);
    /// <summary>The camera's turn in the pivot's space.</summary>
    public Quaternion restingRotation = Quaternion.Identity;
    /// <summary>Gap kept to a wall, metres.</summary>
    public float clearance = 0.3f;
    /// <summary>Closest the camera is drawn in to the pivot, metres.</summary>
    public float closest = 0.8f;
    /// <summary>Not looked through: the followed car's own body.</summary>
    public Rigidbody? ignoreBody;

    /// <summary>The resting distance from the pivot: the offset's length.</summary>
    public float restingDistance => restingOffset.Length();

    /// <summary>Puts the camera at its resting offset times <paramref name="scale"/>, or nearer where a wall is in the way.</summary>
    public void Place(float scale = 1f)
    {
        var pivot = Transform.Parent;
        var offset = restingOffset * scale;
        Transform.LocalRotation = restingRotation;
        if (pivot is null)
        {
            Transform.LocalPosition = offset;
            return;
        }
        var from = pivot.Position;
        var toCamera = pivot.TransformPoint(offset) - from;
        float reach = toCamera.Length();
        if (reach > closest
            && Engine.Physics.Raycast(Runtime, from, toCamera / reach, reach, out var hit, ignoreBody)
            && hit.collider.SceneObject.Tag != "Grass")
            offset *= MathF.Max(closest, hit.distance - clearance) / reach;
        Transform.LocalPosition = offset;
    }
}
