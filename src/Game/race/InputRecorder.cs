using Engine;
using Game.Core;

namespace Game.Race;

/// <summary>
/// Keeps the race's <see cref="InputLog"/>: the game duration of every frame from the scene's
/// first one and what the player's car consumed in every physics step (the car's
/// <see cref="CarUserControl"/> hands each step over), up to the frame in which the race ended.
/// Sits beside the director.
/// </summary>
public sealed class InputRecorder : Component
{
    public RaceManager? director;
    public readonly InputLog log = new();
    /// <summary>The race ended and its last frame is in the log.</summary>
    public bool complete;

    // Made with the scene, before its first frame: the clock as the race finds it.
    protected override void OnCreated() => log.clock = Runtime.ClockNow;

    protected override void OnFirstActive()
    {
        director ??= GetComponent<RaceManager>() ?? RaceManager.Instance;
        if (director is null) return;
        log.seed = director.RaceSeed ?? 0;
        log.laps = director.NumberOfLaps;
        if (GameManager.Instance.Alive())
        {
            log.car = GameManager.Instance.inGameSettings.car;
            log.colour = GameManager.Instance.inGameSettings.carColor;
        }
        director.countDownEvent.Subscribe(count =>
        {
            if (count == -1) log.startFrame = director.SceneFrame;
        });
    }

    /// <summary>One physics step of the player's car.</summary>
    public void Record(InputFrame frame)
    {
        if (!complete) log.steps.Add(frame);
    }

    protected override void OnFrame()
    {
        if (complete || director is null) return;
        log.frames.Add(Runtime.Clock.FrameDuration);
        if (director.raceFinished) complete = true;
    }
}

/// <summary>Hands the player's car the steps of a log, one per physics step; neutral controls once it has run out.</summary>
public sealed class InputLogSource(InputLog log)
{
    int next;

    /// <summary>A step was asked for past the log's end.</summary>
    public bool RanOut { get; private set; }
    public int Consumed => next;

    public InputFrame Next()
    {
        if (next < log.steps.Count) return log.steps[next++];
        RanOut = true;
        return default;
    }
}
