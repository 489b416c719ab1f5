using Engine;

namespace Game.Content.Audio;

/// <summary>
/// Every sound of the game, kept for the life of the process. Each clip exists at once with its
/// final length, and its samples arrive when a worker thread has made them (<see cref="WarmUp"/>,
/// begun by the first use of any clip): nothing waits for synthesis, and a source playing a clip
/// before then runs through silence with the same timing, so game state never depends on when
/// a sound arrives. Generation is deterministic (fixed seeds, no clock).
/// </summary>
public static class SoundBank
{
    sealed record Recipe(AudioClip Clip, Func<float[]> Make);

    static readonly Recipe menuMusic = Music("menu music", Songs.Menu());
    static readonly Recipe raceMusic = Music("race music", Songs.Race());
    static readonly Recipe engineLow = Effect("engine low", EffectSynth.EngineLoopFrames, () => EffectSynth.EngineLoop(high: false));
    static readonly Recipe engineHigh = Effect("engine high", EffectSynth.EngineLoopFrames, () => EffectSynth.EngineLoop(high: true));
    static readonly Recipe engineRev = Effect("engine rev", EffectSynth.EngineRevFrames, EffectSynth.EngineRev);
    static readonly Recipe countTick = Effect("count tick", EffectSynth.CountTickFrames, EffectSynth.CountTick);
    static readonly Recipe buttonClick = Effect("button click", EffectSynth.ButtonClickFrames, EffectSynth.ButtonClick);
    static readonly Recipe crash = Effect("crash", EffectSynth.CrashFrames, EffectSynth.Crash);
    static readonly Recipe skid = Effect("skid", EffectSynth.SkidFrames, EffectSynth.Skid);
    static readonly Recipe nitroStart = Effect("nitro start", EffectSynth.NitroStartFrames, EffectSynth.NitroStart);
    static readonly Recipe crowd = Effect("crowd", EffectSynth.CrowdFrames, EffectSynth.Crowd, EffectSynth.CrowdRate);

    /// <summary>In the order they are made: what the menu needs first, then the race's sounds.</summary>
    static readonly Recipe[] all = [buttonClick, menuMusic, countTick, engineRev, engineLow, engineHigh, skid, nitroStart, crash, crowd];

    static readonly Lock gate = new();
    static Task? making, makingRaceMusic;
    static bool othersMade, raceMusicWanted;

    static Recipe Music(string name, SongPlan plan) =>
        new(AudioClip.Pending(name, MusicSynth.LoopFrames(plan), MusicSynth.Rate, 2), () => MusicSynth.Render(plan));

    static Recipe Effect(string name, int frames, Func<float[]> make, int rate = EffectSynth.Rate) =>
        new(AudioClip.Pending(name, frames, rate), make);

    /// <summary>
    /// True (the default): the first use of a clip begins making the sounds. The game's window sets it
    /// false and calls <see cref="WarmUp"/> once its first frame is shown, so synthesis never competes
    /// with opening the window.
    /// </summary>
    public static bool StartOnFirstUse { get; set; } = true;

    static AudioClip Use(Recipe r)
    {
        if (StartOnFirstUse) WarmUp();
        return r.Clip;
    }

    /// <summary>Music of the menu: a relaxed loop.</summary>
    public static AudioClip MenuMusic => Use(menuMusic);
    /// <summary>Music of the race: a driving loop. Its samples are made once a race asks for them (<see cref="MakeRaceMusic"/>).</summary>
    public static AudioClip RaceMusic => Use(raceMusic);
    /// <summary>Engine at low load, looped; pitch it with the revs.</summary>
    public static AudioClip EngineLow => Use(engineLow);
    /// <summary>Engine at high load, looped, brighter; same firing rate as the low loop.</summary>
    public static AudioClip EngineHigh => Use(engineHigh);
    public static AudioClip EngineRev => Use(engineRev);
    public static AudioClip CountTick => Use(countTick);
    public static AudioClip ButtonClick => Use(buttonClick);
    public static AudioClip Crash => Use(crash);
    /// <summary>Tyre squeal, looped.</summary>
    public static AudioClip Skid => Use(skid);
    public static AudioClip NitroStart => Use(nitroStart);
    /// <summary>Cheering crowd, looped.</summary>
    public static AudioClip Crowd => Use(crowd);

    /// <summary>
    /// Starts making every sound, one after another on one worker thread, so only one sound's
    /// working buffers are alive at a time. Returns at once; the task ends when all have arrived.
    /// </summary>
    public static Task WarmUp()
    {
        lock (gate)
            return making ??= Task.Factory.StartNew(MakeAll, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    static void MakeAll()
    {
        foreach (var r in all) r.Clip.Supply(r.Make());
        lock (gate)
        {
            othersMade = true;
            if (raceMusicWanted) StartRaceMusic();
        }
    }

    /// <summary>
    /// Asks for the race music's samples (10 MB the menu has no use for), made after the other
    /// sounds, so still one sound's working buffers at a time. Returns at once.
    /// </summary>
    public static void MakeRaceMusic()
    {
        lock (gate)
        {
            raceMusicWanted = true;
            if (othersMade) StartRaceMusic();
        }
        if (StartOnFirstUse) WarmUp();
    }

    static void StartRaceMusic() =>
        makingRaceMusic ??= Task.Factory.StartNew(() => raceMusic.Clip.Supply(raceMusic.Make()), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>Every clip, waiting until all have their samples (for tools and tests; the game never waits).</summary>
    public static IReadOnlyList<AudioClip> AllClips()
    {
        MakeRaceMusic();
        WarmUp().GetAwaiter().GetResult();
        Task raceMusicMade;
        lock (gate) raceMusicMade = makingRaceMusic!;
        raceMusicMade.GetAwaiter().GetResult();
        return all.Append(raceMusic).Select(r => r.Clip).ToList();
    }
}
