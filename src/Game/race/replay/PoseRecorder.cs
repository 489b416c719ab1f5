using Engine;

namespace Game.Race.Replays;

/// <summary>
/// Samples every car of the race into a <see cref="PoseTrack"/>: from the end of the
/// preparations (the grid and the countdown) until a few seconds after the race end, every
/// second physics step. It only reads the cars and the director, so a race runs the same with
/// or without it.
/// </summary>
public sealed class PoseRecorder : Component
{
    /// <summary>Seconds still recorded after the race end, so the replay shows the cars roll out past the line.</summary>
    public const float AfterFinish = 3f;
    /// <summary>Longest race kept: a stuck player must not fill the memory.</summary>
    public const float MaxSeconds = 30 * 60;

    public RaceManager? director;
    public PoseTrack? track;
    /// <summary>How many of the race's cars are kept, the player's first: a ghost needs only the player's.</summary>
    public int carLimit = int.MaxValue;
    /// <summary>Physics steps per sample; a ghost moves smoothly enough between samples further apart.</summary>
    public int stepsPerSample = 2;

    bool recording;
    long steps;
    float finishedFor;

    /// <summary>Whether the recording has ended (after the race end and its roll-out, or at the length limit).</summary>
    public bool Complete { get; private set; }

    /// <summary>
    /// Puts a recorder beside the director, listening before the director first runs: a race
    /// with nothing to wait for ends its preparations in its very first frame.
    /// </summary>
    public static PoseRecorder AttachTo(RaceManager director)
    {
        var recorder = director.SceneObject.AddComponent<PoseRecorder>();
        recorder.director = director;
        director.countDownEvent.Subscribe(recorder, count => { if (count == -1) recorder.recording = true; });
        return recorder;
    }

    protected override void OnPhysicsStep()
    {
        if (!recording || Complete || director is null) return;
        var cars = director.cars;
        if (cars.Count == 0) return;
        if (steps++ % Math.Max(1, stepsPerSample) != 0) return;
        track ??= new PoseTrack(Math.Clamp(carLimit, 1, cars.Count), Math.Max(1, stepsPerSample) * Runtime.Clock.StepDuration);
        var poses = new CarPose[track.CarCount];
        for (int i = 0; i < poses.Length; i++)
        {
            var car = i < cars.Count ? cars[i] : null;
            poses[i] = car.Alive()
                ? CarPose.Quantised(car!.Transform.Position, car.Transform.Rotation, car.SpeedInKPH)
                : track.Frames.Count > 0 ? track.Frames[^1].Cars[i] : default;
        }
        track.Add(new PoseFrame(director.playerLapTime, director.place, director.currentLap, poses));

        if (director.raceFinished) finishedFor += track.Interval;
        if (finishedFor >= AfterFinish || track.Duration >= MaxSeconds) Complete = true;
    }
}
