/*
 * Checks the audio mixer by playing generated clips through it and measuring the samples that come
 * back. A test builds a source, calls Play and then asks the mixer for a number of frames. Render
 * returns those frames as stereo and moves playing sources on by the same amount, so the rendered
 * frames act as the clock and 4800 of them are 0.1 s. Order therefore matters: an extra or missing
 * Render shifts each later position in that test. Where the host is stepped instead, the duration
 * of its frames drives the mix until an output is attached.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Audio;

public class AudioMixerTests : IDisposable
{
    const int Rate = AudioMixer.SampleRate;
    readonly HeadlessHost host = new();
    readonly AudioMixer mixer;

    /// <summary>
    /// Field initialisers run before the constructor body, so the host's runtime exists when its
    /// mixer is looked up. xUnit builds a new instance for each test case, so no source or master
    /// volume carries over.
    /// </summary>
    public AudioMixerTests() => mixer = AudioMixer.Of(host.Runtime);

    public void Dispose() => host.Dispose();

    /// <summary>A constant level: its RMS through the mixer is exactly the gain applied.</summary>
    static AudioClip Level(float seconds, float value = 1f) =>
        new("level", Enumerable.Repeat(value, (int)(seconds * Rate)).ToArray(), Rate);

    /// <summary>
    /// The sine is sampled at the clip's own rate, so two seconds at 22050 Hz hold 44100 samples
    /// and still describe the same pitch as at 48000 Hz.
    /// </summary>
    static AudioClip Tone(float seconds, float frequency, int rate = Rate) =>
        new("tone", Enumerable.Range(0, (int)(seconds * rate)).Select(i => MathF.Sin(2 * MathF.PI * frequency * i / rate)).ToArray(), rate);

    /// <summary>
    /// The object is created without naming a runtime, so the host has to be alive first. The
    /// source is returned stopped, which lets a test set its properties before Play.
    /// </summary>
    AudioSource Source(AudioClip clip, Vector3 position = default)
    {
        var o = new SceneObject("speaker");
        o.Transform.Position = position;
        var s = o.AddComponent<AudioSource>();
        s.clip = clip;
        return s;
    }

    static float Seconds(int frames) => frames / (float)Rate;

    [Fact]
    public void Volume_mute_and_master_volume_scale_the_level()
    {
        var s = Source(Level(2));
        s.Play();
        Assert.Equal(1f, AudioMeasure.Rms(mixer.Render(4800)), 3);
        s.volume = 0.5f;
        mixer.Render(1024);   // the change ramps in over one block, so it does not click
        Assert.Equal(0.5f, AudioMeasure.Rms(mixer.Render(4800)), 3);
        // Master and source volume multiply: 0.5 × 0.5 gives the 0.25 expected below, again after
        // one block for the ramp.
        mixer.MasterVolume = 0.5f;
        mixer.Render(1024);
        Assert.Equal(0.25f, AudioMeasure.Rms(mixer.Render(4800)), 3);
        s.mute = true;
        float before = s.time;
        Assert.Equal(0f, AudioMeasure.Peak(mixer.Render(4800)));
        Assert.Equal(before + 0.1f, s.time, 3);   // a muted source keeps its place in the clip
        // Volume has an upper limit of 1, so a setting of 7 reads back as 1.
        s.volume = 7;
        Assert.Equal(1f, s.volume);
    }

    [Theory]
    [InlineData(1f, 440f, 48000)]
    [InlineData(2f, 880f, 48000)]
    [InlineData(0.5f, 220f, 48000)]
    [InlineData(1f, 440f, 22050)]   // a clip at another rate plays at its own speed
    [InlineData(1.5f, 660f, 22050)]
    public void Pitch_sets_the_playback_speed(float pitch, float heard, int clipRate)
    {
        // The tone is 440 Hz in clip time, so the heard frequency is 440 × pitch whatever the
        // clip's rate: 1.5 gives 660 Hz even from 22050 Hz.
        var s = Source(Tone(2, 440, clipRate));
        s.pitch = pitch;
        s.Play();
        var output = mixer.Render(Rate / 2);
        Assert.Equal(heard, AudioMeasure.ToneFrequency(output, Rate), 0);
        // Half a second of output uses up 0.5 × pitch seconds of clip. At pitch 2 that is 1 s,
        // still inside the two-second clip, so the end is not reached.
        Assert.Equal(0.5f * pitch, s.time, 2);
    }

    [Fact]
    public void A_clip_ends_on_time_unless_it_loops_and_loops_without_a_click()
    {
        var once = Source(Tone(0.1f, 500));
        var looped = Source(Tone(0.1f, 500));   // 50 whole periods, so the wrap is seamless
        looped.loop = true;
        once.Play();
        looped.Play();
        // The clip is 4800 frames long: 4799 leave one to play, and the next two cross the end.
        // This pins the ending to the frame.
        mixer.Render(4799);
        Assert.True(once.isPlaying);
        mixer.Render(2);
        Assert.False(once.isPlaying);
        Assert.Equal(0f, once.time);

        once.Stop();
        var output = mixer.Render(Rate);
        Assert.True(looped.isPlaying);
        // The RMS of a full-scale sine is 1/√2. A gap at any of the loop's wraps would pull it
        // down.
        Assert.Equal(0.7071f, AudioMeasure.Rms(output), 2);
        // At 500 Hz the step is about 0.065, with 1% allowed for rounding. The ten laps rendered
        // include the jumps from last sample to first, so a bad wrap would exceed it.
        float smooth = 2 * MathF.PI * 500 / Rate * 1.01f;   // a sine's largest step between samples
        Assert.True(AudioMeasure.LargestStep(output) <= smooth);
    }

    [Fact]
    public void Pause_holds_the_place_and_play_or_unpause_resume_it_while_stop_rewinds()
    {
        var s = Source(Level(2));
        s.Play();
        mixer.Render(Rate / 10);
        s.Pause();
        Assert.False(s.isPlaying);
        Assert.True(s.isPaused);
        // Half a second is rendered while paused, yet the position stays at the 0.1 s reached
        // before.
        Assert.Equal(0f, AudioMeasure.Peak(mixer.Render(Rate / 2)));
        Assert.Equal(0.1f, s.time, 4);

        s.UnPause();
        mixer.Render(Rate / 10);
        Assert.Equal(0.2f, s.time, 4);
        s.Pause();
        s.Play();   // Play on a paused source resumes rather than restarts
        Assert.True(s.isPlaying);
        Assert.Equal(0.2f, s.time, 4);
        s.Play();   // on a playing source it starts again
        Assert.Equal(0f, s.time);

        mixer.Render(Rate / 10);
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
        s.time = 1.5f;   // set while stopped: where the next Play begins
        s.Play();
        Assert.Equal(1.5f, s.time, 4);
    }

    [Fact]
    public void One_shots_overlap_follow_the_source_and_stop_with_it()
    {
        var s = Source(Level(1));
        s.volume = 0.5f;
        var shot = Level(0.2f, 0.25f);
        // The main clip has not been started, so isPlaying is true below on the strength of the
        // one-shots alone.
        s.PlayOneShot(shot);
        s.PlayOneShot(shot, 2f);
        Assert.True(s.isPlaying);
        // 0.5 × (0.25 + 0.5): both sound at once, scaled by the source's volume and their own scale.
        Assert.Equal(0.375f, AudioMeasure.Rms(mixer.Render(Rate / 10)), 3);
        s.Play();   // the main clip starts over the one-shots without cutting them
        // 0.5 × (1 + 0.25 + 0.5) = 0.875. The one-shots are now 0.15 s into their 0.2 s.
        Assert.Equal(0.875f, AudioMeasure.Rms(mixer.Render(Rate / 20)), 3);
        s.Pause();
        // The pause is longer than what is left of the one-shots. They are held too, so their last
        // 0.05 s is rendered after UnPause and only then does the level fall to the clip's 0.5.
        Assert.Equal(0f, AudioMeasure.Peak(mixer.Render(Rate)));
        s.UnPause();
        mixer.Render(Rate / 20);
        Assert.Equal(0.5f, AudioMeasure.Rms(mixer.Render(Rate / 10)), 3);   // one-shots over, the clip sounds on

        s.PlayOneShot(shot);
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0f, AudioMeasure.Peak(mixer.Render(Rate / 10)));
    }

    /// <summary>
    /// The logarithmic gains equal min / distance, with the distance kept between min and max: 4 /
    /// 8 = 0.5 and 4 / 500 = 0.008. The linear ones equal (max − distance) / (max − min): (104 −
    /// 54) / 100 = 0.5. Blend mixes that gain with an unattenuated 1, so 0.5 with a gain of 0.5
    /// gives 0.5 + 0.25 = 0.75.
    /// </summary>
    [Theory]
    // mode, blend, distance, min, max, expected gain
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 2f, 4f, 500f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 8f, 4f, 500f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 40f, 4f, 500f, 0.1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 2000f, 4f, 500f, 0.008f)]   // held from the maximum distance on
    [InlineData(AudioRolloffMode.Linear, 1f, 4f, 4f, 104f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 54f, 4f, 104f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 104f, 4f, 104f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 300f, 4f, 104f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 0f, 300f, 4f, 104f, 1f)]   // not placed: distance does nothing
    [InlineData(AudioRolloffMode.Linear, 0.5f, 300f, 4f, 104f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 8f, 4f, 500f, 0.75f)]
    public void Distance_rolls_off_a_spatial_source(AudioRolloffMode mode, float blend, float distance, float min, float max, float gain)
    {
        var ears = new SceneObject("camera");
        // The listener stands away from the origin, so a gain worked out from the source's world
        // position instead of the distance between the two would fail.
        ears.Transform.Position = new Vector3(10, 0, 10);
        ears.AddComponent<AudioListener>();
        var s = Source(Level(1), new Vector3(10, 0, 10 + distance));   // straight ahead: both ears alike
        s.rolloffMode = mode;
        s.spatialBlend = blend;
        s.minDistance = min;
        s.maxDistance = max;
        s.Play();
        Assert.Equal(gain, AudioMeasure.Rms(mixer.Render(4800)), 3);
    }

    /// <summary>
    /// The turn puts the source on the listener's left, where channel 0 gets the full level and
    /// channel 1 keeps 0.2. The distance of 3 is inside minDistance, so no roll-off mixes into the
    /// result.
    /// </summary>
    [Fact]
    public void A_source_on_the_listeners_right_is_louder_in_the_right_ear()
    {
        var ears = new SceneObject("camera");
        ears.AddComponent<AudioListener>();
        ears.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 90, 0));   // facing +X, so +Z is on its left
        var s = Source(Level(1), new Vector3(0, 0, 3));
        s.spatialBlend = 1;
        s.minDistance = 5;
        s.Play();
        var output = mixer.Render(4800);
        Assert.Equal(1f, AudioMeasure.Rms(output, channel: 0), 3);
        Assert.Equal(0.2f, AudioMeasure.Rms(output, channel: 1), 3);
    }

    [Fact]
    public void Frames_advance_the_mix_by_their_real_duration_sample_exactly()
    {
        var s = Source(Level(10));
        s.Play();
        var capture = mixer.StartCapture();
        // Each of these frames is 800 samples. A seventh of a second, used next, is 6857.14, so
        // the fraction has to be carried from frame to frame for seven of them to total exactly
        // Rate.
        host.Step(60, 1f / 60f);
        Assert.Equal(Rate, capture.Frames);
        host.Step(7, 1f / 7f);   // frames that are not a whole number of samples do not drift
        Assert.Equal(2 * Rate, capture.Frames);
        Assert.Equal(2f, s.time, 4);

        host.Clock.Scale = 0;   // a paused game still sounds
        host.Step(30, 1f / 60f);
        Assert.Equal(2.5f, s.time, 4);
        Assert.Equal(1f, capture.Rms(2, 0.5), 3);

        mixer.StopCapture();
        host.Step(30, 1f / 60f);   // nothing recording: playback still moves on
        Assert.Equal(3f, s.time, 4);

        int refills = 0;
        mixer.AttachOutput(() => refills++);   // a device pulls the mix now; frames only ask it to top up
        // With an output attached, half a second of frames leaves the position at 3 s and calls
        // the refill once per frame. Only the explicit Render below moves it, to 3.1 s.
        host.Step(30, 1f / 60f);
        Assert.Equal(3f, s.time, 4);
        Assert.Equal(30, refills);
        mixer.Render(Rate / 10);
        Assert.Equal(3.1f, s.time, 4);
        mixer.DetachOutput();   // back to frames, counting from here, with no catch-up
        host.Step(6, 1f / 60f);
        Assert.Equal(3.2f, s.time, 4);
    }

    [Fact]
    public void A_source_stops_when_disabled_or_destroyed_and_an_inactive_one_cannot_start()
    {
        var s = Source(Level(2));
        s.Play();
        s.SceneObject.SetActive(false);
        Assert.False(s.isPlaying);
        // Playing an inactive source does not throw: it stays stopped and a message is logged.
        s.Play();
        Assert.False(s.isPlaying);
        Assert.Contains(host.Runtime.Log.Captured, l => l.Message.Contains("cannot play"));
        s.SceneObject.SetActive(true);
        s.Play();
        SceneObject.Destroy(s.SceneObject);
        // Destruction is completed at the end of a frame, so the mixer's source list is checked
        // only after a step.
        host.Step();
        Assert.DoesNotContain(s, mixer.Sources);
        Assert.Equal(0f, AudioMeasure.Peak(mixer.Render(480)));
    }

    [Fact]
    public void A_clip_must_be_mono_or_stereo_and_whole_frames()
    {
        // Six samples divide evenly into three channels, so the channel count alone is the reason
        // for this exception. Five samples in two channels fail for the half frame left over.
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", new float[6], Rate, 3));
        Assert.Throws<ArgumentException>(() => new AudioClip("x", new float[5], Rate, 2));
        var stereo = new AudioClip("s", [0.5f, -0.25f, 0.5f, -0.25f], Rate, 2);
        Assert.Equal(2, stereo.Frames);
    }

    [Fact]
    public void A_pending_clip_plays_silence_with_its_final_timing_and_sounds_from_the_moment_its_samples_arrive()
    {
        var clip = AudioClip.Pending("late", Rate, Rate);   // one second, samples to come
        Assert.False(clip.IsReady);
        Assert.Equal(1f, clip.Length);
        var looped = Source(clip);
        looped.loop = true;
        looped.Play();
        var once = Source(AudioClip.Pending("late once", Rate / 2, Rate));
        once.Play();

        Assert.Equal(0f, AudioMeasure.Peak(mixer.Render(Rate / 4)));
        Assert.Equal(0.25f, looped.time, 3);
        // Brings the total to 0.6 s, past the 0.5 s length of the second clip, while the looped
        // one is still inside its first lap.
        mixer.Render(Rate / 4 + 4800);
        Assert.False(once.isPlaying);   // ended when the finished clip would have

        clip.Supply(Enumerable.Repeat(0.5f, Rate).ToArray());
        Assert.True(clip.IsReady);
        Assert.Equal(0.5f, AudioMeasure.Rms(mixer.Render(4800)), 3);
        Assert.Equal(0.7f, looped.time, 3);   // carried on from where the silence had got to
    }

    [Fact]
    public void A_pending_clip_keeps_its_samples_to_16_bits_clipped_at_full_scale()
    {
        // Covers a value smaller than one 16-bit step, values beyond full scale on both sides, and
        // exactly −1. The tolerance below is one step, 1 / 32767, while the last three must come
        // back exact.
        float[] made = [0f, 0.5f, -0.25f, 1e-6f, 0.123456f, 1.5f, -2f, -1f];
        var clip = AudioClip.Pending("pcm", made.Length, Rate);
        clip.Supply(made);
        var kept = clip.Samples.ToArray();
        for (int i = 0; i < made.Length; i++) Assert.Equal(Math.Clamp(made[i], -1f, 1f), kept[i], 1f / 32767);
        Assert.Equal([1f, -1f, -1f], kept[5..]);
    }

    [Fact]
    public void A_pending_clip_takes_exactly_its_promised_samples_once()
    {
        var clip = AudioClip.Pending("s", 4, Rate, channels: 2);
        // Four frames of two channels promise eight samples. A wrong count is refused without
        // using up the clip's single supply, so the right array is still accepted afterwards.
        Assert.Throws<ArgumentException>(() => clip.Supply(new float[6]));
        Assert.False(clip.IsReady);
        clip.Supply(new float[8]);
        Assert.Throws<InvalidOperationException>(() => clip.Supply(new float[8]));
    }
}
