using System.Numerics;
using Engine;
using Game.RaceUi;

namespace Game.Race;

/// <summary>What an autopilot drive came to.</summary>
public sealed record DriveResult(
    float simSeconds, float distance, int laps, float maxSpeedKph, float stuckSeconds, int resets,
    float lapLength, IReadOnlyList<float> lapTimes, ulong stateHash);

/// <summary>
/// One car alone on a track, driven by the <see cref="Autopilot"/> through the shared input
/// state, stepped on a headless host with a fixed frame. Counts distance along the progress
/// route, whole laps, top speed, time standing and resets.
/// </summary>
public sealed class DriveSession
{
    /// <summary>Frame length of a drive; one physics step per frame.</summary>
    public const float Frame = 0.02f;

    readonly HeadlessHost host;

    public DriveSession(HeadlessHost host, Func<Scene, Pose> buildTrack, CarTemplate? template = null)
    {
        this.host = host;
        Runtime.ResetStatics();
        CrossPlatformInput.Reset();
        Pose start = default;
        host.Runtime.Scenes.Register("Drive", scene => start = buildTrack(scene));
        host.Runtime.Scenes.LoadNow("Drive");
        Car = CarFactory.Create(template ?? CarTemplates.Default, start.position, start.rotation, player: true);
        Tracker = Car.GetComponent<WaypointProgressTracker>()!;
        Pilot = Car.SceneObject.AddComponent<Autopilot>();
        Pilot.car = Car;
        // The car settles on its springs and the tracker finds it before the start.
        host.Step(50, Frame);
        StartDistance = Tracker.progressDistance;
        Car.CanMove = true;
    }

    public readonly record struct Pose(Vector3 position, Quaternion rotation);

    public CarController Car { get; }
    public WaypointProgressTracker Tracker { get; }
    public Autopilot Pilot { get; }
    public float StartDistance { get; }
    public float Distance => Tracker.progressDistance - StartDistance;
    public float LapLength => Tracker.circuit?.Length ?? 0;

    /// <summary>Drives for <paramref name="seconds"/>, or until <paramref name="laps"/> whole laps when given.</summary>
    public DriveResult Run(float seconds, int? laps = null)
    {
        float time = 0, maxKph = 0, stuck = 0;
        var lapTimes = new List<float>();
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            host.Step(1, Frame);
            time += Frame;
            maxKph = MathF.Max(maxKph, Car.SpeedInKPH);
            if (Car.CurrentSpeed < 1f) stuck += Frame;
            if (LapLength > 0 && Distance >= (lapTimes.Count + 1) * LapLength) lapTimes.Add(time);
            if (laps is { } n && lapTimes.Count >= n) break;
        }
        int whole = LapLength > 0 ? (int)MathF.Floor(MathF.Max(Distance, 0) / LapLength) : 0;
        return new DriveResult(time, Distance, whole, maxKph, stuck, Pilot.resets, LapLength, lapTimes,
            PhysicsWorld.Of(host.Runtime).StateHash());
    }
}
