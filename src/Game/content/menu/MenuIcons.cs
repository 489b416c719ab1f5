using System.Numerics;
using Engine;

namespace Game.Content.Menu;

/// <summary>Small pictures of the menu drawn in code: the energy bolt, the speaker and the switch states. Made once per colour.</summary>
public static class MenuIcons
{
    const int Size = 64;
    const int Samples = 4;

    static readonly Dictionary<(string, Color), Texture> made = new();

    /// <summary>A lightning bolt.</summary>
    public static Texture Bolt(Color color) => Draw("icon-bolt", 44, 64, color, p =>
        Inside(p, [new(26, 0), new(4, 36), new(20, 36), new(14, 64), new(40, 24), new(24, 24), new(32, 0)]));

    /// <summary>A speaker with sound waves (on) or a cross (off).</summary>
    public static Texture Speaker(bool on, Color color) => Draw(on ? "icon-speaker-on" : "icon-speaker-off", Size, Size, color, p =>
    {
        if (Inside(p, [new(6, 24), new(18, 24), new(34, 10), new(34, 54), new(18, 40), new(6, 40)])) return true;
        var c = new Vector2(34, 32);
        if (on)
        {
            float d = Vector2.Distance(p, c), angle = MathF.Abs(MathF.Atan2(p.Y - c.Y, p.X - c.X));
            return p.X > c.X && angle < 0.9f && (MathF.Abs(d - 14) < 2.6f || MathF.Abs(d - 24) < 2.6f);
        }
        return Segment(p, new(42, 22), new(60, 42), 3) || Segment(p, new(42, 42), new(60, 22), 3);
    });

    /// <summary>A filled circle with a tick: the "on" state of a switch.</summary>
    public static Texture SwitchOn(Color color) => Draw("icon-switch-on", Size, Size, color, p =>
    {
        bool disc = Vector2.Distance(p, new(32, 32)) < 30;
        bool tick = Segment(p, new(18, 33), new(28, 43), 4) || Segment(p, new(28, 43), new(47, 22), 4);
        return disc && !tick;
    });

    /// <summary>A ring with a dash: the "off" state of a switch.</summary>
    public static Texture SwitchOff(Color color) => Draw("icon-switch-off", Size, Size, color, p =>
        MathF.Abs(Vector2.Distance(p, new(32, 32)) - 27) < 3 || Segment(p, new(20, 32), new(44, 32), 3));

    /// <summary>Paints a shape given as an inside test, smoothed by sampling each pixel several times.</summary>
    static Texture Draw(string name, int width, int height, Color color, Func<Vector2, bool> inside)
    {
        lock (made)
        {
            if (!made.TryGetValue((name, color), out var t)) made[(name, color)] = t = Paint(name, width, height, color, inside);
            return t;
        }
    }

    static Texture Paint(string name, int width, int height, Color color, Func<Vector2, bool> inside)
    {
        var t = new Texture(width, height, null, name);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                        if (inside(new Vector2(x + (sx + 0.5f) / Samples, y + (sy + 0.5f) / Samples))) hits++;
                t.SetPixel(x, y, color.WithAlpha(color.a * hits / (float)(Samples * Samples)));
            }
        return t;
    }

    static bool Inside(Vector2 p, Vector2[] polygon)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    static bool Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t) <= halfWidth;
    }
}
