using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Plays the runtime's <see cref="AudioMixer"/> through the sound card: a raylib audio stream of
/// 48 kHz stereo 32-bit floats, double-buffered, topped up on the main thread at the end of every
/// frame. While it runs the device sets the pace of playback; without a device the game stays
/// silent and the mixer keeps time with the frames.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IDisposable
{
    /// <summary>Frames per half of the stream's buffer: about 43 ms, so a frame may take that long without a gap.</summary>
    public const int HalfBufferFrames = 2048;

    readonly AudioMixer mixer;
    readonly float[] block = new float[HalfBufferFrames * 2];
    AudioStream stream;
    bool open;

    RaylibAudioOutput(AudioMixer mixer, AudioStream stream)
    {
        this.mixer = mixer;
        this.stream = stream;
        open = true;
    }

    /// <summary>Frames handed to the device so far.</summary>
    public long FramesQueued { get; private set; }

    /// <summary>
    /// Starts playing the mix on the audio device opened by the window host; null (and the game
    /// silent) when there is no device or the stream cannot be made.
    /// </summary>
    public static RaylibAudioOutput? Start(AudioMixer mixer)
    {
        if (!IsAudioDeviceReady()) return null;
        SetAudioStreamBufferSizeDefault(HalfBufferFrames);
        var stream = LoadAudioStream(AudioMixer.SampleRate, 32, 2);
        if (!IsAudioStreamValid(stream)) return null;
        var output = new RaylibAudioOutput(mixer, stream);
        output.Refill();   // both halves are free at first
        PlayAudioStream(stream);
        mixer.AttachOutput(output.Refill);
        return output;
    }

    /// <summary>Fills every half of the buffer the device has finished with.</summary>
    void Refill()
    {
        for (int half = 0; half < 2 && open && IsAudioStreamProcessed(stream); half++)
        {
            mixer.Render(block);
            fixed (float* p = block) UpdateAudioStream(stream, p, HalfBufferFrames);
            FramesQueued += HalfBufferFrames;
        }
    }

    /// <summary>Stops the stream and gives the clock back to the frames; call before the device closes.</summary>
    public void Dispose()
    {
        if (!open) return;
        open = false;
        mixer.DetachOutput();
        StopAudioStream(stream);
        UnloadAudioStream(stream);
    }
}
