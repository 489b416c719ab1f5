using Engine;

namespace Engine.Tests.Audio;

public class StreamedClipTests : IDisposable
{
    const int Rate = AudioMixer.SampleRate;
    const int Frames = 1050, Block = 100;   // the last block is short
    readonly HeadlessHost host = new();
    readonly AudioMixer mixer;

    public StreamedClipTests() => mixer = AudioMixer.Of(host.Runtime);

    public void Dispose() => host.Dispose();

    /// <summary>Frame f of the sound is f as a 16-bit sample: any block out of place or order shows.</summary>
    sealed class Counting : AudioStreamSource
    {
        int at;
        public override int BlockFrames => Block;
        public override void Next(Span<short> destination)
        {
            for (int i = 0; i < destination.Length; i++) destination[i] = (short)(at + i);
            at += destination.Length;
        }
        public override void Rewind() => at = 0;
    }

    static float Expected(long frame) => frame % Frames / AudioClip.PcmScale;

    AudioSource Source(AudioClip clip)
    {
        var s = new SceneObject("speaker").AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = true;
        return s;
    }

    /// <summary>Lets the worker make the blocks round the source's position, as it would in the time a device plays a block.</summary>
    static void AwaitBlocks(AudioClip clip, AudioSource source)
    {
        var stream = clip.Stream!;
        double frame = source.time * Rate;
        stream.Request(frame);
        int block = (int)(frame / Block), blocks = (Frames + Block - 1) / Block;
        Assert.True(SpinWait.SpinUntil(() => stream.Blocks is { } r && r.SlotOf[block] >= 0 && r.SlotOf[(block + 1) % blocks] >= 0, 10_000));
    }

    /// <summary>Renders <paramref name="frames"/> in chunks, the worker keeping up, and checks each against the sound from <paramref name="from"/>.</summary>
    void PlaysFrom(AudioClip clip, AudioSource source, long from, int frames)
    {
        for (int done = 0; done < frames; done += 50)
        {
            AwaitBlocks(clip, source);
            var mix = mixer.Render(50);
            for (int i = 0; i < 50; i++)
            {
                Assert.Equal(Expected(from + done + i), mix[2 * i], 6);
                Assert.Equal(mix[2 * i], mix[2 * i + 1]);
            }
        }
    }

    [Fact]
    public void A_streamed_loop_plays_its_blocks_in_place_round_the_loop_after_a_seek_and_after_being_let_go_of()
    {
        int opened = 0;
        var clip = AudioClip.Streamed("counting", Frames, Rate, 1, () => { Interlocked.Increment(ref opened); return new Counting(); });
        Assert.False(clip.IsReady);
        var source = Source(clip);
        source.Play();
        PlaysFrom(clip, source, 0, 3 * Frames);          // three laps: the source rewinds at the loop's end
        Assert.True(clip.Stream!.Blocks!.Slots.Length < Frames / Block);   // never the whole sound at once

        source.time = 700f / Rate;                        // backwards: made again from the start
        PlaysFrom(clip, source, 700, 400);

        clip.Unload();
        Assert.False(clip.IsReady);
        source.Stop();
        source.Play();
        PlaysFrom(clip, source, 0, 300);
        Assert.Equal(2, Volatile.Read(ref opened));
        Assert.Equal(Enumerable.Range(0, Frames).Select(f => Expected(f)), clip.Samples.ToArray());
    }

    [Fact]
    public void A_streamed_clip_keeps_the_timing_of_silence_until_its_blocks_arrive_and_takes_no_supplied_samples()
    {
        var clip = AudioClip.Streamed("late", Frames, Rate, 1, () => new Counting());
        var source = Source(clip);
        source.loop = false;
        source.Play();
        // Nothing waits for the worker: the mix goes on at once, silent or not, and the clip ends on time.
        mixer.Render(Frames + 10);
        Assert.False(source.isPlaying);
        Assert.Throws<InvalidOperationException>(() => clip.Supply(new short[Frames]));
    }
}
