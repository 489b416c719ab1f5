using Engine;

namespace Game.Content.Audio;

/// <summary>
/// Every sound of the game. Each clip exists at once with its final length, and its samples arrive
/// when a worker thread has made them (<see cref="WarmUp"/>, begun by the first use of any clip):
/// nothing waits for synthesis, and a source playing a clip before then runs through silence with
/// the same timing, so game state never depends on when a sound arrives. Generation is
/// deterministic (fixed seeds, no clock). The effects are kept for the life of the process; each
/// music loop only from when it is asked for (<see cref="MakeMenuMusic"/>, <see cref="MakeRaceMusic"/>)
/// until the other one takes over (<see cref="KeepOnlyMusic"/>).
/// </summary>
public static class SoundBank
{
    sealed record Recipe(AudioClip Clip, Func<float[]> Make);

    sealed class Song(AudioClip clip, SongPlan plan)
    {
        public AudioClip Clip { get; } = clip;
        public SongPlan Plan { get; } = plan;
        /// <summary>Asked for and not let go of since; guarded by the gate.</summary>
        public bool Wanted;
        /// <summary>Being made, or made: guarded by the gate.</summary>
        public bool Made;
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

    /// <summary>In the order they are made: what the menu needs first (with the music asked for by then after the click), then the race's sounds.</summary>
    static readonly Recipe[] effects = [buttonClick, countTick, engineRev, engineLow, engineHigh, skid, nitroStart, crash, crowd];
    static readonly Song[] songs = [menuMusic, raceMusic];

    static readonly Lock gate = new();
    static Task? making, makingMusic;
    static bool effectsMade, musicWorkerRuns;

    static Song Music(string name, SongPlan plan) =>
        new(AudioClip.Pending(name, MusicSynth.LoopFrames(plan), MusicSynth.Rate, 2), plan);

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

    /// <summary>Music of the menu: a relaxed loop. Its samples are made once asked for (<see cref="MakeMenuMusic"/>).</summary>
    public static AudioClip MenuMusic => Use(menuMusic.Clip);
    /// <summary>Music of the race: a driving loop. Its samples are made once a race asks for them (<see cref="MakeRaceMusic"/>).</summary>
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
    /// working buffers are alive at a time, then the music asked for. Returns at once; the task
    /// ends when the effects have arrived.
    /// </summary>
    public static Task WarmUp()
    {
        lock (gate)
            return making ??= Task.Factory.StartNew(MakeEffects, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    static void MakeEffects()
    {
        // The click the first screen may need, then the music it plays, then the other sounds.
        effects[0].Clip.Supply(effects[0].Make());
        while (true)
        {
            Song? song;
            lock (gate) song = NextSong();
            if (song is null) break;
            song.Clip.Supply(MusicSynth.RenderPcm(song.Plan));
        }
        foreach (var r in effects.Skip(1)) r.Clip.Supply(r.Make());
        lock (gate)
        {
            effectsMade = true;
            StartMusic();
        }
    }

    /// <summary>Asks for the menu music's samples (made after the effects). Returns at once.</summary>
    public static void MakeMenuMusic() => Want(menuMusic);

    /// <summary>
    /// Asks for the race music's samples (5 MB the menu has no use for), made after the effects, so
    /// still one sound's working buffers at a time. Returns at once.
    /// </summary>
    public static void MakeRaceMusic() => Want(raceMusic);

    static void Want(Song song)
    {
        lock (gate)
        {
            song.Wanted = true;
            if (effectsMade) StartMusic();
        }
        if (StartOnFirstUse) WarmUp();
    }

    /// <summary>
    /// The music now playing is <paramref name="playing"/>: the other loop's samples go until it is
    /// asked for again (the menu's 4 MB have no use in a race, the race's 5 MB none in the menu).
    /// A loop still being made is kept.
    /// </summary>
    public static void KeepOnlyMusic(AudioClip? playing)
    {
        lock (gate)
            foreach (var song in songs)
            {
                if (song.Clip == playing || !song.Made || !song.Clip.IsReady) continue;
                song.Wanted = song.Made = false;
                song.Clip.Unload();
            }
    }

    /// <summary>Begins the worker that makes the wanted music one loop at a time, unless it runs. Under the gate.</summary>
    static void StartMusic()
    {
        if (musicWorkerRuns || !songs.Any(s => s.Wanted && !s.Made)) return;
        musicWorkerRuns = true;
        makingMusic = Task.Factory.StartNew(MakeMusic, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    static void MakeMusic()
    {
        while (true)
        {
            Song? next;
            lock (gate)
            {
                next = NextSong();
                if (next is null)
                {
                    musicWorkerRuns = false;
                    return;
                }
            }
            next.Clip.Supply(MusicSynth.RenderPcm(next.Plan));
        }
    }

    /// <summary>The first loop wanted and not made, marked as being made; null when there is none. Under the gate.</summary>
    static Song? NextSong()
    {
        var next = songs.FirstOrDefault(s => s.Wanted && !s.Made);
        if (next is not null) next.Made = true;
        return next;
    }

    /// <summary>Every clip, waiting until all have their samples (for tools and tests; the game never waits).</summary>
    public static IReadOnlyList<AudioClip> AllClips()
    {
        MakeMenuMusic();
        MakeRaceMusic();
        WarmUp().GetAwaiter().GetResult();
        while (songs.Any(s => !s.Clip.IsReady))
        {
            Task? music;
            lock (gate) music = makingMusic;
            music?.GetAwaiter().GetResult();
        }
        return effects.Select(r => r.Clip).Concat(songs.Select(s => s.Clip)).ToList();
    }
}
