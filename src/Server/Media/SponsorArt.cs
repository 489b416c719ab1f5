/*
 * Defines the sponsors and composes their pictures in three fixed sizes. Each public painter
 * creates its own Canvas, lays down a background, then emblem or scenery, then text sized by
 * BlockLetters.FitCell, and returns the canvas to the caller. The private helpers paint into a
 * given rectangle or around a centre. Later shapes cover earlier ones, so the order of the calls
 * is part of each design.
 */
namespace Server.Media;

/// <summary>A fictional sponsor: its name, its line and its colours.</summary>
public sealed record Sponsor(string Name, string Tagline, string Site, Rgba Dark, Rgba Light, Rgba Accent);

/// <summary>Paints sponsor logos, track banners and loading screens from gradients, stripes, discs and block letters.</summary>
public static class SponsorArt
{
    /// <summary>
    /// Order matters: MediaLibrary numbers the picture files by index and makes banners only for
    /// the first three entries. Names and taglines should keep to characters BlockLetters has
    /// glyphs for, as others come out as gaps.
    /// </summary>
    public static readonly Sponsor[] Sponsors =
    [
        new("TURBO OIL", "PALIWO PREMIUM", "https://turbo-oil.example", Rgba.Hex(0x0B1E5B), Rgba.Hex(0x2F6BFF), Rgba.Hex(0xFFC21A)),
        new("RAPID TYRES", "GOTOWY DO STARTU", "https://rapid-tyres.example", Rgba.Hex(0x3A0A0A), Rgba.Hex(0xD7261E), Rgba.Hex(0xFFFFFF)),
        new("VOLTIX", "ENERGIA NA START", "https://voltix.example", Rgba.Hex(0x062E22), Rgba.Hex(0x19C37D), Rgba.Hex(0xE8FF3A)),
        new("PIT STOP", "NAJLEPSZY CZAS", "https://pit-stop.example", Rgba.Hex(0x1C1C24), Rgba.Hex(0xFF7A00), Rgba.Hex(0xFFFFFF)),
    ];

    private static readonly Rgba Shadow = new(0, 0, 0, 140);
    private static readonly Rgba White = new(255, 255, 255);

    /// <summary>A partner logo, 512 × 256.</summary>
    public static Canvas Logo(Sponsor s)
    {
        var canvas = new Canvas(512, 256);
        Backdrop(canvas, 0, 0, 512, 256, s);
        Emblem(canvas, 118, 128, 84, s);
        var words = s.Name.Split(' ');
        // One cell size for all words, set by the tightest. For "TURBO OIL", TURBO allows 260 / 29
        // = 8.97 by width and 76 / 7 = 10.86 by height, so 8.97 is used for both lines.
        var cell = words.Min(w => BlockLetters.FitCell(w, 260, 190.0 / words.Length / 1.25));
        // Each line is 7 cells high with 2 between lines, which is why the loop below steps by 9.
        // Two words make 16 cells, centred on row 128.
        var block = words.Length * BlockLetters.Height(cell) + (words.Length - 1) * 2 * cell;
        for (var i = 0; i < words.Length; i++)
            BlockLetters.Draw(canvas, words[i], 224, 128 - block / 2 + i * 9 * cell, cell, White, Shadow);
        return canvas;
    }

    /// <summary>
    /// A track banner of 2304 × 1280 holding three pictures, measured from the bottom-left corner:
    /// the big board 2304 × 1024 at y 0, the long strip 2048 × 128 at y 1024, the short strip 1024 × 128 at y 1152.
    /// The canvas is top row first, so those bands sit at rows 256, 128 and 0.
    /// </summary>
    public static Canvas Banner(Sponsor s)
    {
        var canvas = new Canvas(2304, 1280);
        canvas.Rect(0, 0, 2304, 256, s.Dark);

        // Has to come before the strips: its disc is centred near row 563 with a radius of about
        // 717, so it reaches above row 256 and would tint them.
        Backdrop(canvas, 0, 256, 2304, 1024, s);
        Emblem(canvas, 420, 256 + 512, 300, s);
        var nameCell = BlockLetters.FitCell(s.Name, 1340, 260);
        BlockLetters.Draw(canvas, s.Name, 820, 256 + 330, nameCell, White, Shadow);
        var lineCell = BlockLetters.FitCell(s.Tagline, 1300, 90);
        BlockLetters.Draw(canvas, s.Tagline, 840, 256 + 330 + BlockLetters.Height(nameCell) + 70, lineCell, s.Accent, Shadow);
        // Two rows of 32-pixel squares along the bottom edge of the big board, painted over the
        // backdrop.
        Chequers(canvas, 0, 256 + 1024 - 64, 2304, 64, 32);

        Strip(canvas, 0, 128, 2048, 128, s);
        Strip(canvas, 0, 0, 1024, 128, s);
        return canvas;
    }

    /// <summary>A loading screen, 1280 × 720: a road running into the distance under the sponsor's name.</summary>
    public static Canvas LoadingScreen(Sponsor s)
    {
        var canvas = new Canvas(1280, 720);
        canvas.Gradient(0, 0, 1280, 720, s.Dark, s.Light, 0.3, 1);
        canvas.Disc(640, 330, 260, s.Accent.WithAlpha(40));
        // The road narrows from the full width at the bottom to 80 pixels at row 330, the horizon
        // shared by the disc, the verges and the dashes.
        canvas.Polygon([(600, 330), (680, 330), (1280, 720), (0, 720)], new Rgba(40, 40, 46));
        canvas.Polygon([(560, 330), (600, 330), (0, 720), (-200, 720)], White.WithAlpha(40));
        canvas.Polygon([(680, 330), (720, 330), (1480, 720), (1280, 720)], White.WithAlpha(40));
        for (var i = 0; i < 7; i++)
        {
            // Dashes grow as they come nearer, which sells the depth.
            double t0 = Math.Pow(i / 7.0, 1.6), t1 = Math.Pow((i + 0.5) / 7.0, 1.6);
            // Dash 0 covers about rows 330 to 336 and dash 6 about 635 to 676. The half width
            // grows from 2 towards 18 on the same curve, so length and width agree.
            double y0 = 330 + 390 * t0, y1 = 330 + 390 * t1, w0 = 2 + 18 * t0, w1 = 2 + 18 * t1;
            canvas.Polygon([(640 - w0, y0), (640 + w0, y0), (640 + w1, y1), (640 - w1, y1)], s.Accent);
        }
        for (var k = 0; k < 6; k++)
            canvas.Slanted(-100 + k * 70, 80 + k * 22, 900, 10, 3, White.WithAlpha(26));
        var cell = BlockLetters.FitCell(s.Name, 1000, 150);
        BlockLetters.DrawCentred(canvas, s.Name, 640, 150, cell, White, Shadow);
        var line = BlockLetters.FitCell(s.Tagline, 700, 50);
        BlockLetters.DrawCentred(canvas, s.Tagline, 640, 150 + BlockLetters.Height(cell) / 2 + 50, line, s.Accent, Shadow);
        return canvas;
    }

    /// <summary>
    /// The rectangle bounds only the gradient; the disc can spill past it, so neighbouring areas
    /// must be painted afterwards. The five stripes fade from alpha 110 to 38, which stays within a
    /// byte.
    /// </summary>
    private static void Backdrop(Canvas c, int x, int y, int w, int h, Sponsor s)
    {
        c.Gradient(x, y, w, h, s.Dark, s.Light, 1, 0.6);
        c.Disc(x + w * 0.78, y + h * 0.3, h * 0.7, White.WithAlpha(18));
        for (var k = 0; k < 5; k++)
            c.Slanted(x + w * (0.45 + k * 0.09), y, w * 0.035, h, -0.45, s.Accent.WithAlpha((byte)(110 - k * 18)));
    }

    /// <summary>
    /// Built from the back forwards: shadow, accent disc, then a smaller dark disc that leaves an
    /// accent rim 16% of the radius wide. The name must not be empty, because its first character
    /// is taken as the initial.
    /// </summary>
    private static void Emblem(Canvas c, double cx, double cy, double r, Sponsor s)
    {
        c.Disc(cx + r * 0.06, cy + r * 0.06, r, Shadow);
        c.Disc(cx, cy, r, s.Accent);
        c.Disc(cx, cy, r * 0.84, s.Dark);
        c.Ring(cx, cy, r * 0.74, r * 0.66, s.Accent);
        var initial = s.Name[..1];
        BlockLetters.DrawCentred(c, initial, cx, cy, r * 0.15, White);
    }

    private static void Strip(Canvas c, int x, int y, int w, int h, Sponsor s)
    {
        c.Gradient(x, y, w, h, s.Light, s.Dark, 1, 0);
        // Integer division gives whole steps only: 12 stripes on the 2048 strip and 6 on the 1024
        // one.
        for (var k = 0; k < w / 160; k++)
            c.Slanted(x + k * 160, y, 36, h, -0.5, s.Accent.WithAlpha(70));
        var cell = BlockLetters.FitCell(s.Name, w * 0.7, h * 0.62);
        BlockLetters.DrawCentred(c, s.Name, x + w / 2.0, y + h / 2.0, cell, White, Shadow);
    }

    private static void Chequers(Canvas c, int x, int y, int w, int h, int square)
    {
        // Only whole squares are drawn, so w and h should be multiples of square to fill the area.
        for (var row = 0; row < h / square; row++)
            for (var col = 0; col < w / square; col++)
                c.Rect(x + col * square, y + row * square, square, square, (row + col) % 2 == 0 ? White : new Rgba(16, 16, 16));
    }
}
