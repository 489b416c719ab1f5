using Engine.Raylib;

namespace EndToEnd.Tests;

public class MipChainTests
{
    [Fact]
    public void Levels_halve_rounding_down_to_one_by_one_each_texel_the_average_of_those_it_covers()
    {
        // 5 × 3: levels 5 × 3, 2 × 1, 1 × 1. Red rises along x, green along y, blue and alpha constant.
        const int w = 5, h = 3;
        var pixels = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)(x * 40), (byte)(y * 100), 7, 255);
            }
        var chain = MipChain.Of(pixels, w, h, out int levels);

        Assert.Equal(3, levels);
        Assert.Equal((5 * 3 + 2 * 1 + 1) * 4, chain.Length);
        Assert.Equal(pixels, chain[..pixels.Length]);
        int l1 = pixels.Length;
        // Texel (0,0) of level 1 covers x 0-1, y 0-1; texel (1,0) covers x 2-3, y 0-1.
        Assert.Equal(new byte[] { 20, 50, 7, 255, 100, 50, 7, 255 }, chain[l1..(l1 + 8)]);
        // Level 2 averages level 1's two texels (its one row is used twice).
        Assert.Equal(new byte[] { 60, 50, 7, 255 }, chain[(l1 + 8)..]);
    }
}
