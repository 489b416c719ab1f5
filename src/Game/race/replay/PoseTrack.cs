using System.Numerics;

namespace Game.Race.Replays;

/// <summary>Where one car was at one moment, in the precision a replay file keeps.</summary>
public readonly record struct CarPose(Vector3 Position, Quaternion Rotation, float SpeedKph)
{
    const float RotationScale = short.MaxValue;
    const float SpeedScale = 10f;

    /// <summary>The pose rounded as the file stores it, so a replay shows the same before and after a save.</summary>
    public static CarPose Quantised(Vector3 position, Quaternion rotation, float speedKph)
    {
        var q = Quaternion.Normalize(rotation);
        return new CarPose(position,
            new Quaternion(ToShort(q.X) / RotationScale, ToShort(q.Y) / RotationScale, ToShort(q.Z) / RotationScale, ToShort(q.W) / RotationScale),
            SpeedToShort(speedKph) / SpeedScale);
    }

    internal static short ToShort(float unit) => (short)Math.Clamp(MathF.Round(unit * RotationScale), -short.MaxValue, short.MaxValue);
    internal static short SpeedToShort(float kph) => (short)Math.Clamp(MathF.Round(kph * SpeedScale), short.MinValue, short.MaxValue);
    internal static float RotationFrom(short value) => value / RotationScale;
    internal static float SpeedFrom(short value) => value / SpeedScale;

    public static CarPose Lerp(in CarPose a, in CarPose b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t),
        Quaternion.Slerp(a.Rotation, b.Rotation, t),
        a.SpeedKph + (b.SpeedKph - a.SpeedKph) * t);
}

/// <summary>One sample of a race: what the HUD showed and where every car was.</summary>
public sealed record PoseFrame(float RaceTime, int Place, int Lap, CarPose[] Cars);

/// <summary>The moment of a replay the player looks at: the cars' poses and the HUD's values.</summary>
public sealed record ReplayMoment(float Time, float RaceTime, int Place, int Lap, float SpeedKph, CarPose[] Cars);

/// <summary>
/// Every car's pose through a race, sampled at a fixed interval from the start of the
/// countdown to a little after the finish, the player's car first. Any moment between two
/// samples is blended from them, so playing, slowing down and seeking all show the same picture
/// for the same time.
/// </summary>
public sealed class PoseTrack
{
    /// <summary>Seconds between samples: every second physics step.</summary>
    public const float DefaultInterval = 0.04f;

    public PoseTrack(int carCount, float interval = DefaultInterval)
    {
        if (carCount < 1) throw new ArgumentOutOfRangeException(nameof(carCount), "A track needs at least the player's car.");
        if (!(interval > 0)) throw new ArgumentOutOfRangeException(nameof(interval));
        CarCount = carCount;
        Interval = interval;
    }

    public int CarCount { get; }
    public float Interval { get; }
    public List<PoseFrame> Frames { get; } = new();

    /// <summary>Seconds from the first sample to the last.</summary>
    public float Duration => Frames.Count < 2 ? 0 : (Frames.Count - 1) * Interval;

    public void Add(PoseFrame frame)
    {
        if (frame.Cars.Length != CarCount) throw new ArgumentException($"A frame of this track holds {CarCount} cars, not {frame.Cars.Length}.", nameof(frame));
        Frames.Add(frame);
    }

    /// <summary>The race at <paramref name="time"/> seconds from the first sample (clamped to the track).</summary>
    public ReplayMoment At(float time)
    {
        if (Frames.Count == 0) throw new InvalidOperationException("The track holds no sample.");
        time = Math.Clamp(time, 0, Duration);
        float position = time / Interval;
        int i = Math.Min((int)position, Frames.Count - 1);
        var a = Frames[i];
        var b = Frames[Math.Min(i + 1, Frames.Count - 1)];
        float t = Math.Clamp(position - i, 0, 1);
        var cars = new CarPose[CarCount];
        for (int c = 0; c < CarCount; c++) cars[c] = CarPose.Lerp(a.Cars[c], b.Cars[c], t);
        // Place and lap change at a sample, never halfway.
        var shown = t < 1 ? a : b;
        return new ReplayMoment(time, a.RaceTime + (b.RaceTime - a.RaceTime) * t, shown.Place, shown.Lap, cars[0].SpeedKph, cars);
    }
}
