using System.Runtime.CompilerServices;

namespace Game.Content.Audio;

/// <summary>The instruments a song can use.</summary>
enum Instrument { Kick, Snare, Rim, ClosedHat, OpenHat, Cymbal, Bass, SoftBass, Pad, Piano, Lead, Bell }

/// <summary>One note of a song: when (in sixteenth steps from the loop's start), how long, which key, how hard.</summary>
readonly record struct SongNote(Instrument Instrument, int Step, int Steps, int Key, float Velocity);

/// <summary>A loop of music as notes: tempo, length in bars, and what plays.</summary>
sealed class SongPlan(string name, float bpm, int bars)
{
    public string Name { get; } = name;
    public float Bpm { get; } = bpm;
    public int Bars { get; } = bars;
    public List<SongNote> Notes { get; } = new();
    /// <summary>How deeply the pad ducks under each beat's kick (0 none), for a pumping drive.</summary>
    public float PadDucking { get; init; }
    /// <summary>Echo on the lead, in sixteenth steps (0 none).</summary>
    public int LeadEchoSteps { get; init; } = 3;
    public float LeadEchoFeedback { get; init; } = 0.35f;

    public void Add(Instrument instrument, int step, int steps, int key = 0, float velocity = 1f) =>
        Notes.Add(new SongNote(instrument, step, steps, key, velocity));
}

/// <summary>
/// Renders a <see cref="SongPlan"/> into a stereo loop. Notes ringing past the end and the echo
/// are wrapped round to the start, so the loop repeats with no seam.
/// </summary>
static class MusicSynth
{
    public const int Rate = 48000;

    /// <summary>The loop's length in frames, known without rendering it.</summary>
    public static int LoopFrames(SongPlan plan) => (int)Math.Round(plan.Bars * 16 * StepSeconds(plan) * Rate);

    static double StepSeconds(SongPlan plan) => 60.0 / plan.Bpm / 4.0;

    /// <summary>How many distinct sounds are rendered at once: enough to share the work, few enough to hold little.</summary>
    const int VoicesAtOnce = 4;

    /// <summary>The song's distinct sounds (instrument, key, length) in order of first use, and each one's notes in the plan's order.</summary>
    static (List<(Instrument Instrument, int Key, int Steps)> Sounds, List<SongNote>[] NotesOf) SoundsOf(SongPlan plan)
    {
        var sounds = plan.Notes.Select(n => (n.Instrument, n.Key, n.Steps)).Distinct().ToList();
        var index = sounds.Select((sound, i) => (sound, i)).ToDictionary(x => x.sound, x => x.i);
        var notesOf = sounds.Select(_ => new List<SongNote>()).ToArray();
        foreach (var n in plan.Notes) notesOf[index[(n.Instrument, n.Key, n.Steps)]].Add(n);
        return (sounds, notesOf);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Render(SongPlan plan)
    {
        double stepSeconds = StepSeconds(plan);
        int loopFrames = LoopFrames(plan);
        // A drum machine's way: each distinct sound (instrument, key, length) is rendered once and every
        // note that uses it adds a copy at its own loudness. A few sounds are rendered at a time on
        // workers, placed, and let go, so the song's own buffer is nearly all that is held. Noise comes
        // from seeds fixed per sound and sounds are placed in a fixed order, so the result never depends
        // on the order of the work.
        var (sounds, notesOf) = SoundsOf(plan);

        var mix = new float[loopFrames * 2];
        // The lead's middle (left and right averaged) feeds its echo, which is worked out at the end.
        int echoFrames = plan.LeadEchoSteps > 0 ? (int)Math.Round(plan.LeadEchoSteps * stepSeconds * Rate) : 0;
        var leadMiddle = echoFrames > 0 ? new float[loopFrames] : null;
        var padGains = plan.PadDucking > 0 ? DuckGains(plan.PadDucking, (int)Math.Round(4 * stepSeconds * Rate)) : null;
        // One buffer per worker, reused for every sound it renders.
        var voices = new float[]?[VoicesAtOnce];
        var lengths = new int[VoicesAtOnce];
        for (int first = 0; first < sounds.Count; first += VoicesAtOnce)
        {
            int count = Math.Min(VoicesAtOnce, sounds.Count - first);
            Parallel.For(0, count, j =>
            {
                int i = first + j;
                var (instrument, key, steps) = sounds[i];
                float seconds = (float)(steps * stepSeconds);
                lengths[j] = RenderVoice(instrument, key, seconds, NoiseOf(i, instrument, key), ref voices[j]);
            });
            for (int j = 0; j < count; j++)
                foreach (var n in notesOf[first + j])
                {
                    int start = (int)Math.Round(n.Step * stepSeconds * Rate) % loopFrames;
                    bool lead = n.Instrument is Instrument.Lead or Instrument.Bell;
                    Place(mix, lead ? leadMiddle : null, voices[j]!.AsSpan(0, lengths[j]), start, n.Velocity, PanOf(n.Instrument, n.Key),
                        n.Instrument == Instrument.Pad ? padGains : null);
                }
        }
        AddEchoAndFinish(mix, leadMiddle, echoFrames, plan.LeadEchoFeedback);
        SynthBuffer.RemoveOffset(mix, 2);
        SynthBuffer.Normalize(mix, 0.85f);
        return mix;
    }

    /// <summary>One note's copy of its sound in the loop, with the gains <see cref="Place"/> gives it.</summary>
    readonly record struct Placement(int Sound, int Start, float Left, float Right, float Centre, bool Lead, bool Ducked);

    /// <summary>Frames of the loop worked out at a time by <see cref="LoopStream"/>.</summary>
    const int BlockFrames = 8192;

    /// <summary>The same samples as <see cref="Render"/>, as 16-bit PCM, made whole through a <see cref="LoopStream"/>.</summary>
    public static short[] RenderPcm(SongPlan plan)
    {
        var stream = new LoopStream(plan);
        var pcm = new short[LoopFrames(plan) * 2];
        for (int at = 0; at < pcm.Length; at += BlockFrames * 2)
            stream.Next(pcm.AsSpan(at, Math.Min(BlockFrames * 2, pcm.Length - at)));
        return pcm;
    }

    /// <summary>
    /// The loop as 16-bit PCM (<see cref="Engine.AudioClip.ToPcm"/>), the same samples as <see cref="Render"/>,
    /// made a block at a time in order, so no copy of the whole loop exists. Set-up mixes the loop
    /// once for each whole-loop figure the finish needs: the echo's state at the loop's end, then
    /// the offset and the peak; <see cref="Next"/> then mixes the blocks again and finishes them.
    /// Each note is made as the blocks reach it (see <see cref="Notes"/>). Each sample takes the same additions in the same order as in
    /// <see cref="Render"/>, so the result is the same to the bit.
    /// </summary>
    public sealed class LoopStream : Engine.AudioStreamSource
    {
        readonly List<Placement> placements = new();
        readonly Notes notes;
        readonly float[]? padGains;
        readonly float[] mix = new float[MusicSynth.BlockFrames * 2];
        readonly float[]? middle;
        readonly Echo? echo;
        readonly (float[] L, float[] R, int Cursor, Svf Tone) echoAtStart;
        readonly int loopFrames;
        readonly float meanL, meanR, scale;
        readonly bool rescale;
        int position;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public LoopStream(SongPlan plan)
        {
            double stepSeconds = StepSeconds(plan);
            loopFrames = LoopFrames(plan);
            var (sounds, notesOf) = SoundsOf(plan);

            // In the order Render adds them: sound by sound, each sound's notes in the plan's order.
            for (int i = 0; i < sounds.Count; i++)
                foreach (var n in notesOf[i])
                {
                    float pan = PanOf(n.Instrument, n.Key);
                    float left = MathF.Min(1f, 1f - pan) * n.Velocity, right = MathF.Min(1f, 1f + pan) * n.Velocity;
                    placements.Add(new Placement(i, (int)Math.Round(n.Step * stepSeconds * Rate) % loopFrames, left, right, (left + right) * 0.5f,
                        n.Instrument is Instrument.Lead or Instrument.Bell, n.Instrument == Instrument.Pad));
                }
            notes = new Notes(sounds, stepSeconds);

            int echoFrames = plan.LeadEchoSteps > 0 ? (int)Math.Round(plan.LeadEchoSteps * stepSeconds * Rate) : 0;
            padGains = plan.PadDucking > 0 ? DuckGains(plan.PadDucking, (int)Math.Round(4 * stepSeconds * Rate)) : null;
            middle = echoFrames > 0 ? new float[MusicSynth.BlockFrames] : null;
            echo = middle is null ? null : new Echo(echoFrames, plan.LeadEchoFeedback);

            // The echo's delay lines as they stand at the loop's end, where the finishing pass begins.
            if (echo is not null)
                for (int b0 = 0; b0 < loopFrames; b0 += BlockFrames)
                {
                    int count = Math.Min(BlockFrames, loopFrames - b0);
                    MixBlock(placements, notes, padGains, null, middle, b0, count, loopFrames, leadOnly: true);
                    echo.Run(middle!.AsSpan(0, count), null);
                }
            echoAtStart = echo?.Save() ?? default;

            // The offset of each side, and its extremes: subtracting a float is monotonic, so the largest
            // |sample - offset| of a side is that of its highest or its lowest sample.
            double sumL = 0, sumR = 0;
            float lowL = float.MaxValue, highL = float.MinValue, lowR = float.MaxValue, highR = float.MinValue;
            for (int b0 = 0; b0 < loopFrames; b0 += BlockFrames)
            {
                int count = Finished(b0);
                for (int i = 0; i < count; i++)
                {
                    float l = mix[2 * i], r = mix[2 * i + 1];
                    sumL += l;
                    sumR += r;
                    lowL = MathF.Min(lowL, l);
                    highL = MathF.Max(highL, l);
                    lowR = MathF.Min(lowR, r);
                    highR = MathF.Max(highR, r);
                }
            }
            meanL = (float)(sumL / loopFrames);
            meanR = (float)(sumR / loopFrames);
            float max = MathF.Max(MathF.Max(MathF.Abs(highL - meanL), MathF.Abs(lowL - meanL)), MathF.Max(MathF.Abs(highR - meanR), MathF.Abs(lowR - meanR)));
            rescale = max > 0;
            scale = rescale ? 0.85f / max : 1f;
            Rewind();
        }

        public override int BlockFrames => MusicSynth.BlockFrames;

        public override void Rewind()
        {
            echo?.Restore(echoAtStart);
            position = 0;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override void Next(Span<short> destination)
        {
            int count = destination.Length / 2;
            if (count > BlockFrames || position + count > loopFrames || destination.Length % 2 != 0)
                throw new ArgumentException("A block of the loop, within it, is asked for.", nameof(destination));
            if (Finished(position, count) != count) throw new InvalidOperationException("The loop's blocks are asked for in order.");
            for (int i = 0; i < count; i++)
            {
                float l = mix[2 * i] - meanL, r = mix[2 * i + 1] - meanR;
                if (rescale) { l *= scale; r *= scale; }
                destination[2 * i] = Engine.AudioClip.ToPcm(l);
                destination[2 * i + 1] = Engine.AudioClip.ToPcm(r);
            }
            position += count;
            if (position == loopFrames) Rewind();
        }

        /// <summary>The block from <paramref name="b0"/> as Render's mix after its echo and rounding off, in <see cref="mix"/>; its frames.</summary>
        int Finished(int b0, int frames = MusicSynth.BlockFrames)
        {
            int count = Math.Min(frames, loopFrames - b0);
            MixBlock(placements, notes, padGains, mix, middle, b0, count, loopFrames, leadOnly: false);
            if (echo is null)
                for (int i = 0; i < count * 2; i++) mix[i] = SoftClip(mix[i] * 0.9f);
            else echo.Run(middle!.AsSpan(0, count), mix);
            return count;
        }
    }

    /// <summary>
    /// The notes sounding in the blocks being mixed, each made sample by sample as the blocks go
    /// (see <see cref="Sound"/>), so only the instruments' running state is held, never a note's
    /// samples. A note goes on from where the last block left it, round the loop's end too; a note
    /// asked for further on (the loop's first block, or after a jump) is made from its start and
    /// the samples before dropped. A note's samples do not depend on when it is made.
    /// </summary>
    sealed class Notes(List<(Instrument Instrument, int Key, int Steps)> sounds, double stepSeconds)
    {
        sealed class Playing(int placement, int sound, IEnumerator<float> samples)
        {
            public readonly int Placement = placement;
            public readonly int Sound = sound;
            public readonly IEnumerator<float> Samples = samples;
            public int Next;
            public bool Used;
        }

        readonly int[] lengths = sounds.Select(s => Frames(LengthOf(s.Instrument, (float)(s.Steps * stepSeconds))) + 1).ToArray();
        readonly List<Playing> playing = new();

        /// <summary>Room for one note's part of a block.</summary>
        public readonly float[] Scratch = new float[BlockFrames];

        public int Length(int sound) => lengths[sound];

        /// <summary>Samples [from, from + destination.Length) of placement <paramref name="index"/>'s note.</summary>
        public void Read(int index, in Placement p, int from, Span<float> destination)
        {
            Playing? note = null;
            foreach (var n in playing)
                if (n.Placement == index && n.Next <= from && (note is null || n.Next > note.Next)) note = n;
            if (note is null)
            {
                var (instrument, key, steps) = sounds[p.Sound];
                note = new Playing(index, p.Sound, Sound(instrument, key, (float)(steps * stepSeconds), NoiseOf(p.Sound, instrument, key)).GetEnumerator());
                playing.Add(note);
            }
            var samples = note.Samples;
            for (; note.Next < from; note.Next++) samples.MoveNext();
            for (int k = 0; k < destination.Length; k++) destination[k] = samples.MoveNext() ? samples.Current : 0f;
            note.Next += destination.Length;
            note.Used = true;
        }

        /// <summary>Drops the notes the block did not sound or that have ended.</summary>
        public void EndBlock()
        {
            playing.RemoveAll(n => !n.Used || n.Next >= lengths[n.Sound]);
            foreach (var n in playing) n.Used = false;
        }
    }

    /// <summary>
    /// Adds every placement (or only the leads') over frames [b0, b0 + count) of the loop into the
    /// block's <paramref name="mix"/> and <paramref name="middle"/> (each when given), cleared first;
    /// the same arithmetic as <see cref="Place"/>, wrapping round the loop's end.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void MixBlock(List<Placement> placements, Notes notes, float[]? gains, float[]? mix, float[]? middle,
        int b0, int count, int loopFrames, bool leadOnly)
    {
        mix?.AsSpan(0, count * 2).Clear();
        middle?.AsSpan(0, count).Clear();
        var scratch = notes.Scratch;
        for (int pi = 0; pi < placements.Count; pi++)
        {
            var p = placements[pi];
            if (leadOnly && !p.Lead) continue;
            int length = notes.Length(p.Sound);
            var blockMiddle = p.Lead ? middle : null;
            var blockGains = p.Ducked ? gains : null;
            // The note's sample k lands on loop frame (Start + k) mod loopFrames: the block meets it
            // once on each lap round the loop that the note reaches.
            for (long first = (long)b0 - p.Start; first < length; first += loopFrames)
            {
                // first: the note's index of the block's first frame on this lap
                int from = (int)Math.Max(0, first), to = (int)Math.Min(length, first + count);
                if (from >= to) continue;
                notes.Read(pi, p, from, scratch.AsSpan(0, to - from));
                for (int k = from; k < to; k++)
                {
                    int f = (int)(k - first);
                    int frame = b0 + f;
                    float v = scratch[k - from];
                    if (blockGains is not null) v *= blockGains[frame % blockGains.Length];
                    if (mix is not null)
                    {
                        mix[2 * f] += v * p.Left;
                        mix[2 * f + 1] += v * p.Right;
                    }
                    if (blockMiddle is not null) blockMiddle[f] += v * p.Centre;
                }
            }
        }
        notes.EndBlock();
    }

    /// <summary>The lead's ping-pong echo of <see cref="AddEchoAndFinish"/>, run a block at a time.</summary>
    sealed class Echo(int delayFrames, float feedback)
    {
        readonly float[] lineL = new float[delayFrames], lineR = new float[delayFrames];
        int cursor;
        Svf tone = new(2600, 0.7f, Rate);

        /// <summary>Feeds the block's lead middle through the lines; with <paramref name="mix"/>, adds what they give and rounds off.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Run(ReadOnlySpan<float> leadMiddle, float[]? mix)
        {
            for (int i = 0; i < leadMiddle.Length; i++)
            {
                float outL = lineL[cursor], outR = lineR[cursor];
                tone.Process(leadMiddle[i] + outR * feedback);
                lineL[cursor] = tone.Low;
                lineR[cursor] = outL;
                if (++cursor == delayFrames) cursor = 0;
                if (mix is not null)
                {
                    mix[2 * i] = SoftClip((mix[2 * i] + outL * 0.35f) * 0.9f);
                    mix[2 * i + 1] = SoftClip((mix[2 * i + 1] + outR * 0.35f) * 0.9f);
                }
            }
        }

        public (float[] L, float[] R, int Cursor, Svf Tone) Save() => ((float[])lineL.Clone(), (float[])lineR.Clone(), cursor, tone);

        public void Restore((float[] L, float[] R, int Cursor, Svf Tone) state)
        {
            state.L.CopyTo(lineL, 0);
            state.R.CopyTo(lineR, 0);
            cursor = state.Cursor;
            tone = state.Tone;
        }
    }

    /// <summary>Renders one sound into the start of <paramref name="buffer"/>, grown when too small; returns its length.</summary>
    static int RenderVoice(Instrument instrument, int key, float seconds, SynthRandom random, ref float[]? buffer)
    {
        int length = Frames(LengthOf(instrument, seconds)) + 1;
        if (buffer is null || buffer.Length < length) buffer = new float[Math.Max(length, (buffer?.Length ?? 0) * 3 / 2)];
        var v = buffer.AsSpan(0, length);
        v.Clear();
        int k = 0;
        foreach (float sample in Sound(instrument, key, seconds, random))
        {
            if (k == length) break;
            v[k++] = sample;
        }
        return length;
    }

    /// <summary>One sound's samples from its first, as they are made; its length is that of <see cref="LengthOf"/> or less (silence after).</summary>
    static IEnumerable<float> Sound(Instrument instrument, int key, float seconds, SynthRandom random) => instrument switch
    {
        Instrument.Kick => Kick(1),
        Instrument.Snare => Snare(1, random),
        Instrument.Rim => Rim(1, random),
        Instrument.ClosedHat => Hat(1, 0.022f, 0.1f, random),
        Instrument.OpenHat => Hat(1, 0.16f, 0.45f, random),
        Instrument.Cymbal => Cymbal(1, random),
        Instrument.Bass => Bass(seconds, key, 1),
        Instrument.SoftBass => SoftBass(seconds, key, 1),
        Instrument.Pad => Pad(seconds, key, 1),
        Instrument.Piano => Piano(seconds, key, 1),
        Instrument.Lead => Lead(seconds, key, 1),
        _ => Bell(seconds, key, 1),
    };

    /// <summary>The noise of sound <paramref name="index"/> of a song: fixed per sound, the same for each of its notes.</summary>
    static SynthRandom NoiseOf(int index, Instrument instrument, int key) =>
        new((uint)(index + 1) * 2654435761u ^ (uint)(key * 31 + (int)instrument));

    /// <summary>How long a sound rings: its note length plus its release, or the drum's own length.</summary>
    static float LengthOf(Instrument i, float seconds) => i switch
    {
        Instrument.Kick => 0.45f,
        Instrument.Snare => 0.3f,
        Instrument.Rim => 0.08f,
        Instrument.ClosedHat => 0.1f,
        Instrument.OpenHat => 0.45f,
        Instrument.Cymbal => 2.2f,
        Instrument.Bass => seconds + 0.03f,
        Instrument.SoftBass => seconds + 0.08f,
        Instrument.Pad => seconds + 0.25f,
        Instrument.Piano => seconds + 0.2f,
        Instrument.Lead => seconds + 0.06f,
        _ => seconds + 0.3f,
    };

    /// <summary>Where each instrument stands, -1 left to 1 right; chord tones spread out.</summary>
    static float PanOf(Instrument i, int key) => i switch
    {
        Instrument.Snare => -0.08f,
        Instrument.Rim => 0.15f,
        Instrument.ClosedHat or Instrument.OpenHat => 0.3f,
        Instrument.Cymbal => -0.35f,
        Instrument.Pad => (key % 7 - 3) / 6f,
        Instrument.Piano => (key % 12 - 6) / 24f,
        Instrument.Lead => 0.05f,
        Instrument.Bell => -0.1f,
        _ => 0f,
    };

    /// <summary>
    /// Adds a mono sound into the stereo loop at a pan (centre at full level on both sides), wrapping
    /// round its end; also into <paramref name="middle"/> (the average of both sides) when given, and
    /// under the loop's beat-long <paramref name="gains"/> when given.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Place(float[] mix, float[]? middle, ReadOnlySpan<float> voice, int start, float velocity, float pan, float[]? gains)
    {
        float left = MathF.Min(1f, 1f - pan) * velocity, right = MathF.Min(1f, 1f + pan) * velocity;
        float centre = (left + right) * 0.5f;
        int frames = mix.Length / 2, at = start, beat = gains is null ? 0 : start % gains.Length;
        for (int i = 0; i < voice.Length; i++)
        {
            float v = voice[i];
            if (gains is not null)
            {
                v *= gains[beat];
                if (++beat == gains.Length) beat = 0;
            }
            mix[2 * at] += v * left;
            mix[2 * at + 1] += v * right;
            if (middle is not null) middle[at] += v * centre;
            if (++at == frames) at = beat = 0;
        }
    }

    /// <summary>A close, cheap stand-in for tanh.</summary>
    static float SoftClip(float x)
    {
        x = Math.Clamp(x, -3f, 3f);
        return x * (27 + x * x) / (27 + 9 * x * x);
    }

    static int Frames(float seconds) => (int)(seconds * Rate);

    /// <summary>The per-sample factor of an exponential decay with time constant <paramref name="seconds"/>.</summary>
    static float Decay(float seconds) => MathF.Exp(-1f / (seconds * Rate));

    // Drums.

    static IEnumerable<float> Kick(float vel)
    {
        float phase = 0, sweep = 1, body = 1, sweepK = Decay(0.03f), bodyK = Decay(0.26f);
        int n = Frames(0.45f), clickFrames = Frames(0.004f);
        for (int i = 0; i < n; i++)
        {
            phase = Osc.Advance(phase, (44f + 120f * sweep) / Rate);
            float click = i < clickFrames ? MathF.Sin(MathF.PI * i / clickFrames) * 0.35f : 0;   // a rounded knock, no step
            yield return (Osc.Sine(phase) * body + click) * 0.95f * vel;
            sweep *= sweepK;
            body *= bodyK;
        }
    }

    static IEnumerable<float> Snare(float vel, SynthRandom random)
    {
        var band = new Svf(1900, 0.7f, Rate);
        float phase = 0, toneEnv = 0.5f, noiseEnv = 1, toneK = Decay(0.05f), noiseK = Decay(0.11f);
        int n = Frames(0.3f);
        for (int i = 0; i < n; i++)
        {
            band.Process(random.Noise());
            phase = Osc.Advance(phase, 185f / Rate);
            float attack = MathF.Min(1, i / 24f);
            float v = Osc.Sine(phase) * toneEnv + (band.Band * 1.6f + band.High * 0.25f) * noiseEnv;
            yield return v * attack * 0.55f * vel;
            toneEnv *= toneK;
            noiseEnv *= noiseK;
        }
    }

    static IEnumerable<float> Rim(float vel, SynthRandom random)
    {
        var band = new Svf(2500, 2f, Rate);
        float phase = 0, env = 1, k = Decay(0.012f);
        int n = Frames(0.08f);
        for (int i = 0; i < n; i++)
        {
            band.Process(random.Noise());
            phase = Osc.Advance(phase, 1650f / Rate);
            float attack = MathF.Min(1, i / 16f);
            yield return (Osc.Sine(phase) * 0.6f + band.Band) * env * attack * 0.4f * vel;
            env *= k;
        }
    }

    static IEnumerable<float> Hat(float vel, float decay, float length, SynthRandom random)
    {
        var high = new Svf(7500, 0.8f, Rate);
        float env = 1, k = Decay(decay);
        int n = Frames(length);
        for (int i = 0; i < n; i++)
        {
            high.Process(random.Noise());
            yield return high.High * env * MathF.Min(1, i / 8f) * 0.22f * vel;
            env *= k;
        }
    }

    static IEnumerable<float> Cymbal(float vel, SynthRandom random)
    {
        var high = new Svf(5200, 0.6f, Rate);
        float env = 1, k = Decay(0.6f), lfo = 0;
        int n = Frames(2.2f);
        for (int i = 0; i < n; i++)
        {
            high.Process(random.Noise());
            lfo = Osc.Advance(lfo, 7f / Rate);
            float shimmer = 0.8f + 0.2f * Osc.Sine(lfo);
            yield return high.High * env * shimmer * MathF.Min(1, i / 8f) * 0.2f * vel;
            env *= k;
        }
    }

    // Tuned instruments. Each ends with a short release after its length, so no note stops with a click.

    static float Release(int i, int holdFrames, int releaseFrames) =>
        i < holdFrames ? 1f : MathF.Max(0f, 1f - (i - holdFrames) / (float)releaseFrames);

    static IEnumerable<float> Bass(float seconds, int key, float vel)
    {
        float inc = Osc.MidiToHz(key) / Rate, phase = 0, sub = 0;
        var filter = new Svf(800, 1.4f, Rate);
        float sweep = 1, k = Decay(0.07f);
        int hold = Frames(seconds), release = Frames(0.03f), attack = Frames(0.003f);
        for (int i = 0; i < hold + release; i++)
        {
            if ((i & 15) == 0) filter.Set(180 + 1900 * sweep, 1.4f, Rate);
            filter.Process(Osc.Saw(phase, inc) * 0.7f + Osc.Square(sub, inc * 0.5f) * 0.5f);
            float amp = MathF.Min(1, i / (float)attack) * Release(i, hold, release);
            yield return filter.Low * amp * 0.42f * vel;
            phase = Osc.Advance(phase, inc);
            sub = Osc.Advance(sub, inc * 0.5f);
            sweep *= k;
        }
    }

    static IEnumerable<float> SoftBass(float seconds, int key, float vel)
    {
        float inc = Osc.MidiToHz(key) / Rate, phase = 0, body = 1, k = Decay(0.2f);
        var filter = new Svf(700, 0.8f, Rate);
        int hold = Frames(seconds), release = Frames(0.08f), attack = Frames(0.01f);
        for (int i = 0; i < hold + release; i++)
        {
            filter.Process(Osc.Sine(phase) + Osc.Triangle(phase) * 0.35f);
            float amp = MathF.Min(1, i / (float)attack) * (0.7f + 0.3f * body) * Release(i, hold, release);
            yield return filter.Low * amp * 0.5f * vel;
            phase = Osc.Advance(phase, inc);
            body *= k;
        }
    }

    static IEnumerable<float> Pad(float seconds, int key, float vel)
    {
        float f = Osc.MidiToHz(key);
        float upper = f * 1.0041f / Rate, lower = f / 1.0041f / Rate;   // about 7 cents apart, a slow chorus
        float pa = 0, pb = 0.37f;
        var filter = new Svf(1700, 0.7f, Rate);
        int hold = Frames(seconds), release = Frames(0.25f);
        float attack = 1f / Frames(0.06f);
        for (int i = 0; i < hold + release; i++)
        {
            filter.Process(Osc.Saw(pa, upper) + Osc.Saw(pb, lower));
            float amp = MathF.Min(1, i * attack) * (i < hold ? 1 : Release(i, hold, release)) * 0.07f * vel;
            yield return filter.Low * amp;
            pa = Osc.Advance(pa, upper);
            pb = Osc.Advance(pb, lower);
        }
    }

    static IEnumerable<float> Piano(float seconds, int key, float vel)
    {
        // Two-operator FM: a bright strike that mellows, like an electric piano's tine.
        float inc = Osc.MidiToHz(key) / Rate, phase = 0, tinePhase = 0;
        float strike = 1, strikeK = Decay(0.35f), body = 1, bodyK = Decay(1.8f), tine = 0.08f, tineK = Decay(0.05f);
        int hold = Frames(seconds), release = Frames(0.2f), tineFrames = Frames(0.3f);
        for (int i = 0; i < hold + release; i++)
        {
            float modulator = Osc.Sine(phase) * (1.4f * strike + 0.15f) * (1f / (2 * MathF.PI));
            float v = Osc.Sine(phase + modulator);
            if (i < tineFrames)
            {
                v += Osc.Sine(tinePhase) * tine;
                tinePhase = Osc.Advance(tinePhase, inc * 7);
                tine *= tineK;
            }
            float amp = MathF.Min(1, i / 96f) * body * Release(i, hold, release);
            yield return v * amp * 0.16f * vel;
            phase = Osc.Advance(phase, inc);
            strike *= strikeK;
            body *= bodyK;
        }
    }

    static IEnumerable<float> Lead(float seconds, int key, float vel)
    {
        float f = Osc.MidiToHz(key), phase = 0, vibrato = 0, pluck = 1, pluckK = Decay(0.1f);
        var filter = new Svf(3200, 1.1f, Rate);
        int hold = Frames(seconds), release = Frames(0.06f), attack = Frames(0.005f), vibratoStart = Frames(0.12f), vibratoRamp = Frames(0.2f);
        for (int i = 0; i < hold + release; i++)
        {
            float depth = 0.006f * Math.Clamp((i - vibratoStart) / (float)vibratoRamp, 0f, 1f);
            float inc = f * (1 + depth * Osc.Sine(vibrato)) / Rate;
            filter.Process(Osc.Saw(phase, inc) * 0.6f + Osc.Square(phase, inc) * 0.4f);
            float amp = MathF.Min(1, i / (float)attack) * (0.75f + 0.25f * pluck) * Release(i, hold, release);
            yield return filter.Low * amp * 0.2f * vel;
            phase = Osc.Advance(phase, inc);
            vibrato = Osc.Advance(vibrato, 5.5f / Rate);
            pluck *= pluckK;
        }
    }

    static IEnumerable<float> Bell(float seconds, int key, float vel)
    {
        float inc = Osc.MidiToHz(key) / Rate, phase = 0, octave = 0;
        float body = 1, bodyK = Decay(1.1f), shine = 0.25f, shineK = Decay(0.3f);
        int hold = Frames(seconds), release = Frames(0.3f), attack = Frames(0.008f);
        for (int i = 0; i < hold + release; i++)
        {
            float v = Osc.Triangle(phase) * 0.6f + Osc.Sine(octave) * shine;
            float amp = MathF.Min(1, i / (float)attack) * body * Release(i, hold, release);
            yield return v * amp * 0.22f * vel;
            phase = Osc.Advance(phase, inc);
            octave = Osc.Advance(octave, inc * 2);
            body *= bodyK;
            shine *= shineK;
        }
    }

    /// <summary>The pad's dip under each beat, one gain per frame of a beat; it repeats exactly with the loop.</summary>
    static float[] DuckGains(float depth, int beatFrames)
    {
        var gains = new float[beatFrames];
        for (int i = 0; i < beatFrames; i++) gains[i] = 1f - depth * MathF.Exp(-i / (0.09f * Rate)) * MathF.Min(1, i / 96f + 0.5f);
        return gains;
    }

    /// <summary>
    /// Adds the lead's ping-pong echo (none without <paramref name="leadMiddle"/>) into the mix and rounds
    /// off its peaks. The echo is computed round the loop: the first pass only fills the delay lines,
    /// the second adds what they give, so the echo's tail at the end carries on into the start.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void AddEchoAndFinish(float[] mix, float[]? leadMiddle, int delayFrames, float feedback)
    {
        // Gentle glue; keeps peaks round rather than clipped.
        if (leadMiddle is null)
        {
            for (int i = 0; i < mix.Length; i++) mix[i] = SoftClip(mix[i] * 0.9f);
            return;
        }
        int frames = mix.Length / 2;
        var lineL = new float[delayFrames];
        var lineR = new float[delayFrames];
        int cursor = 0;
        var tone = new Svf(2600, 0.7f, Rate);
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < frames; i++)
            {
                float outL = lineL[cursor], outR = lineR[cursor];
                tone.Process(leadMiddle[i] + outR * feedback);
                lineL[cursor] = tone.Low;
                lineR[cursor] = outL;
                if (++cursor == delayFrames) cursor = 0;
                if (pass == 1)
                {
                    mix[2 * i] = SoftClip((mix[2 * i] + outL * 0.35f) * 0.9f);
                    mix[2 * i + 1] = SoftClip((mix[2 * i + 1] + outR * 0.35f) * 0.9f);
                }
            }
    }
}
