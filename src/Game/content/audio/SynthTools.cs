using System.Runtime.CompilerServices;

namespace Game.Content.Audio;

/// <summary>A small seeded noise source, so every generated sound comes out the same each run.</summary>
struct SynthRandom(uint seed)
{
    uint state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Uniform in [-1, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Noise()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>Uniform in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Unit() => (Noise() + 1f) * 0.5f;

    public float Range(float min, float max) => min + (max - min) * Unit();
}

/// <summary>
/// State-variable filter (trapezoidal form): stable at any setting, with low-, band- and
/// high-pass outputs from one pass.
/// </summary>
struct Svf
{
    float g, k, a1, a2, a3, ic1, ic2;
    public float Low, Band, High;

    public Svf(float cutoff, float q, int rate) : this() => Set(cutoff, q, rate);

    public void Set(float cutoff, float q, int rate)
    {
        g = MathF.Tan(MathF.PI * Math.Clamp(cutoff, 10f, rate * 0.45f) / rate);
        k = 1f / MathF.Max(0.05f, q);
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Process(float x)
    {
        float v3 = x - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        Low = v2;
        Band = v1;
        High = x - k * v1 - v2;
    }
}

/// <summary>
/// Oscillator shapes over a phase in cycles, 0 to 1 (callers keep their phase wrapped). The saw and
/// square are smoothed at their jumps (polyBLEP) so high notes do not alias; the sine reads a table.
/// </summary>
static class Osc
{
    const int TableSize = 4096;
    static readonly float[] sineTable = MakeSineTable();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] MakeSineTable()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return t;
    }

    /// <summary>Sine of a phase in cycles; any value, wrapped here.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sine(float phase)
    {
        float x = (phase - MathF.Floor(phase)) * TableSize;
        int i = (int)x;
        float a = sineTable[i];
        return a + (sineTable[i + 1] - a) * (x - i);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sine(double phase) => Sine((float)(phase - Math.Floor(phase)));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Saw(float t, float dt) => 2f * t - 1f - Blep(t, dt);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Square(float t, float dt)
    {
        float v = t < 0.5f ? 1f : -1f;
        v += Blep(t, dt);
        float t2 = t + 0.5f;
        if (t2 >= 1f) t2 -= 1f;
        return v - Blep(t2, dt);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Triangle(float t) => 4f * MathF.Abs(t - 0.5f) - 1f;

    /// <summary>Advances a phase by an increment and keeps it in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Advance(float phase, float increment)
    {
        phase += increment;
        return phase >= 1f ? phase - MathF.Floor(phase) : phase;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Blep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    public static float MidiToHz(int note) => (float)(440.0 * Math.Pow(2, (note - 69) / 12.0));
}

/// <summary>Whole-buffer operations used when finishing a sound.</summary>
static class SynthBuffer
{
    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Normalize(float[] x, float peak)
    {
        float max = 0;
        foreach (var v in x) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0) return;
        float s = peak / max;
        for (int i = 0; i < x.Length; i++) x[i] *= s;
    }

    /// <summary>Short fades at both ends of a one-time sound, so it starts and stops without a click.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void FadeEdges(float[] x, int channels, int rate, float inSeconds = 0.002f, float outSeconds = 0.01f)
    {
        int frames = x.Length / channels;
        int fi = Math.Min(frames, (int)(inSeconds * rate)), fo = Math.Min(frames, (int)(outSeconds * rate));
        for (int i = 0; i < fi; i++)
            for (int c = 0; c < channels; c++) x[i * channels + c] *= i / (float)fi;
        for (int i = 0; i < fo; i++)
            for (int c = 0; c < channels; c++) x[(frames - 1 - i) * channels + c] *= i / (float)fo;
    }

    /// <summary>
    /// Makes a loop of <paramref name="loopFrames"/> from a rendering at least loopFrames + fadeFrames long by
    /// blending its overrun into its start with equal power (for noise-like sounds whose filters carry state).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] CrossfadeLoop(float[] x, int loopFrames, int fadeFrames)
    {
        var loop = new float[loopFrames];
        Array.Copy(x, loop, loopFrames);
        for (int i = 0; i < fadeFrames; i++)
        {
            float a = i / (float)fadeFrames;
            loop[i] = x[i] * MathF.Sqrt(a) + x[loopFrames + i] * MathF.Sqrt(1 - a);
        }
        return loop;
    }

    /// <summary>Removes any constant offset, which would otherwise thump when a sound starts or stops.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RemoveOffset(float[] x, int channels)
    {
        for (int c = 0; c < channels; c++)
        {
            double sum = 0;
            for (int i = c; i < x.Length; i += channels) sum += x[i];
            float mean = (float)(sum / (x.Length / channels));
            for (int i = c; i < x.Length; i += channels) x[i] -= mean;
        }
    }
}
