using System.Collections;
using Engine;

namespace Game.Race;

/// <summary>
/// Nitro flames at the exhausts and the nitro sound, the flash at an upshift and the crash
/// sound of one car. The nitro sound starts once when the burn starts and fades out over
/// 0.15 s of physics steps when it stops; its source's own clip is the crash.
/// </summary>
public sealed class NitroEffects : Component
{
    public const float SoundVolume = 0.15f;

    public List<ParticleSystem> nitroParticles = new();
    public List<ParticleSystem> gearSwitchParticle = new();
    public AudioClip? nitroStart;
    public AudioSource? audioSource;
    /// <summary>The nitro sound has been started and not yet faded out.</summary>
    public bool actived;

    Routine? fadeOut;

    /// <summary>Any nitro flame is burning (the sound may already be fading).</summary>
    public bool FlamesOn
    {
        get
        {
            foreach (var p in nitroParticles)
                if (p.isPlaying) return true;
            return false;
        }
    }

    protected override void OnFirstActive()
    {
        audioSource = GetComponent<AudioSource>();
        foreach (var p in nitroParticles) p.Stop();
        foreach (var p in gearSwitchParticle) p.Stop();
    }

    /// <summary>Flames on or off; <paramref name="soundEn"/> lets the switch start or fade the nitro sound.</summary>
    public void ToggleEffect(bool act, bool soundEn)
    {
        if (act)
        {
            foreach (var p in nitroParticles)
                if (!p.isPlaying) p.Play();
            if (!actived && soundEn && SoundSwitch.On && audioSource is not null)
            {
                audioSource.volume = SoundVolume;
                audioSource.PlayOneShot(nitroStart);
                actived = true;
            }
            return;
        }
        foreach (var p in nitroParticles)
            if (p.isPlaying) p.Stop();
        // The switch-off comes every step the nitro is not burning. One fade at a time: a second one
        // still running when the next burn has started would stop that burn's sound at its end.
        if (actived && soundEn && SoundSwitch.On && fadeOut is not { IsFinished: false })
            fadeOut = StartRoutine(FadeOut());
    }

    IEnumerator FadeOut()
    {
        float t = SoundVolume;
        while (t > 0)
        {
            if (audioSource is not null) audioSource.volume = t;
            yield return Wait.PhysicsStep;
            t -= Runtime.Clock.StepDuration;
        }
        audioSource?.Stop();
        actived = false;
    }

    /// <summary>The crash, unless the source is already sounding (a crash or the nitro start).</summary>
    public void PlayCarCrashSound()
    {
        if (audioSource is null || audioSource.isPlaying || !SoundSwitch.On) return;
        audioSource.volume = SoundVolume;
        audioSource.Play();
    }

    public void ShowGearSwitchingEffect()
    {
        foreach (var p in gearSwitchParticle) p.Play();
    }
}
