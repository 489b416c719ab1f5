using System.Runtime.CompilerServices;

namespace Game.Content.Audio;

/// <summary>
/// The race's sound effects, made from oscillators, noise and filters. Loops repeat whole cycles
/// of every part (or are blended over their seam), so they sound on without a click.
/// </summary>
static class EffectSynth
{
    public const int Rate = 48000;
    /// <summary>The engine loops' firing frequency at pitch 1; the car plays them from about a quarter of it at idle.</summary>
    public const int EngineHz = 120;

    // Every sound's length in frames, known before it is made.
    public const int EngineLoopFrames = Rate;
    public const int EngineRevFrames = Rate * 24 / 10;
    public const int CountTickFrames = Rate * 7 / 10;
    public const int ButtonClickFrames = Rate * 6 / 100;
    public const int CrashFrames = Rate * 16 / 10;
    public const int SkidFrames = Rate;
    public const int NitroStartFrames = Rate * 16 / 10;

    /// <summary>
    /// One second of engine at steady revs: firing pulses through exhaust resonances. Every part
    /// repeats a whole number of times in the second, so the loop is seamless at any pitch.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] EngineLoop(bool high)
    {
        int frames = EngineLoopFrames;   // 120 firing cycles of 400 samples
        int period = Rate / EngineHz;
        var random = new SynthRandom(high ? 211u : 101u);
        var pulses = new float[frames];
        for (int cycle = 0; cycle < EngineHz; cycle++)
        {
            // Cylinders never fire quite alike; the uneven strength is what makes it rumble.
            float strength = 1f + random.Range(-0.22f, 0.22f) + (cycle % 2 == 0 ? 0.12f : -0.12f);
            int at = cycle * period;
            int width = high ? 26 : 48;
            for (int i = 0; i < width; i++)
            {
                float shape = MathF.Sin(MathF.PI * i / width);
                pulses[(at + i) % frames] += shape * shape * strength;
            }
            for (int i = 0; i < period; i++) pulses[(at + i) % frames] += random.Noise() * (high ? 0.12f : 0.07f) * MathF.Exp(-i / 60f);
        }

        // Resonances carry state from one cycle to the next; running round the loop twice and keeping the
        // second pass leaves them in their steady swing at both ends.
        var output = new float[frames];
        Svf r1 = high ? new Svf(760, 3.5f, Rate) : new Svf(190, 3f, Rate);
        Svf r2 = high ? new Svf(1650, 4f, Rate) : new Svf(430, 3.5f, Rate);
        Svf r3 = high ? new Svf(3300, 5f, Rate) : new Svf(900, 2.5f, Rate);
        Svf tone = high ? new Svf(6500, 0.7f, Rate) : new Svf(1500, 0.7f, Rate);
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < frames; i++)
            {
                float x = pulses[i];
                r1.Process(x); r2.Process(x); r3.Process(x);
                float body = high
                    ? r1.Band * 0.9f + r2.Band * 0.8f + r3.Band * 0.45f + x * 0.25f
                    : r1.Band * 1.2f + r2.Band * 0.6f + r3.Band * 0.25f + x * 0.5f;
                // The half-order throb of a four-stroke engine: 60 Hz, a whole number of cycles per second too.
                float t = i / (float)Rate;
                float throb = MathF.Sin(2 * MathF.PI * (EngineHz / 2) * t) * (high ? 0.1f : 0.35f);
                tone.Process(MathF.Tanh(body * 1.4f) + throb);
                if (pass == 1) output[i] = tone.Low;
            }
        SynthBuffer.RemoveOffset(output, 1);
        SynthBuffer.Normalize(output, 0.8f);
        return output;
    }

    /// <summary>
    /// The engine roar at the start of the countdown: two blips of the throttle and a fall back to idle.
    /// The firing rate follows the revs while the resonances stay put, as in a real exhaust.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] EngineRev()
    {
        int frames = EngineRevFrames;
        var output = new float[frames];
        var random = new SynthRandom(303u);
        Svf r1 = new(240, 3f, Rate), r2 = new(620, 3.5f, Rate), r3 = new(1400, 4f, Rate), tone = new(4200, 0.7f, Rate);
        double phase = 0;
        float pulseAge = 1, strength = 1;
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)Rate;
            float revs = Revs(t);
            float hz = 28 + revs * 150;
            phase += hz / Rate;
            if (phase >= 1)
            {
                phase -= 1;
                pulseAge = 0;
                strength = 1f + random.Range(-0.2f, 0.2f);
            }
            float pulse = pulseAge < 1 ? MathF.Sin(MathF.PI * pulseAge) * strength : 0;
            pulseAge += hz * 8f / Rate;
            float x = pulse + random.Noise() * 0.05f * (0.3f + revs);
            r1.Process(x); r2.Process(x); r3.Process(x);
            float body = r1.Band * 1.1f + r2.Band * (0.5f + revs * 0.6f) + r3.Band * revs * 0.5f + x * 0.3f;
            tone.Process(MathF.Tanh(body * (1.2f + revs)));
            output[i] = tone.Low * (0.45f + 0.55f * revs);
        }
        SynthBuffer.RemoveOffset(output, 1);
        SynthBuffer.FadeEdges(output, 1, Rate, 0.02f, 0.3f);
        SynthBuffer.Normalize(output, 0.85f);
        return output;
    }

    // Revs over the rev clip: up, back, higher, then settling to idle.
    static float Revs(float t)
    {
        if (t < 0.35f) return Smooth(0.15f, 0.8f, t / 0.35f);
        if (t < 0.65f) return Smooth(0.8f, 0.45f, (t - 0.35f) / 0.3f);
        if (t < 1.05f) return Smooth(0.45f, 1f, (t - 0.65f) / 0.4f);
        return Smooth(1f, 0.2f, MathF.Min(1, (t - 1.05f) / 1.1f));
    }

    static float Smooth(float from, float to, float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return from + (to - from) * x * x * (3 - 2 * x);
    }

    /// <summary>The countdown tick: a small bright bell (inharmonic partials, each dying at its own rate).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] CountTick()
    {
        int frames = CountTickFrames;
        var output = new float[frames];
        (float ratio, float level, float decay)[] partials = [(1f, 1f, 0.32f), (2.01f, 0.45f, 0.2f), (2.76f, 0.35f, 0.12f), (5.4f, 0.15f, 0.05f)];
        const float f = 1318.5f;   // E6
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)Rate, v = 0;
            foreach (var (ratio, level, decay) in partials) v += MathF.Sin(2 * MathF.PI * f * ratio * t) * level * MathF.Exp(-t / decay);
            output[i] = v * MathF.Min(1, t / 0.0015f);
        }
        SynthBuffer.FadeEdges(output, 1, Rate);
        SynthBuffer.Normalize(output, 0.8f);
        return output;
    }

    /// <summary>A short, soft interface click: a tick of filtered noise over a tiny knock.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] ButtonClick()
    {
        int frames = ButtonClickFrames;
        var output = new float[frames];
        var random = new SynthRandom(404u);
        var band = new Svf(3800, 1.5f, Rate);
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)Rate;
            band.Process(random.Noise());
            float tick = band.Band * MathF.Exp(-t / 0.004f);
            float knock = MathF.Sin(2 * MathF.PI * 2100 * t) * MathF.Exp(-t / 0.009f) * 0.5f
                        + MathF.Sin(2 * MathF.PI * 320 * t) * MathF.Exp(-t / 0.015f) * 0.4f;
            output[i] = tick + knock;
        }
        SynthBuffer.FadeEdges(output, 1, Rate, 0.0005f, 0.005f);
        SynthBuffer.Normalize(output, 0.7f);
        return output;
    }

    /// <summary>A crash: a heavy thump, crunching body work, a metallic clang and falling debris.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Crash()
    {
        int frames = CrashFrames;
        var output = new float[frames];
        var random = new SynthRandom(505u);
        var crunch = new Svf(1800, 0.8f, Rate);
        double thumpPhase = 0;
        float crackle = 1;
        (float hz, float decay)[] clang = [(311f, 0.5f), (587f, 0.42f), (943f, 0.35f), (1372f, 0.3f), (2213f, 0.22f), (3170f, 0.15f)];
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)Rate;
            thumpPhase += (42 + 70 * MathF.Exp(-t / 0.05f)) / Rate;
            float thump = MathF.Sin((float)(2 * Math.PI * thumpPhase)) * MathF.Exp(-t / 0.22f);
            if ((i & 127) == 0) crackle = 0.35f + 0.65f * random.Unit();   // the crunch breaks up into grains
            crunch.Process(random.Noise());
            float body = (crunch.Low * 0.9f + crunch.Band * 0.6f) * crackle * MathF.Exp(-t / 0.28f) * 1.6f;
            float metal = 0;
            foreach (var (hz, decay) in clang) metal += MathF.Sin(2 * MathF.PI * hz * t) * MathF.Exp(-t / decay);
            output[i] = thump * 0.9f + body + metal * 0.12f * MathF.Min(1, t / 0.003f);
        }
        // Debris: short high ticks, thinning out as the pieces settle.
        for (int d = 0; d < 26; d++)
        {
            float at = 0.08f + MathF.Pow(random.Unit(), 1.6f) * 1.25f;
            float hz = random.Range(2500, 6500), level = random.Range(0.1f, 0.3f) * (1.4f - at * 0.6f);
            int start = (int)(at * Rate);
            for (int i = 0; i < Rate / 50 && start + i < frames; i++)
            {
                float t = i / (float)Rate;
                output[start + i] += MathF.Sin(2 * MathF.PI * hz * t) * level * MathF.Exp(-t / 0.004f);
            }
        }
        SynthBuffer.RemoveOffset(output, 1);
        SynthBuffer.FadeEdges(output, 1, Rate, 0.0005f, 0.2f);
        SynthBuffer.Normalize(output, 0.9f);
        return output;
    }

    /// <summary>
    /// Tyre squeal, looped: a wavering rubbery tone over hissing noise. The tone's wobbles complete
    /// whole cycles in the loop; the noise is blended over the seam.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Skid()
    {
        int frames = SkidFrames, fade = Rate / 10;
        var noise = new float[frames + fade];
        var random = new SynthRandom(606u);
        var hiss = new Svf(2300, 1.2f, Rate);
        for (int i = 0; i < noise.Length; i++)
        {
            hiss.Process(random.Noise());
            noise[i] = hiss.Band;
        }
        var noiseLoop = SynthBuffer.CrossfadeLoop(noise, frames, fade);
        var output = new float[frames];
        double phase = 0;
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)Rate;
            // Wobbles of 3, 7 and 11 Hz: whole cycles per second, so the tone's phase closes the loop.
            float wobble = 0.05f * MathF.Sin(2 * MathF.PI * 3 * t) + 0.025f * MathF.Sin(2 * MathF.PI * 7 * t + 1) + 0.015f * MathF.Sin(2 * MathF.PI * 11 * t);
            float chatter = 0.75f + 0.25f * MathF.Sin(2 * MathF.PI * 23 * t);
            phase += 1000.0 / Rate * (1 + wobble);
            float squeal = (Osc.Sine(phase) + Osc.Sine(phase * 2) * 0.3f + Osc.Sine(phase * 3) * 0.12f) * chatter;
            output[i] = squeal * 0.55f + noiseLoop[i] * 0.9f;
        }
        SynthBuffer.Normalize(output, 0.75f);
        return output;
    }

    /// <summary>The nitro whoosh: a rising sweep of rushing air over a low ignition thump.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] NitroStart()
    {
        int frames = NitroStartFrames;
        var output = new float[frames];
        var random = new SynthRandom(707u);
        var sweep = new Svf(300, 2.5f, Rate);
        var air = new Svf(6000, 0.7f, Rate);
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)Rate;
            if ((i & 15) == 0) sweep.Set(280 * MathF.Pow(12f, MathF.Min(1, t / 0.55f)) * (1 - 0.25f * MathF.Max(0, t - 0.55f)), 2.5f, Rate);
            float n = random.Noise();
            sweep.Process(n);
            air.Process(n);
            float swell = MathF.Min(1, t / 0.12f) * MathF.Exp(-MathF.Max(0, t - 0.35f) / 0.45f);
            float ignition = MathF.Sin(2 * MathF.PI * (55 + 40 * MathF.Exp(-t / 0.04f)) * t) * MathF.Exp(-t / 0.12f);
            output[i] = sweep.Band * 1.3f * swell + air.High * 0.25f * swell + ignition * 0.6f;
        }
        SynthBuffer.RemoveOffset(output, 1);
        SynthBuffer.FadeEdges(output, 1, Rate, 0.002f, 0.15f);
        SynthBuffer.Normalize(output, 0.85f);
        return output;
    }

    public const int CrowdRate = 24000;
    public const int CrowdFrames = 6 * CrowdRate;

    /// <summary>
    /// A cheering crowd, looped over six seconds: a bed of many voices (formant-filtered noise with
    /// syllable-rate swells), a few louder shouts and whistles. Made at 24 kHz; a crowd has little above that.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Crowd()
    {
        const int rate = CrowdRate;
        int frames = CrowdFrames, fade = rate / 2, total = frames + fade;
        var output = new float[total];
        var random = new SynthRandom(808u);

        // The murmur: voices whose mouths open and close at their own pace.
        for (int v = 0; v < 14; v++)
        {
            var f1 = new Svf(random.Range(450, 900), 4f, rate);
            var f2 = new Svf(random.Range(1300, 2400), 5f, rate);
            float syllable = random.Range(2.5f, 5.5f), offset = random.Range(0, 6), level = random.Range(0.5f, 1f);
            float mouthPhase = offset / 6f;
            for (int i = 0; i < total; i++)
            {
                f1.Process(random.Noise());
                f2.Process(random.Noise());
                float mouth = MathF.Max(0, Osc.Sine(mouthPhase));
                mouthPhase = Osc.Advance(mouthPhase, syllable / rate);
                output[i] += (f1.Band + f2.Band * 0.6f) * mouth * level * 0.5f;
            }
        }

        // Cheers: swelling shouts with a rising vowel, and a couple of whistles.
        for (int c = 0; c < 7; c++)
        {
            float at = random.Range(0, 6), length = random.Range(0.6f, 1.3f), level = random.Range(0.6f, 1.2f);
            var formant = new Svf(700, 5f, rate);
            int start = (int)(at * rate), n = (int)(length * rate);
            for (int i = 0; i < n && start + i < total; i++)
            {
                float x = i / (float)n;
                if ((i & 15) == 0) formant.Set(600 + 500 * x, 5f, rate);
                formant.Process(random.Noise());
                output[start + i] += formant.Band * MathF.Sin(MathF.PI * x) * level * 1.2f;
            }
        }
        for (int w = 0; w < 2; w++)
        {
            float at = random.Range(0.5f, 5f), hz = random.Range(1800, 2600);
            int start = (int)(at * rate), n = (int)(0.5f * rate);
            double phase = 0;
            for (int i = 0; i < n && start + i < total; i++)
            {
                float x = i / (float)n;
                phase += hz * (1 + 0.25f * MathF.Sin(MathF.PI * x)) / rate;
                output[start + i] += Osc.Sine(phase) * MathF.Sin(MathF.PI * x) * 0.12f;
            }
        }

        var loop = SynthBuffer.CrossfadeLoop(output, frames, fade);
        SynthBuffer.RemoveOffset(loop, 1);
        SynthBuffer.Normalize(loop, 0.8f);
        return loop;
    }
}
