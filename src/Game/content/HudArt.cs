using System.Numerics;
using Engine;

namespace Game.Content;

/// <summary>
/// Pictures of the race HUD drawn in code: gauge fills, the nitro glow, the music switch, the
/// warning sign, the badge medal, the gauge icons and the loading picture. Shapes are sampled
/// 4 × 4 times per pixel so their edges stay smooth when the HUD is scaled.
/// </summary>
public static class HudArt
{
    static readonly Dictionary<string, Texture> made = new();

    static Texture Cached(string name, Func<Texture> make)
    {
        if (!made.TryGetValue(name, out var t)) made[name] = t = make();
        return t;
    }

    /// <summary>Paints a picture from a function of the point (in pixels) that gives a colour, or clear outside the shape.</summary>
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
                        var c = at(new Vector2(x + (sx + 0.5f) / n, y + (sy + 0.5f) / n));
                        r += c.r * c.a; g += c.g * c.a; b += c.b * c.a; a += c.a;
                    }
                // Colours are averaged weighted by coverage, so edges do not darken.
                t.SetPixel(x, y, a > 0 ? new Color(r / a, g / a, b / a, a / (n * n)) : Color.Clear);
            }
        return t;
    }

    static bool InPolygon(Vector2 p, ReadOnlySpan<Vector2> poly)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y)
                && p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        }
        return inside;
    }

    static bool InRoundedRect(Vector2 p, float x0, float y0, float x1, float y1, float radius)
    {
        float cx = Math.Clamp(p.X, x0 + radius, x1 - radius), cy = Math.Clamp(p.Y, y0 + radius, y1 - radius);
        return Vector2.Distance(p, new Vector2(cx, cy)) <= radius && p.X >= x0 && p.X <= x1 && p.Y >= y0 && p.Y <= y1;
    }

    /// <summary>A horizontal gauge fill through the given colours, lighter along its top edge.</summary>
    public static Texture GaugeFill(string name, params Color[] stops) => Cached("gauge-" + name, () =>
    {
        const int w = 256, h = 24;
        return Paint(w, h, "hud-gauge-" + name, p =>
        {
            float u = p.X / w * (stops.Length - 1);
            int i = Math.Min((int)u, stops.Length - 2);
            var c = Color.Lerp(stops[i], stops[i + 1], u - i);
            float v = p.Y / h;
            float shine = v < 0.45f ? 0.28f * (1 - v / 0.45f) : -0.18f * (v - 0.45f) / 0.55f;
            return Color.Lerp(c, shine > 0 ? Color.White : Color.Black, MathF.Abs(shine)) with { a = 1 };
        });
    });

    /// <summary>A soft rounded glow, brightest along a rim just inside its edge.</summary>
    public static Texture Glow(Color colour) => Cached($"glow-{colour.r}-{colour.g}-{colour.b}", () =>
    {
        const int w = 160, h = 48;
        return Paint(w, h, "hud-glow", p =>
        {
            float dx = MathF.Max(MathF.Abs(p.X - w / 2f) - (w / 2f - h / 2f), 0), dy = MathF.Abs(p.Y - h / 2f);
            float d = MathF.Sqrt(dx * dx + dy * dy) / (h / 2f);
            float a = MathF.Exp(-MathF.Pow((d - 0.55f) / 0.28f, 2)) * MathUtil.Clamp01((1 - d) * 6);
            return colour.WithAlpha(a);
        });
    });

    /// <summary>The music switch: a speaker with sound waves (on) or with a cross (off).</summary>
    public static Texture Speaker(bool on) => Cached(on ? "speaker-on" : "speaker-off", () =>
    {
        const int s = 64;
        var ink = Color.White;
        var strike = Color.FromHex("#FF3B5C");
        Vector2[] body = [new(10, 24), new(20, 24), new(33, 12), new(33, 52), new(20, 40), new(10, 40)];
        return Paint(s, s, on ? "hud-speaker-on" : "hud-speaker-off", p =>
        {
            if (InPolygon(p, body)) return ink;
            var c = new Vector2(31, 32);
            float d = Vector2.Distance(p, c), angle = MathF.Abs(MathF.Atan2(p.Y - c.Y, p.X - c.X));
            if (on)
            {
                bool arc = angle < 0.8f && (MathF.Abs(d - 13) < 2.4f || MathF.Abs(d - 22) < 2.4f);
                return arc ? ink : Color.Clear;
            }
            var q = p - new Vector2(48, 32);
            bool cross = MathF.Abs(q.X) < 10 && MathF.Abs(q.Y) < 10 && (MathF.Abs(q.X - q.Y) < 3.4f || MathF.Abs(q.X + q.Y) < 3.4f);
            return cross ? strike : Color.Clear;
        });
    });

    /// <summary>A red warning triangle with a white rim and an exclamation mark.</summary>
    public static Texture WarningSign() => Cached("warning", () =>
    {
        const int w = 96, h = 84;
        Vector2[] outer = [new(48, 2), new(94, 82), new(2, 82)];
        Vector2[] inner = [new(48, 16), new(82, 75), new(14, 75)];
        var red = Color.FromHex("#E8173A");
        return Paint(w, h, "hud-warning", p =>
        {
            if (!InPolygon(p, outer)) return Color.Clear;
            if (!InPolygon(p, inner)) return Color.White;
            bool mark = (MathF.Abs(p.X - 48) < 4.5f && p.Y > 32 && p.Y < 58) || Vector2.Distance(p, new Vector2(48, 66)) < 4.8f;
            return mark ? Color.White : red;
        });
    });

    /// <summary>A gold medal with a star, for the badge animation and the badge count.</summary>
    public static Texture Medal() => Cached("medal", () =>
    {
        const int s = 96;
        var c = new Vector2(48, 48);
        var star = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? 26 : 11;
            star[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        var gold = Color.FromHex("#FFD54F");
        var deep = Color.FromHex("#E09A1A");
        return Paint(s, s, "hud-medal", p =>
        {
            float d = Vector2.Distance(p, c);
            if (d > 46) return Color.Clear;
            if (d > 40) return deep;
            if (InPolygon(p, star)) return Color.White;
            return Color.Lerp(gold, deep, d / 40 * 0.6f);
        });
    });

    /// <summary>A fuel pump, drawn in white for tinting.</summary>
    public static Texture FuelIcon() => Cached("fuel", () =>
    {
        const int s = 48;
        return Paint(s, s, "hud-fuel", p =>
        {
            bool body = InRoundedRect(p, 8, 6, 28, 44, 3);
            bool window = InRoundedRect(p, 12, 10, 24, 20, 1.5f);
            bool hose = (MathF.Abs(p.X - 36) < 2.2f && p.Y > 14 && p.Y < 36) || (MathF.Abs(p.Y - 14) < 2.2f && p.X > 28 && p.X < 38)
                        || Vector2.Distance(p, new Vector2(36, 38)) < 3.2f;
            return (body && !window) || hose ? Color.White : Color.Clear;
        });
    });

    /// <summary>A lightning bolt, drawn in white for tinting.</summary>
    public static Texture BoltIcon() => Cached("bolt", () =>
    {
        const int s = 48;
        Vector2[] bolt = [new(28, 2), new(10, 27), new(22, 27), new(18, 46), new(38, 19), new(26, 19), new(32, 2)];
        return Paint(s, s, "hud-bolt", p => InPolygon(p, bolt) ? Color.White : Color.Clear);
    });

    /// <summary>
    /// The picture shown while the race loads when the menu chose none: a night circuit running
    /// to the horizon between red and white kerbs, a chequered band and the race's glow.
    /// </summary>
    public static Texture LoadingPicture() => Cached("loading", () =>
    {
        const int w = 480, h = 270;
        var skyTop = Color.FromHex("#1B0C33");
        var skyLow = Color.FromHex("#3A1348");
        var ground = Color.FromHex("#0B0614");
        var asphalt = Color.FromHex("#24203A");
        var glow = Color.FromHex("#E8173A");
        var accent = Color.FromHex("#FFD54F");
        float horizon = h * 0.52f;
        var t = new Texture(w, h, null, "hud-loading");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = x / (float)w, v = y / (float)h;
                Color c;
                if (y < horizon)
                {
                    float k = y / horizon;
                    c = Color.Lerp(skyTop, skyLow, k * k);
                    float dx = u - 0.5f, dy = (horizon - y) / h;
                    c = Color.Lerp(c, glow, MathUtil.Clamp01(0.55f - MathF.Sqrt(dx * dx * 0.8f + dy * dy * 6)) * 0.8f);
                }
                else
                {
                    // Depth below the horizon: 0 far away, 1 at the bottom edge.
                    float depth = (y - horizon) / (h - horizon);
                    float half = 0.02f + depth * 0.62f;
                    float off = MathF.Abs(u - 0.5f);
                    c = Color.Lerp(ground, Color.FromHex("#140B24"), depth);
                    if (off < half)
                    {
                        c = Color.Lerp(asphalt, Color.FromHex("#2E2A48"), depth);
                        // Kerbs: red and white blocks that get longer as they come closer.
                        float stripe = MathF.Floor(1 / (depth + 0.05f) * 3);
                        if (off > half * 0.9f) c = stripe % 2 == 0 ? glow : Color.FromHex("#F4F0FF");
                        // Dashed centre line.
                        else if (off < half * 0.025f + 0.002f && stripe % 2 == 0) c = accent;
                    }
                    c = Color.Lerp(c, glow, MathUtil.Clamp01(0.25f - depth) * 0.8f);
                }
                // A chequered band across the lower part, faded at its ends.
                if (v > 0.8f && v < 0.86f)
                {
                    bool dark = ((int)(u * 48) + (int)((v - 0.8f) / 0.03f)) % 2 == 0;
                    float fade = MathUtil.Clamp01(0.5f - MathF.Abs(u - 0.5f)) * 1.3f;
                    c = Color.Lerp(c, dark ? Color.FromHex("#0B0614") : Color.White, fade * 0.85f);
                }
                t.SetPixel(x, y, c with { a = 1 });
            }
        return t;
    });
}
