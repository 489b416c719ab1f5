using System.Numerics;
using Engine;

namespace Game.Race.Replays;

/// <summary>
/// Plays a <see cref="PoseTrack"/> on stand-in cars: play and pause, slow motion, seeking.
/// The replay's clock runs on real frame time, so it goes on however the race's time scale
/// was left; the moment shown is always <see cref="PoseTrack.At"/> of <see cref="Time"/>, so
/// a seek lands on exactly what playing up to the same time shows.
/// </summary>
public sealed class ReplayPlayer : Component
{
    public const float SlowRate = 0.25f;
    /// <summary>Seconds one seek step moves.</summary>
    public const float SeekStep = 5f;
    /// <summary>A long hitch moves the replay no further than this.</summary>
    const float MaxFrame = 0.1f;

    public PoseTrack? track;
    /// <summary>The stand-in cars, index for index with the track's cars.</summary>
    public List<Transform> cars = new();
    /// <summary>Radius of the stand-ins' wheels, for their spin.</summary>
    public float wheelRadius = 0.34f;

    readonly List<(Transform wheel, Quaternion rest)[]> wheels = new();
    readonly List<float> spin = new();

    public float Time { get; private set; }
    public bool Playing { get; private set; } = true;
    public bool Slow { get; private set; }
    public float Rate => Slow ? SlowRate : 1f;
    public float Duration => track?.Duration ?? 0;
    public ReplayMoment? Moment { get; private set; }
    /// <summary>Raised after a seek, so cameras can jump rather than glide there.</summary>
    public event Action? Jumped;

    protected override void OnFirstActive()
    {
        foreach (var car in cars)
        {
            var found = new List<(Transform, Quaternion)>();
            foreach (var name in Game.Content.Cars.CarLook.WheelNames)
                if (Find(car, name) is { } w) found.Add((w, w.LocalRotation));
            wheels.Add(found.ToArray());
            spin.Add(0);
        }
        Apply(0);
    }

    static Transform? Find(Transform root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.SceneObject.Name == name) return child;
            if (Find(child, name) is { } deeper) return deeper;
        }
        return null;
    }

    protected override void OnFrame()
    {
        if (track is null) return;
        float step = Playing ? MathF.Min(Runtime.Clock.RealFrameDuration, MaxFrame) * Rate : 0;
        float next = MathF.Min(Time + step, Duration);
        if (Playing && next >= Duration) Playing = false;
        Apply(next - Time);
        Time = next;
        Show();
    }

    public void TogglePlay()
    {
        // Play at the end starts over.
        if (!Playing && Time >= Duration) Seek(0);
        Playing = !Playing;
    }

    public void ToggleSlow() => Slow = !Slow;

    public void SeekBy(float seconds) => Seek(Time + seconds);

    public void Seek(float time)
    {
        Time = Math.Clamp(time, 0, Duration);
        Show();
        Jumped?.Invoke();
    }

    void Show()
    {
        if (track is null || track.Frames.Count == 0) return;
        Moment = track.At(Time);
        for (int i = 0; i < cars.Count && i < Moment.Cars.Length; i++)
            cars[i].SetPositionAndRotation(Moment.Cars[i].Position, Moment.Cars[i].Rotation);
    }

    /// <summary>Turns the wheels by the way each car went in <paramref name="seconds"/> of replay.</summary>
    void Apply(float seconds)
    {
        if (Moment is null) return;
        for (int i = 0; i < wheels.Count && i < Moment.Cars.Length; i++)
        {
            spin[i] += Moment.Cars[i].SpeedKph / 3.6f * seconds / wheelRadius;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, spin[i] % (2 * MathF.PI));
            foreach (var (wheel, rest) in wheels[i]) wheel.LocalRotation = rest * turn;
        }
    }
}
