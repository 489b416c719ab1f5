/*
 * Paints the season pictures pixel by pixel from small geometric tests and keeps each finished
 * texture for reuse. A public method asks Cached for a key; on a miss the texture is made by
 * Paint, which calls the picture's colour function for sixteen points in every pixel. Those
 * functions combine InRect, InPolygon, Segment and distances, and the first test that matches
 * decides the colour, so their order is the drawing order. Coordinates are in pixels of the
 * texture, with y growing downwards.
 */
using System.Numerics;
using Engine;

namespace Game.Content.Menu;

/// <summary>
/// Pictures of the season screens drawn in code: the first-place trophy, podium medals and the
/// three ranking emblems (stopwatch, chequered flag, star). Made once each.
/// </summary>
public static class SeasonArt
{
    public static readonly Color Gold = Color.FromHex("#FFD54F"), GoldDeep = Color.FromHex("#D8901A");
    public static readonly Color Silver = Color.FromHex("#E3E8F0"), SilverDeep = Color.FromHex("#8E9AAE");
    public static readonly Color Bronze = Color.FromHex("#F0A56A"), BronzeDeep = Color.FromHex("#9A5527");

    /// <summary>
    /// Entries are not removed, and callers share the stored texture, so changing its pixels would
    /// change it wherever it is shown.
    /// </summary>
    static readonly Dictionary<string, Texture> made = new();

    /// <summary>
    /// The key must hold everything that alters the picture, such as the place or the ink;
    /// otherwise the first variant made would be returned for the others.
    /// </summary>
    static Texture Cached(string name, Func<Texture> make)
    {
        // Held while painting too, so two threads asking for the same picture cannot both paint
        // it; the second waits and gets the first one's texture.
        lock (made)
        {
            if (!made.TryGetValue(name, out var t)) made[name] = t = make();
            return t;
        }
    }

    // Outlines are made once, not for each of the sixteen samples of every pixel.
    static readonly Vector2[] Cup = [new(30, 14), new(98, 14), new(94, 44), new(84, 62), new(70, 72), new(58, 72), new(44, 62), new(34, 44)];
    /// <summary>
    /// The two ribbons cross from y = 25 down. Their lower corners all lie within 46 of the medal's
    /// centre, so the disc hides the ends.
    /// </summary>
    static readonly Vector2[] RibbonLeft = [new(18, 0), new(46, 0), new(62, 40), new(44, 44)];
    static readonly Vector2[] RibbonRight = [new(66, 0), new(94, 0), new(68, 44), new(50, 40)];
    static readonly Color PlinthTop = Color.FromHex("#6B3FA0"), PlinthBottom = Color.FromHex("#4A2A78");

    /// <summary>A golden cup on a plinth: a first place.</summary>
    public static Texture Trophy() => Cached("trophy", () => Paint(128, 128, "season-trophy", p =>
    {
        var cup = Cup;
        // Starts at 70, two units above the bottom of the bowl, so no gap shows at the joint. The
        // bowl is tested first and covers the overlap.
        bool stem = InRect(p, 57, 70, 71, 92);
        bool plinth = InRect(p, 38, 92, 90, 104) || InRect(p, 30, 104, 98, 118);
        float handleL = Vector2.Distance(p, new(30, 34)), handleR = Vector2.Distance(p, new(98, 34));
        // Each handle is a ring 11 to 19 from its centre on the cup's rim, cut off at x = 34 or 94
        // so that only the outer part stays. The point (15, 34) is 15 away from the left centre
        // and so is on the handle.
        bool handles = (MathF.Abs(handleL - 15) < 4 && p.X < 34) || (MathF.Abs(handleR - 15) < 4 && p.X > 94);
        if (InPolygon(p, cup))
        {
            // A highlight down the left of the bowl, shade to the right.
            float u = (p.X - 30) / 68f;
            // Inside the cup x runs from 30 to 98, so u stays within 0 to 1 and the power is
            // defined. The exponent holds the light tone longer on the left: halfway, at x = 64,
            // the blend is about 0.33 and not 0.5.
            var c = Color.Lerp(Color.Lerp(Color.White, Gold, 0.45f), GoldDeep, MathF.Pow(u, 1.6f));
            return MathF.Abs(p.X - 46) < 3 && p.Y > 20 && p.Y < 50 ? Color.Lerp(c, Color.White, 0.6f) : c;
        }
        if (handles || stem) return GoldDeep;
        if (plinth) return p.Y < 104 ? PlinthTop : PlinthBottom;
        return Color.Clear;
    }));

    /// <summary>A podium medal (1 gold, 2 silver, 3 bronze) with its ribbon; the number goes on as a label.</summary>
    public static Texture Medal(int place) => Cached("medal-" + place, () =>
    {
        // Any place other than 1 or 2 gets bronze, here and for the ribbon below.
        var (light, deep) = place switch { 1 => (Gold, GoldDeep), 2 => (Silver, SilverDeep), _ => (Bronze, BronzeDeep) };
        var ribbon = place switch { 1 => Color.FromHex("#E8173A"), 2 => Color.FromHex("#2F6BFF"), _ => Color.FromHex("#19A974") };
        return Paint(112, 136, "season-medal-" + place, p =>
        {
            var c = new Vector2(56, 82);
            float d = Vector2.Distance(p, c);
            if (d <= 46)
            {
                // The outer 6 units form the darker rim; the disc is tested before the ribbons, so
                // it lies over them.
                if (d > 40) return deep;
                // Goes from 0 at y = 42, the top of the inner disc, to 1 at y = 122, its bottom,
                // so the medal is palest at the top.
                float shade = Math.Clamp((p.Y - c.Y + 40) / 80f, 0, 1);
                return Color.Lerp(Color.Lerp(Color.White, light, 0.5f), light, shade * 0.7f);
            }
            bool left = InPolygon(p, RibbonLeft);
            bool right = InPolygon(p, RibbonRight);
            // The left ribbon wins where the two cross; the right one is darkened so that it looks
            // as if it passes behind.
            if (left) return ribbon;
            if (right) return Color.Lerp(ribbon, Color.Black, 0.25f);
            return Color.Clear;
        });
    });

    /// <summary>A stopwatch: the best-time ranking.</summary>
    public static Texture Stopwatch(Color ink) => Cached("stopwatch-" + ink, () => Paint(64, 64, "season-stopwatch", p =>
    {
        var c = new Vector2(32, 36);
        float d = Vector2.Distance(p, c);
        // A ring from 18 to 26 units around the centre, both ends excluded.
        bool ring = MathF.Abs(d - 22) < 4;
        bool crown = InRect(p, 27, 2, 37, 10) || InRect(p, 30, 8, 34, 14);
        bool hand = Segment(p, c, new(42, 24), 2.6f) || d < 4;
        return ring || crown || hand ? ink : Color.Clear;
    }));

    /// <summary>A chequered flag: the race-count ranking.</summary>
    public static Texture Flag(Color ink) => Cached("flag-" + ink, () => Paint(64, 64, "season-flag", p =>
    {
        // The pole is tested before the cloth, whose left edge it touches at x = 13.
        if (InRect(p, 8, 4, 13, 62)) return ink;
        if (!InRect(p, 13, 6, 58, 38)) return Color.Clear;
        // The cloth of 45 by 32 splits into six columns and four rows. The point (25, 20) falls in
        // column 1, row 1; the sum 2 is even, so it gets the full ink, while odd cells get a
        // quarter of its alpha.
        int cx = (int)((p.X - 13) / 7.5f), cy = (int)((p.Y - 6) / 8f);
        return (cx + cy) % 2 == 0 ? ink : ink.WithAlpha(ink.a * 0.25f);
    }));

    /// <summary>A five-pointed star: the badge ranking.</summary>
    public static Texture Star(Color ink) => Cached("star-" + ink, () =>
    {
        var star = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at minus 90 degrees, which points up because y grows downwards, and steps by
            // 36. Even corners lie on the outer radius and odd ones on the inner, so the first tip
            // is at (32, 4).
            float a = -MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? 30 : 12.5f;
            star[i] = new Vector2(32, 34) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return Paint(64, 64, "season-star", p => InPolygon(p, star) ? ink : Color.Clear);
    });

    /// <summary>Paints a picture from a colour function of the point, four by four samples per pixel.</summary>
    static Texture Paint(int w, int h, string name, Func<Vector2, Color> at)
    {
        var t = new Texture(w, h, null, name);
        const int n = 4;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < n; sy++)
                    for (int sx = 0; sx < n; sx++)
                    {
                        // Samples sit at the centres of a four by four grid, at offsets 0.125,
                        // 0.375, 0.625 and 0.875 within the pixel.
                        var c = at(new Vector2(x + (sx + 0.5f) / n, y + (sy + 0.5f) / n));
                        // Colours are weighted by alpha, so a clear sample adds no colour and
                        // edges get no dark fringe.
                        r += c.r * c.a; g += c.g * c.a; b += c.b * c.a; a += c.a;
                    }
                // Dividing by the summed alpha restores the colour. With 8 of 16 samples opaque
                // gold, the pixel is pure gold at alpha 0.5. A pixel with no coverage is handled
                // apart, as it would divide zero by zero.
                t.SetPixel(x, y, a <= 0 ? Color.Clear : new Color(r / a, g / a, b / a, a / (n * n)));
            }
        return t;
    }

    static bool InRect(Vector2 p, float x0, float y0, float x1, float y1) => p.X >= x0 && p.X <= x1 && p.Y >= y0 && p.Y <= y1;

    static bool Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var ab = b - a;
        // Finds the nearest point of the segment; the clamp keeps it between the ends, which makes
        // them round. The ends must differ, or the division is zero by zero.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t) <= halfWidth;
    }

    static bool InPolygon(Vector2 p, ReadOnlySpan<Vector2> poly)
    {
        // Counts the edges crossed by a ray going right from the point: an odd number means
        // inside. An edge counts only if its ends lie on different sides of the point's y, so
        // horizontal edges are skipped and the division never meets a zero height.
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y)
                && p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }
}
