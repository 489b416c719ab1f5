using Engine;

namespace Game.Content;

/// <summary>Pictures of the menu drawn in code: the backdrop and the hover cursor.</summary>
public static class MenuArt
{
    // Made once, on whichever thread asks first (the start-up warm-up paints them while the intro plays).
    static readonly Lazy<Texture> backdrop = new(MakeBackdrop), cursor = new(MakeHoverCursor);

    /// <summary>A night-purple gradient with a crimson glow and speed stripes towards the lower right.</summary>
    public static Texture Backdrop() => backdrop.Value;

    /// <summary>A yellow arrow pointer with a dark rim; its tip sits at 0.4 of the width, at the top.</summary>
    public static Texture HoverCursor() => cursor.Value;

    static Texture MakeBackdrop()
    {
        const int w = 320, h = 180;
        var t = new Texture(w, h, null, "menu-backdrop");
        var top = Color.FromHex("#1B0C33");
        var bottom = Color.FromHex("#06030D");
        var glow = Color.FromHex("#E8173A");
        var stripe = Color.FromHex("#FFD54F");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = x / (float)(w - 1), v = y / (float)(h - 1);
                var c = Color.Lerp(top, bottom, v);
                float dx = u - 0.85f, dy = v - 0.95f;
                float g = MathF.Max(0, 1 - MathF.Sqrt(dx * dx * 1.4f + dy * dy * 2.2f) / 0.8f);
                c = Color.Lerp(c, glow, g * g * 0.45f);
                // Thin slanted stripes, fading in towards the right edge.
                float band = (x * 0.9f - y * 1.6f) / 9f;
                float line = MathF.Abs(band - MathF.Round(band));
                float stripeMask = MathUtil.Clamp01((u - 0.45f) * 2.2f) * (line < 0.06f ? 1 : 0) * 0.07f;
                c = Color.Lerp(c, stripe, stripeMask);
                t.SetPixel(x, y, c with { a = 1 });
            }
        return t;
    }

    static Texture MakeHoverCursor()
    {
        const int w = 30, h = 36;
        var t = new Texture(w, h, null, "menu-cursor");
        float tipX = 0.4f * w;
        var fill = Color.FromHex("#FFD54F");
        var rim = Color.FromHex("#0B0614");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Distance inside a slim arrowhead that widens downwards, with a notch at the bottom.
                float py = y + 0.5f, px = x + 0.5f - tipX;
                float half = py * 0.42f;
                float inside = MathF.Min(half - MathF.Abs(px), (h - 4 - py) - MathF.Abs(px) * 0.6f);
                if (inside <= -1) continue;
                var c = inside > 2.2f ? fill : rim;
                t.SetPixel(x, y, c.WithAlpha(MathUtil.Clamp01(inside + 1)));
            }
        return t;
    }
}
