/*
 * Turns text into filled blocks on a Canvas using a built-in 5 × 7 bitmap font. Callers usually
 * pick a cell size with FitCell, then call Draw or DrawCentred, which both end in DrawPlain, where
 * each lit cell becomes one parallelogram. Sizes are measured in cells and scaled to pixels by the
 * cell argument. Empty text has width 0, draws nothing, and does not make FitCell divide by zero
 * or a negative number.
 */
namespace Server.Media;

/// <summary>
/// Bold capitals on a 5 × 7 grid, each lit cell drawn as a slanted block so words read like
/// the lettering on a race car.
/// </summary>
public static class BlockLetters
{
    /// <summary>
    /// Letters advance by Columns + 1 cells, the extra one being the gap, and the last letter has
    /// no gap after it. "PIT STOP" has 8 characters, so it spans 8 × 6 - 1 = 47 cells, or 470
    /// pixels at cell size 10.
    /// </summary>
    private const int Columns = 5;
    private const int Rows = 7;

    /// <summary>
    /// Keys are capitals, digits and a few signs, because DrawPlain upper-cases each character
    /// before looking it up. A new glyph needs seven strings of five characters, top row first:
    /// DrawPlain indexes all 35 cells, so a shorter one would throw.
    /// </summary>
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['B'] = ["####.", "#...#", "#...#", "####.", "#...#", "#...#", "####."],
        ['C'] = [".####", "#....", "#....", "#....", "#....", "#....", ".####"],
        ['D'] = ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['F'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#...."],
        ['G'] = [".####", "#....", "#....", "#.###", "#...#", "#...#", ".###."],
        ['H'] = ["#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['I'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "#####"],
        ['J'] = ["..###", "...#.", "...#.", "...#.", "...#.", "#..#.", ".##.."],
        ['K'] = ["#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#"],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['M'] = ["#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#"],
        ['N'] = ["#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#"],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['P'] = ["####.", "#...#", "#...#", "####.", "#....", "#....", "#...."],
        ['Q'] = [".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#"],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['S'] = [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['U'] = ["#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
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
        ['.'] = [".....", ".....", ".....", ".....", ".....", ".##..", ".##.."],
        ['!'] = ["..#..", "..#..", "..#..", "..#..", "..#..", ".....", "..#.."],
        ['-'] = [".....", ".....", ".....", ".###.", ".....", ".....", "....."],
        ['&'] = [".##..", "#..#.", "#.#..", ".#...", "#.#.#", "#..#.", ".##.#"],
        [' '] = [".....", ".....", ".....", ".....", ".....", ".....", "....."],
    };

    /// <summary>Width in pixels of text drawn with the given cell size.</summary>
    public static double Width(string text, double cell) => text.Length == 0 ? 0 : (text.Length * (Columns + 1) - 1) * cell;

    /// <summary>
    /// Seven cells for a single line of text; a drop shadow, shifted by 0.35 of a cell, reaches
    /// below this.
    /// </summary>
    public static double Height(double cell) => Rows * cell;

    /// <summary>Draws text with its top-left corner at (x, y); a drop shadow gives the letters weight.</summary>
    public static void Draw(Canvas canvas, string text, double x, double y, double cell, Rgba color, Rgba? shadow = null)
    {
        // The shadow goes down first so the letters cover it; in the other order it would darken
        // their faces.
        if (shadow is { } s)
            DrawPlain(canvas, text, x + cell * 0.35, y + cell * 0.35, cell, s);
        DrawPlain(canvas, text, x, y, cell, color);
    }

    /// <summary>Draws text centred on (cx, cy).</summary>
    public static void DrawCentred(Canvas canvas, string text, double cx, double cy, double cell, Rgba color, Rgba? shadow = null) =>
        Draw(canvas, text, cx - Width(text, cell) / 2, cy - Height(cell) / 2, cell, color, shadow);

    /// <summary>The largest cell size at which text fits the given box.</summary>
    public static double FitCell(string text, double maxWidth, double maxHeight) =>
        Math.Min(maxWidth / Math.Max(1, text.Length * (Columns + 1) - 1), maxHeight / Rows);

    /// <summary>
    /// Paints one pass in one colour. Parts that fall outside the canvas are dropped by the canvas
    /// itself, so text may start off its edge.
    /// </summary>
    private static void DrawPlain(Canvas canvas, string text, double x, double y, double cell, Rgba color)
    {
        // Used both for the shift of each row and for the sides of each block. The two must match,
        // or the edges of stacked cells would form steps instead of one straight slanted line.
        const double slant = 0.18;
        for (var i = 0; i < text.Length; i++)
        {
            // A character without a glyph leaves an empty slot, since the position comes from i.
            // That keeps the drawn text in step with Width, which counts every character.
            if (!Glyphs.TryGetValue(char.ToUpperInvariant(text[i]), out var rows))
                continue;
            // Left edge of this letter before leaning: at cell size 10 the third letter (i = 2)
            // starts 120 pixels right of x.
            var gx = x + i * (Columns + 1) * cell;
            for (var r = 0; r < Rows; r++)
                for (var c = 0; c < Columns; c++)
                    if (rows[r][c] == '#')
                    {
                        // Lean grows towards the top, and cells overlap slightly so strokes join without seams.
                        var lean = (Rows - r - 1) * cell * slant;
                        // The bottom row has no lean, while the top row moves 6 × 0.18 = 1.08
                        // cells right, about 11 pixels at cell size 10. The extra 0.6 is in
                        // pixels, so the overlap stays the same at any cell size.
                        canvas.Slanted(gx + c * cell + lean, y + r * cell, cell + 0.6, cell + 0.6, slant, color);
                    }
        }
    }
}
