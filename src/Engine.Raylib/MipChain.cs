namespace Engine.Raylib;

/// <summary>
/// The mipmap levels of an RGBA picture, each half the size of the one before (rounded down,
/// at least 1) down to 1 × 1, every texel the average of the up to four it covers; all levels
/// one after another in one buffer, as the GL upload of a picture with levels reads them.
/// </summary>
public static class MipChain
{
    /// <summary>Bytes of the whole chain of a picture, and how many levels it has.</summary>
    public static int SizeOf(int width, int height, out int levels)
    {
        levels = 1;
        int total = width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += w * h * 4;
        }
        return total;
    }

    public static byte[] Of(byte[] pixels, int width, int height, out int levels)
    {
        var chain = new byte[SizeOf(width, height, out levels)];
        Fill(pixels, width, height, chain);
        return chain;
    }

    /// <summary>Writes the chain into <paramref name="chain"/>, which holds <see cref="SizeOf"/> bytes.</summary>
    public static void Fill(ReadOnlySpan<byte> pixels, int width, int height, Span<byte> chain)
    {
        pixels[..Math.Min(pixels.Length, width * height * 4)].CopyTo(chain);
        int from = 0, to = width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            for (int y = 0; y < nh; y++)
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                    for (int c = 0; c < 4; c++)
                    {
                        int sum = chain[from + (y0 * w + x0) * 4 + c] + chain[from + (y0 * w + x1) * 4 + c]
                                + chain[from + (y1 * w + x0) * 4 + c] + chain[from + (y1 * w + x1) * 4 + c];
                        chain[to + (y * nw + x) * 4 + c] = (byte)((sum + 2) / 4);
                    }
                }
            from = to;
            to += nw * nh * 4;
            (w, h) = (nw, nh);
        }
    }
}
