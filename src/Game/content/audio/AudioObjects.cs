using Engine;
using Game.RaceUi;

namespace Game.Content.Audio;

/// <summary>The scene objects that make the game's music and crowd sound, wired with their clips.</summary>
public static class AudioObjects
{
    /// <summary>
    /// The sound controller with its music and interface sources. Every scene may make one; only the
    /// first lives on (a later one removes itself), so any scene can be started on its own.
    /// </summary>
    public static SoundControler? CreateSoundControler()
    {
        if (SoundControler.Instance.Alive()) return SoundControler.Instance;
        var o = new SceneObject("SoundControler");
        var music = o.AddComponent<AudioSource>();
        music.loop = true;
        music.volume = 0;   // silent until the first scene's fade-in raises it
        var ui = o.AddComponent<AudioSource>();
        var controller = o.AddComponent<SoundControler>();
        controller.audioSource = music;
        controller.secondSoundSource = ui;
        controller.raceSoundMusic = SoundBank.RaceMusic;
        controller.menuSoundMusic = SoundBank.MenuMusic;
        controller.carWrrClip = SoundBank.EngineRev;
        controller.tingClip = SoundBank.CountTick;
        controller.buttonClip = SoundBank.ButtonClick;
        return controller;
    }

    /// <summary>
    /// Makes a trigger volume a cheering stand: a looped crowd placed in the world, heard from up to
    /// about 120 m, that fades in while cars pass through the volume.
    /// </summary>
    public static AudienceSound AddAudience(SceneObject triggerZone)
    {
        var source = triggerZone.AddComponent<AudioSource>();
        source.clip = SoundBank.Crowd;
        source.loop = true;
        source.volume = 0;
        source.spatialBlend = 1;
        source.rolloffMode = AudioRolloffMode.Linear;
        source.minDistance = 15;
        source.maxDistance = 120;
        return triggerZone.AddComponent<AudienceSound>();
    }
}
