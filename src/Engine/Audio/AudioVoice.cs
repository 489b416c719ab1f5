namespace Engine;

/// <summary>
/// One playback cursor through a clip: the source's main clip or one of its one-shots.
/// Reads with linear interpolation at any rate, so pitch is just the cursor's speed.
/// </summary>
sealed class AudioVoice
{
    public AudioVoice(AudioClip clip, float volumeScale)
    {
        Clip = clip;
        VolumeScale = volumeScale;
    }

    public AudioClip Clip { get; }
    public float VolumeScale { get; }
    /// <summary>Position in clip frames; fractional between samples.</summary>
    public double Position;
    public bool Ended;

    /// <summary>
    /// Adds <paramref name="frames"/> output frames into <paramref name="mix"/> (interleaved stereo),
    /// with gains ramping from start to end values across the block; advances the cursor.
    /// </summary>
    public void MixInto(Span<float> mix, int frames, double step, bool loop,
        float gainL0, float gainR0, float gainL1, float gainR1)
    {
        int n = Clip.Frames;
        if (n == 0) { Ended = true; return; }
        if (Clip.Data is { } floats) Mix(new FloatSamples(floats), mix, frames, step, loop, gainL0, gainR0, gainL1, gainR1);
        else if (Clip.Stream is { } stream)
        {
            stream.Request(Position);
            if (stream.Blocks is { } ring) Mix(new StreamSamples(ring, stream.BlockFrames * Clip.Channels), mix, frames, step, loop, gainL0, gainR0, gainL1, gainR1);
            else Skip(frames, step, loop);
        }
        else if (Clip.Pcm is { } pcm) Mix(new PcmSamples(pcm), mix, frames, step, loop, gainL0, gainR0, gainL1, gainR1);
        // Samples still on their way: the cursor moves on through silence.
        else Skip(frames, step, loop);
    }

    // One loop for both kinds of storage; the reader is a struct, so each kind gets its own compiled copy.
    void Mix<TSamples>(TSamples data, Span<float> mix, int frames, double step, bool loop,
        float gainL0, float gainR0, float gainL1, float gainR1) where TSamples : struct, ISampleReader
    {
        int n = Clip.Frames;
        bool stereo = Clip.Channels == 2;
        float dL = (gainL1 - gainL0) / frames, dR = (gainR1 - gainR0) / frames;
        float gL = gainL0 * VolumeScale, gR = gainR0 * VolumeScale;
        dL *= VolumeScale; dR *= VolumeScale;
        double pos = Position;
        for (int i = 0; i < frames; i++)
        {
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            // Past the last frame a looping clip reads its first, a one-time clip reads silence.
            bool hasNext = i1 < n || loop;
            if (i1 >= n) i1 = 0;
            float l, r;
            if (stereo)
            {
                float a = data[2 * i0], b = hasNext ? data[2 * i1] : 0f;
                float c = data[2 * i0 + 1], d = hasNext ? data[2 * i1 + 1] : 0f;
                l = a + (b - a) * frac;
                r = c + (d - c) * frac;
            }
            else
            {
                float a = data[i0], b = hasNext ? data[i1] : 0f;
                l = r = a + (b - a) * frac;
            }
            mix[2 * i] += l * gL;
            mix[2 * i + 1] += r * gR;
            gL += dL;
            gR += dR;

            pos += step;
            if (pos >= n)
            {
                if (!loop) { Ended = true; break; }
                pos %= n;
            }
        }
        Position = Ended ? 0 : pos;
    }

    /// <summary>
    /// Moves the cursor as <see cref="MixInto"/> would, without producing sound. <paramref name="heard"/>:
    /// the mix goes out (the source is only silent for now), so a streamed clip keeps making its blocks.
    /// </summary>
    public void Skip(int frames, double step, bool loop, bool heard = false)
    {
        if (heard) Clip.Stream?.Request(Position);
        int n = Clip.Frames;
        double pos = Position + step * frames;
        if (pos >= n)
        {
            if (!loop || n == 0) { Ended = true; Position = 0; return; }
            pos %= n;
        }
        Position = pos;
    }
}

interface ISampleReader
{
    float this[int index] { get; }
}

readonly struct FloatSamples(float[] samples) : ISampleReader
{
    public float this[int index] => samples[index];
}

readonly struct PcmSamples(short[] samples) : ISampleReader
{
    public float this[int index] => samples[index] * (1f / AudioClip.PcmScale);
}

/// <summary>A streamed clip's samples: those of the blocks that have arrived, silence elsewhere.</summary>
readonly struct StreamSamples(ClipStream.Ring ring, int blockSamples) : ISampleReader
{
    public float this[int index]
    {
        get
        {
            int block = index / blockSamples;
            int slot = Volatile.Read(ref ring.SlotOf[block]);
            return slot < 0 ? 0f : ring.Slots[slot][index - block * blockSamples] * (1f / AudioClip.PcmScale);
        }
    }
}
