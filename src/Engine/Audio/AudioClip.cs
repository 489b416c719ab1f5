namespace Engine;

/// <summary>
/// A sound held in memory as float PCM samples (interleaved when stereo), made in code.
/// Clips are immutable once made, so one clip can play on many sources at once.
/// A clip may be made before its samples (see <see cref="Pending"/>): its length is known at once,
/// so sources play it, time it and end it exactly as they would the finished clip, hearing silence
/// until the samples arrive. A pending clip keeps its samples as 16-bit PCM: such clips are the
/// sounds made in code and kept for the process's life. A streamed clip (see <see cref="Streamed"/>)
/// holds only a few blocks round where it plays, made as it plays (the music loops would be
/// megabytes each).
/// </summary>
public sealed class AudioClip
{
    /// <summary>Full scale of the 16-bit samples.</summary>
    internal const float PcmScale = 32767f;

    volatile float[]? samples;
    volatile short[]? pcm;
    readonly int frames;
    readonly ClipStream? stream;

    /// <param name="samples">Interleaved samples in [-1, 1]; the array is kept, not copied.</param>
    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has one or two channels.");
        if (sampleRate < 1000 || sampleRate > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length % channels != 0) throw new ArgumentException("The sample count must be a whole number of frames.", nameof(samples));
        Name = name;
        this.samples = samples;
        frames = samples.Length / channels;
        SampleRate = sampleRate;
        Channels = channels;
    }

    AudioClip(string name, int frames, int sampleRate, int channels)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has one or two channels.");
        if (sampleRate < 1000 || sampleRate > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        Name = name;
        this.frames = frames;
        SampleRate = sampleRate;
        Channels = channels;
    }

    AudioClip(string name, int frames, int sampleRate, int channels, Func<AudioStreamSource> open) : this(name, frames, sampleRate, channels) =>
        stream = new ClipStream(open, frames, channels);

    /// <summary>A clip of <paramref name="frames"/> frames whose samples are handed over later by <see cref="Supply"/>.</summary>
    public static AudioClip Pending(string name, int frames, int sampleRate, int channels = 1) => new(name, frames, sampleRate, channels);

    /// <summary>
    /// A clip of <paramref name="frames"/> frames made as it plays by the sources <paramref name="open"/>
    /// makes (on a worker thread, when the clip is first played or <see cref="Prepare"/>d), a few
    /// blocks ahead of the mixer. Until a block has arrived its sources hear silence with the same timing.
    /// </summary>
    public static AudioClip Streamed(string name, int frames, int sampleRate, int channels, Func<AudioStreamSource> open)
    {
        ArgumentNullException.ThrowIfNull(open);
        return new(name, frames, sampleRate, channels, open);
    }

    /// <summary>Begins making a streamed clip's source and first blocks, so its first play sounds at once; returns at once. Nothing for other clips.</summary>
    public void Prepare() => stream?.Prepare();

    /// <summary>
    /// Hands a pending clip its samples; any thread may call it, once (again after <see cref="Unload"/>).
    /// They are kept as 16-bit PCM (values beyond [-1, 1] clipped), and must hold exactly the promised frames.
    /// </summary>
    public void Supply(float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var converted = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) converted[i] = ToPcm(samples[i]);
        Supply(converted);
    }

    /// <summary>
    /// <see cref="Supply(float[])"/> with samples already in the kept form (see <see cref="ToPcm"/>), so
    /// a long sound can be made block by block without a float copy of the whole; the array is kept.
    /// </summary>
    public void Supply(short[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (stream is not null) throw new InvalidOperationException($"The clip '{Name}' is streamed: its samples are made as it plays.");
        if (samples.Length != frames * Channels)
            throw new ArgumentException($"The clip '{Name}' was promised {frames} frames, not {samples.Length / (double)Channels}.", nameof(samples));
        if (Interlocked.CompareExchange(ref pcm, samples, null) is not null)
            throw new InvalidOperationException($"The clip '{Name}' has its samples already.");
    }

    /// <summary>A sample in [-1, 1] as a clip keeps it (values beyond clipped).</summary>
    public static short ToPcm(float sample) => (short)MathF.Round(Math.Clamp(sample, -1f, 1f) * PcmScale);

    /// <summary>
    /// Lets go of a supplied clip's samples: it is pending again, sources playing it hear silence with
    /// the same timing, and <see cref="Supply(short[])"/> may hand it samples anew. For long sounds
    /// not needed for a while (one scene's music during another). A streamed clip drops its source
    /// and blocks, and is made again from its start when next played.
    /// </summary>
    public void Unload()
    {
        if (samples is not null) throw new InvalidOperationException($"The clip '{Name}' was made from its samples and keeps them.");
        pcm = null;
        stream?.Close();
    }

    /// <summary>False while a pending clip waits for its samples, or a streamed clip for its source.</summary>
    public bool IsReady => samples is not null || pcm is not null || stream?.Blocks is not null;

    /// <summary>True for a clip made as it plays (<see cref="Streamed"/>).</summary>
    public bool IsStreamed => stream is not null;

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames => frames;
    /// <summary>Length in seconds.</summary>
    public float Length => Frames / (float)SampleRate;

    /// <summary>
    /// The samples (a copy for a clip kept as 16-bit PCM, the whole sound made anew for a streamed
    /// clip); empty while the clip is pending.
    /// </summary>
    public ReadOnlySpan<float> Samples =>
        samples ?? ((stream is not null ? stream.Whole() : pcm) is { } p ? Array.ConvertAll(p, v => v / PcmScale) : null);

    /// <summary>The samples of a clip made from floats, or null.</summary>
    internal float[]? Data => samples;
    /// <summary>The samples of a pending clip once supplied, or null.</summary>
    internal short[]? Pcm => pcm;
    /// <summary>The blocks of a streamed clip, or null.</summary>
    internal ClipStream? Stream => stream;

    public override string ToString() => Name;
}
