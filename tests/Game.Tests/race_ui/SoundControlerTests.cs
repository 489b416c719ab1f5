using Engine;
using Game.RaceUi;

namespace Game.Tests.RaceUi;

public class SoundControlerTests : AudioTest
{
    const float MenuHz = 440, RaceHz = 660;
    readonly SoundControler controller;

    public SoundControlerTests()
    {
        foreach (var name in new[] { "Menu", "Race", "Garage" }) host.Runtime.Scenes.Register(name, _ => { });
        controller = Make("SoundControler");
    }

    SoundControler Make(string name)
    {
        var o = new SceneObject(name);
        var music = o.AddComponent<AudioSource>();
        music.loop = true;
        music.volume = 0;
        var ui = o.AddComponent<AudioSource>();
        var c = o.AddComponent<SoundControler>();
        c.audioSource = music;
        c.secondSoundSource = ui;
        c.menuSoundMusic = Tone("menu", MenuHz);
        c.raceSoundMusic = Tone("race", RaceHz);
        c.tingClip = Level("ting", 0.2f, 0.5f);
        c.buttonClip = Level("click", 0.1f, 0.2f);
        c.carWrrClip = Level("wrr", 0.4f, 0.5f);
        return c;
    }

    /// <summary>Loads a scene and returns the recording time at which it loaded.</summary>
    double Load(string scene)
    {
        host.Runtime.Scenes.Load(scene);
        host.Step(1, Frame);
        return capture.Seconds;
    }

    [Fact]
    public void A_scene_load_fades_the_music_out_switches_the_clip_and_fades_it_in()
    {
        Load("Menu");
        host.StepSeconds(0.5f, Frame);
        Assert.Equal(MenuHz, Pitch(0.3, 0.2), 0);
        Assert.Equal(0.1333f, controller.audioSource!.volume, 3);   // just under 0.15 after a load
        controller.Pause();
        Assert.Equal(0.25f, controller.audioSource.volume);

        double t0 = Load("Race");
        host.StepSeconds(1, Frame);
        var level = capture.RmsPerWindow(Frame).Skip((int)Math.Round(t0 / Frame)).Select(r => r / SineRms).ToArray();
        // Out: the volume falls by the frame's duration each frame, from 0.25 to silence in a quarter second.
        // (Each frame's sound ramps from the last frame's volume to this one's, so it measures their mean.)
        for (int k = 0; k < 14; k++) Assert.InRange(level[k], 0.25f - (k + 0.5f) / 60 - 0.004f, 0.25f - (k + 0.5f) / 60 + 0.004f);
        Assert.Equal(MenuHz, Pitch(t0, 0.2), 0);
        int quietest = Array.IndexOf(level, level.Take(20).Min());
        Assert.InRange(quietest, 14, 15);   // silence after 15 frames, 0.25 s (one more when the sum of frame lengths lands a hair above 0)
        Assert.True(level[quietest] < 0.01f);
        // In: the race music rises by the frame's duration each frame to just under 0.15, in about 0.15 s.
        int rise = Array.FindIndex(level, quietest, l => l > 0.004f);
        Assert.InRange(rise - quietest, 1, 2);   // a first value at or below 0 is silence
        for (int j = 0; j < 7; j++) Assert.InRange(level[rise + j], (j + 0.5f) / 60 - 0.004f, (j + 0.5f) / 60 + 0.004f);
        Assert.Equal(0.1333f, level[rise + 9], 3);
        Assert.Equal(RaceHz, Pitch(t0 + 0.45, 0.5), 0);
        Assert.Equal(0.1333f, ToneVolume(t0 + 0.5, 0.5), 3);
    }

    [Fact]
    public void Music_switched_off_in_the_menu_stays_off_in_the_race_and_comes_back_with_the_last_clip()
    {
        Load("Menu");
        host.StepSeconds(0.5f, Frame);
        Settings.musicON = false;
        controller.Pause();
        Assert.False(controller.audioSource!.isPlaying);
        double t0 = Load("Race");
        host.StepSeconds(1, Frame);
        Assert.Equal(0f, capture.Peak(t0, 1));
        Assert.Same(controller.menuSoundMusic, controller.audioSource.clip);

        Settings.musicON = true;
        controller.Pause();
        host.StepSeconds(0.5f, Frame);
        Assert.Equal(MenuHz, Pitch(t0 + 1.1, 0.4), 0);
        Assert.Equal(0.25f, ToneVolume(t0 + 1.1, 0.4), 2);
    }

    [Fact]
    public void Pause_with_music_off_holds_the_music_and_with_music_on_resumes_it_at_a_quarter()
    {
        Load("Menu");
        host.StepSeconds(1, Frame);
        Settings.musicON = false;
        controller.Pause();
        float heldAt = controller.audioSource!.time;
        double t0 = capture.Seconds;
        host.StepSeconds(1, Frame);
        Assert.Equal(0f, capture.Peak(t0, 1));
        Settings.musicON = true;
        controller.Pause();
        Assert.Equal(heldAt, controller.audioSource.time, 4);   // resumed, not restarted
        host.StepSeconds(0.5f, Frame);
        Assert.Equal(0.25f, ToneVolume(t0 + 1.1, 0.3), 2);
    }

    [Fact]
    public void Another_scene_keeps_the_clip_and_only_stops_or_starts_it()
    {
        Load("Menu");
        host.StepSeconds(0.5f, Frame);
        Settings.musicON = false;
        Load("Garage");
        Assert.False(controller.audioSource!.isPlaying);
        Settings.musicON = true;
        double t0 = Load("Garage");
        host.StepSeconds(0.5f, Frame);
        Assert.Same(controller.menuSoundMusic, controller.audioSource.clip);
        Assert.Equal(MenuHz, Pitch(t0, 0.5), 0);
        Assert.Equal(0.1333f, ToneVolume(t0, 0.5), 2);   // no fade: the level stays where it was
    }

    [Fact]
    public void Interface_sounds_overlap_and_follow_the_sound_switch_alone()
    {
        Load("Menu");
        host.StepSeconds(0.5f, Frame);
        Settings.musicON = false;
        controller.Pause();
        capture.Clear();
        Settings.soundON = false;
        controller.PlayTingSound();
        controller.PlayButtonSound();
        controller.PlayCarWrrSound();
        host.StepSeconds(0.5f, Frame);
        Assert.False(controller.secondSoundSource!.isPlaying);
        Assert.Equal(0f, capture.Peak(0, capture.Seconds));

        Settings.soundON = true;
        double t0 = capture.Seconds;
        controller.PlayTingSound();
        controller.PlayButtonSound();
        host.StepSeconds(0.4f, Frame);
        Assert.Equal(0.3f, capture.Rms(t0 + 0.02, 0.15), 3);   // tick and click at once
        Assert.Equal(0.2f, capture.Rms(t0 + 0.25, 0.1), 3);    // the click is over, the tick rings on

        // The music follows its own switch, whatever the sound switch says.
        Settings.soundON = false;
        Settings.musicON = true;
        controller.Pause();
        host.StepSeconds(0.5f, Frame);
        Assert.Equal(MenuHz, Pitch(t0 + 0.6, 0.3), 0);
    }

    [Fact]
    public void The_first_controller_stays_across_loads_and_a_later_one_removes_itself()
    {
        var second = Make("Second");
        host.Step(1, Frame);
        Assert.Same(controller, SoundControler.Instance);
        Assert.True(second.SceneObject.IsDestroyed);

        double t0 = Load("Menu");
        host.StepSeconds(0.5f, Frame);
        Assert.True(controller.SceneObject.Alive());
        Assert.Equal(0.1333f, ToneVolume(t0 + 0.3, 0.2), 2);   // one fade, one music source
        Assert.Single(mixer.Sources, s => s.isPlaying);
    }

    [Fact]
    public void A_paused_game_keeps_its_music_playing()
    {
        Load("Menu");
        host.StepSeconds(0.5f, Frame);
        host.Clock.Scale = 0;
        double t0 = capture.Seconds;
        host.StepSeconds(1, Frame);
        Assert.Equal(0.1333f, ToneVolume(t0, 1), 2);
    }
}
