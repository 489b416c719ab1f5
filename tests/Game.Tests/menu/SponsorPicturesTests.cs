/*
 * Runs partner logos, track banners, energy purchases and the picture cache headlessly, with a
 * loopback server answering the requests. The menu tests script replies by path, click through the
 * panels and step frames until a condition holds; the banner tests build a Track with tagged
 * boards and read back which picture each one shows. Colours carry the identity of a picture, so
 * the helpers that paint them and the assertions that decode them must change together. Cache
 * writes finish in the background, so a test waits for them before it reads or deletes the files.
 */
using System.Diagnostics;
using Engine;
using Game.Backend;
using Game.Core;
using Game.Menu;
using StbImageWriteSharp;
using TestSupport;
using static TestSupport.LoopbackServer;

namespace Game.Tests.Menu;

/// <summary>Partner logos and track banners: shown from the server, cached as PNG files, and shown from the cache when the server is out of reach.</summary>
public class SponsorPicturesTests
{
    /// <summary>
    /// Encodes a picture in memory from a colour function called for each pixel, row by row from y
    /// = 0, with alpha fixed at 255.
    /// </summary>
    static byte[] Png(int width, int height, Func<int, int, (byte r, byte g, byte b)> at)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var (r, g, b) = at(x, y);
                // Four bytes per pixel, rows packed without padding: in a picture 64 wide, the
                // pixel (2, 1) starts at (64 + 2) * 4 = 264.
                int i = (y * width + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
            }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    // Partners.

    static void ServePartners(MenuHarness menu, int count)
    {
        // In a $$ raw string single braces are literal JSON and only doubled braces insert a
        // value.
        var list = Enumerable.Range(0, count).Select(i => $$"""{"logo" : "{{menu.Server.BaseAddress}}/logo{{i}}.png", "url" : "https://partner{{i}}.example"}""");
        menu.Replies["/partners"] = Reply.Json("[" + string.Join(", ", list) + "]");
        for (int i = 0; i < count; i++)
        {
            // The red value identifies the logo: 40, 100 and 160 for the first three. From i = 4
            // the cast wraps (280 becomes 24), so longer lists need another formula.
            byte shade = (byte)(60 * i + 40);
            menu.Replies[$"/logo{i}.png"] = new Reply(200, Png(64, 32, (_, _) => (shade, 10, 10)));
        }
    }

    /// <summary>
    /// Skips children already destroyed, so rows left over from an earlier list are not counted
    /// with the new ones.
    /// </summary>
    static List<PartnerTemplateButton> Rows(PartnersPanel panel) =>
        panel.content!.Children.Where(c => !c.SceneObject.IsDestroyed).Select(c => c.SceneObject.GetComponent<PartnerTemplateButton>()!).ToList();

    static void OpenPartners(MenuHarness menu, PartnersPanel panel, int rows)
    {
        menu.Main.SponsorsClick();
        // The pattern covers both "no write started" and "write finished". Without that last
        // condition a test could read or delete the cache folder while logos are still being
        // written.
        menu.Until(() => Rows(panel).Count == rows && !menu.Menu.IsLoading && panel.CacheWrite is null or { IsDone: true }, $"{rows} partner rows");
        menu.Slide();
    }

    /// <summary>A touch going down on the row, as the pointer delivers it.</summary>
    static void PressOn(MenuHarness menu, Component row)
    {
        // The layout is run first because the touch position is taken from the row's screen
        // rectangle.
        menu.Host.Runtime.Ui.Layout();
        var at = row.GetComponent<UiRect>()!.ScreenRect.center;
        menu.Host.Input.SetPointerPosition(at);
        menu.Host.Input.AddPointerButtonEvent(PointerButton.Left, true, at);
        // Press and release fall in separate frames, so a handler that reacts to the press sees it
        // on its own. The zero time step keeps the clock still.
        menu.Host.Step(1, 0f);
        menu.Host.Input.AddPointerButtonEvent(PointerButton.Left, false, at);
        menu.Host.Step(1, 0f);
    }

    [Fact]
    public void Partner_logos_open_their_pages_on_the_press_and_the_cache_keeps_the_longest_list_for_offline()
    {
        using var menu = new MenuHarness(loggedIn: false);
        menu.AwaitFirstProbe();
        menu.Until(() => !menu.Menu.IsLoading, "the home screen");
        var panel = menu.Panel<PartnersPanel>("PartnersPanel");
        var cache = PictureCache.Partners(menu.Host.DataFolder);

        ServePartners(menu, 3);
        OpenPartners(menu, panel, 3);
        Assert.Equal(["https://partner0.example", "https://partner1.example", "https://partner2.example"], Rows(panel).Select(r => r.URL));
        // 64 by 32 is the size ServePartners encodes, so the sprite must hold the downloaded
        // picture and not a placeholder of another size.
        Assert.Equal((64, 32), (Rows(panel)[1].logo!.Sprite!.Texture.Width, Rows(panel)[1].logo!.Sprite!.Texture.Height));
        PressOn(menu, Rows(panel)[1]);
        Assert.Equal(["https://partner1.example"], menu.Host.Runtime.Platform.OpenedUrls);

        // A shorter list later: the third cached logo stays.
        panel.CloseLeft();
        menu.Slide();
        ServePartners(menu, 2);
        OpenPartners(menu, panel, 2);
        // Reads the red byte of each cached file's first pixel. The values follow 60 * i + 40, and
        // 160 can only come from the first list, because the second one served just two logos.
        Assert.Equal([40, 100, 160], Enumerable.Range(0, 3).Select(i => (int)PictureCache.LoadPNG(cache.PathOf(i))!.Pixels[0]));

        // Offline: the three cached logos, which open nothing.
        panel.CloseLeft();
        menu.Slide();
        menu.Online = false;
        // Three rows are expected although the last reply listed two: offline, the rows follow the
        // files in the cache.
        OpenPartners(menu, panel, 3);
        Assert.True(panel.ShowingCache);
        Assert.All(Rows(panel), r => Assert.Equal(PartnersPanel.CachedAddress, r.URL));
        Rows(panel)[0].Open();
        // The single address is the one from the earlier press, so opening a cached row has added
        // nothing.
        Assert.Single(menu.Host.Runtime.Platform.OpenedUrls);

        // Offline with nothing cached: the panel goes straight back.
        panel.CloseLeft();
        menu.Slide();
        Directory.Delete(cache.Folder, recursive: true);
        menu.Main.SponsorsClick();
        menu.Until(() => panel.IsSlidingOut, "going back");
        menu.Slide();
        Assert.False(menu.Shown("PartnersPanel"));
        Assert.True(menu.Shown("MainPanel"));
    }

    // Banners.

    /// <summary>A banner atlas: the big picture's band, the long strip's and the short strip's, each its own colour for banner <paramref name="n"/>.</summary>
    static Texture Atlas(int n)
    {
        var t = new Texture(BanerController.AtlasWidth, BanerController.AtlasHeight);
        for (int y = 0; y < t.Height; y++)
        {
            // Rows 0 to 127 are band 3, rows 128 to 255 band 2 and the rest band 1. Track.Shown
            // expects these numbers for the short strip, the long strip and the big picture.
            int band = y < 128 ? 3 : y < 256 ? 2 : 1;
            // Red holds the banner and green the band, in tenths: banner 2's short strip is (0.2,
            // 0.3, 0.5). Shown multiplies by ten and rounds, which absorbs small colour errors.
            for (int x = 0; x < t.Width; x++) t.SetPixel(x, y, new Color(n / 10f, band / 10f, 0.5f));
        }
        return t;
    }

    /// <summary>A scene with tagged billboards, each showing its own picture.</summary>
    sealed class Track : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly BanerController Controller;
        /// <summary>
        /// The picture each board had before any banner was applied. Shown compares against it to
        /// tell a dressed board from an untouched one.
        /// </summary>
        public readonly Dictionary<MeshRenderer, Texture> Original = new();

        public Track(int big, int strip, int small, string? dataFolder = null)
        {
            // Static engine state is reset before the host is created and again after it is
            // disposed, so one track does not inherit objects or settings from another.
            Runtime.ResetStatics();
            Host = new HeadlessHost(dataFolder);
            foreach (var (tag, count) in new[] { ("1152x512", big), ("1024x64", strip), ("512x64", small) })
                for (int i = 0; i < count; i++)
                {
                    var o = new SceneObject($"Billboard {tag} {i}") { Tag = tag };
                    var renderer = o.AddComponent<MeshRenderer>();
                    renderer.Material = new Material(Shaders.Unlit) { MainTexture = Texture.Solid(Color.Gray, name: "scene picture") };
                    Original[renderer] = renderer.Material.MainTexture;
                }
            Controller = new SceneObject("BanerController").AddComponent<BanerController>();
            // One step runs with the boards and the controller already in the scene, before a test
            // calls the controller.
            Host.Step();
        }

        /// <summary>For each board of a tag: the banner it shows (-1: its own picture).</summary>
        public List<int> Shown(string tag, int width, int height, int band) =>
            Original.Keys.Where(r => r.SceneObject.Tag == tag).Select(r =>
            {
                var t = r.Material.MainTexture!;
                if (t == Original[r]) return -1;
                Assert.Equal((width, height), (t.Width, t.Height));
                var c = t.GetPixel(0, 0);
                Assert.Equal(band, (int)MathF.Round(c.g * 10));
                // The first and last pixels must match. A cut that ran over into the next band
                // would differ in green at one of these corners.
                Assert.Equal(c, t.GetPixel(width - 1, height - 1));
                return (int)MathF.Round(c.r * 10);
            }).ToList();

        public void Dispose()
        {
            Host.Dispose();
            Runtime.ResetStatics();
        }
    }

    /// <summary>
    /// The share is a whole division: 10 big boards over 3 banners give 3 each and 1 keeps its
    /// picture, 7 long ones give 2 each, and 2 short ones give none. In the last row there are
    /// fewer boards than banners in each size, so nothing changes.
    /// </summary>
    public static TheoryData<int, int, int, int, int[], int[], int[]> Shares => new()
    {
        // big, long, short boards and banners → boards per banner of each size (the rest keep their pictures)
        { 10, 7, 2, 3, [3, 3, 3], [2, 2, 2], [0, 0, 0] },
        { 8, 18, 24, 4, [2, 2, 2, 2], [4, 4, 4, 4], [6, 6, 6, 6] },
        { 2, 1, 2, 4, [0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Shares))]
    public void Each_banner_gets_the_same_number_of_boards_of_each_size_cut_from_its_atlas(int big, int strip, int small, int banners, int[] bigEach, int[] stripEach, int[] smallEach)
    {
        using var track = new Track(big, strip, small);
        track.Controller.CreateBaners(Enumerable.Range(0, banners).Select(Atlas).ToList());
        // Counts boards per banner in banner order. Untouched boards are -1 and match no n, so
        // they are checked separately below.
        string Count(List<int> shown) => string.Join(",", Enumerable.Range(0, banners).Select(n => shown.Count(s => s == n)));
        // Each board's picture is its atlas region at half the resolution, with no colour from a neighbouring region.
        var bigShown = track.Shown("1152x512", 1152, 512, 1);
        var stripShown = track.Shown("1024x64", 1024, 64, 2);
        var smallShown = track.Shown("512x64", 512, 64, 3);
        // The counts are joined into strings because arrays inside a tuple would be compared by
        // reference.
        Assert.Equal((string.Join(",", bigEach), string.Join(",", stripEach), string.Join(",", smallEach)), (Count(bigShown), Count(stripShown), Count(smallShown)));
        Assert.Equal(big - bigEach.Sum(), bigShown.Count(s => s == -1));
        // The controller must not hold on to the atlases once the boards have their cuts.
        Assert.Empty(track.Controller.bannersImages);
    }

    [Fact]
    public void An_atlas_decoded_at_half_size_gives_the_boards_the_pictures_the_whole_atlas_gives()
    {
        // The casts keep the low eight bits, so the channels change quickly and wrap often. A cut
        // shifted by a pixel or averaged differently would show, which a plain colour would hide.
        var png = Png(BanerController.AtlasWidth, BanerController.AtlasHeight, (x, y) => ((byte)(x * 7 + y), (byte)(y * 3 + x / 9), (byte)(x ^ y)));
        var half = PictureFit.HalvedBanner.Decode(png);
        Assert.Equal((BanerController.AtlasWidth / 2, BanerController.AtlasHeight / 2), (half.Width, half.Height));
        // The halved texture must lead back to the very same byte array, not to an equal copy.
        Assert.Same(png, PictureFit.HalvedAtlasOf(half));

        // Dresses one board of each size from one atlas and returns the pixels by tag.
        // ToDictionary throws on a repeated key, so this works only with one board per tag.
        Dictionary<string, byte[]> Boards(Texture atlas)
        {
            using var track = new Track(1, 1, 1);
            track.Controller.CreateSprites([atlas]);
            return track.Original.Keys.ToDictionary(r => r.SceneObject.Tag, r => r.Material.MainTexture!.Pixels);
        }
        var fromHalf = Boards(half);
        var fromWhole = Boards(PictureFit.Banner.Decode(png));
        Assert.Equal(3, fromHalf.Count);
        foreach (var (tag, pixels) in fromWhole) Assert.Equal(pixels, fromHalf[tag]);
    }

    public enum Service { Serves, Drops, Hangs }

    /// <summary>
    /// Each row gives how the service behaves, whether a banner is already cached, where the
    /// pictures must come from, and the game time at which the routine must end. Only a hanging
    /// service stretches the wait to the request limit.
    /// </summary>
    public static TheoryData<Service, bool, BannerSource, float> Downloads => new()
    {
        { Service.Serves, false, BannerSource.Server, BanerController.MinimumWait },
        { Service.Drops, true, BannerSource.Cache, BanerController.MinimumWait },
        { Service.Drops, false, BannerSource.Scene, BanerController.MinimumWait },
        { Service.Hangs, true, BannerSource.Cache, BanerController.RequestTimeLimit },
    };

    /// <summary>
    /// Encoding a whole atlas is costly, so it is done once, on first use, and shared by the rows
    /// of the theory.
    /// </summary>
    static readonly Lazy<byte[]> BannerPng = new(() => Png(BanerController.AtlasWidth, BanerController.AtlasHeight, (_, y) => (200, (byte)(y < 256 ? 30 : 90), 40)));

    [Theory]
    [MemberData(nameof(Downloads))]
    public void The_race_waits_five_seconds_at_least_and_a_slow_service_no_longer_than_the_limit(Service service, bool cached, BannerSource source, float endsAt)
    {
        using var server = new LoopbackServer();
        var folder = Path.Combine(Path.GetTempPath(), "banners-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (cached)
            {
                Directory.CreateDirectory(Path.Combine(folder, "baners"));
                // The file has to be in place under the cache's own folder and file name before
                // the download routine runs, as this is what it falls back on.
                File.WriteAllBytes(Path.Combine(folder, "baners", "baner_0"), BannerPng.Value);
            }
            using var track = new Track(4, 2, 2, folder);
            // Whatever the path, a hanging or dropping service treats it alike. A serving one
            // answers /banners with two logo addresses and any other path with the picture.
            server.Handler = r => service switch
            {
                Service.Hangs => Reply.Never(),
                Service.Drops => Reply.Dropped(),
                _ => r.Target == "/banners"
                    ? Reply.Json($$"""[{"logo" : "{{server.BaseAddress}}/b0.png"}, {"logo" : "{{server.BaseAddress}}/b1.png"}]""")
                    : new Reply(200, BannerPng.Value),
            };
            BackendSettings.Current = new BackendSettings { REQ = server.BaseAddress, PinnedCertificateSha256 = Fingerprint };
            new SceneObject("Data").AddComponent<Data>();
            var controller = track.Controller;
            var routine = controller.StartRoutine(controller.DownloadBanners());

            // Frames stand still while an answer or a decode is awaited, so the game clock measures only the waits.
            var watch = Stopwatch.StartNew();
            while (!routine.IsFinished)
            {
                // This limit uses real time, because the game clock may stand still and would then
                // never end a stuck loop.
                Assert.True(watch.Elapsed.TotalSeconds < 30, "the banners never finished");
                // A hanging service is left out of the freeze: its request is never answered, so
                // only a running game clock can reach the time limit.
                bool io = (!controller.RequestDone && service != Service.Hangs) || controller.LoadingCache;
                track.Host.Step(1, io ? 0f : 0.05f);
                Thread.Yield();
            }
            Assert.Equal(source, controller.Source);
            // The margin of 0.2 is four frames of 0.05, room for the few frames the routine needs
            // after its wait ends.
            Assert.InRange(track.Host.Clock.GameTime, endsAt, endsAt + 0.2f);
            Assert.True(controller.stop);
            bool dressed = source != BannerSource.Scene;
            Assert.Equal(dressed, track.Original.Any(o => o.Key.Material.MainTexture != o.Value));
            if (service == Service.Serves)
            {
                // The write outlives the routine, so it is awaited before the files are counted
                // and before the folder is deleted.
                Assert.True(controller.CacheWrite!.WaitForCompletion(TimeSpan.FromSeconds(20)));
                Assert.Equal(2, PictureCache.Banners(folder).LoadAll().Count);
            }
        }
        finally
        {
            // The track is declared inside the try block, so its host is already disposed when the
            // folder is removed.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    // Energy.

    [Fact]
    public void A_package_opens_the_payment_page_and_closing_the_notice_reloads_the_home_screen_once()
    {
        using var menu = new MenuHarness(loggedIn: true);
        menu.AwaitFirstProbe();
        menu.Until(() => Game.Backend.Data.Instance?.userData is not null && !menu.Menu.IsLoading, "the home screen");
        var energy = menu.Panel<BuyEnergyPanel>("BuyEnergyPanel");
        // The notice is hidden at this point, so the search has to include inactive objects.
        var notice = menu.Host.Runtime.FindObjectOfType<WrongDataPanel>(includeInactive: true)!;
        menu.Main.ShowEnergyPanel();
        menu.Host.Step();
        Assert.Equal("7", energy.balance!.text);

        // Refused: the overlay stays and no notice shows.
        energy.PayuCompleted(null);
        Assert.True(menu.Shown("BuyEnergyPanel"));
        Assert.False(notice.SceneObject.ActiveSelf);

        var page = menu.Server.BaseAddress + "/pay/abc";
        menu.Replies["/payu"] = Reply.Json($$"""{"redirectUrl" : "{{page}}"}""");
        energy.buyEnergyx25!.Click();
        menu.Until(() => notice.SceneObject.ActiveSelf && !menu.Menu.IsLoading, "the payment notice");
        // Single also proves that one click sent one payment request, as it throws on a second.
        // The body is compared as text, so spacing and field order count.
        Assert.Equal("""{"price" : "999","amount" : "25"}""", menu.Server.Requests.Single(r => r.Target == "/payu").BodyText);
        Assert.Equal([page], menu.Host.Runtime.Platform.OpenedUrls);
        Assert.False(menu.Shown("BuyEnergyPanel"));
        Assert.Equal(BuyEnergyPanel.PaymentWaits, notice.notifyText!.text);

        int profiles = menu.Received("/profile");
        notice.backButton!.Click();
        menu.Until(() => menu.Received("/profile") > profiles && !menu.Menu.IsLoading, "the reload");
        // The count is taken again after the reload has settled, so its own requests are not
        // mistaken for a second reload.
        profiles = menu.Received("/profile");
        // The same notice, closed again for something else, reloads nothing.
        notice.Show("Inna wiadomość", null);
        notice.backButton.Click();
        // Ten frames give an unwanted reload the chance to send its request before the count is
        // compared.
        menu.Host.Step(10, 0f);
        Assert.Equal(profiles, menu.Received("/profile"));
    }

    // The cache on disk.

    [Fact]
    public void The_cache_folder_is_bounded_in_files_and_bytes_with_the_oldest_positions_out_first()
    {
        using var folder = new Game.Tests.Core.TempFolder();
        // The red channel rises by 0.1 per picture, so the first pixel byte tells which picture a
        // file holds.
        var pictures = Enumerable.Range(0, 5).Select(i => Texture.Solid(new Color(0.1f * i, 0.5f, 0.5f, 1), 16)).ToList();
        // Sorted, because the order in which a directory lists its files is not guaranteed.
        string[] Files(PictureCache c) => Directory.GetFiles(c.Folder).Select(Path.GetFileName).Order().ToArray()!;
        void Save(PictureCache c, IReadOnlyList<Texture> list) => Assert.True(c.Save(list).WaitForCompletion(TimeSpan.FromSeconds(10)));

        var cache = new PictureCache(folder.Path, "pictures", "pic_", maxFiles: 4, maxBytes: 1 << 20, PictureFit.Logo);
        Directory.CreateDirectory(cache.Folder);
        File.WriteAllText(cache.Folder + "/pic_0.part", "left by a crash");
        File.WriteAllText(cache.Folder + "/pic_9", "after a gap: never loaded");
        Save(cache, pictures);
        // Proves three things at once: the fifth picture is over the limit of four, the partial
        // file is gone, and so is the file after the gap.
        Assert.Equal(["pic_0", "pic_1", "pic_2", "pic_3"], Files(cache));

        // A shorter list leaves the older positions, while they fit the bounds.
        Save(cache, pictures.GetRange(4, 1));
        // Position 0 now holds picture 4, while positions 1 to 3 still hold the earlier pictures.
        Assert.Equal(4, cache.LoadAll().Count);
        long one = new FileInfo(cache.PathOf(1)).Length;
        // Room for two and a half files: at 100 bytes each the limit is 250, so two fit and a
        // third would make 300.
        var tight = new PictureCache(folder.Path, "pictures", "pic_", maxFiles: 4, maxBytes: one * 5 / 2, PictureFit.Logo);
        Save(tight, pictures.GetRange(4, 1));
        Assert.Equal(["pic_0", "pic_1"], Files(tight));
        Assert.Equal([pictures[4].Pixels[0], pictures[1].Pixels[0]], tight.LoadAll().Select(t => t.Pixels[0]));
    }

    [Fact]
    public void A_banner_taken_as_downloaded_is_cached_as_its_own_bytes_and_a_fitted_one_is_encoded_anew()
    {
        using var folder = new Game.Tests.Core.TempFolder();
        var cache = PictureCache.Banners(folder.Path);
        // Bytes after the picture's end: a new encoding of the same picture would not have them.
        byte[] atlas = [.. PictureEncoder.EncodePng(Texture.Solid(new Color(0.2f, 0.4f, 0.6f, 1), 64)), .. "as sent"u8];
        // Eight pixels wider than the fit allows, so decoding has to shrink it and its source
        // bytes no longer describe the result.
        var oversized = PictureEncoder.EncodePng(new Texture(PictureFit.Banner.MaxWidth + 8, 4));
        var asDownloaded = PictureFit.Banner.Decode(atlas);
        var fitted = PictureFit.Banner.Decode(oversized);
        // Made in memory and never decoded, so there are no downloaded bytes to reuse for it.
        var painted = Texture.Solid(new Color(0.9f, 0.1f, 0.1f, 1), 8);

        Assert.True(cache.Save([asDownloaded, fitted, painted]).WaitForCompletion(TimeSpan.FromSeconds(10)));

        Assert.Equal(atlas, File.ReadAllBytes(cache.PathOf(0)));
        Assert.NotEqual(oversized, File.ReadAllBytes(cache.PathOf(1)));
        var loaded = cache.LoadAll();
        // PNG is lossless, so the pixels must survive whichever way each file was written.
        Assert.Equal([asDownloaded.Pixels, fitted.Pixels, painted.Pixels], loaded.Select(t => t.Pixels));
    }
}
