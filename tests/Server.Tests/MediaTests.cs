/*
 * Checks that the picture lists link to PNG files served by this server, with the expected count
 * and pixel size, and that the links follow the host name the caller used. Only the first picture
 * of each list is downloaded and measured.
 */
using System.Buffers.Binary;
using Server.Tests.Harness;

namespace Server.Tests;

public sealed class MediaTests
{
    private static (int Width, int Height) PngSize(byte[] png)
    {
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        // A PNG has 8 signature bytes, then a 4-byte length and a 4-byte chunk type, so width
        // starts at byte 16 and height at 20.
        return (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }

    [Fact]
    public async Task PictureListsPointAtOwnPngsOnTheHostTheCallerUsed()
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite);
        (string Path, int Count, int Width, int Height)[] lists =
        [
            ("/partners", 4, 512, 256),
            ("/banners", 3, 2304, 1280),
            ("/loading-screen", 4, 1280, 720),
        ];
        foreach (var (path, count, width, height) in lists)
        {
            var reply = (await server.Client.GetAsync(path)).ShouldSucceed();
            Assert.Equal(count, reply.Json!.AsArray().Count);
            var logo = reply.Read(0, "logo")!;
            Assert.StartsWith(server.Running.BaseUrl + "/media/", logo);
            Assert.Equal((width, height), PngSize(await server.Client.DownloadAsync(logo)));
        }
        var partners = await server.Client.GetAsync("/partners");
        Assert.All(Enumerable.Range(0, 4), i => Assert.StartsWith("https://", partners.Read(i, "url")));

        // Same server and certificate, reached by another name; this relies on BaseUrl containing
        // 127.0.0.1.
        var byName = new GameClient(server.Running.BaseUrl.Replace("127.0.0.1", "localhost"), server.Running.CertificateSha256);
        var viaLocalhost = await byName.GetAsync("/banners");
        Assert.StartsWith("https://localhost:", viaLocalhost.Read(0, "logo"));
        byName.Dispose();
    }
}
