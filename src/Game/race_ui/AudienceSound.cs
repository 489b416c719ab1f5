using System.Collections;
using Engine;
using Game.Core;

namespace Game.RaceUi;

/// <summary>
/// A crowd that cheers up as anything passes through its trigger volume and quietens as it
/// leaves, fading over physics steps.
/// </summary>
public sealed class AudienceSound : Component
{
    /// <summary>The source on the same object, taken when the component first becomes active.</summary>
    public AudioSource? audioSource;

    public const float FullVolume = 0.25f;

    static bool SoundOn => GameManager.Instance.Alive() ? GameManager.Instance.serializableSettings.soundON : true;

    protected override void OnFirstActive() => audioSource = GetComponent<AudioSource>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!SoundOn) return;
        StopAllRoutines();
        StartRoutine(FadeIn());
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!SoundOn) return;
        StopAllRoutines();
        StartRoutine(FadeOut());
    }

    public IEnumerator FadeIn()
    {
        if (audioSource is null) yield break;
        if (!audioSource.isPlaying) audioSource.Play();
        float t = 0;
        while (t < FullVolume)
        {
            audioSource.volume = t;
            yield return Wait.PhysicsStep;
            t += Runtime.Clock.StepDuration;
        }
    }

    public IEnumerator FadeOut()
    {
        if (audioSource is null) yield break;
        float t = FullVolume;
        audioSource.volume = FullVolume;
        while (true)
        {
            yield return Wait.PhysicsStep;
            t -= Runtime.Clock.StepDuration;
            if (t <= 0) break;
            audioSource.volume = t;
        }
        audioSource.Stop();
    }
}
