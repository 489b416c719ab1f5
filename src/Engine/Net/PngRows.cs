using System.Diagnostics.CodeAnalysis;
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine;

/// <summary>
/// Decodes the common PNG kinds (8 bits per channel, grey, grey with alpha, RGB or RGBA, not
/// interlaced) row by row straight into the RGBA picture: the whole picture is held once, where
/// a general decoder holds the inflated data and its unfiltered copy beside it (a banner atlas
/// is 11 MB of pixels, so about 25 MB more at the moment it arrives). Other kinds are left to
/// the general decoder.
/// </summary>
public static class PngRows
{
    static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>
    /// False when the bytes are not a PNG of a kind read here; the picture otherwise.
    /// Damaged data of a kind read here throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static bool TryDecode(byte[] png, int maxSide, [NotNullWhen(true)] out Texture? picture) =>
        TryDecode(png, maxSide, halved: false, out picture);

    /// <summary>
    /// <see cref="TryDecode(byte[], int, out Texture?)"/> at half the width and height, each pixel
    /// the rounded average of the 2 × 2 it covers (an odd last row or column is left out), so the
    /// picture is never held at full size.
    /// </summary>
    public static bool TryDecodeHalved(byte[] png, int maxSide, [NotNullWhen(true)] out Texture? picture) =>
        TryDecode(png, maxSide, halved: true, out picture);

    /// <summary>The width and height a PNG's header gives, or null for anything else.</summary>
    public static (int width, int height)? SizeOf(byte[] png) =>
        Header(png) is { } h ? (h.width, h.height) : null;

    static (int width, int height, int channels)? Header(byte[] png)
    {
        if (png.Length < 8 + 25 || !png.AsSpan(0, 8).SequenceEqual(Signature)) return null;
        var header = png.AsSpan(8);
        if (BinaryPrimitives.ReadInt32BigEndian(header) != 13 || !header.Slice(4, 4).SequenceEqual("IHDR"u8)) return null;
        int width = BinaryPrimitives.ReadInt32BigEndian(header[8..]), height = BinaryPrimitives.ReadInt32BigEndian(header[12..]);
        byte depth = header[16], colour = header[17], interlace = header[20];
        int channels = colour switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
        if (depth != 8 || channels == 0 || interlace != 0 || header[18] != 0 || header[19] != 0) return null;
        return (width, height, channels);
    }

    static bool TryDecode(byte[] png, int maxSide, bool halved, [NotNullWhen(true)] out Texture? picture)
    {
        picture = null;
        if (Header(png) is not { } header) return false;
        var (width, height, channels) = header;
        if (width <= 0 || height <= 0 || width > maxSide || height > maxSide) return false;
        if (halved && (width < 2 || height < 2)) return false;

        int stride = width * channels;
        int outWidth = halved ? width / 2 : width, outHeight = halved ? height / 2 : height;
        var pixels = new byte[outWidth * outHeight * 4];
        byte[] row = new byte[stride + 1], above = new byte[stride + 1];
        var pair = halved ? new byte[2 * width * 4] : null;   // two full rows, expanded
        using (var inflate = new ZLibStream(new ImageData(png), CompressionMode.Decompress))
            for (int y = 0; y < (halved ? 2 * outHeight : height); y++)
            {
                if (inflate.ReadAtLeast(row, row.Length, throwOnEndOfStream: false) < row.Length)
                    throw new InvalidDataException("The PNG's image data ends before its last row.");
                Unfilter(row, above, channels);
                if (pair is null)
                    Expand(row.AsSpan(1), pixels.AsSpan(y * width * 4, width * 4), channels);
                else
                {
                    Expand(row.AsSpan(1), pair.AsSpan((y & 1) * width * 4, width * 4), channels);
                    if ((y & 1) == 1) Average(pair, width, pixels.AsSpan(y / 2 * outWidth * 4, outWidth * 4));
                }
                (row, above) = (above, row);
            }
        picture = new Texture(outWidth, outHeight, pixels);
        return true;
    }

    /// <summary>One halved row from two full ones: every texel the rounded mean of the 2 × 2 below it.</summary>
    static void Average(byte[] pair, int width, Span<byte> into)
    {
        int below = width * 4;
        for (int i = 0; i < into.Length; i++)
        {
            int a = i / 4 * 8 + i % 4;
            into[i] = (byte)((pair[a] + pair[a + 4] + pair[below + a] + pair[below + a + 4] + 2) / 4);
        }
    }

    /// <summary>Undoes a row's filter in place; <paramref name="above"/> is the row above, already undone (zeros for the first).</summary>
    static void Unfilter(byte[] row, byte[] above, int bpp)
    {
        var r = row.AsSpan(1);
        var u = above.AsSpan(1);
        switch (row[0])
        {
            case 0: break;
            case 1:
                for (int i = bpp; i < r.Length; i++) r[i] += r[i - bpp];
                break;
            case 2:
                for (int i = 0; i < r.Length; i++) r[i] += u[i];
                break;
            case 3:
                for (int i = 0; i < r.Length; i++) r[i] += (byte)(((i >= bpp ? r[i - bpp] : 0) + u[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < r.Length; i++)
                {
                    int a = i >= bpp ? r[i - bpp] : 0, b = u[i], c = i >= bpp ? u[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    r[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default: throw new InvalidDataException($"Unknown PNG row filter {row[0]}.");
        }
    }

    static void Expand(ReadOnlySpan<byte> from, Span<byte> rgba, int channels)
    {
        switch (channels)
        {
            case 4:
                from.CopyTo(rgba);
                break;
            case 3:
                for (int i = 0, o = 0; i < from.Length; i += 3, o += 4)
                    (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = (from[i], from[i + 1], from[i + 2], 255);
                break;
            case 2:
                for (int i = 0, o = 0; i < from.Length; i += 2, o += 4)
                    (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = (from[i], from[i], from[i], from[i + 1]);
                break;
            default:
                for (int i = 0, o = 0; i < from.Length; i++, o += 4)
                    (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = (from[i], from[i], from[i], 255);
                break;
        }
    }

    /// <summary>The IDAT chunks' contents read as one stream, straight from the file's bytes.</summary>
    sealed class ImageData(byte[] png) : Stream
    {
        int next = 8, left;   // the next chunk's start; bytes left in the current IDAT chunk
        int at;

        public override int Read(Span<byte> buffer)
        {
            while (left == 0)
            {
                if (next + 12 > png.Length) return 0;
                int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(next));
                if (length < 0 || next + 12L + length > png.Length) throw new InvalidDataException("A PNG chunk runs past the end of the file.");
                var type = png.AsSpan(next + 4, 4);
                at = next + 8;
                next = at + length + 4;   // past the CRC
                if (type.SequenceEqual("IEND"u8)) { next = png.Length; return 0; }
                if (type.SequenceEqual("IDAT"u8)) left = length;
            }
            int n = Math.Min(left, buffer.Length);
            png.AsSpan(at, n).CopyTo(buffer);
            at += n;
            left -= n;
            return n;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
