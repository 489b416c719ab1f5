/*
 * Places the replay's camera each frame by working out a wanted eye and focus for the current
 * view, then easing towards them or jumping there. OnAfterFrame drives it: it takes the player's
 * current moment, picks the followed car, lets the view choose the two points and the field of
 * view, and writes the transform and lens. The snap flag ties the rest together: seeks, view
 * changes and car changes raise it, and the next update with cars to show clears it. Player and
 * circuit must be set before first activation, when the seek event is hooked and the trackside
 * posts are laid out.
 */
using System.Numerics;
using Engine;
using Game.Content.Track;

namespace Game.Race.Replays;

/// <summary>The replay's views.</summary>
public enum ReplayView { Chase, Trackside, Orbit }

/// <summary>
/// The replay's camera, following one car of a <see cref="ReplayPlayer"/>: a chase view behind
/// it, trackside cameras along the circuit that pan and zoom on it, and a free orbit round it
/// (drag with the mouse or Q and E to turn, the wheel or W and X to move in and out).
/// </summary>
public sealed class ReplayCamera : Component
{
    public const float TracksideSpacing = 110f;
    const float ChaseDistance = 7.5f, ChaseHeight = 2.8f;
    const float MinOrbit = 4f, MaxOrbit = 60f;

    public ReplayPlayer? player;
    public Circuit? circuit;
    public Camera? lens;
    public ReplayView view = ReplayView.Chase;
    /// <summary>The car followed, an index into the track's cars; 0 is the player's.</summary>
    public int target;

    public float orbitYaw = 35f, orbitPitch = 18f, orbitDistance = 11f;

    readonly List<Vector3> trackside = new();
    Vector3 eye, focus;
    /// <summary>
    /// Starts true so the first placement jumps to the car instead of gliding in from the world
    /// origin.
    /// </summary>
    bool snap = true;

    /// <summary>
    /// Indexed by the numeric value of ReplayView and its length sets the cycle in NextView, so
    /// order and count must match the enum.
    /// </summary>
    public static readonly string[] ViewNames = ["ZA AUTEM", "KAMERA TV", "ORBITA"];
    public string ViewName => ViewNames[(int)view];

    protected override void OnFirstActive()
    {
        lens ??= SceneObject.GetComponent<Camera>();
        if (player is not null) player.Jumped += () => snap = true;
        if (circuit is { } c)
        {
            var line = c.CentreLine;
            float side = c.Layout.HalfWidth + 14f;
            // A 1000-unit lap gives 9 posts about 111 apart, and a very short one still gets 4.
            int n = Math.Max(4, (int)(line.Length / TracksideSpacing));
            for (int i = 0; i < n; i++)
            {
                float d = line.Length * i / n;
                trackside.Add(line.PointAt(d, i % 2 == 0 ? side : -side) + new Vector3(0, 7f, 0));
            }
        }
    }

    public void NextView()
    {
        view = (ReplayView)(((int)view + 1) % ViewNames.Length);
        snap = true;
    }

    public void NextCar(int cars)
    {
        if (cars > 0) target = (target + 1) % cars;
        snap = true;
    }

    protected override void OnAfterFrame()
    {
        if (player?.Moment is not { } moment || moment.Cars.Length == 0) return;
        var car = moment.Cars[Math.Clamp(target, 0, moment.Cars.Length - 1)];
        var forward = Vector3.Transform(Vector3.UnitZ, car.Rotation);
        // The tiny Z offset keeps Normalize from dividing zero by zero when the car points
        // straight up or down.
        var flat = Vector3.Normalize(new Vector3(forward.X, 0, forward.Z) + new Vector3(0, 0, 1e-4f));
        float dt = MathF.Min(Runtime.Clock.RealFrameDuration, 0.1f);
        var wantFocus = car.Position + new Vector3(0, 1f, 0);
        Vector3 wantEye;
        float fov = Game.Content.CarCameraRig.FieldOfView;
        switch (view)
        {
            case ReplayView.Trackside:
                wantEye = NearestTrackside(car.Position);
                // The floor of 1 avoids dividing by zero. At 50 units the angle below is about 20
                // degrees; it holds at 60 nearer than about 16 and at 8 beyond about 129.
                float distance = Vector3.Distance(wantEye, wantFocus);
                // Zoomed so the car stays about the same size however far it is.
                fov = Math.Clamp(2 * MathF.Atan(9f / MathF.Max(distance, 1)) * MathUtil.Rad2Deg, 8, 60);
                // A new nearest post is a cut, not a glide across the circuit.
                snap = snap || Vector3.DistanceSquared(wantEye, eye) > 1;
                break;
            case ReplayView.Orbit:
                Orbit(dt);
                float yaw = orbitYaw * MathUtil.Deg2Rad, pitch = orbitPitch * MathUtil.Deg2Rad;
                wantEye = wantFocus + orbitDistance * new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
                snap = true;
                break;
            default:
                wantEye = car.Position - flat * ChaseDistance + new Vector3(0, ChaseHeight, 0);
                wantFocus += flat * 4f;
                break;
        }
        // The exponential makes easing independent of frame rate: two steps of 1/60 s cover what
        // one of 1/30 s does, about 15% of the gap.
        float blend = snap ? 1 : 1 - MathF.Exp(-dt * 5f);
        eye = Vector3.Lerp(eye, wantEye, blend);
        focus = Vector3.Lerp(focus, wantFocus, snap ? 1 : 1 - MathF.Exp(-dt * 12f));
        snap = false;
        Transform.SetPositionAndRotation(eye, MathUtil.LookRotation(focus - eye));
        if (lens is not null) lens.FieldOfView = fov;
    }

    Vector3 NearestTrackside(Vector3 position)
    {
        if (trackside.Count == 0) return position + new Vector3(12, 7, 12);
        var best = trackside[0];
        foreach (var p in trackside)
            if (Vector3.DistanceSquared(p, position) < Vector3.DistanceSquared(best, position)) best = p;
        return best;
    }

    void Orbit(float dt)
    {
        var input = Runtime.Input;
        if (input.GetPointer(PointerButton.Left) || input.GetPointer(PointerButton.Right))
        {
            orbitYaw -= input.PointerDelta.X * 0.3f;
            orbitPitch += input.PointerDelta.Y * 0.3f;
        }
        if (input.GetKey(Key.Q)) orbitYaw += 90 * dt;
        if (input.GetKey(Key.E)) orbitYaw -= 90 * dt;
        // Distance scales by a factor, so a step feels alike near and far: one unit of scroll
        // takes 11 to 9.9, and zero leaves it unchanged.
        orbitDistance *= MathF.Pow(0.9f, input.ScrollDelta);
        if (input.GetKey(Key.W)) orbitDistance *= MathF.Pow(0.4f, dt);
        if (input.GetKey(Key.X)) orbitDistance *= MathF.Pow(2.5f, dt);
        // Staying below 90 degrees keeps the view direction from becoming vertical, where yaw
        // would no longer move the eye.
        orbitPitch = Math.Clamp(orbitPitch, 3, 80);
        orbitDistance = Math.Clamp(orbitDistance, MinOrbit, MaxOrbit);
    }
}
