namespace Engine;

/// <summary>
/// A recording of the mixer's output (interleaved stereo), with level measurements over
/// windows of time, so tests can check what a player would hear.
/// </summary>
public sealed class AudioCapture
{
    float[] samples = new float[48000 * 2];
    int count;

    internal AudioCapture(int sampleRate) => SampleRate = sampleRate;

    public int SampleRate { get; }
    public int Frames => count / 2;
    public double Seconds => Frames / (double)SampleRate;

    /// <summary>The recorded samples, interleaved left and right.</summary>
    public ReadOnlySpan<float> Samples => samples.AsSpan(0, count);

    /// <summary>Forgets what was recorded; recording goes on from here.</summary>
    public void Clear() => count = 0;

    internal void Append(ReadOnlySpan<float> interleaved)
    {
        if (count + interleaved.Length > samples.Length)
            Array.Resize(ref samples, Math.Max(samples.Length * 2, count + interleaved.Length));
        interleaved.CopyTo(samples.AsSpan(count));
        count += interleaved.Length;
    }

    /// <summary>The samples of a span of time, clipped to what was recorded.</summary>
    public ReadOnlySpan<float> Window(double fromSeconds, double seconds)
    {
        int start = Math.Clamp((int)Math.Round(fromSeconds * SampleRate), 0, Frames);
        int end = Math.Clamp((int)Math.Round((fromSeconds + seconds) * SampleRate), start, Frames);
        return Samples.Slice(start * 2, (end - start) * 2);
    }

    public float Rms(double fromSeconds, double seconds) => AudioMeasure.Rms(Window(fromSeconds, seconds));

    public float Peak(double fromSeconds, double seconds) => AudioMeasure.Peak(Window(fromSeconds, seconds));

    /// <summary>RMS level of each consecutive window of the recording.</summary>
    public float[] RmsPerWindow(double windowSeconds)
    {
        int windows = (int)(Seconds / windowSeconds);
        var levels = new float[windows];
        for (int i = 0; i < windows; i++) levels[i] = Rms(i * windowSeconds, windowSeconds);
        return levels;
    }
}

/// <summary>Level and pitch measurements over interleaved stereo samples.</summary>
public static class AudioMeasure
{
    /// <summary>Root mean square over both channels; 0 for no samples.</summary>
    public static float Rms(ReadOnlySpan<float> interleaved, int channel = -1)
    {
        double sum = 0;
        int n = 0;
        for (int i = channel < 0 ? 0 : channel; i < interleaved.Length; i += channel < 0 ? 1 : 2)
        {
            sum += interleaved[i] * (double)interleaved[i];
            n++;
        }
        return n == 0 ? 0 : (float)Math.Sqrt(sum / n);
    }

    public static float Peak(ReadOnlySpan<float> interleaved)
    {
        float peak = 0;
        foreach (var v in interleaved) peak = MathF.Max(peak, MathF.Abs(v));
        return peak;
    }

    /// <summary>The frequency of a plain tone in one channel, from its upward zero crossings.</summary>
    public static float ToneFrequency(ReadOnlySpan<float> interleaved, int sampleRate, int channel = 0)
    {
        int first = -1, last = -1, crossings = 0;
        for (int i = channel + 2; i < interleaved.Length; i += 2)
        {
            if (interleaved[i - 2] < 0 && interleaved[i] >= 0)
            {
                int frame = i / 2;
                if (first < 0) first = frame; else crossings++;
                last = frame;
            }
        }
        return crossings == 0 ? 0 : crossings * sampleRate / (float)(last - first);
    }

    /// <summary>The largest jump between neighbouring samples of one channel: a click shows as a jump.</summary>
    public static float LargestStep(ReadOnlySpan<float> interleaved, int channel = 0)
    {
        float step = 0;
        for (int i = channel + 2; i < interleaved.Length; i += 2) step = MathF.Max(step, MathF.Abs(interleaved[i] - interleaved[i - 2]));
        return step;
    }
}
