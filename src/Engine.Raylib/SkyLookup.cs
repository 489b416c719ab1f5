using System.Numerics;

namespace Engine.Raylib;

/// <summary>
/// The sky's colours worked out once per colour set instead of for every pixel: the gradient by
/// the view ray's height, and the sun's wide glow by the chord between the ray and the sun's
/// direction. The sky's vertices read them; the sun's narrow disc is drawn apart, per pixel.
/// </summary>
sealed class SkyLookup
{
    const int Size = 1024;

    readonly Vector3[] gradient = new Vector3[Size + 1], glow = new Vector3[Size + 1];
    (SkyColours sky, Vector3 sun, bool sunUp) made;
    bool filled;

    public void Prepare(SkyColours sky, Color sunColour, bool sunUp)
    {
        var sun = new Vector3(sunColour.r, sunColour.g, sunColour.b);
        if (filled && made == (sky, sun, sunUp)) return;
        (made, filled) = ((sky, sun, sunUp), true);
        Vector3 zenith = Rgb(sky.Zenith), horizon = Rgb(sky.Horizon), ground = Rgb(sky.Ground);
        for (int i = 0; i <= Size; i++)
        {
            float u = (float)i / Size;
            float h = u * 2 - 1;
            gradient[i] = h >= 0
                ? Vector3.Lerp(horizon, zenith, MathF.Pow(h, 0.45f))
                : Vector3.Lerp(horizon, ground, 1 - MathF.Exp(h * 10));
            float chord = u * 2;
            float sd = MathF.Max(1 - chord * chord / 2, 0);
            glow[i] = sunUp ? sun * (MathF.Pow(sd, 60) * 0.2f + MathF.Pow(sd, 6) * 0.07f) : Vector3.Zero;
        }

        static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);
    }

    /// <summary>The sky's colour along a unit view ray, the sun's disc aside; <paramref name="toSun"/> is the unit direction to the sun.</summary>
    public Vector3 Colour(Vector3 ray, Vector3 toSun) =>
        Read(gradient, ray.Y * 0.5f + 0.5f) + Read(glow, Vector3.Distance(ray, toSun) * 0.5f);

    static Vector3 Read(Vector3[] table, float u)
    {
        float x = Math.Clamp(u, 0, 1) * Size;
        int i = Math.Min((int)x, Size - 1);
        return Vector3.Lerp(table[i], table[i + 1], x - i);
    }
}
