using System.Numerics;
using Engine;

namespace Game.Race;

/// <summary>
/// Follows a car from behind and above, smoothing out bumps so the view stays steady, and
/// pulls in when a wall or the ground would come between the camera and the car. The trail
/// behind the wanted place is bounded, so at speed the car stays as large on screen as at rest;
/// the view widens a little with speed and the camera comes closer by as much, which keeps the
/// car's size and makes the sides of the road rush past.
/// </summary>
public sealed class ChaseCamera : Component
{
    public Transform? target;
    public Rigidbody? targetBody;
    public float distance = 6.2f;
    public float height = 2.1f;
    /// <summary>How far ahead of the car the camera looks, metres.</summary>
    public float lookAhead = 4f;
    /// <summary>Higher follows more tightly; per second.</summary>
    public float positionSharpness = 7f;
    public float rotationSharpness = 9f;
    /// <summary>Farthest the camera may trail its wanted place, metres.</summary>
    public float maxLag = 0.4f;
    /// <summary>Degrees the view widens by at <see cref="wideViewSpeed"/> (m/s) and above.</summary>
    public float speedWidening = 10f;
    public float wideViewSpeed = 70f;

    Camera? lens;
    float restFieldOfView, smoothedSpeed;
    Vector3 smoothedForward;
    bool placed;

    protected override void OnFirstActive()
    {
        lens = GetComponent<Camera>();
        restFieldOfView = lens?.FieldOfView ?? 60f;
    }

    protected override void OnAfterFrame()
    {
        if (target is null || !target.SceneObject.Alive()) return;
        float dt = Runtime.Clock.RealFrameDuration;
        // The car is drawn between physics steps; following its drawn pose keeps the two in step.
        var (targetPosition, targetRotation) = RenderPose.Of(target);
        // Follow the heading in the ground plane, so the car's pitch and roll do not shake the view.
        var forward = Vector3.Transform(Vector3.UnitZ, targetRotation) with { Y = 0 };
        if (forward.LengthSquared() < 1e-4f) forward = smoothedForward;
        forward = Vector3.Normalize(forward);
        smoothedForward = placed ? Vector3.Normalize(Vector3.Lerp(smoothedForward, forward, 1 - MathF.Exp(-rotationSharpness * dt))) : forward;

        float closer = Widen(dt);
        var focus = targetPosition + Vector3.UnitY * 1.0f;
        var wanted = focus + (-smoothedForward * distance + Vector3.UnitY * (height - 1.0f)) * closer;
        wanted = KeepClearOfWalls(focus, wanted);
        var position = placed ? Vector3.Lerp(Transform.Position, wanted, 1 - MathF.Exp(-positionSharpness * dt)) : wanted;
        var lag = position - wanted;
        if (lag.Length() > maxLag) position = wanted + Vector3.Normalize(lag) * maxLag;
        Transform.Position = position;
        Transform.LookAt(focus + smoothedForward * lookAhead);
        placed = true;
    }

    /// <summary>Sets the speed's field of view; returns the factor that brings the camera closer by as much.</summary>
    float Widen(float dt)
    {
        float speed = targetBody?.velocity.Length() ?? 0;
        smoothedSpeed = placed ? smoothedSpeed + (speed - smoothedSpeed) * (1 - MathF.Exp(-2f * dt)) : speed;
        float fov = restFieldOfView + speedWidening * Math.Clamp(smoothedSpeed / wideViewSpeed, 0f, 1f);
        if (lens is not null) lens.FieldOfView = fov;
        float half = MathUtil.Deg2Rad / 2f;
        return MathF.Tan(restFieldOfView * half) / MathF.Tan(fov * half);
    }

    Vector3 KeepClearOfWalls(Vector3 focus, Vector3 wanted)
    {
        var toCamera = wanted - focus;
        float length = toCamera.Length();
        if (length < 1e-3f) return wanted;
        var dir = toCamera / length;
        if (Engine.Physics.Raycast(Runtime, focus, dir, length, out var hit, targetBody) && hit.collider.SceneObject.Tag != "Grass")
            return focus + dir * MathF.Max(0.8f, hit.distance - 0.3f);
        return wanted;
    }

    /// <summary>Puts the camera behind the car at once, without the follow easing.</summary>
    public void Snap() => placed = false;
}
