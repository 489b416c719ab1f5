using System.Collections;
using System.Numerics;
using Engine;
using Game.Backend;

namespace Game.Menu;

/// <summary>Three pictures cut from one banner image, one for each billboard size.</summary>
public sealed class BannerImage
{
    public Sprite? sprite1152x512;
    public Sprite? sprite1024x64;
    public Sprite? sprite512x64;
}

/// <summary>
/// Dresses the track's billboards with the sponsor's banners before the countdown. The race
/// director waits for <see cref="DownloadBanners"/>: at least <see cref="MinimumWait"/> seconds
/// after this component became active, and at most <see cref="RequestTimeLimit"/> seconds for the
/// server. The last banners received are cached and used when the server cannot be reached.
/// </summary>
public sealed class BanerController : Component
{
    /// <summary>The race starts no sooner than this many seconds after the component became active.</summary>
    public const float MinimumWait = 5f;
    /// <summary>A slow server holds the race no longer than this (seconds of real time); then the cache serves.</summary>
    public const float RequestTimeLimit = 15f;
    /// <summary>Smallest banner image: the three pictures lie in a 2304 × 1280 atlas.</summary>
    public const int AtlasWidth = 2304, AtlasHeight = 1280;
    /// <summary>Pixels per world unit of the cut pictures: each shows at the size its tag names, in hundredths.</summary>
    public const float PixelsPerUnit = 200f;

    public string banTag1152x512 = "1152x512";
    public string banTag1024x64 = "1024x64";
    public string banTag512x64 = "512x64";
    public MeshRenderer[] banners1152x512 = [];
    public MeshRenderer[] banners1024x64 = [];
    public MeshRenderer[] banners512x64 = [];
    public readonly List<BannerImage> bannersImages = new();
    /// <summary>Seconds counted since the component became active, until <see cref="stop"/>.</summary>
    public float fakeTime;
    public bool stop;

    /// <summary>Where the banners on the billboards came from, for the log and tests.</summary>
    public BannerSource Source { get; private set; } = BannerSource.Scene;
    /// <summary>The banner request has ended, or the wait for it has.</summary>
    public bool RequestDone { get; private set; }
    /// <summary>Cached banners are being read.</summary>
    public bool LoadingCache => cacheLoad is { IsFinished: false };
    /// <summary>The latest write of fresh banners into the cache.</summary>
    public BackgroundJob<int>? CacheWrite { get; private set; }

    bool gaveUp;
    Routine? cacheLoad;
    // The boards are picked from a source of their own, seeded once at a fixed moment: the banners
    // arrive whenever the network lets them, and must not shift the race's own random sequence.
    RandomSource? picks;

    PictureCache Cache => PictureCache.Banners(Runtime.Platform.DataFolder);

    protected override void OnFirstActive()
    {
        picks = new RandomSource(Runtime.Random.Range(0, int.MaxValue));
        FindBanners();
    }

    protected override void OnFrame()
    {
        if (!stop) fakeTime += Runtime.Clock.FrameDuration;
    }

    /// <summary>Collects the billboards of the three sizes by their tags, in the order found.</summary>
    public void FindBanners()
    {
        banners1152x512 = RenderersTagged(banTag1152x512);
        banners1024x64 = RenderersTagged(banTag1024x64);
        banners512x64 = RenderersTagged(banTag512x64);
    }

    MeshRenderer[] RenderersTagged(string tag) =>
        Runtime.FindAllWithTag(tag).Select(o => o.GetComponent<MeshRenderer>()).OfType<MeshRenderer>().ToArray();

    /// <summary>The routine the race director waits for.</summary>
    public IEnumerator DownloadBanners()
    {
        if (Data.Instance.Alive())
        {
            bool answered = false;
            // Each atlas is cut as soon as it is decoded, so only one is ever held.
            // Each atlas is decoded straight to the half size its pictures are cut at.
            var request = StartRoutine(Data.Instance.GetBanners_Request(list =>
            {
                answered = true;
                Received(list);
            }, Receive, PictureFit.HalvedBanner));
            float deadline = Runtime.Clock.RealTime + RequestTimeLimit;
            while (!request.IsFinished && Runtime.Clock.RealTime < deadline) yield return null;
            RequestDone = true;
            if (!answered)
            {
                // Too slow or no answer at all: the cache dresses the boards now; a late list is only cached.
                gaveUp = true;
                Runtime.Log.Warning("The banners did not come in time; the cached ones are used.");
                Dress(null);
            }
        }
        else
        {
            RequestDone = true;
            Dress(null);
        }

        if (cacheLoad is not null) yield return cacheLoad;
        while (fakeTime < MinimumWait) yield return null;
        stop = true;
        // The atlases the boards were cut from are garbage only now that the request is over; left
        // to the collector they would stay resident through the whole race, which allocates too
        // little to bring on another full collection.
        if (Source != BannerSource.Scene) PictureCache.LetGoOfLargePictures();
    }

    /// <summary>A banner as the race keeps it: its three pictures cut, and what its cache file is written from.</summary>
    sealed record ReceivedBanner(BannerImage Image, PictureCache.Stored Stored);

    /// <summary>Cuts a whole atlas at once, so the atlas itself can go; null for anything else (a failed download's placeholder).</summary>
    static ReceivedBanner? Receive(Texture picture) =>
        PictureFit.HalvedAtlasOf(picture) is { } atlas
            ? new ReceivedBanner(CutHalved(picture), new PictureCache.Stored(atlas, null, (long)AtlasWidth * AtlasHeight * 4))
            : IsWhole(picture) ? new ReceivedBanner(Cut(picture), PictureCache.Stored.Of(picture)) : null;

    void Received(List<ReceivedBanner?>? list)
    {
        if (!gaveUp)
        {
            Dress(list);
            return;
        }
        var usable = Usable(list);
        if (usable.Count > 0) CacheWrite = Cache.Save(usable.Select(b => b.Stored).ToList());
    }

    /// <summary>
    /// Completion of the banner request: fresh banners go on the billboards and into the cache;
    /// with none (the request failed, or no picture was a whole banner) the cached ones are used;
    /// with no cache either the billboards keep their own pictures.
    /// </summary>
    public void CreateSprites(List<Texture>? list) => Dress(list?.Select(Receive).ToList());

    void Dress(List<ReceivedBanner?>? list)
    {
        var usable = Usable(list);
        if (usable.Count > 0)
        {
            CreateBaners(usable.Select(b => b.Image).ToList());
            Source = BannerSource.Server;
            CacheWrite = Cache.Save(usable.Select(b => b.Stored).ToList());
            return;
        }
        if (File.Exists(Cache.PathOf(0))) cacheLoad = StartRoutine(DressFromCache());
    }

    /// <summary>Decodes and cuts the cached banners off the frame, one atlas at a time, and puts them up.</summary>
    IEnumerator DressFromCache()
    {
        var job = Cache.LoadEachInBackground(picture => IsWhole(picture) ? Cut(picture) : null);
        yield return Wait.Until(() => job.IsDone);
        var cached = job.Result?.OfType<BannerImage>().ToList() ?? [];
        job.Result?.Clear();
        if (cached.Count == 0) yield break;
        CreateBaners(cached);
        Source = BannerSource.Cache;
        cached.Clear();
        PictureCache.LetGoOfLargePictures();
    }

    /// <summary>Only whole atlases count: a failed download leaves a small placeholder in the list.</summary>
    static bool IsWhole(Texture picture) => picture is { Width: >= AtlasWidth, Height: >= AtlasHeight };

    static List<ReceivedBanner> Usable(List<ReceivedBanner?>? list) => list?.OfType<ReceivedBanner>().ToList() ?? [];

    public static Texture? LoadPNG(string filePath) => PictureCache.LoadPNG(filePath);

    /// <summary>
    /// Cuts the three pictures of each banner and shares the billboards of each size evenly
    /// among the banners, each billboard picked at random; the rest of the division keep their
    /// own pictures (all of them when there are more banners than billboards of a size).
    /// </summary>
    public void CreateBaners(List<Texture> list) => CreateBaners(list.Select(Cut).ToList());

    /// <summary><see cref="CreateBaners(List{Texture})"/> with banners already cut.</summary>
    public void CreateBaners(List<BannerImage> images)
    {
        bannersImages.AddRange(images);
        var big = banners1152x512.ToList();
        var small = banners512x64.ToList();
        var strip = banners1024x64.ToList();
        banners1152x512 = [];
        banners512x64 = [];
        banners1024x64 = [];
        Share(big, b => b.sprite1152x512);
        Share(small, b => b.sprite512x64);
        Share(strip, b => b.sprite1024x64);
        bannersImages.Clear();
    }

    void Share(List<MeshRenderer> boards, Func<BannerImage, Sprite?> picture)
    {
        if (bannersImages.Count == 0) return;
        int each = boards.Count / bannersImages.Count;
        foreach (var banner in bannersImages)
            for (int k = 0; k < each; k++)
            {
                picks ??= new RandomSource(Runtime.Random.Range(0, int.MaxValue));
                int pick = picks.Range(0, boards.Count);
                Show(boards[pick], picture(banner));
                boards.RemoveAt(pick);
            }
    }

    /// <summary>
    /// The atlas layout, measured from the image's bottom-left corner (sprites count from the top).
    /// Each picture is copied out at once (see <see cref="HalfSize"/>), so no sprite holds on to the atlas.
    /// </summary>
    static BannerImage Cut(Texture banner) => Cut(banner.Height, region => HalfSize(banner, region));

    /// <summary><see cref="Cut(Texture)"/> of an atlas decoded at half size: the same pictures, copied out as they are.</summary>
    static BannerImage CutHalved(Texture half) =>
        Cut(half.Height * 2, r => Copy(half, (int)r.x / 2, (int)r.y / 2, (int)r.width / 2, (int)r.height / 2));

    /// <param name="atlasHeight">The whole atlas's height.</param>
    /// <param name="halfOf">The picture of a region of the whole atlas (rows from the top), at half its size.</param>
    static BannerImage Cut(int atlasHeight, Func<Rect, Texture> halfOf)
    {
        Sprite Region(int x, int y, int width, int height)
        {
            var picture = halfOf(new Rect(x, atlasHeight - y - height, width, height));
            return new(picture, null, new Vector2(0.5f, 0.5f), PixelsPerUnit / 2);
        }
        return new BannerImage
        {
            sprite1152x512 = Region(0, 0, 2304, 1024),
            sprite1024x64 = Region(0, 1024, 2048, 128),
            sprite512x64 = Region(0, 1152, 1024, 128),
        };
    }

    /// <summary>Billboards showing the same picture share its texture.</summary>
    static void Show(MeshRenderer board, Sprite? sprite)
    {
        if (sprite is not null) board.Material.MainTexture = sprite.Texture;
    }

    /// <summary>
    /// An atlas region as a texture of its own, so a billboard's quad shows exactly it, at half the
    /// atlas's resolution (each texel the average of four). A board is never seen close enough for
    /// its full-size level to be sampled (even the nearest covers fewer screen pixels than the half
    /// has texels), and the full one would hold 33 MB of pixels for three banners, and as much again
    /// in the driver.
    /// </summary>
    static Texture HalfSize(Texture atlas, Rect r)
    {
        var source = atlas.Pixels;
        int stride = atlas.Width * 4;
        int x0 = (int)r.x, y0 = (int)r.y, width = Math.Max(1, (int)r.width / 2), height = Math.Max(1, (int)r.height / 2);
        var pixels = new byte[width * height * 4];
        for (int row = 0; row < height; row++)
        {
            int top = (y0 + 2 * row) * stride + x0 * 4, below = top + (2 * row + 1 < (int)r.height ? stride : 0);
            for (int col = 0; col < width; col++)
            {
                int a = top + 8 * col, b = below + 8 * col, to = (row * width + col) * 4;
                for (int c = 0; c < 4; c++)
                    pixels[to + c] = (byte)((source[a + c] + source[a + 4 + c] + source[b + c] + source[b + 4 + c] + 2) / 4);
            }
        }
        return BoardPicture(width, height, pixels);
    }

    static Texture Copy(Texture half, int x0, int y0, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (int row = 0; row < height; row++)
            Buffer.BlockCopy(half.Pixels, ((y0 + row) * half.Width + x0) * 4, pixels, row * width * 4, width * 4);
        return BoardPicture(width, height, pixels);
    }

    // Seen from afar at a slant: mipmaps keep the letters from shimmering. Only drawn: a window keeps the one copy.
    static Texture BoardPicture(int width, int height, byte[] pixels) =>
        new(width, height, pixels, "banner " + width + "x" + height) { Mipmaps = true, Discardable = true };
}

/// <summary>What the billboards show.</summary>
public enum BannerSource { Scene, Server, Cache }
