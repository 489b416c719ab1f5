/*
 * Checks how downloaded bytes become a texture, first by calling PictureDecoder directly and then
 * through a WebService request that asks for a picture. Test images are written as real PNG files
 * by the Png helper. TryDecode reports unusable input as false, while Decode and failed picture
 * requests hand out a small placeholder instead.
 */
using TestSupport;
using Engine;
using StbImageWriteSharp;
using static TestSupport.LoopbackServer;

namespace Engine.Tests.Net;

public sealed class PictureDecoderTests
{
    /// <summary>
    /// The callback gets x and y and returns the four RGBA bytes of that pixel; without one the
    /// picture is opaque black.
    /// </summary>
    static byte[] Png(int width, int height, Func<int, int, byte[]>? pixel = null)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                (pixel?.Invoke(x, y) ?? [0, 0, 0, 255]).CopyTo(rgba, (y * width + x) * 4);
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    [Fact]
    public void A_png_decodes_top_row_first()
    {
        // Row 0 is red and row 1 half-transparent blue, so a flipped picture or a lost alpha value
        // would fail the checks below.
        var bytes = Png(2, 2, (x, y) => y == 0 ? [255, 0, 0, 255] : [0, 0, 255, 128]);
        Assert.True(PictureDecoder.TryDecode(bytes, out var t));
        Assert.Equal((2, 2), (t.Width, t.Height));
        Assert.Equal(Color.FromBytes(255, 0, 0, 255), t.GetPixel(1, 0));
        Assert.Equal(Color.FromBytes(0, 0, 255, 128), t.GetPixel(0, 1));
    }

    public static TheoryData<string, byte[]> NoPicture => new()
    {
        { "empty", [] },
        { "an error page", "<html>502</html>"u8.ToArray() },
        { "cut in half", Png(64, 64, (x, y) => [(byte)x, (byte)y, 7, 255])[..120] },
        { "wider than 8192", Png(PictureDecoder.MaxSide + 1, 1) },
        { "taller than 8192", Png(1, PictureDecoder.MaxSide + 1) },
    };

    [Theory]
    [MemberData(nameof(NoPicture))]
    public void What_is_no_usable_picture_gives_the_placeholder(string name, byte[] bytes)
    {
        // The same bytes go through both entry points: TryDecode says no, and Decode answers with
        // the 8 × 8 placeholder.
        Assert.False(PictureDecoder.TryDecode(bytes, out _), name);
        var t = PictureDecoder.Decode(bytes);
        Assert.Equal(("placeholder", 8, 8), (t.Name, t.Width, t.Height));
    }

    [Fact]
    public void The_largest_side_allowed_still_decodes() =>
        Assert.True(PictureDecoder.TryDecode(Png(PictureDecoder.MaxSide, 1), out _));

    [Fact]
    public void A_picture_request_decodes_off_the_main_thread_and_falls_back_on_failure()
    {
        using var server = new LoopbackServer(tls: false);
        var png = Png(3, 1);
        // Only /ok.png gets a picture; other targets get an empty 404.
        server.Handler = r => r.Target == "/ok.png" ? new Reply(200, png) : Reply.Empty(404);
        var web = new WebService();
        var ok = web.Send(new WebRequest(HttpMethod.Get, server.BaseAddress + "/ok.png") { DecodePicture = true });
        // Nothing listens on this port, so the request ends without an HTTP reply, and Picture
        // must still be set.
        var refused = web.Send(new WebRequest(HttpMethod.Get, $"http://127.0.0.1:{ClosedPort()}/x.png") { DecodePicture = true });
        // The test thread only waits here and steps no host, so decoding cannot depend on frames
        // being run.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!(ok.IsDone && refused.IsDone) && DateTime.UtcNow < deadline) Thread.Yield();
        Assert.Equal(3, ok.Picture!.Width);
        Assert.Equal("placeholder", refused.Picture!.Name);
    }
}
