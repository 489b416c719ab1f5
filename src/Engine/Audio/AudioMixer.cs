using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Mixes every playing <see cref="AudioSource"/> of one runtime, in software, into a single
/// interleaved stereo float stream at <see cref="SampleRate"/>.
///
/// The clock: playback advances only when the mix is rendered, frame-exactly, by the number of
/// frames rendered. Who renders decides the pace:
/// - Frame-driven (headless hosts, or a window with no sound device): at the end of every runtime
///   frame the mixer renders the frames owed for the real time elapsed so far. The total is taken
///   from the running sum of real frame durations, rounded, so uneven frame lengths never drift.
///   Output goes to a <see cref="AudioCapture"/> when one is recording, otherwise the voices are
///   advanced without mixing, which costs next to nothing.
/// - Device-driven (<see cref="AttachOutput"/>): a sound device's stream pulls <see cref="Render(Span{float})"/>
///   whenever its buffer runs low (the window host's output checks at the end of every frame, on the
///   main thread), and frames no longer advance the mix; time then follows the sound card.
/// Either way playback follows real time, not game time: a paused game (time scale 0) keeps its
/// sources sounding unless it pauses them. Everything runs on the main thread.
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = 48000;
    const int BlockFrames = 1024;

    static readonly ConditionalWeakTable<Runtime, AudioMixer> mixers = new();

    readonly Runtime runtime;
    readonly List<AudioSource> sources = new();
    readonly List<AudioListener> listeners = new();
    readonly float[] block = new float[BlockFrames * 2];
    double frameDrivenSeconds;
    long frameDrivenFrames;
    Action? outputRefill;

    AudioMixer(Runtime runtime) => this.runtime = runtime;

    /// <summary>The mixer of <paramref name="runtime"/>, made on first use.</summary>
    public static AudioMixer Of(Runtime runtime) => mixers.GetValue(runtime, static r => new AudioMixer(r));

    /// <summary>The runtime's frame loop calls this at the very end of each frame.</summary>
    internal static void AdvanceWithFrame(Runtime runtime, float realDelta)
    {
        if (mixers.TryGetValue(runtime, out var mixer)) mixer.AdvanceFrame(realDelta);
    }

    /// <summary>Scales the whole mix; 0 to 1.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>True while a sound device pulls the mix; frames then do not advance it.</summary>
    public bool OutputAttached { get; private set; }

    /// <summary>Frames played since the mixer was made, by either clock.</summary>
    public long FramesAdvanced { get; private set; }

    /// <summary>The recording in progress, if any.</summary>
    public AudioCapture? Capture { get; private set; }

    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>The listener spatial sources are heard from; null when the scene has none.</summary>
    public AudioListener? Listener
    {
        get
        {
            for (int i = listeners.Count - 1; i >= 0; i--)
                if (listeners[i].IsActiveAndEnabled) return listeners[i];
            return null;
        }
    }

    /// <summary>
    /// Hands the clock to a sound device, which from now on pulls the mix. <paramref name="refill"/>
    /// runs at the end of every frame, on the main thread, to top up the device's buffers.
    /// </summary>
    public void AttachOutput(Action? refill = null)
    {
        OutputAttached = true;
        outputRefill = refill;
    }

    /// <summary>Returns the clock to the frame loop, counting from now (no catch-up burst).</summary>
    public void DetachOutput()
    {
        OutputAttached = false;
        outputRefill = null;
        frameDrivenFrames = (long)Math.Round(frameDrivenSeconds * SampleRate);
    }

    /// <summary>Starts recording every frame the mixer renders, replacing any recording.</summary>
    public AudioCapture StartCapture() => Capture = new AudioCapture(SampleRate);

    public AudioCapture? StopCapture()
    {
        var c = Capture;
        Capture = null;
        return c;
    }

    /// <summary>Renders the next frames into interleaved stereo samples and advances playback by as many frames.</summary>
    public void Render(Span<float> interleavedStereo)
    {
        if (interleavedStereo.Length % 2 != 0) throw new ArgumentException("Stereo output needs an even number of samples.", nameof(interleavedStereo));
        int frames = interleavedStereo.Length / 2;
        for (int done = 0; done < frames;)
        {
            int n = Math.Min(BlockFrames, frames - done);
            var dst = interleavedStereo.Slice(done * 2, n * 2);
            MixBlock(dst, n);
            done += n;
        }
        FramesAdvanced += frames;
        Capture?.Append(interleavedStereo);
    }

    /// <summary>Renders the next <paramref name="frames"/> frames and returns them (interleaved stereo).</summary>
    public float[] Render(int frames)
    {
        var output = new float[frames * 2];
        Render(output);
        return output;
    }

    /// <summary>Advances playback by <paramref name="frames"/> without producing output.</summary>
    public void Skip(int frames)
    {
        if (Capture is not null)
        {
            Render(frames);
            return;
        }
        // A pooled copy (a source may go while it is skipped): a frame should leave no garbage.
        int count = sources.Count;
        var copy = System.Buffers.ArrayPool<AudioSource>.Shared.Rent(count);
        sources.CopyTo(copy);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var s = copy[i];
                if (!s.HasVoices) continue;
                var (l, r) = GainsOf(s, Listener);
                s.Skip(frames, l, r, SampleRate);
            }
        }
        finally
        {
            Array.Clear(copy, 0, count);
            System.Buffers.ArrayPool<AudioSource>.Shared.Return(copy);
        }
        FramesAdvanced += frames;
    }

    void AdvanceFrame(float realDelta)
    {
        if (realDelta <= 0) return;
        frameDrivenSeconds += realDelta;
        if (OutputAttached)
        {
            outputRefill?.Invoke();
            return;
        }
        long target = (long)Math.Round(frameDrivenSeconds * SampleRate);
        int owed = (int)Math.Min(int.MaxValue / 2, target - frameDrivenFrames);
        frameDrivenFrames = target;
        if (owed > 0) Skip(owed);
    }

    void MixBlock(Span<float> dst, int frames)
    {
        dst.Clear();
        var listener = Listener;
        foreach (var s in sources.ToArray())
        {
            if (!s.HasVoices) continue;
            var (l, r) = GainsOf(s, listener);
            s.MixInto(dst, frames, l, r, SampleRate);
        }
        for (int i = 0; i < dst.Length; i++) dst[i] = Math.Clamp(dst[i], -1f, 1f);
    }

    /// <summary>Left and right gains of a source: volume, mute, pan, distance and direction, master volume.</summary>
    internal (float left, float right) GainsOf(AudioSource s, AudioListener? listener)
    {
        if (s.mute) return (0, 0);
        float gain = s.volume * MathUtil.Clamp01(MasterVolume);
        float pan = s.panStereo;
        float blend = s.spatialBlend;
        if (blend > 0 && listener is not null)
        {
            // In the listener's frame, turned but not scaled.
            var local = Vector3.Transform(s.WorldPosition - listener.Transform.Position, Quaternion.Inverse(listener.Transform.Rotation));
            float distance = local.Length();
            float attenuation = DistanceGain(s.rolloffMode, distance, s.minDistance, s.maxDistance);
            gain *= 1 + (attenuation - 1) * blend;
            // Direction: how far to the listener's right the source sits (80 % at most, so nothing leaves one ear alone).
            float side = distance > 1e-4f ? local.X / distance * 0.8f : 0f;
            pan = pan * (1 - blend) + side * blend;
        }
        float left = pan <= 0 ? 1 : 1 - pan;
        float right = pan >= 0 ? 1 : 1 + pan;
        return (gain * left, gain * right);
    }

    /// <summary>The distance factor of a spatial source, 0 to 1.</summary>
    public static float DistanceGain(AudioRolloffMode mode, float distance, float minDistance, float maxDistance)
    {
        if (distance <= minDistance) return 1f;
        if (mode == AudioRolloffMode.Linear)
        {
            if (distance >= maxDistance || maxDistance <= minDistance) return 0f;
            return 1f - (distance - minDistance) / (maxDistance - minDistance);
        }
        return minDistance / MathF.Min(distance, MathF.Max(minDistance, maxDistance));
    }

    internal void Add(AudioSource s)
    {
        if (!sources.Contains(s)) sources.Add(s);
    }

    internal void Remove(AudioSource s) => sources.Remove(s);

    internal void AddListener(AudioListener l)
    {
        listeners.Remove(l);
        listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => listeners.Remove(l);
}
