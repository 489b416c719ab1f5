/*
 * Holds a picture in memory and fills simple shapes into it. Every shape decides which pixels it
 * covers and hands them to Blend, the one place that writes Pixels, so clipping and alpha mixing
 * work alike for all. Shapes are painted straight over what is there, so the order of calls
 * decides what ends up on top.
 */
namespace Server.Media;

/// <summary>An RGBA picture, top row first, with the few filled shapes sponsor art is made of.</summary>
public sealed class Canvas(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    /// <summary>
    /// Four bytes per pixel in the order R, G, B, A, row by row without padding. A new canvas is
    /// all zeros, that is, transparent black.
    /// </summary>
    public byte[] Pixels { get; } = new byte[width * height * 4];

    public void Blend(int x, int y, Rgba c)
    {
        // A negative coordinate cast to uint becomes huge, so one comparison covers both edges.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || c.A == 0)
            return;
        var i = (y * Width + x) * 4;
        var a = c.A / 255.0;
        // Moves each channel towards the new colour by its alpha: 100 under 200 at alpha 51 gives
        // 100 + 100 × 0.2 = 120.
        Pixels[i] = (byte)(Pixels[i] + (c.R - Pixels[i]) * a);
        Pixels[i + 1] = (byte)(Pixels[i + 1] + (c.G - Pixels[i + 1]) * a);
        Pixels[i + 2] = (byte)(Pixels[i + 2] + (c.B - Pixels[i + 2]) * a);
        // Keeps the larger alpha, so a faint overlay never makes an opaque pixel transparent.
        Pixels[i + 3] = (byte)Math.Max(Pixels[i + 3], c.A);
    }

    /// <summary>A gradient along the direction (dx, dy) across the rectangle.</summary>
    public void Gradient(int x0, int y0, int w, int h, Rgba from, Rgba to, double dx = 0, double dy = 1)
    {
        // The greatest possible projection on the direction, which scales t to 0 to 1. For 1280 ×
        // 720 along (0.3, 1) it is 384 + 720 = 1104, and pixel (640, 360) gets 552 / 1104 = 0.5.
        var length = Math.Abs(dx * w) + Math.Abs(dy * h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // For a negative component the distance is taken from the far edge, so the
                // gradient starts there and both products stay non-negative.
                var t = ((dx >= 0 ? x : x - w) * dx + (dy >= 0 ? y : y - h) * dy) / length;
                Blend(x0 + x, y0 + y, Rgba.Mix(from, to, Math.Clamp(Math.Abs(t), 0, 1)));
            }
    }

    public void Rect(int x0, int y0, int w, int h, Rgba c)
    {
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++)
                Blend(x, y, c);
    }

    /// <summary>A filled disc whose edge fades over one pixel, so circles look smooth.</summary>
    public void Disc(double cx, double cy, double r, Rgba c)
    {
        for (var y = (int)(cy - r - 1); y <= (int)(cy + r + 1); y++)
            for (var x = (int)(cx - r - 1); x <= (int)(cx + r + 1); x++)
            {
                var d = Math.Sqrt((x + 0.5 - cx) * (x + 0.5 - cx) + (y + 0.5 - cy) * (y + 0.5 - cy));
                // Full cover up to half a pixel inside the radius, half on it, none from half a
                // pixel outside.
                var cover = Math.Clamp(r - d + 0.5, 0, 1);
                if (cover > 0)
                    Blend(x, y, c.WithAlpha((byte)(c.A * cover)));
            }
    }

    public void Ring(double cx, double cy, double outer, double inner, Rgba c)
    {
        for (var y = (int)(cy - outer - 1); y <= (int)(cy + outer + 1); y++)
            for (var x = (int)(cx - outer - 1); x <= (int)(cx + outer + 1); x++)
            {
                var d = Math.Sqrt((x + 0.5 - cx) * (x + 0.5 - cx) + (y + 0.5 - cy) * (y + 0.5 - cy));
                // The product fades both edges: the first factor falls off at the outer radius,
                // the second at the inner one.
                var cover = Math.Clamp(outer - d + 0.5, 0, 1) * Math.Clamp(d - inner + 0.5, 0, 1);
                if (cover > 0)
                    Blend(x, y, c.WithAlpha((byte)(c.A * cover)));
            }
    }

    /// <summary>A filled polygon by scanlines (even-odd rule), sampled at pixel centres.</summary>
    public void Polygon(ReadOnlySpan<(double X, double Y)> points, Rgba c)
    {
        if (points.Length < 3)
            return;
        double minY = double.MaxValue, maxY = double.MinValue;
        foreach (var p in points)
        {
            minY = Math.Min(minY, p.Y);
            maxY = Math.Max(maxY, p.Y);
        }
        var crossings = new List<double>();
        for (var y = Math.Max(0, (int)minY); y <= Math.Min(Height - 1, (int)maxY); y++)
        {
            var sy = y + 0.5;
            crossings.Clear();
            for (var i = 0; i < points.Length; i++)
            {
                var a = points[i];
                var b = points[(i + 1) % points.Length];
                // The half-open test counts a vertex lying exactly on the scanline once, and skips
                // horizontal edges, so the division below never meets zero.
                if ((a.Y <= sy && b.Y > sy) || (b.Y <= sy && a.Y > sy))
                    crossings.Add(a.X + (sy - a.Y) / (b.Y - a.Y) * (b.X - a.X));
            }
            crossings.Sort();
            // Sorted crossings pair up as enter and leave. A span from 10.3 to 20.7 fills columns
            // 10 to 20, the pixels whose centres lie inside.
            for (var k = 0; k + 1 < crossings.Count; k += 2)
                for (var x = Math.Max(0, (int)Math.Round(crossings[k])); x < Math.Min(Width, (int)Math.Round(crossings[k + 1])); x++)
                    Blend(x, y, c);
        }
    }

    /// <summary>A parallelogram leaning right by slant pixels per pixel of height: the speed stripe of racing art.</summary>
    public void Slanted(double x, double y, double w, double h, double slant, Rgba c) =>
        Polygon([(x + h * slant, y), (x + w + h * slant, y), (x + w, y + h), (x, y + h)], c);
}
