using System.Numerics;
using Engine;
using Game.Race;

namespace Game.Content;

/// <summary>
/// The countdown shot: a low, slow sweep from the back of the grid along its left side that
/// swings in behind the player's car and ends exactly where the chase camera takes over, so
/// the cut at the start is seamless. Until the countdown begins it holds the opening view.
/// </summary>
public sealed class GridFlyover : Component
{
    /// <summary>Seconds the sweep takes; the scene gives it the countdown's length.</summary>
    public float duration = 3f;
    /// <summary>The view the sweep ends in (its distance, height and look-ahead).</summary>
    public AutoCam? endView;
    public float startFieldOfView = 44f;

    Camera? camera;
    float endFieldOfView = 62f;
    bool subscribed;
    float elapsed = -1;

    // Keys in the car's frame: (back, right, up) of the camera, then of the point it looks at.
    static readonly (Vector3 eye, Vector3 look)[] Keys =
    [
        (new(-52f, -10f, 0.7f), new(-30f, -2f, 0.8f)),
        (new(-30f, -9f, 0.9f), new(-14f, 0f, 0.8f)),
        (new(-12f, -8.5f, 1.2f), new(-2f, 1.5f, 0.9f)),
        (new(-7.5f, -2.5f, 1.8f), new(3f, 0f, 1f)),
    ];

    protected override void OnFirstActive()
    {
        camera = GetComponent<Camera>();
        if (camera is not null) endFieldOfView = camera.FieldOfView;
        Subscribe();
    }

    void Subscribe()
    {
        if (subscribed || RaceManager.Instance is not { } director) return;
        director.cameraChangeEvent.Subscribe(OnCameraChange);
        subscribed = true;
    }

    void OnCameraChange(SceneObject rig)
    {
        if (rig == SceneObject) elapsed = 0;
    }

    protected override void OnAfterFrame()
    {
        Subscribe();
        if (RaceManager.Instance?.PlayerController is not { } car) return;
        if (elapsed >= 0) elapsed += Runtime.Clock.FrameDuration;
        float t = elapsed < 0 ? 0 : duration <= 0 ? 1 : MathUtil.Clamp01(elapsed / duration);
        Place(car.Transform, Ease(t));
    }

    /// <summary>Puts the camera at fraction <paramref name="s"/> (0 opening view, 1 the chase view) of the sweep.</summary>
    void Place(Transform car, float s)
    {
        var forward = car.Forward with { Y = 0 };
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var right = Vector3.Cross(Vector3.UnitY, forward);
        var origin = car.Position;
        Vector3 World(Vector3 k) => origin + forward * k.X + right * k.Y + Vector3.UnitY * k.Z;

        var eyes = new List<Vector3>();
        var looks = new List<Vector3>();
        foreach (var (eye, look) in Keys) { eyes.Add(World(eye)); looks.Add(World(look)); }
        float distance = endView?.distance ?? 6.2f, height = endView?.height ?? 2.1f, ahead = endView?.lookAhead ?? 4f;
        eyes.Add(World(new Vector3(-distance, 0, height)));
        looks.Add(World(new Vector3(ahead, 0, 1f)));

        var (segment, u) = AlongChords(eyes, s);
        var position = CatmullRom(eyes, segment, u);
        var target = CatmullRom(looks, segment, u);
        Transform.Position = position;
        Transform.LookAt(target);
        if (camera is not null) camera.FieldOfView = MathUtil.Lerp(startFieldOfView, endFieldOfView, s);
    }

    /// <summary>The segment and the fraction within it at share <paramref name="s"/> of the polyline's length.</summary>
    static (int segment, float u) AlongChords(List<Vector3> points, float s)
    {
        float total = 0;
        for (int i = 0; i + 1 < points.Count; i++) total += Vector3.Distance(points[i], points[i + 1]);
        float wanted = s * total;
        for (int i = 0; i + 1 < points.Count; i++)
        {
            float length = Vector3.Distance(points[i], points[i + 1]);
            if (wanted <= length || i + 2 == points.Count) return (i, length > 0 ? MathUtil.Clamp01(wanted / length) : 1);
            wanted -= length;
        }
        return (0, 0);
    }

    static Vector3 CatmullRom(List<Vector3> p, int i, float u)
    {
        var p0 = p[Math.Max(i - 1, 0)];
        var p1 = p[i];
        var p2 = p[Math.Min(i + 1, p.Count - 1)];
        var p3 = p[Math.Min(i + 2, p.Count - 1)];
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2 * p1 + (p2 - p0) * u + (2 * p0 - 5 * p1 + 4 * p2 - p3) * u2 + (3 * p1 - p0 - 3 * p2 + p3) * u3);
    }

    /// <summary>Gentle start, gentle arrival.</summary>
    static float Ease(float t) => t * t * t * (t * (t * 6 - 15) + 10);
}
