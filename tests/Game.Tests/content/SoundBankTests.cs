using Engine;
using Game.Content.Audio;

namespace Game.Tests.Content;

public class SoundBankTests
{
    public static TheoryData<string, bool> Clips => new()
    {
        { "menu music", true }, { "race music", true }, { "engine low", true }, { "engine high", true },
        { "skid", true }, { "crowd", true }, { "engine rev", false }, { "count tick", false },
        { "button click", false }, { "crash", false }, { "nitro start", false },
    };

    static AudioClip Clip(string name) => SoundBank.AllClips().Single(c => c.Name == name);

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_sound_is_audible_unclipped_and_loops_join_without_a_click(string name, bool loops)
    {
        var clip = Clip(name);
        var s = clip.Samples;
        int ch = clip.Channels;
        Assert.All(s.ToArray(), v => Assert.True(float.IsFinite(v)));
        float peak = AudioMeasure.Peak(s);
        Assert.InRange(peak, 0.5f, 1f);
        if (!loops)
        {
            // One-time sounds start and end at rest.
            for (int c = 0; c < ch; c++) Assert.True(MathF.Abs(s[s.Length - ch + c]) < 0.01f && MathF.Abs(s[c]) < 0.05f);
            return;
        }
        // The jump from the last sample round to the first is no bigger than the sound's own steps.
        float largest = 0, seam = 0;
        for (int c = 0; c < ch; c++)
        {
            for (int i = ch + c; i < s.Length; i += ch) largest = MathF.Max(largest, MathF.Abs(s[i] - s[i - ch]));
            seam = MathF.Max(seam, MathF.Abs(s[c] - s[s.Length - ch + c]));
        }
        Assert.True(seam <= largest * 0.6f, $"seam {seam} against steps of up to {largest}");
    }

    [Fact]
    public void The_engine_loops_share_one_firing_rate_so_they_blend_at_any_pitch()
    {
        foreach (var clip in new[] { Clip("engine low"), Clip("engine high") })
        {
            // An engine's cycle is two firings (1/60 s at pitch 1): the clip correlates with itself shifted by one cycle.
            var s = clip.Samples;
            int period = 2 * clip.SampleRate / EffectSynth.EngineHz;
            double same = 0, energy = 0;
            for (int i = 0; i + period < s.Length; i++) { same += s[i] * s[i + period]; energy += s[i] * s[i]; }
            Assert.True(same / energy > 0.6, $"{clip.Name}: {same / energy}");
        }
    }

    [Fact]
    public void Making_a_sound_again_gives_the_same_samples()
    {
        // The music is made a block at a time, straight into the kept form: it must equal the whole-loop rendering.
        Assert.Equal(Kept(Clip("menu music"), MusicSynth.Render(Songs.Menu())), Clip("menu music").Samples.ToArray());
        Assert.Equal(Kept(Clip("race music"), MusicSynth.Render(Songs.Race())), Clip("race music").Samples.ToArray());
        Assert.Equal(Kept(Clip("crowd"), EffectSynth.Crowd()), Clip("crowd").Samples.ToArray());
    }

    [Fact]
    public void A_music_loop_let_go_of_while_the_other_plays_is_made_again_the_same_when_asked_for()
    {
        var menu = Clip("menu music");
        var before = menu.Samples.ToArray();
        SoundBank.KeepOnlyMusic(SoundBank.RaceMusic);
        Assert.Equal((false, true), (menu.IsReady, SoundBank.RaceMusic.IsReady));
        Assert.Equal(before, Clip("menu music").Samples.ToArray());
    }

    [Fact]
    public void A_streamed_loop_comes_round_the_same_on_every_lap_and_after_a_rewind_part_way()
    {
        // The notes ringing over the loop's end and the echo carry on into the next lap as they do into the first.
        var plan = Songs.Race();
        var stream = new MusicSynth.LoopStream(plan);
        int samples = MusicSynth.LoopFrames(plan) * 2, block = stream.BlockFrames * 2;
        short[] Lap(int upTo)
        {
            var pcm = new short[upTo];
            for (int at = 0; at < upTo; at += block) stream.Next(pcm.AsSpan(at, Math.Min(block, upTo - at)));
            return pcm;
        }
        var first = Lap(samples);
        Assert.Equal(first, Lap(samples));
        Lap(5 * block);
        stream.Rewind();
        Assert.Equal(first, Lap(samples));
    }

    /// <summary>Samples made again, as a clip like <paramref name="like"/> keeps them.</summary>
    static float[] Kept(AudioClip like, float[] made)
    {
        var clip = AudioClip.Pending(like.Name, like.Frames, like.SampleRate, like.Channels);
        clip.Supply(made);
        return clip.Samples.ToArray();
    }
}
