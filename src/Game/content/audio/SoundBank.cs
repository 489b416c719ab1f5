using Engine;

namespace Game.Content.Audio;

/// <summary>
/// Every sound of the game. Each clip exists at once with its final length, and its samples arrive
/// when a worker thread has made them (<see cref="WarmUp"/>, begun by the first use of any clip):
/// nothing waits for synthesis, and a source playing a clip before then runs through silence with
/// the same timing, so game state never depends on when a sound arrives. Generation is
/// deterministic (fixed seeds, no clock). The effects are kept for the life of the process. The
/// music loops are streamed: made a block at a time a little ahead of where they play, from when
/// they are asked for (<see cref="MakeMenuMusic"/>, <see cref="MakeRaceMusic"/>) until the other one
/// takes over (<see cref="KeepOnlyMusic"/>).
/// </summary>
public static class SoundBank
{
    sealed record Recipe(AudioClip Clip, Func<float[]> Make);

    sealed class Song(AudioClip clip)
    {
        public AudioClip Clip { get; } = clip;
        /// <summary>Asked for and not let go of since; guarded by the gate.</summary>
        public bool Wanted;
    }

    static readonly Song menuMusic = Music("menu music", Songs.Menu());
    static readonly Song raceMusic = Music("race music", Songs.Race());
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
    static readonly Recipe[] effects = [buttonClick, countTick, engineRev, engineLow, engineHigh, skid, nitroStart, crash, crowd];
    static readonly Song[] songs = [menuMusic, raceMusic];

    static readonly Lock gate = new();
    static Task? making;

    static Song Music(string name, SongPlan plan) =>
        new(AudioClip.Streamed(name, MusicSynth.LoopFrames(plan), MusicSynth.Rate, 2, () => new MusicSynth.LoopStream(plan)));

    static Recipe Effect(string name, int frames, Func<float[]> make, int rate = EffectSynth.Rate) =>
        new(AudioClip.Pending(name, frames, rate), make);

    /// <summary>
    /// True (the default): the first use of a clip begins making the sounds. The game's window sets it
    /// false and calls <see cref="WarmUp"/> once its first frame is shown, so synthesis never competes
    /// with opening the window.
    /// </summary>
    public static bool StartOnFirstUse { get; set; } = true;

    static AudioClip Use(AudioClip clip)
    {
        if (StartOnFirstUse) WarmUp();
        return clip;
    }

    /// <summary>Music of the menu: a relaxed loop, streamed; it is set up once asked for (<see cref="MakeMenuMusic"/>).</summary>
    public static AudioClip MenuMusic => Use(menuMusic.Clip);
    /// <summary>Music of the race: a driving loop, streamed; it is set up once a race asks for it (<see cref="MakeRaceMusic"/>).</summary>
    public static AudioClip RaceMusic => Use(raceMusic.Clip);
    /// <summary>Engine at low load, looped; pitch it with the revs.</summary>
    public static AudioClip EngineLow => Use(engineLow.Clip);
    /// <summary>Engine at high load, looped, brighter; same firing rate as the low loop.</summary>
    public static AudioClip EngineHigh => Use(engineHigh.Clip);
    public static AudioClip EngineRev => Use(engineRev.Clip);
    public static AudioClip CountTick => Use(countTick.Clip);
    public static AudioClip ButtonClick => Use(buttonClick.Clip);
    public static AudioClip Crash => Use(crash.Clip);
    /// <summary>Tyre squeal, looped.</summary>
    public static AudioClip Skid => Use(skid.Clip);
    public static AudioClip NitroStart => Use(nitroStart.Clip);
    /// <summary>Cheering crowd, looped.</summary>
    public static AudioClip Crowd => Use(crowd.Clip);

    /// <summary>
    /// Starts making every effect, one after another on one worker thread, so only one sound's
    /// working buffers are alive at a time, and the music asked for. Returns at once; the task
    /// ends when the effects have arrived.
    /// </summary>
    public static Task WarmUp()
    {
        lock (gate)
        {
            if (making is not null) return making;
            making = Task.Factory.StartNew(MakeEffects, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            foreach (var song in songs)
                if (song.Wanted) song.Clip.Prepare();
            return making;
        }
    }

    static void MakeEffects()
    {
        foreach (var r in effects) r.Clip.Supply(r.Make());
    }

    /// <summary>Asks for the menu music (its first blocks are made once the warm-up has begun). Returns at once.</summary>
    public static void MakeMenuMusic() => Want(menuMusic);

    /// <summary>Asks for the race music (its first blocks are made once the warm-up has begun). Returns at once.</summary>
    public static void MakeRaceMusic() => Want(raceMusic);

    static void Want(Song song)
    {
        lock (gate)
        {
            song.Wanted = true;
            if (making is not null) song.Clip.Prepare();
        }
        if (StartOnFirstUse) WarmUp();
    }

    /// <summary>
    /// The music now playing is <paramref name="playing"/>: the other loop's stream goes until it is
    /// asked for again (the menu's has no use in a race, the race's none in the menu).
    /// </summary>
    public static void KeepOnlyMusic(AudioClip? playing)
    {
        lock (gate)
            foreach (var song in songs)
            {
                if (song.Clip == playing) continue;
                song.Wanted = false;
                song.Clip.Unload();
            }
    }

    /// <summary>Every clip, waiting until all have their samples (for tools and tests; the game never waits).</summary>
    public static IReadOnlyList<AudioClip> AllClips()
    {
        MakeMenuMusic();
        MakeRaceMusic();
        WarmUp().GetAwaiter().GetResult();
        foreach (var song in songs)
        {
            song.Clip.Prepare();
            SpinWait.SpinUntil(() => song.Clip.IsReady);
        }
        return effects.Select(r => r.Clip).Concat(songs.Select(s => s.Clip)).ToList();
    }
}
