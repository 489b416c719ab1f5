/*
 * Drives the intro scene on a headless host with a simulated clock and checks when and how often
 * it hands over to the menu. xUnit makes a new instance for each test, so the constructor clears
 * static state, builds a host and registers a Menu scene that only counts its loads. Start
 * assembles an intro by hand around a generated clip, whose length decides whether the tap or the
 * end of the video comes first. The other tests build the shipped start scene, a lone spinner, or
 * a music source beside the intro. Nothing moves until a test steps the host.
 */
using Engine;
using Game.Content;
using Game.Core;
using StbImageWriteSharp;

namespace Game.Tests.Startup;

public class StartupSceneTests : IDisposable
{
    readonly HeadlessHost host;
    /// <summary>
    /// Raised by the Menu builder, so a value of exactly 1 proves both that the switch happened and
    /// that it was not repeated.
    /// </summary>
    int menuLoads;

    public StartupSceneTests()
    {
        // Statics outlive the test instance, so they are reset before the new host is built on
        // them.
        Runtime.ResetStatics();
        host = new HeadlessHost();
        host.Runtime.Scenes.Register("Menu", _ => menuLoads++);
    }

    public void Dispose() => host.Dispose();

    /// <summary>A tiny clip of the given length, so tests can end the video when they like.</summary>
    static VideoClip Clip(float seconds, float fps = 10)
    {
        var frames = new List<byte[]>();
        // The cast drops a part frame: 0.5 s at 10 fps gives 5 frames, 3 s gives 30.
        for (int i = 0; i < (int)(seconds * fps); i++)
        {
            // 4 x 4 pixels of 4 bytes make 64 equal bytes, alpha included; the shade wraps past
            // 255, so frame 13 holds 4.
            var rgba = Enumerable.Repeat((byte)(i * 20), 4 * 4 * 4).ToArray();
            using var ms = new MemoryStream();
            new ImageWriter().WritePng(rgba, 4, 4, ColorComponents.RedGreenBlueAlpha, ms);
            frames.Add(ms.ToArray());
        }
        using var file = new MemoryStream();
        VideoClip.Write(file, 4, 4, fps, frames, "png");
        return VideoClip.Open(file.ToArray());
    }

    LoadingScene Start(float clipSeconds)
    {
        var o = new SceneObject("Intro");
        var player = o.AddComponent<VideoPlayer>();
        var label = o.AddComponent<Label>();
        var cover = new SceneObject("Cover");
        // The cover starts hidden so that a test can see an accepted tap turn it on.
        cover.SetActive(false);
        var scene = o.AddComponent<LoadingScene>();
        scene.video = player;
        scene.videoFile = Clip(clipSeconds);
        scene.skipVideoText = label;
        scene.fakePanel = cover;
        return scene;
    }

    [Fact]
    public void A_tap_is_ignored_until_the_skip_hint_shows_then_switches_once()
    {
        var s = Start(clipSeconds: 5);
        host.Step(1, 0.1f);
        Assert.Equal("WCZYTYWANIE...", s.skipVideoText.text);
        s.SkipButtonClick();
        host.Step(1, 0.1f);
        Assert.Equal(0, menuLoads);

        // With the two earlier steps this makes six frames of 0.1 s, 0.6 s in all.
        host.Step(4, 0.1f);   // past 0.5 s: playing
        Assert.Equal("NACIŚNIJ, ABY POMINĄĆ", s.skipVideoText.text);
        Assert.True(s.video.isPlaying);
        // The second tap falls in the same frame as the first, before the menu has loaded, and
        // must not add another load.
        s.SkipButtonClick();
        s.SkipButtonClick();
        Assert.True(s.fakePanel.ActiveSelf);
        Assert.False(s.skipVideo);
        host.Step(1, 0.1f);
        Assert.Equal(1, menuLoads);
    }

    [Theory]
    [InlineData(0.5f, 2.0f)]   // a clip shorter than the 2-second mark waits for it
    [InlineData(3.0f, 3.5f)]   // a longer clip switches when it ends (0.5 s preparation + 3 s)
    public void The_end_of_the_video_switches_to_the_menu_after_the_two_second_mark(float clipSeconds, float switchAt)
    {
        Start(clipSeconds);
        var clock = host.Clock;
        // Gives up after 10 s, in which case the count below is still 0 and fails. The 0.11 s
        // tolerance covers two frames of 0.05 s.
        host.StepUntil(() => menuLoads > 0, maxSeconds: 10, frameSeconds: 0.05f);
        Assert.Equal(1, menuLoads);
        Assert.InRange(clock.GameTime, switchAt, switchAt + 0.11f);
        // Ten more frames would expose a second switch.
        host.Step(10, 0.05f);
        Assert.Equal(1, menuLoads);
    }

    [Fact]
    public void The_real_start_scene_plays_the_shipped_intro_and_reaches_the_menu()
    {
        Assert.True(File.Exists(StartScene.IntroClipPath), "the intro clip ships with the game");
        host.Runtime.Scenes.Register(StartScene.Name, StartScene.Build);
        host.Runtime.Scenes.LoadNow(StartScene.Name);
        Assert.NotNull(GameManager.Instance);
        // 40 frames are about 0.67 s, past the 0.5 s of preparation.
        host.Step(40, 1f / 60);
        var player = host.Runtime.FindObjectOfType<VideoPlayer>()!;
        Assert.True(player.isPlaying);
        Assert.True(player.Texture!.Width > 0);
        // A click anywhere skips.
        host.Input.SetPointerPosition(new System.Numerics.Vector2(640, 360));
        // Press and release go into separate steps so that a frame runs with the button down and
        // another with it up.
        host.Input.SetPointerButton(PointerButton.Left, true);
        host.Step();
        host.Input.SetPointerButton(PointerButton.Left, false);
        host.Step(2);
        Assert.Equal(1, menuLoads);
        Assert.True(GameManager.Instance.Alive(), "the settings survive the scene change");
    }

    [Theory]
    [InlineData(1f / 30)]
    [InlineData(1f / 144)]
    [InlineData(0.25f)]
    public void The_loading_picture_turns_at_the_same_speed_whatever_the_frame_rate(float frame)
    {
        var o = new SceneObject("Spinner");
        var image = o.AddComponent<Image>();
        var spin = o.AddComponent<LoadingImage>();
        spin.rotateSpeed = 90;
        host.Step(1, frame);   // the first frame starts the component
        float before = image.Rotation;
        host.StepSeconds(1f, frame);
        // The angle falls by 90 degrees in one second, whether in 30 steps of 3 or 4 steps of
        // 22.5; wrapping keeps the expected value comparable when it drops below 0.
        Assert.Equal(MathUtil.Wrap360(before - 90), image.Rotation, 2);
    }

    [Fact]
    public void Loading_the_menu_on_top_pauses_the_music_through_the_sound_controller_for_this_run_only()
    {
        var game = new SceneObject("GameManager").AddComponent<GameManager>();
        game.serializableSettings.musicON = true;
        // Saved while the music is on, so the reload at the end has a stored value that differs
        // from the one in memory.
        game.SaveSettings();
        var o = new SceneObject("SoundControler");
        var music = o.AddComponent<AudioSource>();
        music.loop = true;
        music.clip = new AudioClip("menu", new float[AudioMixer.SampleRate], AudioMixer.SampleRate);
        var sound = o.AddComponent<Game.RaceUi.SoundControler>();
        sound.audioSource = music;
        sound.Pause();
        Assert.True(music.isPlaying);

        var intro = Start(clipSeconds: 5);
        var load = intro.StartRoutine(intro.LoadMenu());
        // The 1 s limit is below the two-second mark, so the load can only come from the routine
        // started here and not from the end of the video.
        host.StepUntil(() => load.IsFinished, maxSeconds: 1);

        Assert.Equal(1, menuLoads);
        Assert.True(music.isPaused);
        Assert.False(game.serializableSettings.musicON);
        game.LoadSettings();
        Assert.True(game.serializableSettings.musicON);        // the saved choice is kept
    }
}
