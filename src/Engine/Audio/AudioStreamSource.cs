namespace Engine;

/// <summary>
/// Makes a long sound in order, a block at a time, for a streamed <see cref="AudioClip"/>: the
/// clip asks for the blocks a little ahead of where its sources play, on a worker thread, so
/// the whole sound is never held. Making must be deterministic: the same block every time.
/// </summary>
public abstract class AudioStreamSource
{
    /// <summary>Frames of one block; every block but the sound's last is this long.</summary>
    public abstract int BlockFrames { get; }

    /// <summary>
    /// Writes the next frames in order (interleaved 16-bit PCM, see <see cref="AudioClip.ToPcm"/>),
    /// continuing where the last call ended, or from frame 0 after <see cref="Rewind"/>. The clip
    /// asks for one block at a time and never past the sound's end.
    /// </summary>
    public abstract void Next(Span<short> destination);

    /// <summary>The next <see cref="Next"/> starts again from the sound's first frame.</summary>
    public abstract void Rewind();
}
