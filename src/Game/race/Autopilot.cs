using System.Numerics;
using Engine;
using Game.RaceUi;

namespace Game.Race;

/// <summary>
/// Drives the player's car the way a person would: once per frame it writes the shared input
/// state (steering like tilt, the pedals as pressed or released, reset when stuck). It steers
/// towards a point ahead on its route and picks the throttle from the sharpest bend within
/// braking distance.
/// </summary>
public sealed class Autopilot : Component
{
    public CarController? car;
    /// <summary>The line to follow; the scene's racing line when not set.</summary>
    public WaypointCircuit? route;
    /// <summary>Share of the tyres' grip the bends are planned with.</summary>
    public float gripUse = 1.05f;
    /// <summary>Deceleration planned for braking, m/s².</summary>
    public float braking = 11f;
    /// <summary>Seconds standing still before the reset is pressed.</summary>
    public float stuckPatience = 2f;

    public int resets;
    public float routeDistance = float.NaN;
    float stillTime;

    const float Gravity = 9.81f;

    protected override void OnFirstActive()
    {
        route ??= Runtime.FindObjectOfType<BestTrackCircuit>()?.GetComponent<WaypointCircuit>()
                  ?? Runtime.FindObjectOfType<ProgressCircuit>()?.GetComponent<WaypointCircuit>();
    }

    protected override void OnFrame()
    {
        if (car is null || route is null || car.m_Rigidbody is null || !car.CanMove) return;
        var body = car.m_Rigidbody;
        var position = car.Transform.Position;
        float speed = body.velocity.Length();
        routeDistance = Locate(position, routeDistance);

        CrossPlatformInput.horizontalAxis = Steering(position, speed);
        CrossPlatformInput.verticalAxis = Pedal(speed);

        float dt = Runtime.Clock.FrameDuration;
        stillTime = speed < 1f ? stillTime + dt : 0;
        if (car.reset || stillTime > stuckPatience)
        {
            CrossPlatformInput.resetKey = true;
            resets++;
            stillTime = 0;
            routeDistance = float.NaN;
        }
    }

    /// <summary>Distance along the route of the point nearest to the car, searched near the last one.</summary>
    float Locate(Vector3 position, float previous)
    {
        var r = route!;
        float length = r.Length;
        float best = 0, bestGap = float.MaxValue;
        float from, to, step;
        if (float.IsNaN(previous)) { from = 0; to = length; step = 4f; }
        else { from = previous - 15f; to = previous + 40f; step = 1f; }
        for (float d = from; d <= to; d += step)
        {
            float gap = Flat(r.GetRoutePosition(d) - position).LengthSquared();
            if (gap < bestGap) { bestGap = gap; best = d; }
        }
        for (float d = best - step; d <= best + step; d += step / 8f)
        {
            float gap = Flat(r.GetRoutePosition(d) - position).LengthSquared();
            if (gap < bestGap) { bestGap = gap; best = d; }
        }
        return best;
    }

    const float WideAim = 60f * MathUtil.Deg2Rad, WideAimLookAhead = 16f;

    float Steering(Vector3 position, float speed)
    {
        var c = car!;
        float lookAhead = Math.Clamp(4f + 0.3f * speed, 6f, 30f);
        var aim = route!.GetRoutePosition(routeDistance + lookAhead);
        var local = c.Transform.InverseTransformPoint(aim);
        float alpha = MathF.Atan2(local.X, local.Z);
        if (MathF.Abs(alpha) > WideAim)
        {
            // A near aim well off the nose (after a spin) lies inside the turning circle and the car
            // would orbit it for ever; one further along the route can be reached.
            lookAhead = MathF.Max(lookAhead, WideAimLookAhead);
            aim = route.GetRoutePosition(routeDistance + lookAhead);
            local = c.Transform.InverseTransformPoint(aim);
            alpha = MathF.Atan2(local.X, local.Z);
        }
        float wheelBase = MathF.Abs(c.m_WheelColliders[0].Transform.LocalPosition.Z - c.m_WheelColliders[2].Transform.LocalPosition.Z);
        // Pure pursuit: the wheel angle whose circle passes through the aim point.
        float wanted = MathF.Atan(2f * wheelBase * MathF.Sin(alpha) / lookAhead) * MathUtil.Rad2Deg;
        float reach = c.breakSteer && c.IsPlayer ? 1f : Math.Clamp(1f - speed / 30f, 0.1f, 1f);
        return Math.Clamp(wanted / (reach * c.m_MaximumSteerAngle), -1f, 1f);
    }

    float Pedal(float speed)
    {
        float allowed = AllowedSpeed(speed);
        if (speed > allowed + 1.5f) return speed > 10f ? -1f : 0f;
        if (speed > allowed) return 0f;
        return 1f;
    }

    /// <summary>The fastest speed from which every bend ahead can still be made by braking.</summary>
    public float AllowedSpeed(float speed)
    {
        var r = route!;
        float top = car!.m_TopSpeed / CarController.KphPerMetrePerSecond;
        float allowed = top;
        float horizon = 20f + speed * speed / (2f * braking);
        for (float s = 0; s <= horizon; s += 5f)
        {
            float d = routeDistance + s;
            var a = r.GetRoutePoint(d - 6f).direction;
            var b = r.GetRoutePoint(d + 6f).direction;
            float curvature = MathUtil.Angle(Flat(a), Flat(b)) * MathUtil.Deg2Rad / 12f;
            float corner = MathF.Sqrt(gripUse * Gravity / MathF.Max(curvature, 1e-4f));
            allowed = MathF.Min(allowed, MathF.Sqrt(corner * corner + 2f * braking * s));
        }
        return allowed;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
