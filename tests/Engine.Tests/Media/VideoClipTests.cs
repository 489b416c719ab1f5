/*
 * Packs small single-grey PNG frames into a clip held in memory, then checks it through two
 * routes: a VideoPlayer advanced by host steps, and direct calls to the clip's decoder. The grey
 * level identifies a frame, so reading one byte tells which frame was delivered. The direct tests
 * also cover frames prepared ahead of time, damaged data and the memory used per frame.
 */
using Engine;

namespace Engine.Tests.Media;

public class VideoClipTests : IDisposable
{
    const int Size = 128;
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>A frame filled with one grey level, so each frame is told apart by any pixel.</summary>
    static byte[] Frame(byte level)
    {
        // The level goes into all four channels, alpha too, so any byte of the decoded picture can
        // be compared with it.
        var t = new Texture(Size, Size, Enumerable.Repeat(level, Size * Size * 4).ToArray());
        return PictureEncoder.EncodePng(t);
    }

    static VideoClip Clip(params byte[][] frames)
    {
        using var file = new MemoryStream();
        VideoClip.Write(file, Size, Size, fps: 10, frames, "png");
        return VideoClip.Open(file.ToArray(), "test");
    }

    [Fact]
    public void Playing_shows_every_frame_on_time_in_one_reused_picture()
    {
        var clip = Clip(Frame(10), Frame(20), Frame(30), Frame(40));
        var player = new SceneObject("video").AddComponent<VideoPlayer>();
        player.clip = clip;
        player.Play();
        var picture = player.Texture!;
        // Play alone must already show frame 0, because this is read before the first step. At 10
        // fps the three steps of 0.1 s then bring 20, 30 and 40.
        var seen = new List<byte> { picture.Pixels[0] };
        for (int i = 0; i < 3; i++)
        {
            host.Step(1, 0.1f);
            Assert.Same(picture, player.Texture);
            seen.Add(picture.Pixels[^1]);
        }
        Assert.Equal(new byte[] { 10, 20, 30, 40 }, seen);
        // The fourth step reaches 0.4 s, the end of a four-frame clip, so playback stops.
        host.Step(1, 0.1f);
        Assert.False(player.isPlaying);
    }

    [Fact]
    public void A_frame_decoded_ahead_is_the_frame_asked_for_whatever_was_decoded_ahead()
    {
        var clip = Clip(Frame(10), Frame(20), Frame(30));
        var rgba = new byte[Size * Size * 4];
        clip.DecodeAhead(1);
        clip.DecodeFrame(1, rgba);
        Assert.Equal(20, rgba[0]);
        clip.DecodeAhead(2);
        clip.DecodeFrame(0, rgba);   // not the one decoded ahead
        Assert.Equal(10, rgba[0]);
        clip.DecodeFrame(2, rgba);
        Assert.Equal(30, rgba[^1]);
    }

    [Fact]
    public void A_broken_frame_fails_only_when_it_is_shown()
    {
        var clip = Clip(Frame(10), [1, 2, 3, 4]);
        var rgba = new byte[Size * Size * 4];
        clip.DecodeAhead(1);
        clip.DecodeFrame(0, rgba);   // the broken frame decoded ahead is not wanted here
        Assert.Equal(10, rgba[0]);
        clip.DecodeAhead(1);
        Assert.ThrowsAny<Exception>(() => clip.DecodeFrame(1, rgba));
        Assert.Throws<ArgumentException>(() => clip.DecodeFrame(0, new byte[16]));
    }

    [Fact]
    public void Decoding_a_frame_allocates_no_picture_of_its_own()
    {
        var clip = Clip(Frame(10), Frame(20));
        var rgba = new byte[Size * Size * 4];
        // Decoded once before measuring, so that one-time set-up does not count towards the cost
        // per frame.
        clip.DecodeFrame(0, rgba);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) clip.DecodeFrame(i % 2, rgba);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 10;
        // The picture is 128 × 128 × 4 = 65536 bytes, so the limit is 16384 bytes per frame, too
        // little for a picture-sized buffer.
        Assert.True(perFrame < rgba.Length / 4, $"{perFrame} bytes per frame for a picture of {rgba.Length}");
    }
}
