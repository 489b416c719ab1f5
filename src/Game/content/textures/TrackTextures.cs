using Engine;

namespace Game.Content.Textures;

/// <summary>
/// The pictures of the circuit, painted in code the first time they are asked for and kept
/// for the rest of the run (they never change, so every race scene shares them). A window drops
/// their pixels once it has its own copy; a window opened after that one closed gets them painted again.
/// Tiled surfaces repeat; u runs across a strip, v along it. Meshes map v = 1 to a picture's
/// top row, as the drawing host samples them.
/// </summary>
public static class TrackTextures
{
    static readonly Painted asphalt = new(MakeAsphalt);
    static readonly Painted grass = new(MakeGrass);
    static readonly Painted kerb = new(MakeKerb);
    static readonly Painted concrete = new(MakeConcrete);
    static readonly Painted tyreWall = new(MakeTyreWall);
    static readonly Painted crowd = new(MakeCrowd);
    static readonly Painted checker = new(MakeChecker);
    static readonly Painted garage = new(MakeGarage);
    static readonly Dictionary<(int, BillboardShape), Texture> sponsors = new();

    /// <summary>One picture, painted on first use and again once lost (see <see cref="Texture.Lost"/>).</summary>
    sealed class Painted(Func<Texture> paint)
    {
        readonly Lock gate = new();
        Texture? made;

        public Texture Value
        {
            get
            {
                lock (gate)
                    return made is { Lost: false } ? made : made = Discardable(paint());
            }
        }
    }

    static Texture Discardable(Texture t)
    {
        t.Discardable = true;
        return t;
    }

    /// <summary>Road surface for a full road width across u; painted edge lines near u 0 and 1.</summary>
    public static Texture Asphalt => asphalt.Value;
    /// <summary>Mown grass; the two halves along v are the light and dark stripes.</summary>
    public static Texture Grass => grass.Value;
    /// <summary>One red and one white kerb block along v.</summary>
    public static Texture Kerb => kerb.Value;
    public static Texture Concrete => concrete.Value;
    public static Texture TyreWall => tyreWall.Value;
    /// <summary>Rows of spectators; tiles along u.</summary>
    public static Texture Crowd => crowd.Value;
    public static Texture Checker => checker.Value;
    /// <summary>A pit garage front: a door opening in a concrete wall.</summary>
    public static Texture Garage => garage.Value;

    /// <summary>Made-up sponsor names shown until the server's banners arrive.</summary>
    public static IReadOnlyList<string> SponsorNames { get; } = ["NAFTEX", "GRIPO", "TURBOMAX", "VOLTRA", "KOMETA", "RAPID"];

    /// <summary>A default sponsor picture for a billboard shape; the same brand and shape give the same picture.</summary>
    public static Texture Sponsor(int brand, BillboardShape shape)
    {
        brand = ((brand % SponsorNames.Count) + SponsorNames.Count) % SponsorNames.Count;
        lock (sponsors)
        {
            if (!sponsors.TryGetValue((brand, shape), out var t) || t.Lost)
                sponsors[(brand, shape)] = t = Discardable(MakeSponsor(brand, shape));
            return t;
        }
    }

    static Texture MakeAsphalt()
    {
        var c = new PixelCanvas(256, 256);
        c.Fill(new Color(0.30f, 0.30f, 0.31f));
        var rnd = new Random(11);
        c.Grain(rnd, 0.16f, 1);
        c.Grain(rnd, 0.07f, 16);
        c.Grain(rnd, 0.05f, 64);
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
            {
                float u = (x + 0.5f) / 256f;
                // Darker polished bands where tyres run most.
                float wear = Band(u, 0.30f, 0.06f) + Band(u, 0.70f, 0.06f);
                c.Scale(x, y, 1 - 0.10f * wear);
            }
        foreach (var (from, to) in new[] { (0.018f, 0.040f), (0.960f, 0.982f) })
            c.FillRect((int)(from * 256), 0, Math.Max(1, (int)((to - from) * 256)), 256, new Color(0.92f, 0.92f, 0.90f, 0.92f));
        c.Grain(new Random(12), 0.05f, 1);
        return c.ToTexture("asphalt", repeat: true, mipmaps: true);
    }

    static float Band(float u, float centre, float halfWidth)
    {
        float d = MathF.Abs(u - centre) / halfWidth;
        return d >= 1 ? 0 : 1 - d * d;
    }

    static Texture MakeGrass()
    {
        var c = new PixelCanvas(256, 256);
        c.Fill(new Color(0.28f, 0.50f, 0.19f));
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++) c.Scale(x, y, y < 128 ? 1.06f : 0.95f);
        var rnd = new Random(21);
        c.Grain(rnd, 0.18f, 1);
        c.Grain(rnd, 0.08f, 8);
        c.Grain(rnd, 0.06f, 32);
        return c.ToTexture("grass", repeat: true, mipmaps: true);
    }

    static Texture MakeKerb()
    {
        var c = new PixelCanvas(32, 64);
        c.FillRect(0, 0, 32, 32, new Color(0.82f, 0.10f, 0.09f));
        c.FillRect(0, 32, 32, 32, new Color(0.94f, 0.94f, 0.92f));
        c.Grain(new Random(31), 0.06f, 1);
        return c.ToTexture("kerb", repeat: true, mipmaps: true);
    }

    static Texture MakeConcrete()
    {
        var c = new PixelCanvas(128, 128);
        c.Fill(new Color(0.74f, 0.74f, 0.72f));
        var rnd = new Random(41);
        c.Grain(rnd, 0.08f, 1);
        c.Grain(rnd, 0.10f, 16);
        // Joints between precast blocks.
        c.FillRect(0, 0, 2, 128, new Color(0.35f, 0.35f, 0.35f, 0.6f));
        return c.ToTexture("concrete", repeat: true, mipmaps: true);
    }

    static Texture MakeTyreWall()
    {
        var c = new PixelCanvas(64, 64);
        c.Fill(new Color(0.08f, 0.08f, 0.09f));
        for (int row = 0; row < 4; row++)
        {
            int y = row * 16;
            c.FillRect(0, y + 13, 64, 3, new Color(0.02f, 0.02f, 0.02f));
            c.FillRect(0, y + 1, 64, 2, new Color(0.18f, 0.18f, 0.19f));
        }
        // A painted belt across the stack, as tyre walls carry.
        c.FillRect(0, 24, 32, 10, new Color(0.85f, 0.12f, 0.10f));
        c.FillRect(32, 24, 32, 10, new Color(0.95f, 0.95f, 0.95f));
        c.Grain(new Random(51), 0.1f, 1);
        return c.ToTexture("tyres", repeat: true, mipmaps: true);
    }

    static Texture MakeCrowd()
    {
        var c = new PixelCanvas(256, 128);
        c.Fill(new Color(0.16f, 0.17f, 0.22f));
        var rnd = new Random(61);
        Color[] shirts =
        [
            new(0.85f, 0.15f, 0.12f), new(0.95f, 0.85f, 0.2f), new(0.15f, 0.35f, 0.85f), new(0.95f, 0.95f, 0.95f),
            new(0.2f, 0.65f, 0.3f), new(0.9f, 0.45f, 0.1f), new(0.55f, 0.2f, 0.6f), new(0.1f, 0.1f, 0.1f),
        ];
        Color[] skins = [new(0.93f, 0.76f, 0.62f), new(0.80f, 0.60f, 0.45f), new(0.55f, 0.38f, 0.26f), new(0.98f, 0.84f, 0.72f)];
        for (int row = 0; row < 8; row++)
        {
            int baseY = row * 16 + 15;
            c.FillRect(0, baseY - 2, 256, 2, new Color(0.45f, 0.45f, 0.5f));
            for (int x = 2; x < 256; x += 5 + rnd.Next(3))
            {
                if (rnd.NextDouble() < 0.12) continue;   // an empty seat
                var shirt = shirts[rnd.Next(shirts.Length)];
                int h = 6 + rnd.Next(3);
                c.FillRect(x - 2, baseY - 2 - h, 5, h, shirt);
                c.Disc(x + 0.5f, baseY - 4 - h, 2.2f, skins[rnd.Next(skins.Length)]);
                if (rnd.NextDouble() < 0.08) c.FillRect(x + 2, baseY - 12 - h, 1, 6, shirt); // a raised arm or flag
            }
        }
        return c.ToTexture("crowd", repeat: true, mipmaps: true);
    }

    static Texture MakeChecker()
    {
        var c = new PixelCanvas(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                c.Set(x, y, ((x / 8) + (y / 8)) % 2 == 0 ? new Color(0.95f, 0.95f, 0.95f) : new Color(0.06f, 0.06f, 0.06f));
        return c.ToTexture("checker", repeat: true);
    }

    static Texture MakeGarage()
    {
        var c = new PixelCanvas(128, 128);
        c.Fill(new Color(0.80f, 0.80f, 0.78f));
        c.Grain(new Random(71), 0.06f, 1);
        c.FillRect(12, 34, 104, 94, new Color(0.10f, 0.11f, 0.13f));
        for (int y = 40; y < 128; y += 8) c.FillRect(14, y, 100, 1, new Color(0.2f, 0.21f, 0.24f));
        c.FillRect(0, 8, 128, 14, new Color(0.85f, 0.12f, 0.10f));
        c.TextFit("PIT", 40, 9, 48, 12, Color.White);
        return c.ToTexture("garage", repeat: true, mipmaps: true);
    }

    static Texture MakeSponsor(int brand, BillboardShape shape)
    {
        var (w, h) = shape switch
        {
            BillboardShape.Big => (512, 228),
            BillboardShape.Long => (512, 32),
            _ => (256, 32),
        };
        Color[][] palettes =
        [
            [new(0.05f, 0.20f, 0.55f), new(0.02f, 0.08f, 0.30f), new(1f, 0.82f, 0.1f)],
            [new(0.85f, 0.10f, 0.10f), new(0.55f, 0.03f, 0.05f), Color.White],
            [new(0.08f, 0.08f, 0.08f), new(0.20f, 0.20f, 0.22f), new(1f, 0.45f, 0.0f)],
            [new(0.10f, 0.60f, 0.30f), new(0.02f, 0.30f, 0.15f), Color.White],
            [new(1f, 0.80f, 0.05f), new(0.95f, 0.55f, 0.0f), new(0.08f, 0.08f, 0.1f)],
            [new(0.45f, 0.15f, 0.70f), new(0.20f, 0.05f, 0.40f), new(0.3f, 0.95f, 1f)],
        ];
        var pal = palettes[brand % palettes.Length];
        var c = new PixelCanvas(w, h);
        c.VerticalGradient(pal[0], pal[1]);
        // A diagonal speed stripe behind the name.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int k = (x + y * 2) % (w / 2);
                if (k < w / 16) c.Blend(x, y, pal[2].WithAlpha(0.18f));
            }
        string name = SponsorNames[brand];
        int pad = Math.Max(2, h / 8);
        if (shape == BillboardShape.Big)
        {
            c.FillRect(0, h - h / 6, w, h / 6, pal[2].WithAlpha(0.9f));
            c.TextFit(name, pad * 2, pad, w - pad * 4, h - h / 6 - pad * 2, pal[2]);
            c.TextFit("OFICJALNY PARTNER", pad * 2, h - h / 6, w - pad * 4, h / 6, pal[1]);
        }
        else
        {
            string line = name + "  -  " + name;
            c.TextFit(shape == BillboardShape.Long ? line : name, pad, pad, w - pad * 2, h - pad * 2, pal[2]);
        }
        c.Grain(new Random(81 + brand), 0.03f, 1);
        return c.ToTexture($"sponsor {name} {shape}", mipmaps: true);
    }
}

/// <summary>The three billboard formats of the track, named after their picture sizes.</summary>
public enum BillboardShape
{
    /// <summary>"1152x512": a large board, 11.52 × 5.12 m.</summary>
    Big,
    /// <summary>"1024x64": a long strip, 10.24 × 0.64 m.</summary>
    Long,
    /// <summary>"512x64": a short strip, 5.12 × 0.64 m.</summary>
    Short,
}
