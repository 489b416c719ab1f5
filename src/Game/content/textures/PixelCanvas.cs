/*
 * Paints pictures in memory and turns them into textures. Drawing calls change one shared float
 * buffer in the order they are made, so later ones cover or tint earlier ones, and ToTexture
 * converts the result to bytes at the end. Rectangles, discs and letters all end in Blend, which
 * mixes colours and ignores pixels off the canvas, while gradients overwrite through Set. Text
 * looks its letter shapes up in BlockFont and paints each filled cell as a small rectangle.
 */
using Engine;

namespace Game.Content.Textures;

/// <summary>A small RGBA painter for pictures made in code: fills, noise, discs and block letters.</summary>
public sealed class PixelCanvas
{
    /// <summary>
    /// Four floats per pixel, row by row from the top, starting as transparent black. Values may go
    /// above 1 while painting, as Scale doesn't limit them; ToTexture clamps.
    /// </summary>
    readonly float[] rgba;

    public PixelCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        rgba = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Unlike Set and Blend this has no bounds check, so x and y must lie on the canvas: an x just
    /// past the row's end would read from the next row.
    /// </summary>
    public Color Get(int x, int y)
    {
        int i = Index(x, y);
        return new Color(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    public void Set(int x, int y, Color c)
    {
        // The cast turns a negative coordinate into a huge number (-1 becomes 4294967295), so one
        // comparison covers both ends.
        if ((uint)x >= Width || (uint)y >= Height) return;
        int i = Index(x, y);
        rgba[i] = c.r; rgba[i + 1] = c.g; rgba[i + 2] = c.b; rgba[i + 3] = c.a;
    }

    /// <summary>Paints over with alpha blending.</summary>
    public void Blend(int x, int y, Color c)
    {
        // Each channel moves towards the new colour by its alpha: 0.2 painted with 1.0 at alpha
        // 0.5 gives 0.6. Alpha keeps the larger of the two values, so two layers at 0.5 stay at
        // 0.5.
        if ((uint)x >= Width || (uint)y >= Height) return;
        int i = Index(x, y);
        float a = c.a;
        rgba[i] += (c.r - rgba[i]) * a;
        rgba[i + 1] += (c.g - rgba[i + 1]) * a;
        rgba[i + 2] += (c.b - rgba[i + 2]) * a;
        rgba[i + 3] = MathF.Max(rgba[i + 3], a);
    }

    /// <summary>
    /// Goes through Blend, so a translucent colour tints what is there instead of replacing it.
    /// </summary>
    public void Fill(Color c) => FillRect(0, 0, Width, Height, c);

    public void FillRect(int x, int y, int w, int h, Color c)
    {
        // Clipping the loops to the canvas allows rectangles that hang over an edge; a zero or
        // negative size paints nothing.
        for (int yy = Math.Max(0, y); yy < Math.Min(Height, y + h); yy++)
            for (int xx = Math.Max(0, x); xx < Math.Min(Width, x + w); xx++)
                Blend(xx, yy, c);
    }

    /// <summary>Vertical gradient from the top colour to the bottom colour.</summary>
    public void VerticalGradient(Color top, Color bottom)
    {
        for (int y = 0; y < Height; y++)
        {
            // Dividing by Height - 1 gives the last row exactly the bottom colour; a canvas one
            // row high would divide by zero, so it takes the top colour.
            var c = Color.Lerp(top, bottom, Height == 1 ? 0 : (float)y / (Height - 1));
            for (int x = 0; x < Width; x++) Set(x, y, c);
        }
    }

    public void Disc(float cx, float cy, float radius, Color c)
    {
        // The box reaches one pixel past the radius to take in the soft edge.
        for (int y = (int)(cy - radius - 1); y <= (int)(cy + radius + 1); y++)
            for (int x = (int)(cx - radius - 1); x <= (int)(cx + radius + 1); x++)
            {
                // Distance is measured from the pixel's centre, hence the added 0.5.
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                // Fades the rim over one pixel: with radius 10, a distance of 9.5 gives full
                // cover, 10 gives half and 10.5 none.
                float cover = Math.Clamp(radius - d + 0.5f, 0, 1);
                if (cover > 0) Blend(x, y, c.WithAlpha(c.a * cover));
            }
    }

    /// <summary>Multiplies brightness by tileable value noise; amount 0.1 means ±10 %.</summary>
    public void Grain(Random random, float amount, int cell = 1)
    {
        // One random value per cell, at least one each way; cell must not be 0. The edges meet
        // when tiled if cell divides both Width and Height.
        int gw = Math.Max(1, Width / cell), gh = Math.Max(1, Height / cell);
        var grid = new float[gw * gh];
        // Values run from -1 up to 1. They come from the caller's generator, so the same seed and
        // size repeat the same grain.
        for (int i = 0; i < grid.Length; i++) grid[i] = (float)random.NextDouble() * 2 - 1;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float fx = (float)x / cell, fy = (float)y / cell;
                int x0 = (int)fx, y0 = (int)fy;
                float tx = fx - x0, ty = fy - y0;
                // Wraps past the last column or row to the first, which is what joins opposite
                // edges.
                float G(int gx, int gy) => grid[(gy % gh) * gw + (gx % gw)];
                // Blends the four surrounding grid values. With cell 1 both fractions are 0, so
                // each pixel simply takes its own value.
                float v = Lerp(Lerp(G(x0, y0), G(x0 + 1, y0), tx), Lerp(G(x0, y0 + 1), G(x0 + 1, y0 + 1), tx), ty);
                Scale(x, y, 1 + v * amount);
            }
    }

    /// <summary>
    /// Alpha is left alone, so grain never changes transparency. There is no bounds check here
    /// either.
    /// </summary>
    public void Scale(int x, int y, float k)
    {
        int i = Index(x, y);
        rgba[i] *= k; rgba[i + 1] *= k; rgba[i + 2] *= k;
    }

    /// <summary>Draws text in the built-in 5 × 7 block letters, each cell <paramref name="scale"/> pixels.</summary>
    public void Text(string text, int x, int y, int scale, Color c, int spacing = 1)
    {
        foreach (char ch in text.ToUpperInvariant())
        {
            // A character without a glyph paints nothing but still advances x below, leaving a gap
            // as wide as a letter.
            if (BlockFont.Glyph(ch) is { } rows)
                for (int r = 0; r < 7; r++)
                    for (int k = 0; k < 5; k++)
                        if (rows[r][k] == '#') FillRect(x + k * scale, y + r * scale, scale, scale, c);
            x += (5 + spacing) * scale;
        }
    }

    /// <summary>
    /// The gap after the last letter is taken off: three letters at scale 2 give 3 × 6 × 2 - 2 =
    /// 34. Empty text gives a negative width.
    /// </summary>
    public static int TextWidth(string text, int scale, int spacing = 1) => text.Length * (5 + spacing) * scale - spacing * scale;

    /// <summary>Centres text in a rectangle at the largest whole scale that fits.</summary>
    public void TextFit(string text, int x, int y, int w, int h, Color c)
    {
        // Three letters are 17 wide at scale 1, so in 100 × 30 the scale is min(100 / 17, 30 / 7)
        // = min(5, 4) = 4. The inner Max guards the division for empty text; the outer one keeps
        // scale 1 even where the text then overflows the rectangle.
        int scale = Math.Max(1, Math.Min(w / Math.Max(1, TextWidth(text, 1)), h / 7));
        int tw = TextWidth(text, scale), th = 7 * scale;
        Text(text, x + (w - tw) / 2, y + (h - th) / 2, scale, c);
    }

    public Texture ToTexture(string name, bool repeat = false, bool mipmaps = false)
    {
        var bytes = new byte[Width * Height * 4];
        // Adding 0.5 rounds to the nearest step, so 0.5 becomes 128, and the clamp catches values
        // that Scale pushed above 1.
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)Math.Clamp((int)(rgba[i] * 255f + 0.5f), 0, 255);
        return new Texture(Width, Height, bytes, name) { Repeat = repeat, Mipmaps = mipmaps };
    }

    int Index(int x, int y) => (y * Width + x) * 4;
    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

/// <summary>Block capitals and digits, 5 wide and 7 high.</summary>
static class BlockFont
{
    /// <summary>
    /// Keys are capitals because Text converts to upper case first. Each entry needs seven rows of
    /// five characters, as Text indexes them by those fixed sizes, and only '#' is painted.
    /// </summary>
    static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['B'] = ["####.", "#...#", "#...#", "####.", "#...#", "#...#", "####."],
        ['C'] = [".###.", "#...#", "#....", "#....", "#....", "#...#", ".###."],
        ['D'] = ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['F'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#...."],
        ['G'] = [".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".####"],
        ['H'] = ["#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['I'] = [".###.", "..#..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['J'] = ["..###", "...#.", "...#.", "...#.", "#..#.", "#..#.", ".##.."],
        ['K'] = ["#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#"],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['M'] = ["#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#"],
        ['N'] = ["#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#"],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['P'] = ["####.", "#...#", "#...#", "####.", "#....", "#....", "#...."],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['S'] = [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['U'] = ["#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['Q'] = [".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#"],
        ['V'] = ["#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#.."],
        ['W'] = ["#...#", "#...#", "#...#", "#.#.#", "#.#.#", "##.##", "#...#"],
        ['X'] = ["#...#", "#...#", ".#.#.", "..#..", ".#.#.", "#...#", "#...#"],
        ['Y'] = ["#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.."],
        ['Z'] = ["#####", "....#", "...#.", "..#..", ".#...", "#....", "#####"],
        ['0'] = [".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###."],
        ['1'] = ["..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['2'] = [".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####"],
        ['3'] = ["####.", "....#", "....#", ".###.", "....#", "....#", "####."],
        ['4'] = ["...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#."],
        ['5'] = ["#####", "#....", "####.", "....#", "....#", "#...#", ".###."],
        ['6'] = [".###.", "#....", "#....", "####.", "#...#", "#...#", ".###."],
        ['7'] = ["#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..."],
        ['8'] = [".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###."],
        ['9'] = [".###.", "#...#", "#...#", ".####", "....#", "....#", ".###."],
        ['-'] = [".....", ".....", ".....", "#####", ".....", ".....", "....."],
        ['!'] = ["..#..", "..#..", "..#..", "..#..", "..#..", ".....", "..#.."],
        [' '] = [".....", ".....", ".....", ".....", ".....", ".....", "....."],
    };

    /// <summary>
    /// Returns null for a character not in the table, which Text tests for before drawing.
    /// </summary>
    public static string[]? Glyph(char c) => Glyphs.GetValueOrDefault(c);
}
