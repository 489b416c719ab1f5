using System.Numerics;
using Engine;

namespace Game.RaceUi;

/// <summary>
/// Turns its object slowly about its own vertical axis, once per physics step. A camera placed
/// on a child of the turning object circles round whatever stands at the object's origin.
/// </summary>
public sealed class RotateCamera : Component
{
    /// <summary>Degrees per second.</summary>
    public float speed = 10f;
    /// <summary>No rotation while true; starts halted.</summary>
    public bool stop = true;

    protected override void OnPhysicsStep()
    {
        if (stop) return;
        Transform.Rotate(Vector3.UnitY, Runtime.Clock.FrameDuration * speed);
    }
}
