/*
 * Drives the options panel through a MenuHarness and checks that a switch reaches the saved file,
 * the live settings, the switch's picture and the music source together. Open builds the scene
 * with a looping AudioSource behind SoundControler, then opens the panel from the main one.
 * Changing a slider's value is the whole user action here; no save or close call follows before
 * the checks. The second test goes the other way, from the main panel's sound button to the
 * sliders.
 */
using Engine;
using Game.Core;
using Game.Menu;
using Game.RaceUi;

namespace Game.Tests.Menu;

public class OptionsPanelTests
{
    /// <summary>
    /// Reduces the settings to the four switches as a tuple, so that one comparison also shows that
    /// the other three did not move.
    /// </summary>
    static (bool music, bool sound, bool vibration, bool gyro) Read(SerializableSettings s) => (s.musicON, s.soundON, s.vibrationON, s.gyroSteering);

    static (MenuHarness menu, OptionsPanel options, AudioSource music) Open(Action<SerializableSettings> settings)
    {
        var menu = new MenuHarness(false, settings: settings);
        var o = new SceneObject("SoundControler");
        var music = o.AddComponent<AudioSource>();
        music.loop = true;
        music.clip = new AudioClip("menu", new float[AudioMixer.SampleRate], AudioMixer.SampleRate);
        o.AddComponent<SoundControler>().audioSource = music;
        SoundControler.Instance!.Pause();
        var options = menu.Panel<OptionsPanel>("OptionsPanel");
        options.OpenRight(menu.Main);
        menu.Host.Step();
        return (menu, options, music);
    }

    [Theory]
    [InlineData("music")]
    [InlineData("sound")]
    [InlineData("vibration")]
    [InlineData("gyro")]
    public void Each_switch_is_in_the_settings_file_the_moment_it_changes(string which)
    {
        // Three switches start on and gyro starts off, so the theory covers both directions of
        // change.
        var (menu, options, music) = Open(s => (s.musicON, s.soundON, s.vibrationON, s.gyroSteering) = (true, true, true, false));
        using var _ = menu;
        var (slider, image) = which switch
        {
            "music" => (options.musicSlider, options.musicImg),
            "sound" => (options.soundSlider, options.soundImg),
            "vibration" => (options.vibrationSlider, options.vibrationImg),
            _ => (options.gyroSlider, options.gyroImg),
        };
        var before = Read(menu.SavedSettings());
        bool wasOn = slider!.value == 1;

        slider.value = wasOn ? 0 : 1;

        // Builds on the state read before the change: for "sound" the expected tuple is (true,
        // false, true, false).
        var expected = which switch
        {
            "music" => before with { music = !wasOn },
            "sound" => before with { sound = !wasOn },
            "vibration" => before with { vibration = !wasOn },
            _ => before with { gyro = !wasOn },
        };
        Assert.Equal(expected, Read(menu.SavedSettings()));
        Assert.Equal(expected, Read(MenuHarness.Settings));       // what the audio and the race read
        Assert.Same(wasOn ? options.spriteOff : options.spriteOn, image!.Sprite);
        // Music starts on, so switching it off must leave the source paused, while the other three
        // switches must leave it unpaused.
        Assert.Equal(which == "music" ? wasOn : false, music.isPaused);
    }

    [Fact]
    public void Options_show_what_the_sound_button_set_and_leaving_them_saves_nothing_more()
    {
        var (menu, options, music) = Open(s => (s.musicON, s.soundON) = (true, false));
        using var _ = menu;
        options.CloseLeft();
        menu.Slide();
        menu.Main.soundButton!.Click();                            // music was on: both go off
        Assert.True(music.isPaused);

        options.OpenRight(menu.Main);
        menu.Slide();
        Assert.Equal((0f, 0f), (options.musicSlider!.value, options.soundSlider!.value));
        Assert.Same(options.spriteOff, options.musicImg!.Sprite);
        options.musicSlider.value = 1;                             // music back on, at once
        Assert.False(music.isPaused);
        Assert.True(music.isPlaying);

        // The bytes are taken after the slider change has been saved, so an equal file after
        // closing shows that leaving altered nothing in it.
        var file = File.ReadAllBytes(GameManager.Instance!.SettingsPath);
        options.CloseLeft();
        menu.Slide();
        Assert.Equal(file, File.ReadAllBytes(GameManager.Instance.SettingsPath));
        Assert.True(menu.SavedSettings().musicON);
    }
}
