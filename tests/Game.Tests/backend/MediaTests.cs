/*
 * Runs the Data routines that fetch partners, banners and the loading picture against the loopback
 * server and checks what their callbacks receive. A test sets up list and picture replies, runs a
 * routine to its end and reads the local its callback filled. Pictures made by Png differ only in
 * size, so a texture's width tells which download it came from, while the name "placeholder" marks
 * a picture that could not be used.
 */
using TestSupport;
using Engine;
using Game.Backend;
using StbImageWriteSharp;
using static TestSupport.LoopbackServer;

namespace Game.Tests.Backend;

public sealed class MediaTests : BackendTest
{
    static byte[] Png(int width, int height)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(new byte[width * height * 4], width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    string Url(string path) => Server.BaseAddress + path;

    [Fact]
    public void Partners_come_with_their_logos_and_leave_the_panel_to_the_receiver()
    {
        var menu = AddMenu();
        // The second logo answers with status 200 but a body that is no picture, so the decoding
        // fails and not the request.
        Serve(("/partners", Json($$"""[{"url" : "https://a.example", "logo" : "{{Url("/a.png")}}"}, {"url" : "https://b.example", "logo" : "{{Url("/broken")}}"}]""")),
            ("/a.png", new Reply(200, Png(3, 2))), ("/broken", Json("<html>")));
        List<Partner>? got = null;
        Run(Data.GetPartners_Request(l => got = l));
        Assert.NotNull(got);
        Assert.Equal(["https://a.example", "https://b.example"], got.Select(p => p.URL));
        Assert.Equal((3, 2), (got[0].texture!.Width, got[0].texture!.Height));
        Assert.Equal("placeholder", got[1].texture!.Name);
        // Success leaves the panel shown, so whoever receives the partners has to hide it; a
        // failed list hides it without the receiver's help.
        Assert.True(menu.IsLoading);
        // The player is logged in, yet a picture request must not carry the session token. Single
        // also fails if the picture was fetched twice.
        Assert.Null(Server.Requests.Single(r => r.Target == "/a.png").Header("X-Auth"));
    }

    /// <summary>
    /// One entry without a logo fails the whole list, while an entry whose picture cannot be loaded
    /// only gets the placeholder.
    /// </summary>
    public static TheoryData<string, Reply> ListFailures => new()
    {
        { "empty", Reply.Empty() },
        { "not JSON", Json("<html>", 500) },
        { "not a list", Json("""{"error" : 1}""") },
        { "lacks logo", Json("""[{"url" : "x"}]""") },
    };

    [Theory]
    [MemberData(nameof(ListFailures))]
    public void Failed_lists_call_back_with_nothing_and_hide_the_panel(string name, Reply reply)
    {
        var menu = AddMenu();
        Server.Handler = _ => reply;
        var partners = new List<List<Partner>?>();
        var banners = new List<List<Texture>?>();
        var loading = new List<Sprite?>();
        Run(Data.GetPartners_Request(partners.Add));
        Run(Data.GetBanners_Request(banners.Add));
        Run(Data.GetLoadingScreen_Request(loading.Add));
        // The pattern [null] matches exactly one null, so a callback that is skipped or runs twice
        // fails as well.
        Assert.True(partners is [null] && banners is [null] && loading is [null], name);
        Assert.Equal((false, 0), (menu.IsLoading, menu.ConnectionErrorsOpened));
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("[ ]")]
    public void A_loading_screen_list_without_pictures_gives_none(string reply)
    {
        var menu = AddMenu();
        Serve(("/loading-screen", Json(reply)));
        var got = new List<Sprite?>();
        Run(Data.GetLoadingScreen_Request(got.Add));
        Assert.Equal([null], got);
        Assert.False(menu.IsLoading);
    }

    [Fact]
    public void Banners_keep_an_entry_for_every_address()
    {
        // /missing.png is not among the served replies, but its entry still has to yield a
        // texture, here one 8 pixels wide. No menu is added, so the routine must also finish
        // without one.
        Serve(("/banners", Json($$"""[{"logo" : "{{Url("/b1.png")}}"}, {"logo" : "{{Url("/missing.png")}}"}]""")), ("/b1.png", new Reply(200, Png(6, 3))));
        List<Texture>? got = null;
        Run(Data.GetBanners_Request(l => got = l));
        Assert.Equal([6, 8], got!.Select(t => t.Width));
    }

    [Fact]
    public void The_loading_picture_is_one_of_four_chosen_evenly()
    {
        var menu = AddMenu();
        var logos = string.Join(",", Enumerable.Range(0, 4).Select(i => $$"""{"logo" : "{{Url($"/l{i}.png")}}"}"""));
        // The digit at index 2 of the target sets the width: /l3.png gives 3 + 1 = 4 pixels, which
        // the counting below turns back into index 3.
        Server.Handler = r => r.Target == "/loading-screen" ? Json($"[{logos}]") : new Reply(200, Png(r.Target[2] - '0' + 1, 2));
        // A fixed seed repeats the same 200 draws in each run, so the range check cannot fail by
        // chance.
        Host.Runtime.Random.Seed(7);
        var counts = new int[4];
        const int Runs = 200;
        for (int i = 0; i < Runs; i++)
        {
            Sprite? got = null;
            Run(Data.GetLoadingScreen_Request(s => got = s));
            counts[got!.Texture.Width - 1]++;
            Assert.Same(got, Game.inGameSettings.loadingSprite);
            Assert.Equal((new Rect(0, 0, got.Texture.Width, 2), 0.5f, 0.5f), (got.Region, got.Pivot.X, got.Pivot.Y));
        }
        Assert.All(counts, c => Assert.InRange(c, 30, 70));   // 50 expected; 30..70 is beyond four standard deviations
        Assert.False(menu.IsLoading);
    }

    /// <summary>
    /// The largest picture accepted, 8192 × 8192 (256 MB decoded), black but for three marks:
    /// red in the bottom-left corner, green at the atlas region's top-right pixel, blue just right
    /// of it. Written by hand with a palette so the fixture takes a fraction of a second to make.
    /// </summary>
    static readonly Lazy<byte[]> Huge = new(() =>
    {
        const int Side = 8192;
        var rows = new byte[(Side + 1) * Side];   // each row: filter byte 0, then one palette index per pixel
        // Rows are stored top first, each Side + 1 bytes long, and the extra 1 steps over the
        // filter byte, so y counts down from the top.
        void Mark(int x, int y, byte index) => rows[y * (Side + 1) + 1 + x] = index;
        Mark(0, Side - 1, 1);
        // The region is 2304 by 1280 from the bottom-left corner, so its top row is 8192 - 1280 =
        // 6912 and its last column 2303. The blue mark in column 2304 is just outside.
        Mark(2303, Side - 1280, 2);
        Mark(2304, Side - 1, 3);
        using var packed = new MemoryStream();
        // The compressor writes its last bytes when it is disposed, so this block has to end
        // before packed is read; leaveOpen keeps packed usable after that.
        using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true)) z.Write(rows);
        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // Width and height are written out as big-endian bytes, 0x2000 = 8192, and have to change
        // together with Side.
        Chunk(png, "IHDR", [0, 0, 0x20, 0, 0, 0, 0x20, 0, 8, 3, 0, 0, 0]);
        Chunk(png, "PLTE", [0, 0, 0, 255, 0, 0, 0, 255, 0, 0, 0, 255]);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    });

    /// <summary>
    /// Writes one PNG chunk: big-endian data length, type, data, then a CRC-32 that covers type and
    /// data but not the length.
    /// </summary>
    static void Chunk(Stream png, string type, byte[] data)
    {
        var head = System.Text.Encoding.ASCII.GetBytes(type);
        png.Write([(byte)(data.Length >> 24), (byte)(data.Length >> 16), (byte)(data.Length >> 8), (byte)data.Length]);
        png.Write(head);
        png.Write(data);
        uint crc = 0xFFFFFFFF;
        foreach (var b in head.Concat(data))
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320 & (uint)-(int)(crc & 1));
        }
        crc ^= 0xFFFFFFFF;
        png.Write([(byte)(crc >> 24), (byte)(crc >> 16), (byte)(crc >> 8), (byte)crc]);
    }

    [Fact]
    public void A_huge_picture_is_kept_only_at_the_size_the_game_draws_it()
    {
        AddMenu();
        Server.Handler = r => r.Target switch
        {
            "/partners" => Json($$"""[{"url" : "https://a.example", "logo" : "{{Url("/huge.png")}}"}]"""),
            "/banners" => Json($$"""[{"logo" : "{{Url("/huge.png")}}"}]"""),
            "/loading-screen" => Json($$"""[{"logo" : "{{Url("/huge.png")}}"}]"""),
            _ => new Reply(200, Huge.Value),
        };
        List<Partner>? partners = null;
        List<Texture>? banners = null;
        Sprite? loading = null;
        var routines = new[]
        {
            Data.StartRoutine(Data.GetPartners_Request(l => partners = l)),
            Data.StartRoutine(Data.GetBanners_Request(l => banners = l)),
            Data.StartRoutine(Data.GetLoadingScreen_Request(s => loading = s)),
        };
        // Three decodes of 256 MB, one after another.
        StepUntil(() => routines.All(r => r.IsFinished), maxSeconds: 60);

        var logo = partners![0].texture!;
        Assert.Equal((256, 256), (logo.Width, logo.Height));
        Assert.Equal((1080, 1080), (loading!.Texture.Width, loading.Texture.Height));
        // The banner keeps exactly the atlas the billboards are cut from.
        var banner = Assert.Single(banners!);
        Assert.Equal((2304, 1280), (banner.Width, banner.Height));
        // GetPixel counts rows from the top, so the bottom-left corner of the 1280-row banner is
        // in row 1279.
        Assert.Equal(new Color(1, 0, 0, 1), banner.GetPixel(0, 1279));
        Assert.Equal(new Color(0, 1, 0, 1), banner.GetPixel(2303, 0));
        // Each pixel is four values, the third being blue. No blue at all means column 2304 was
        // cut off and not blended in by scaling.
        Assert.DoesNotContain(banner.Pixels.Chunk(4), p => p[2] != 0);
        long pixels = (long)logo.Width * logo.Height + banner.Width * banner.Height + loading.Texture.Width * loading.Texture.Height;
        Assert.True(pixels <= PictureFit.Logo.MaxPixels + PictureFit.Banner.MaxPixels + PictureFit.LoadingPicture.MaxPixels);
    }

    [Fact]
    public void Lists_longer_than_the_game_keeps_are_cut_before_anything_is_fetched()
    {
        var many = string.Join(",", Enumerable.Range(0, 40).Select(i => $$"""{"url" : "https://p{{i}}.example", "logo" : "{{Url($"/p{i}.png")}}"}"""));
        Server.Handler = r => r.Target is "/partners" or "/banners" ? Json($"[{many}]") : new Reply(200, Png(4, 4));
        AddMenu();
        List<Partner>? partners = null;
        List<Texture>? banners = null;
        Run(Data.GetPartners_Request(l => partners = l));
        Run(Data.GetBanners_Request(l => banners = l));
        Assert.Equal((Data.MaxPartners, Data.MaxBanners), (partners!.Count, banners!.Count));
        // Counts real requests, so an entry dropped only after its download would show. The two
        // lists share addresses, and each still fetches its own pictures.
        Assert.Equal(Data.MaxPartners + Data.MaxBanners, Server.Requests.Count(r => r.Target.EndsWith(".png")));
    }

    [Fact]
    public void Only_https_picture_addresses_are_fetched_and_the_others_are_logged()
    {
        // Speaks plain HTTP and would serve a valid picture, so its empty request list proves the
        // address was refused before a request was sent.
        using var plain = new LoopbackServer(tls: false);
        plain.Handler = _ => new Reply(200, Png(5, 5));
        var refused = new[] { plain.BaseAddress + "/a.png", "ftp://127.0.0.1/b.png", "/c.png", "file:///etc/passwd" };
        var entries = refused.Append(Url("/ok.png")).Select(a => $$"""{"url" : "https://x.example", "logo" : "{{a}}"}""");
        Serve(("/partners", Json("[" + string.Join(",", entries) + "]")), ("/ok.png", new Reply(200, Png(5, 5))));
        AddMenu();
        List<Partner>? got = null;
        Run(Data.GetPartners_Request(l => got = l));

        Assert.Equal(["placeholder", "placeholder", "placeholder", "placeholder", ""], got!.Select(p => p.texture!.Name));
        Assert.Empty(plain.Requests);
        var lines = Host.Runtime.Log.Captured.Where(e => e.Message.Contains("only https")).ToList();
        Assert.Equal(refused.Length, lines.Count);
        Assert.Contains(plain.BaseAddress + "/a.png", lines[0].Message);
    }

    [Fact]
    public void A_picture_declaring_more_than_8192_pixels_a_side_is_replaced()
    {
        // One pixel too wide but only 8193 pixels in total, so the side length is refused and not
        // the area; 8192 by 8192 is accepted above.
        Serve(("/loading-screen", Json($$"""[{"logo" : "{{Url("/wide.png")}}"}]""")), ("/wide.png", new Reply(200, Png(8193, 1))));
        Sprite? got = null;
        Run(Data.GetLoadingScreen_Request(s => got = s));
        Assert.Equal("placeholder", got!.Texture.Name);
    }
}
