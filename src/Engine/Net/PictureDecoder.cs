using System.Diagnostics.CodeAnalysis;
using StbImageSharp;

namespace Engine;

/// <summary>
/// Turns downloaded bytes into a <see cref="Texture"/>. The header is checked before decoding
/// so a small file cannot claim a huge picture; anything that is no usable picture gives a
/// small placeholder.
/// </summary>
public static class PictureDecoder
{
    /// <summary>Largest width or height accepted.</summary>
    public const int MaxSide = 8192;
    /// <summary>Pictures of this many bytes of pixels or more are decoded after a full collection (see <see cref="TryDecode"/>).</summary>
    public const long LargeBytes = 8 << 20;

    public static bool TryDecode(byte[] bytes, [NotNullWhen(true)] out Texture? texture)
    {
        texture = null;
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(bytes, writable: false));
            if (info is not { } header || header.Width <= 0 || header.Height <= 0) return false;
            if (header.Width > MaxSide || header.Height > MaxSide) return false;
            // Large pictures come in a row (the banner atlases, 11 MB each), and each is garbage as
            // soon as it is cut: left to the collector, the next would be laid beside it rather than
            // in its place, as large objects wait for a full collection.
            if ((long)header.Width * header.Height * 4 >= LargeBytes)
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: false);
            if (PngRows.TryDecode(bytes, MaxSide, out texture)) return true;
            var image = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (image.Width != header.Width || image.Height != header.Height) return false;
            texture = new Texture(image.Width, image.Height, image.Data);
            return true;
        }
        catch (Exception)
        {
            // The decoder reports corrupt data in several ways; any of them means "no picture".
            return false;
        }
    }

    /// <summary>The decoded picture, or a placeholder when the bytes are no usable picture.</summary>
    public static Texture Decode(byte[] bytes) => TryDecode(bytes, out var texture) ? texture : Placeholder();

    /// <summary>A new 8×8 grey checkerboard, named "placeholder".</summary>
    public static Texture Placeholder()
    {
        var t = new Texture(8, 8, null, "placeholder");
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                t.SetPixel(x, y, ((x / 2 + y / 2) & 1) == 0 ? new Color(0.55f, 0.55f, 0.55f, 1f) : new Color(0.35f, 0.35f, 0.35f, 1f));
        return t;
    }
}
