/*
 * Compares PngRows with StbImageSharp, which serves as the reference decoder, on generated PNG
 * files in several colour layouts. The full decode must match the reference byte for byte, and the
 * halved decode must match a 2 × 2 average worked out here from the reference pixels. The last
 * test separates two kinds of refusal: TryDecode returns false for files it does not handle, and
 * throws InvalidDataException for PNG data that ends too early.
 */
using Engine;
using StbImageSharp;
using StbImageWriteSharp;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Engine.Tests.Net;

public sealed class PngRowsTests
{
    /// <summary>A picture with gradients, noise and flat runs, so the writer picks every row filter.</summary>
    static byte[] Png(int width, int height, WriteComponents kind)
    {
        // Bytes per pixel in the source layout; the default arm stands for RGBA.
        int channels = kind switch { WriteComponents.Grey => 1, WriteComponents.GreyAlpha => 2, WriteComponents.RedGreenBlue => 3, _ => 4 };
        var data = new byte[width * height * channels];
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        var noise = new Random(5);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                for (int c = 0; c < channels; c++)
                    data[(y * width + x) * channels + c] = (y % 4) switch
                    {
                        0 => (byte)(x * 7 + c * 40),
                        1 => (byte)noise.Next(256),
                        2 => (byte)(y * 3 + x / 5),
                        _ => 90,
                    };
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(data, width, height, kind, ms);
        return ms.ToArray();
    }

    [Theory]
    [InlineData(WriteComponents.RedGreenBlueAlpha)]
    [InlineData(WriteComponents.RedGreenBlue)]
    [InlineData(WriteComponents.GreyAlpha)]
    [InlineData(WriteComponents.Grey)]
    public void Gives_the_same_pixels_as_the_general_decoder(WriteComponents kind)
    {
        // With 23 rows, each of the four row patterns of the helper occurs at least five times.
        var png = Png(37, 23, kind);
        Assert.True(PngRows.TryDecode(png, 8192, out var picture));
        // The reference is expanded to RGBA whatever the file holds, so grey and RGB files must
        // come out of PngRows with four channels as well.
        var reference = ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((reference.Width, reference.Height), (picture!.Width, picture.Height));
        Assert.Equal(reference.Data, picture.Pixels);
    }

    [Theory]
    [InlineData(WriteComponents.RedGreenBlueAlpha, 38, 24)]
    [InlineData(WriteComponents.RedGreenBlue, 37, 23)]   // the odd last column and row are left out
    [InlineData(WriteComponents.Grey, 2, 2)]
    public void Halved_every_texel_is_the_rounded_mean_of_the_two_by_two_it_covers(WriteComponents kind, int width, int height)
    {
        var png = Png(width, height, kind);
        Assert.True(PngRows.TryDecodeHalved(png, 8192, out var half));
        var full = ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha).Data;
        Assert.Equal((width / 2, height / 2), (half!.Width, half.Height));
        var expected = new byte[half.Pixels.Length];
        for (int y = 0; y < half.Height; y++)
            for (int x = 0; x < half.Width; x++)
                for (int c = 0; c < 4; c++)
                {
                    // Reads channel c of one of the four source pixels under texel (x, y). The row
                    // stride is the full source width, so for odd sizes the last column is stepped
                    // over and not mixed into the next row.
                    int At(int dx, int dy) => full[((2 * y + dy) * width + 2 * x + dx) * 4 + c];
                    // Adding 2 before dividing by 4 rounds to nearest: values 1, 2, 2, 2 sum to 7
                    // and give 9 / 4 = 2, where plain division would give 1.
                    expected[(y * half.Width + x) * 4 + c] = (byte)((At(0, 0) + At(1, 0) + At(0, 1) + At(1, 1) + 2) / 4);
                }
        Assert.Equal(expected, half.Pixels);
        // SizeOf reports the size stored in the file, not the halved one.
        Assert.Equal((width, height), PngRows.SizeOf(png));
    }

    [Fact]
    public void Leaves_other_files_to_the_general_decoder_and_refuses_damaged_ones()
    {
        var png = Png(16, 16, WriteComponents.RedGreenBlueAlpha);
        Assert.False(PngRows.TryDecode("GIF89a and more bytes than a header takes up"u8.ToArray(), 8192, out _));
        Assert.False(PngRows.TryDecode(png, 15, out _));   // larger than allowed
        var interlaced = (byte[])png.Clone();
        // Skips the 8-byte signature and the 8 bytes of chunk length and type, then 12 bytes into
        // IHDR, where the interlace method is stored.
        interlaced[8 + 8 + 12] = 1;
        Assert.False(PngRows.TryDecode(interlaced, 8192, out _));
        // The last 30 bytes include the 12-byte IEND chunk and the end of what comes before it.
        Assert.Throws<InvalidDataException>(() => PngRows.TryDecode(png[..(png.Length - 30)], 8192, out _));
        // Whole chunks, but the compressed rows stop early.
        var idat = png.AsSpan().IndexOf("IDAT"u8) - 4;
        int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(idat));
        // Keeps the length, the type and the first half of the data, then continues at the chunk's
        // CRC.
        var shortRows = png[..(idat + 8 + length / 2)].Concat(png[(idat + 8 + length)..]).ToArray();
        // The stored length must shrink with the data, or the reader would run past the chunk and
        // fail for a different reason than the one tested.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(shortRows.AsSpan(idat), length / 2);
        Assert.Throws<InvalidDataException>(() => PngRows.TryDecode(shortRows, 8192, out _));
    }
}
