using Engine;
using Game.Content.Textures;

namespace Game.Content;

/// <summary>Pictures of the showroom and the car panel, drawn in code once and shared.</summary>
public static class ShowroomArt
{
    static readonly Lazy<Texture> floor = new(MakeFloor);
    static readonly Lazy<Texture> wall = new(MakeWall);
    static readonly Lazy<Texture> shadow = new(MakeShadow);
    static readonly Lazy<Texture> hazard = new(MakeHazard);
    static readonly Lazy<Texture> chevron = new(MakeChevron);
    static readonly Lazy<Texture> loading = new(MakeLoadingPicture);
    static readonly Lazy<Texture> shade = new(MakeShade);

    /// <summary>Polished floor tiles, two metres a tile when repeated once per two metres.</summary>
    public static Texture Floor => floor.Value;
    /// <summary>Acoustic wall panels, one panel a tile.</summary>
    public static Texture Wall => wall.Value;
    /// <summary>A soft dark blob (alpha only) that grounds a car on the floor.</summary>
    public static Texture Shadow => shadow.Value;
    /// <summary>Yellow and black warning stripes round the gates.</summary>
    public static Texture Hazard => hazard.Value;
    /// <summary>A white chevron pointing right, for the arrow buttons.</summary>
    public static Texture Chevron => chevron.Value;
    /// <summary>The loading picture shown when the backend cannot give one.</summary>
    public static Texture LoadingPicture => loading.Value;
    /// <summary>White fading from opaque at the top to clear at the bottom, for a soft shade behind titles.</summary>
    public static Texture Shade => shade.Value;

    static Texture MakeShade()
    {
        const int h = 64;
        var t = new Texture(4, h, null, "ui-shade");
        for (int y = 0; y < h; y++)
        {
            float a = 1 - (y + 0.5f) / h;
            for (int x = 0; x < 4; x++) t.SetPixel(x, y, new Color(1, 1, 1, a * a));
        }
        return t;
    }

    static Texture MakeFloor()
    {
        const int n = 256;
        var c = new PixelCanvas(n, n);
        c.Fill(new Color(0.80f, 0.81f, 0.84f));
        var rnd = new Random(81);
        c.Grain(rnd, 0.035f, 1);
        c.Grain(rnd, 0.05f, 32);
        // Fine joints between the tiles.
        c.FillRect(0, 0, n, 2, new Color(0.45f, 0.46f, 0.5f, 0.7f));
        c.FillRect(0, 0, 2, n, new Color(0.45f, 0.46f, 0.5f, 0.7f));
        return c.ToTexture("showroom-floor", repeat: true);
    }

    static Texture MakeWall()
    {
        const int w = 128, h = 256;
        var c = new PixelCanvas(w, h);
        c.Fill(new Color(0.78f, 0.78f, 0.82f));
        c.Grain(new Random(82), 0.04f, 1);
        // Seams at the panel edges, with a little bevel light on one side.
        c.FillRect(0, 0, 3, h, new Color(0.25f, 0.25f, 0.3f, 0.9f));
        c.FillRect(3, 0, 2, h, new Color(1f, 1f, 1f, 0.18f));
        // Perforated acoustic band in the middle of each panel.
        for (int y = 60; y < 196; y += 8)
            for (int x = 18; x < w - 12; x += 8)
                c.Disc(x, y, 1.3f, new Color(0.35f, 0.35f, 0.4f, 0.8f));
        return c.ToTexture("showroom-wall", repeat: true);
    }

    static Texture MakeShadow()
    {
        const int n = 64;
        var t = new Texture(n, n, null, "car-shadow");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // A rounded rectangle that fades out towards its edges.
                float u = MathF.Abs((x + 0.5f) / n * 2 - 1), v = MathF.Abs((y + 0.5f) / n * 2 - 1);
                float d = MathF.Pow(MathF.Pow(u, 4) + MathF.Pow(v, 4), 0.25f);
                float a = MathUtil.Clamp01((1 - d) / 0.55f);
                t.SetPixel(x, y, new Color(1, 1, 1, a * a * 0.85f));
            }
        return t;
    }

    static Texture MakeHazard()
    {
        const int w = 64, h = 64;
        var c = new PixelCanvas(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                c.Set(x, y, ((x + y) / 16) % 2 == 0 ? new Color(0.96f, 0.76f, 0.1f) : new Color(0.07f, 0.07f, 0.08f));
        c.Grain(new Random(83), 0.05f, 1);
        return c.ToTexture("showroom-hazard", repeat: true, mipmaps: true);
    }

    static Texture MakeChevron()
    {
        const int n = 64;
        var t = new Texture(n, n, null, "ui-chevron");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Distance to a bent stroke from (22, 12) through (42, 32) to (22, 52).
                float px = x + 0.5f, py = y + 0.5f;
                float d = MathF.Min(Segment(px, py, 22, 12, 42, 32), Segment(px, py, 42, 32, 22, 52));
                t.SetPixel(x, y, new Color(1, 1, 1, MathUtil.Clamp01(5.5f - d)));
            }
        return t;
    }

    static float Segment(float px, float py, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        float k = MathUtil.Clamp01(((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy));
        float ex = px - (ax + dx * k), ey = py - (ay + dy * k);
        return MathF.Sqrt(ex * ex + ey * ey);
    }

    /// <summary>A night road running to a glowing horizon under the menu's colours.</summary>
    static Texture MakeLoadingPicture()
    {
        const int w = 480, h = 270;
        var c = new PixelCanvas(w, h);
        var skyTop = Color.FromHex("#12081F");
        var skyLow = Color.FromHex("#4A1030");
        var glow = Color.FromHex("#E8173A");
        var ground = Color.FromHex("#07040C");
        Color roadFar = Color.FromHex("#1C1626"), roadNear = Color.FromHex("#2B2336"), edge = Color.FromHex("#FFD54F"), dash = Color.FromHex("#FFF3E0");
        int horizon = 150;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (y < horizon)
                {
                    float v = y / (float)horizon;
                    var col = Color.Lerp(skyTop, skyLow, v * v);
                    float dx = (x - w / 2f) / w;
                    float g = MathF.Max(0, 1 - MathF.Sqrt(dx * dx * 5 + (1 - v) * (1 - v) * 3));
                    c.Set(x, y, Color.Lerp(col, glow, g * g * 0.7f) with { a = 1 });
                    continue;
                }
                // The road: a trapezoid narrowing to the horizon, with dashes in the middle.
                float depth = (y - horizon) / (float)(h - horizon);
                float half = 8 + depth * 260;
                float off = MathF.Abs(x - w / 2f);
                var ink = ground;
                if (off < half) ink = Color.Lerp(roadFar, roadNear, depth);
                if (MathF.Abs(off - half) < 1 + depth * 3) ink = edge;
                float z = 1 / (depth + 0.05f);
                if (off < 1 + depth * 5 && (int)(z * 2.2f) % 2 == 0) ink = dash;
                c.Set(x, y, ink with { a = 1 });
            }
        // A chequered band at the horizon, as at a start line.
        for (int x = 0; x < w; x++)
            for (int y = horizon - 6; y < horizon; y++)
                if (((x / 6) + (y / 3)) % 2 == 0) c.Blend(x, y, new Color(1, 1, 1, 0.35f));
        return c.ToTexture("loading-fallback");
    }
}
