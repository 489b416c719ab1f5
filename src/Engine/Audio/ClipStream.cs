namespace Engine;

/// <summary>
/// The samples of a streamed clip: a few blocks round where its sources play, made on a pool
/// thread by an <see cref="AudioStreamSource"/> ahead of the mixer. Mixing (main thread) asks
/// for a position with <see cref="Request"/> and reads what has arrived; a block not made yet
/// sounds as silence, as a pending clip does, so timing never depends on the worker.
/// The source is made (its set-up can be costly) on the worker, on first demand or
/// <see cref="Prepare"/>, and dropped with every block by <see cref="Close"/>.
/// </summary>
sealed class ClipStream
{
    /// <summary>Blocks made ahead of the block being played.</summary>
    internal const int Ahead = 6;
    /// <summary>Ring slots: the blocks ahead, the one playing, the one before it, and one free to be made into.</summary>
    const int Slots = Ahead + 3;

    /// <summary>The blocks held while the clip is open, swapped whole, so a reader's copy stays whole.</summary>
    internal sealed class Ring(int blocks, int blockSamples)
    {
        public readonly short[][] Slots = Enumerable.Range(0, ClipStream.Slots).Select(_ => new short[blockSamples]).ToArray();
        /// <summary>The slot holding each block of the sound, or -1.</summary>
        public readonly int[] SlotOf = Enumerable.Repeat(-1, blocks).ToArray();
        /// <summary>The block each slot holds, or -1.</summary>
        public readonly int[] BlockIn = Enumerable.Repeat(-1, ClipStream.Slots).ToArray();
        public int Made;
    }

    readonly Func<AudioStreamSource> open;
    readonly int frames, channels;
    readonly Lock gate = new();
    volatile Ring? ring;
    AudioStreamSource? source;
    int blockFrames, blocks, nextBlock;   // the block the source makes next; all under the gate
    volatile int wanted;
    int working;
    volatile bool wantOpen;

    public ClipStream(Func<AudioStreamSource> open, int frames, int channels)
    {
        this.open = open;
        this.frames = frames;
        this.channels = channels;
    }

    /// <summary>The ring while the clip is open and its source made; null otherwise.</summary>
    public Ring? Blocks => ring;

    public int BlockFrames => blockFrames;

    /// <summary>Makes the source and the first blocks on the worker, so the first play sounds at once. Returns at once.</summary>
    public void Prepare()
    {
        wantOpen = true;
        Kick();
    }

    /// <summary>A source will read from <paramref name="frame"/> on: the worker makes what is missing round it. Cheap when all is there.</summary>
    public void Request(double frame)
    {
        wantOpen = true;
        var r = ring;
        if (r is null) { Kick(); return; }
        int block = Math.Clamp((int)(frame / blockFrames), 0, blocks - 1);
        wanted = block;
        // Topped up when the far half of what should be ahead is missing.
        if (Volatile.Read(ref r.SlotOf[block]) < 0 || Volatile.Read(ref r.SlotOf[(block + Ahead / 2) % blocks]) < 0) Kick();
    }

    /// <summary>Drops the source and every block; the next demand opens it again.</summary>
    public void Close()
    {
        lock (gate)
        {
            wantOpen = false;
            ring = null;
            source = null;
        }
    }

    /// <summary>The whole sound, made by a source of its own (for tools and tests).</summary>
    public short[] Whole()
    {
        var s = open();
        var all = new short[frames * channels];
        for (int at = 0; at < frames; at += s.BlockFrames)
            s.Next(all.AsSpan(at * channels, Math.Min(s.BlockFrames, frames - at) * channels));
        return all;
    }

    void Kick()
    {
        if (Interlocked.CompareExchange(ref working, 1, 0) == 0)
            ThreadPool.UnsafeQueueUserWorkItem(_ => Work(), null);
    }

    void Work()
    {
        while (true)
        {
            try
            {
                while (MakeOne()) { }
            }
            finally
            {
                Volatile.Write(ref working, 0);
            }
            // A request that came while the worker was finishing is not lost.
            if (!Needed() || Interlocked.CompareExchange(ref working, 1, 0) != 0) return;
        }
    }

    bool Needed()
    {
        if (!wantOpen) return false;
        var r = ring;
        if (r is null) return source is null;
        for (int k = 0; k < Ahead; k++)
            if (Volatile.Read(ref r.SlotOf[(wanted + k) % blocks]) < 0) return true;
        return false;
    }

    /// <summary>Makes the first missing block of those wanted; false when there is none.</summary>
    bool MakeOne()
    {
        bool opening;
        lock (gate) opening = wantOpen && source is null;
        // The source's set-up can take a while: made outside the gate, so a close never waits for it.
        // Only one worker runs at a time, so no other source is being made meanwhile.
        var made = opening ? open() : null;
        lock (gate)
        {
            if (!wantOpen) return false;
            if (source is null)
            {
                if (made is null) return true;
                source = made;
                blockFrames = source.BlockFrames;
                blocks = (frames + blockFrames - 1) / blockFrames;
                if (blocks == 0) return false;
                nextBlock = 0;
                ring = new Ring(blocks, blockFrames * channels);
            }
            var r = ring!;
            int want = wanted;
            int target = -1;
            for (int k = 0; k < Ahead && k < blocks; k++)
            {
                int b = (want + k) % blocks;
                if (Volatile.Read(ref r.SlotOf[b]) < 0) { target = b; break; }
            }
            if (target < 0) return false;

            // Reach the block: onwards from where the source stands, or from the start when that is nearer.
            int onwards = (target - nextBlock + blocks) % blocks;
            if (onwards > target)
            {
                source.Rewind();
                nextBlock = 0;
            }
            var slot = FreeSlot(r, want);
            while (true)
            {
                int b = nextBlock;
                int old = r.BlockIn[slot];
                if (old >= 0) Volatile.Write(ref r.SlotOf[old], -1);
                r.BlockIn[slot] = -1;
                int count = Math.Min(blockFrames, frames - b * blockFrames);
                source.Next(r.Slots[slot].AsSpan(0, count * channels));
                nextBlock = b + 1;
                if (nextBlock == blocks)
                {
                    source.Rewind();
                    nextBlock = 0;
                }
                r.Made++;
                if (b == target)
                {
                    r.BlockIn[slot] = b;
                    Volatile.Write(ref r.SlotOf[b], slot);
                    return true;
                }
            }
        }
    }

    /// <summary>A slot whose block is not one a source may be reading or about to read.</summary>
    int FreeSlot(Ring r, int want)
    {
        int best = -1, bestDistance = -1;
        for (int s = 0; s < Slots; s++)
        {
            int b = r.BlockIn[s];
            if (b < 0) return s;
            // How far behind the playing block (round the loop) this one lies; the furthest goes.
            int behind = (want - b + blocks) % blocks;
            if (behind is 0 or 1 || (b - want + blocks) % blocks < Ahead) continue;
            if (behind > bestDistance) { best = s; bestDistance = behind; }
        }
        return best >= 0 ? best : 0;
    }
}
