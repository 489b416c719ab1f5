/*
 * Packs eight small made-up glyphs into one grey-and-alpha picture and checks where each landed
 * and what was written there. The glyphs must stay inside the picture with their padding, keep
 * their pixels in order, and share no padded area. A final count of covered pixels then rules out
 * stray marks elsewhere.
 */
using Engine.Raylib;

namespace EndToEnd.Tests;

public class GlyphAtlasTests
{
    [Fact]
    public void Glyphs_keep_their_padding_apart_inside_the_atlas_with_their_coverage_as_alpha_over_white()
    {
        // Mixed heights, an empty glyph (a space without pixels) and one wider than the rest.
        var sizes = new[] { (3, 5), (7, 2), (0, 0), (4, 4), (12, 3), (1, 1), (5, 6), (2, 7) };
        // Pixel p of glyph k gets coverage 10k + p + 1, so none is zero, which the count at the
        // end relies on, and the largest, 60 + 30 = 90 in glyph 6, fits a byte.
        var glyphs = sizes.Select((s, k) => (s.Item1, s.Item2, Enumerable.Range(0, s.Item1 * s.Item2).Select(p => (byte)(10 * k + p + 1)).ToArray())).ToList();
        const int padding = 2;

        var atlas = GlyphAtlas.Pack(glyphs, padding);

        Assert.Equal(0, atlas.Width % 4);
        Assert.Equal(atlas.Width * atlas.Height * 2, atlas.GreyAlpha.Length);
        var boxes = new List<(int X0, int Y0, int X1, int Y1)>();
        for (int i = 0; i < glyphs.Count; i++)
        {
            var (w, h, coverage) = glyphs[i];
            var (x, y) = atlas.Places[i];
            Assert.True(x >= padding && y >= padding && x + w + padding <= atlas.Width && y + h + padding <= atlas.Height, $"glyph {i} at {x},{y} leaves the atlas");
            for (int row = 0; row < h; row++)
                for (int col = 0; col < w; col++)
                {
                    // Two bytes a pixel: grey at this index, alpha right after it.
                    int at = ((y + row) * atlas.Width + x + col) * 2;
                    Assert.Equal((byte)255, atlas.GreyAlpha[at]);
                    Assert.Equal(coverage[row * w + col], atlas.GreyAlpha[at + 1]);
                }
            // Each box is grown by the padding on all sides, so two boxes that don't overlap keep
            // their glyphs at least 4 pixels apart along x or y.
            if (w > 0) boxes.Add((x - padding, y - padding, x + w + padding, y + h + padding));
        }
        for (int a = 0; a < boxes.Count; a++)
            for (int b = a + 1; b < boxes.Count; b++)
                Assert.False(boxes[a].X0 < boxes[b].X1 && boxes[b].X0 < boxes[a].X1 && boxes[a].Y0 < boxes[b].Y1 && boxes[b].Y0 < boxes[a].Y1, $"padded glyphs {a} and {b} overlap");
        // Nothing but the glyphs is covered: the padding and the unused rest stay clear.
        long covered = 0;
        for (int p = 1; p < atlas.GreyAlpha.Length; p += 2) if (atlas.GreyAlpha[p] != 0) covered++;
        // The sizes add up to 126 pixels. The loop above found them all in place, so an equal
        // count leaves none elsewhere.
        Assert.Equal(sizes.Sum(s => s.Item1 * s.Item2), covered);
    }
}
