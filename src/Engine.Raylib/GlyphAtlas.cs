namespace Engine.Raylib;

/// <summary>
/// Packs glyph pictures (one coverage byte per pixel) into a grey-and-alpha atlas of just the
/// size they need: shelves of glyphs, tallest first, in a width near the square root of their
/// area. raylib's own atlas is a power of two sized by a guess, often twice the area needed,
/// which for a large size of a face is megabytes of texture in the driver for nothing.
/// Every glyph keeps <c>padding</c> empty pixels on each side, as drawing samples that far around it.
/// </summary>
public static class GlyphAtlas
{
    /// <summary>Where each glyph went (x, y of its top left) and the atlas: white, its coverage as alpha, two bytes a pixel.</summary>
    public readonly record struct Packed(int Width, int Height, byte[] GreyAlpha, (int X, int Y)[] Places);

    public static Packed Pack(IReadOnlyList<(int Width, int Height, byte[] Coverage)> glyphs, int padding)
    {
        int n = glyphs.Count;
        long area = 0;
        int widest = 1;
        for (int i = 0; i < n; i++)
        {
            area += (long)(glyphs[i].Width + 2 * padding) * (glyphs[i].Height + 2 * padding);
            widest = Math.Max(widest, glyphs[i].Width + 2 * padding);
        }
        // A multiple of 4 keeps every row of the upload aligned whatever the driver's unpacking.
        int width = RoundUp(Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area))), 4);

        var order = Enumerable.Range(0, n).OrderByDescending(i => glyphs[i].Height).ThenBy(i => i).ToArray();
        var places = new (int X, int Y)[n];
        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            int w = glyphs[i].Width + 2 * padding, h = glyphs[i].Height + 2 * padding;
            if (x + w > width)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }
            places[i] = (x + padding, y + padding);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        int height = Math.Max(1, RoundUp(y + shelf, 4));

        var atlas = new byte[width * height * 2];
        for (int p = 0; p < atlas.Length; p += 2) atlas[p] = 255;
        for (int i = 0; i < n; i++)
        {
            var (gw, gh, coverage) = glyphs[i];
            var (px, py) = places[i];
            for (int row = 0; row < gh; row++)
            {
                int from = row * gw, to = ((py + row) * width + px) * 2 + 1;
                for (int col = 0; col < gw; col++, to += 2) atlas[to] = coverage[from + col];
            }
        }
        return new Packed(width, height, atlas, places);
    }

    static int RoundUp(int value, int step) => (value + step - 1) / step * step;
}
