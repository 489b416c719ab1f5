using System.Numerics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>Field copies between our maths types and the physics library's (same conventions).</summary>
static class PhysicsMath
{
    public static Vector3 ToNum(this JVector v) => new(v.X, v.Y, v.Z);
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Quaternion ToNum(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static JMatrix ToMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());
}
