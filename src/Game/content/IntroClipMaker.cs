/*
 * Renders a three-second animation pixel by pixel and packs it as JPEG frames into a video stream.
 * Write asks Paint for the picture at each frame's time, encodes the pictures in parallel and
 * hands them over in order. Paint depends on nothing but its time argument and fixed colours,
 * which is what lets frames be made in any order. Above the horizon it layers sky, sun and ridge;
 * below it, each row is turned into a distance and coloured as road, kerb or grass.
 */
using System.Numerics;
using Engine;
using StbImageWriteSharp;

namespace Game.Content;

/// <summary>
/// Paints the intro clip: a dusk drive down a winding road towards a striped sun.
/// Run once by tools/IntroClip; the result ships as content/assets/intro.clip.
/// </summary>
public static class IntroClipMaker
{
    public const int Width = 960, Height = 540;
    public const float Fps = 24f, Seconds = 3f;

    public static void Write(Stream output)
    {
        // 24 × 3 gives 72 frames. Each parallel step fills just its own slot, so no lock is needed
        // and playing order holds whichever frame finishes first.
        int count = (int)(Fps * Seconds);
        var frames = new byte[count][];
        Parallel.For(0, count, i =>
        {
            var rgba = Paint(i / Fps);
            using var ms = new MemoryStream();
            new ImageWriter().WriteJpg(rgba, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, 88);
            frames[i] = ms.ToArray();
        });
        VideoClip.Write(output, Width, Height, Fps, frames);
    }

    static readonly Vector3 Zenith = new(0.10f, 0.04f, 0.22f), Horizon = new(1.0f, 0.45f, 0.25f);
    static readonly Vector3 SunTop = new(1.0f, 0.85f, 0.35f), SunBottom = new(1.0f, 0.25f, 0.45f);
    static readonly Vector3 Ridge = new(0.16f, 0.05f, 0.22f), Asphalt = new(0.16f, 0.15f, 0.19f);
    static readonly Vector3 GrassA = new(0.10f, 0.22f, 0.12f), GrassB = new(0.12f, 0.27f, 0.14f);
    static readonly Vector3 KerbRed = new(0.85f, 0.1f, 0.12f), KerbWhite = new(0.95f, 0.95f, 0.95f), Line = new(1f, 0.9f, 0.6f);

    /// <summary>One frame at <paramref name="t"/> seconds, RGBA.</summary>
    public static byte[] Paint(float t)
    {
        var rgba = new byte[Width * Height * 4];
        float horizon = Height * 0.56f;
        float travelled = t * 55f;                              // metres driven
        float sway = MathF.Sin(t * 1.3f) * 0.6f;                 // the driver drifts a little
        float curve = MathF.Sin(t * 0.9f + 0.5f) * 0.0022f;      // the road bends ahead
        // Starts at black and is full at 0.5 s, then dims from about 2.7 s. The 0.15 keeps the
        // ending above black: the last frame, at 2.96 s, still has about 0.27 of its brightness.
        float fade = MathUtil.Clamp01(t / 0.5f) * MathUtil.Clamp01((Seconds - t) / 0.35f + 0.15f);
        var sunCentre = new Vector2(Width * 0.5f, horizon - Height * 0.2f);
        float sunRadius = Height * 0.17f;

        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                Vector3 c;
                if (y < horizon)
                {
                    float k = y / horizon;
                    c = Vector3.Lerp(Zenith, Horizon, k * k);
                    float d = Vector2.Distance(new Vector2(x, y), sunCentre);
                    if (d < sunRadius)
                    {
                        // Runs from 0 at the top of the sun to 1 at its bottom. The cut share of a
                        // band grows with it, from 0.13 at v = 0.6 to 0.65 at the bottom.
                        float v = (y - (sunCentre.Y - sunRadius)) / (2 * sunRadius);
                        // Bands cut into the lower half of the sun, thickening downwards.
                        bool cut = v > 0.5f && ((v - 0.5f) * 22f % 1f) < (v - 0.5f) * 1.3f;
                        if (!cut) c = Vector3.Lerp(SunTop, SunBottom, v);
                    }
                    else c += new Vector3(1f, 0.5f, 0.3f) * 0.25f * MathF.Exp(-(d - sunRadius) / (Height * 0.08f));
                    float ridge = horizon - RidgeHeight(x / (float)Width + t * 0.004f);
                    if (y > ridge) c = Vector3.Lerp(Ridge, Horizon * 0.5f, (y - ridge) / (horizon - ridge + 1) * 0.5f);
                }
                else
                {
                    // The horizon lies at 302.4, so row 303 is about 818 m away and the bottom row
                    // about 3.8 m. The 0.5 keeps the divisor well above zero.
                    float z = 900f / (y - horizon + 0.5f);            // distance of this row, metres
                    // The bend grows with the square of the distance, so the road stays put near
                    // the viewer and swings far off.
                    float xw = (x - Width * 0.5f) * z / 700f + sway - curve * z * z;
                    float along = z + travelled;
                    float ax = MathF.Abs(xw);
                    if (ax < 5.2f)
                    {
                        float grain = Hash(x, y) * 0.04f;
                        c = Asphalt + new Vector3(grain);
                        if (ax < 0.12f && (along / 7f % 1f) < 0.5f) c = Line;
                    }
                    else if (ax < 6.1f) c = (along / 2.5f % 1f) < 0.5f ? KerbRed : KerbWhite;
                    else c = (along / 9f % 1f) < 0.5f ? GrassA : GrassB;
                    // From 260 m on the ground is wholly the haze colour, which hides stripes too
                    // fine for the pixels there.
                    float fog = MathUtil.Clamp01(z / 260f);
                    c = Vector3.Lerp(c, Horizon * 0.8f, fog * fog);
                }
                float vx = (x - Width * 0.5f) / Width, vy = (y - Height * 0.5f) / Height;
                c *= (1f - (vx * vx + vy * vy) * 0.9f) * fade;
                int i = (y * Width + x) * 4;
                rgba[i] = B(c.X); rgba[i + 1] = B(c.Y); rgba[i + 2] = B(c.Z); rgba[i + 3] = 255;
            }
        }
        return rgba;
    }

    static float RidgeHeight(float u) =>
        Height * (0.06f + 0.05f * PerlinNoise.Sample(u * 6f, 0.3f) + 0.03f * PerlinNoise.Sample(u * 17f, 2.1f));

    static float Hash(int x, int y)
    {
        // Relies on integer overflow wrapping round; a checked build would throw. The time plays
        // no part, so the grain stays fixed to the screen.
        uint h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177;
        return (h & 0xffff) / 65535f;
    }

    /// <summary>
    /// Glow can push a channel past 1; the clamp makes it saturate at 255 instead of wrapping to a
    /// dark value.
    /// </summary>
    static byte B(float v) => (byte)Math.Clamp((int)(v * 255f), 0, 255);
}
