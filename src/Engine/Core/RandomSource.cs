/*
 * Provides two repeatable sources of variation. RandomSource draws from one sequence fixed by its
 * seed, so an added, removed or reordered draw changes what later callers receive. PerlinNoise
 * instead shuffles one table with a constant seed when the type is initialized, then maps equal
 * coordinates to equal values without using up any draws.
 */
namespace Engine;

/// <summary>The seedable random source game code draws from.</summary>
public sealed class RandomSource
{
    Random random;

    public RandomSource(int seed) => random = new Random(seed);

    public void Seed(int seed) => random = new Random(seed);

    /// <summary>A float in [0, 1].</summary>
    public float Value => (float)random.NextDouble();

    /// <summary>An integer in [minInclusive, maxExclusive); min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value;
}

/// <summary>Classic 2D gradient noise, scaled into [0, 1].</summary>
public static class PerlinNoise
{
    /// <summary>
    /// Holds 512 entries, the 256 shuffled values twice over, so Sample's largest index, 255 + 255
    /// + 1 = 511, needs no wrapping.
    /// </summary>
    static readonly int[] Perm = BuildPermutation();

    static int[] BuildPermutation()
    {
        var p = new int[256];
        for (int i = 0; i < 256; i++) p[i] = i;
        var r = new Random(1737);
        for (int i = 255; i > 0; i--) { int j = r.Next(i + 1); (p[i], p[j]) = (p[j], p[i]); }
        var doubled = new int[512];
        for (int i = 0; i < 512; i++) doubled[i] = p[i & 255];
        return doubled;
    }

    public static float Sample(float x, float y)
    {
        // Masking makes the pattern repeat every 256 units and also handles negatives: x = -0.25
        // floors to -1, giving cell 255 with offset 0.75.
        int xi = (int)MathF.Floor(x) & 255, yi = (int)MathF.Floor(y) & 255;
        float xf = x - MathF.Floor(x), yf = y - MathF.Floor(y);
        float u = Fade(xf), v = Fade(yf);
        int aa = Perm[Perm[xi] + yi], ab = Perm[Perm[xi] + yi + 1];
        int ba = Perm[Perm[xi + 1] + yi], bb = Perm[Perm[xi + 1] + yi + 1];
        float x1 = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1, yf), u);
        float x2 = Lerp(Grad(ab, xf, yf - 1), Grad(bb, xf - 1, yf - 1), u);
        float n = Lerp(x1, x2, v);                       // about [-0.71, 0.71] for 2D
        // Centres the result on 0.5, which is also the value at whole-number coordinates, where
        // the offsets and so the gradient are zero.
        return Math.Clamp(n * 0.70710678f + 0.5f, 0f, 1f);
    }

    /// <summary>
    /// Has zero slope at 0 and 1, so neighbouring cells join without a visible crease.
    /// </summary>
    static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);
    static float Lerp(float a, float b, float t) => a + t * (b - a);

    static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };
}
