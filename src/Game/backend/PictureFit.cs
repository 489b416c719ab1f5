using System.Runtime.CompilerServices;
using Engine;

namespace Game.Backend;

/// <summary>
/// The largest picture of one kind the game keeps in memory: pictures from the service are cut
/// down to the size the game draws them at as soon as they are decoded, so a huge picture costs
/// its download and one decode, never its full size for as long as it is shown. Decoding runs on
/// worker threads, one picture at a time, which bounds the memory a decode in flight takes too.
/// </summary>
public sealed class PictureFit
{
    /// <summary>A partner's logo: its row shows it in a box of 236 × 118; twice that stays sharp on a large window.</summary>
    public static readonly PictureFit Logo = new("logo", 512, 256, keepAtlas: false);
    /// <summary>A banner: only the atlas region from the bottom-left corner is ever cut into billboard pictures.</summary>
    public static readonly PictureFit Banner = new("banner", 2304, 1280, keepAtlas: true);
    /// <summary>
    /// A banner for the billboards, which show its regions at half size: an atlas of exactly the
    /// atlas size comes decoded at half size (see <see cref="HalvedAtlasOf"/>), never held whole;
    /// any other picture is fitted as <see cref="Banner"/> fits it.
    /// </summary>
    public static readonly PictureFit HalvedBanner = new("banner", 2304, 1280, keepAtlas: true) { HalvesAtlas = true };
    /// <summary>The loading picture covers the window.</summary>
    public static readonly PictureFit LoadingPicture = new("loading picture", 1920, 1080, keepAtlas: false);

    static readonly object DecodeGate = new();

    PictureFit(string kind, int maxWidth, int maxHeight, bool keepAtlas)
    {
        Kind = kind;
        MaxWidth = maxWidth;
        MaxHeight = maxHeight;
        KeepsAtlas = keepAtlas;
    }

    public string Kind { get; }
    public int MaxWidth { get; }
    public int MaxHeight { get; }
    /// <summary>Larger pictures are cut to the region at the bottom left rather than scaled down.</summary>
    public bool KeepsAtlas { get; }
    public long MaxPixels => (long)MaxWidth * MaxHeight;
    bool HalvesAtlas { get; init; }

    /// <summary>Decodes picture bytes and fits the picture; a placeholder when they are no usable picture. Call it off the frame.</summary>
    public Texture Decode(byte[] bytes)
    {
        if (bytes.Length == 0) return PictureDecoder.Placeholder();
        // One decode at a time: a large picture briefly takes its full size before it is fitted.
        lock (DecodeGate)
        {
            if (HalvesAtlas && PngRows.SizeOf(bytes) == (MaxWidth, MaxHeight))
            {
                Texture? half;
                try { if (!PngRows.TryDecodeHalved(bytes, MaxWidth, out half)) half = null; }
                catch (Exception) { return PictureDecoder.Placeholder(); }   // damaged, as the full decode would find
                if (half is not null)
                {
                    halvedAtlases.AddOrUpdate(half, bytes);
                    return half;
                }
            }
            if (!PictureDecoder.TryDecode(bytes, out var full)) return PictureDecoder.Placeholder();
            var fitted = Apply(full);
            if (KeepsAtlas && fitted == full) encodings.AddOrUpdate(fitted, bytes);
            return fitted;
        }
    }

    // A large picture taken as it came keeps the bytes it came as (a small part of its size), so
    // caching it writes them instead of holding the whole picture for a slow new encoding.
    static readonly ConditionalWeakTable<Texture, byte[]> encodings = new();

    /// <summary>The bytes a large picture was decoded from as it is, or null (a fitted or painted picture).</summary>
    public static byte[]? EncodedOf(Texture picture) => encodings.TryGetValue(picture, out var bytes) ? bytes : null;

    static readonly ConditionalWeakTable<Texture, byte[]> halvedAtlases = new();

    /// <summary>The bytes of the whole atlas a picture is the half-size decoding of, or null for any other picture.</summary>
    public static byte[]? HalvedAtlasOf(Texture picture) => halvedAtlases.TryGetValue(picture, out var bytes) ? bytes : null;

    /// <summary>The picture itself when it fits, else a new, smaller one.</summary>
    public Texture Apply(Texture picture)
    {
        if (picture.Width <= MaxWidth && picture.Height <= MaxHeight) return picture;
        return KeepsAtlas ? BottomLeft(picture, Math.Min(picture.Width, MaxWidth), Math.Min(picture.Height, MaxHeight)) : Shrunk(picture);
    }

    /// <summary>The region of the given size at the bottom-left corner (rows are stored top first).</summary>
    static Texture BottomLeft(Texture source, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        int firstRow = source.Height - height;
        for (int row = 0; row < height; row++)
            Buffer.BlockCopy(source.Pixels, (firstRow + row) * source.Width * 4, pixels, row * width * 4, width * 4);
        return new Texture(width, height, pixels, source.Name);
    }

    /// <summary>Scaled down to fit the box, keeping the aspect; every output pixel averages the source pixels under it.</summary>
    Texture Shrunk(Texture source)
    {
        double scale = Math.Min((double)MaxWidth / source.Width, (double)MaxHeight / source.Height);
        int width = Math.Clamp((int)Math.Round(source.Width * scale), 1, MaxWidth);
        int height = Math.Clamp((int)Math.Round(source.Height * scale), 1, MaxHeight);
        var pixels = new byte[width * height * 4];
        var sums = new long[width * 4];
        var counts = new int[width];
        var src = source.Pixels;
        for (int y = 0; y < height; y++)
        {
            Array.Clear(sums);
            Array.Clear(counts);
            int y0 = (int)((long)y * source.Height / height), y1 = (int)((long)(y + 1) * source.Height / height);
            for (int sy = y0; sy < y1; sy++)
            {
                int rowStart = sy * source.Width * 4;
                for (int x = 0; x < width; x++)
                {
                    int x0 = (int)((long)x * source.Width / width), x1 = (int)((long)(x + 1) * source.Width / width);
                    for (int sx = x0; sx < x1; sx++)
                    {
                        int i = rowStart + sx * 4;
                        sums[x * 4] += src[i];
                        sums[x * 4 + 1] += src[i + 1];
                        sums[x * 4 + 2] += src[i + 2];
                        sums[x * 4 + 3] += src[i + 3];
                    }
                    counts[x] += x1 - x0;
                }
            }
            for (int x = 0; x < width; x++)
            {
                int n = Math.Max(1, counts[x]);
                int o = (y * width + x) * 4;
                for (int c = 0; c < 4; c++) pixels[o + c] = (byte)((sums[x * 4 + c] + n / 2) / n);
            }
        }
        return new Texture(width, height, pixels, source.Name);
    }
}
