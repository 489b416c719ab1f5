using System.Collections;
using Engine;
using Game.Content.Audio;
using Game.Core;

namespace Game.RaceUi;

/// <summary>
/// The process-wide owner of the music and the interface sounds: cross-fades to the menu or race
/// music when a scene loads, plays the countdown and button sounds, and follows the music and
/// sound switches of the settings.
/// </summary>
public sealed class SoundControler : Component
{
    public static SoundControler? Instance { get; private set; }

    static SoundControler() => Runtime.StaticResets.Add(() => Instance = null);

    /// <summary>The music source; expected to loop.</summary>
    public AudioSource? audioSource;
    /// <summary>The source for one-shot interface sounds.</summary>
    public AudioSource? secondSoundSource;
    public AudioClip? raceSoundMusic;
    public AudioClip? menuSoundMusic;
    /// <summary>Engine roar at the start of the countdown.</summary>
    public AudioClip? carWrrClip;
    /// <summary>Countdown tick.</summary>
    public AudioClip? tingClip;
    public AudioClip? buttonClip;

    /// <summary>The music level <see cref="Pause"/> sets; a scene load fades in to just under <see cref="SceneMusicVolume"/>.</summary>
    public const float MusicVolume = 0.25f;
    public const float SceneMusicVolume = 0.15f;

    // With no settings manager (tests of other parts, tools) the switches read as a fresh install's: on.
    static bool MusicOn => GameManager.Instance.Alive() ? GameManager.Instance.serializableSettings.musicON : true;
    static bool SoundOn => GameManager.Instance.Alive() ? GameManager.Instance.serializableSettings.soundON : true;

    protected override void OnCreated()
    {
        if (Instance.Alive())
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.KeepAcrossSceneLoads();
    }

    protected override void OnEnabled() => Runtime.Scenes.SceneLoaded.Subscribe(OnSceneLoaded);

    protected override void OnDisabled() => Runtime.Scenes.SceneLoaded.Unsubscribe(OnSceneLoaded);

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Applies the music switch: pauses the music, or plays it (resuming a paused one) at 0.25.</summary>
    public void Pause()
    {
        if (audioSource is null) return;
        if (!MusicOn)
        {
            audioSource.Pause();
            return;
        }
        if (!audioSource.isPlaying) audioSource.Play();
        audioSource.volume = MusicVolume;
        audioSource.UnPause();
    }

    /// <summary>Starts or stops the music according to the music switch.</summary>
    public void ToggleMusic()
    {
        if (audioSource is null) return;
        if (!MusicOn) audioSource.Stop();
        else if (!audioSource.isPlaying) audioSource.Play();
    }

    public void PlayCarWrrSound() => PlayOnce(carWrrClip);

    public void PlayTingSound() => PlayOnce(tingClip);

    public void PlayButtonSound() => PlayOnce(buttonClip);

    void PlayOnce(AudioClip? clip)
    {
        if (SoundOn) secondSoundSource?.PlayOneShot(clip);
    }

    void OnSceneLoaded(Scene scene)
    {
        if (scene.Name == "Race") StartRoutine(SoftEnter(true));
        else if (scene.Name == "Menu") StartRoutine(SoftEnter(false));
        ToggleMusic();
    }

    /// <summary>Fades the music out, switches to the race (true) or menu (false) music and fades it in, once per frame after drawing.</summary>
    public IEnumerator SoftEnter(bool menuRace)
    {
        if (!menuRace) SoundBank.MakeMenuMusic();
        if (!MusicOn || audioSource is null) yield break;
        float t = audioSource.volume;
        while (t > 0)
        {
            audioSource.volume = t;
            yield return Wait.EndOfFrame;
            t -= Runtime.Clock.FrameDuration;
        }
        audioSource.clip = menuRace ? raceSoundMusic : menuSoundMusic;
        // The loop faded out is not heard again until its scene comes back, which makes it anew.
        SoundBank.KeepOnlyMusic(audioSource.clip);
        audioSource.Play();
        while (t < SceneMusicVolume)
        {
            audioSource.volume = t;   // a first value at or below 0 is silence
            yield return Wait.EndOfFrame;
            t += Runtime.Clock.FrameDuration;
        }
    }
}
