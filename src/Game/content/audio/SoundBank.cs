using Engine;

namespace Game.Content.Audio;

/// <summary>
/// Every sound of the game, synthesised on first use and kept for the life of the process.
/// Generation is deterministic (fixed seeds, no clock); <see cref="WarmUp"/> makes them all on
/// worker threads at start, so nothing waits for them later.
/// </summary>
public static class SoundBank
{
    static readonly Lazy<AudioClip> menuMusic = Make("menu music", () => MusicSynth.Render(Songs.Menu()), MusicSynth.Rate, 2);
    static readonly Lazy<AudioClip> raceMusic = Make("race music", () => MusicSynth.Render(Songs.Race()), MusicSynth.Rate, 2);
    static readonly Lazy<AudioClip> engineLow = Make("engine low", () => EffectSynth.EngineLoop(high: false), EffectSynth.Rate);
    static readonly Lazy<AudioClip> engineHigh = Make("engine high", () => EffectSynth.EngineLoop(high: true), EffectSynth.Rate);
    static readonly Lazy<AudioClip> engineRev = Make("engine rev", EffectSynth.EngineRev, EffectSynth.Rate);
    static readonly Lazy<AudioClip> countTick = Make("count tick", EffectSynth.CountTick, EffectSynth.Rate);
    static readonly Lazy<AudioClip> buttonClick = Make("button click", EffectSynth.ButtonClick, EffectSynth.Rate);
    static readonly Lazy<AudioClip> crash = Make("crash", EffectSynth.Crash, EffectSynth.Rate);
    static readonly Lazy<AudioClip> skid = Make("skid", EffectSynth.Skid, EffectSynth.Rate);
    static readonly Lazy<AudioClip> nitroStart = Make("nitro start", EffectSynth.NitroStart, EffectSynth.Rate);
    static readonly Lazy<AudioClip> crowd = Make("crowd", EffectSynth.Crowd, EffectSynth.CrowdRate);

    static Lazy<AudioClip> Make(string name, Func<float[]> synthesise, int rate, int channels = 1) =>
        new(() => new AudioClip(name, synthesise(), rate, channels), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Music of the menu: a relaxed loop.</summary>
    public static AudioClip MenuMusic => menuMusic.Value;
    /// <summary>Music of the race: a driving loop.</summary>
    public static AudioClip RaceMusic => raceMusic.Value;
    /// <summary>Engine at low load, looped; pitch it with the revs.</summary>
    public static AudioClip EngineLow => engineLow.Value;
    /// <summary>Engine at high load, looped, brighter; same firing rate as the low loop.</summary>
    public static AudioClip EngineHigh => engineHigh.Value;
    public static AudioClip EngineRev => engineRev.Value;
    public static AudioClip CountTick => countTick.Value;
    public static AudioClip ButtonClick => buttonClick.Value;
    public static AudioClip Crash => crash.Value;
    /// <summary>Tyre squeal, looped.</summary>
    public static AudioClip Skid => skid.Value;
    public static AudioClip NitroStart => nitroStart.Value;
    /// <summary>Cheering crowd, looped.</summary>
    public static AudioClip Crowd => crowd.Value;

    static IEnumerable<Lazy<AudioClip>> All() =>
        [raceMusic, menuMusic, crowd, engineLow, engineHigh, engineRev, crash, skid, nitroStart, countTick, buttonClick];

    /// <summary>Starts making every sound on worker threads; the longest first. Returns at once.</summary>
    public static Task WarmUp() => Task.WhenAll(All().Select(l => Task.Run(() => l.Value)));

    /// <summary>Every clip, made here if need be.</summary>
    public static IReadOnlyList<AudioClip> AllClips() => All().Select(l => l.Value).ToList();
}
