namespace Engine;

/// <summary>The clock's game-time state between frames (see <see cref="Runtime.ClockNow"/>).</summary>
public readonly record struct ClockState(float gameTime, float stepTime, float stepAccumulator);

/// <summary>
/// Game time (scaled, stops at scale 0), real time, and the fixed physics step.
/// Game code reads time only from here.
/// </summary>
public sealed class Clock
{
    public const float DefaultStepDuration = 0.02f;
    float scale = 1f;
    DateTime wallOrigin = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);

    /// <summary>Seconds of game time since start.</summary>
    public float GameTime { get; private set; }
    /// <summary>Seconds of real time since start; unaffected by the scale.</summary>
    public float RealTime { get; private set; }
    /// <summary>Game duration of the current frame, or of the step inside a physics step.</summary>
    public float FrameDuration { get; internal set; }
    /// <summary>Real duration of the current frame.</summary>
    public float RealFrameDuration { get; private set; }
    public float StepDuration { get; set; } = DefaultStepDuration;
    /// <summary>Game time at which the last physics step began.</summary>
    public float StepTime { get; internal set; }
    public long FrameCount { get; private set; }
    /// <summary>Physics steps begun since start.</summary>
    public long StepCount { get; internal set; }
    public bool InPhysicsStep { get; internal set; }
    /// <summary>How far game time has gone into the next physics step, 0 to 1; drawing blends body poses by it.</summary>
    public float StepFraction { get; internal set; }
    /// <summary>Longest game duration one frame may advance; longer hitches are clipped.</summary>
    public float MaxFrameDuration { get; set; } = 1f / 3f;
    /// <summary>
    /// When above 0, each frame's game duration is a whole number of these and the rest carries
    /// to the next frame: a window's frames then take a few distinct lengths, which a recorded
    /// race stores in a few bytes. A power of two (1/1024 s) keeps the multiples exact.
    /// </summary>
    public float FrameQuantum { get; set; }
    double quantumCarry;

    /// <summary>Game time speed: 1 normal, 0 paused (physics and game-time waits stop).</summary>
    public float Scale
    {
        get => scale;
        set => scale = value < 0 ? 0 : value;
    }

    /// <summary>The present local date and time: the origin the host set plus the real time elapsed.</summary>
    public DateTime Now => wallOrigin.AddSeconds(RealTime);

    /// <summary>Sets the present local time (hosts use the machine's clock; tests pick one).</summary>
    public void SetNow(DateTime now) => wallOrigin = now.AddSeconds(-RealTime);

    internal float FrameGameDelta;

    internal void Restore(float gameTime, float stepTime)
    {
        GameTime = gameTime;
        StepTime = stepTime;
    }

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0) realDelta = 0;
        FrameCount++;
        RealFrameDuration = realDelta;
        RealTime += realDelta;
        FrameGameDelta = MathF.Min(realDelta, MaxFrameDuration) * scale;
        if (FrameQuantum > 0) FrameGameDelta = Quantise(FrameGameDelta);
        GameTime += FrameGameDelta;
        FrameDuration = FrameGameDelta;
    }

    float Quantise(float delta)
    {
        quantumCarry += delta;
        int units = Math.Min((int)Math.Floor(quantumCarry / FrameQuantum), (int)(MaxFrameDuration / FrameQuantum));
        float whole = units * FrameQuantum;
        quantumCarry = Math.Min(quantumCarry - whole, FrameQuantum);
        return whole;
    }
}
