using System.IO.Compression;
using System.Security.Cryptography;
using Engine;

namespace Game.Race;

/// <summary>What made a log unreadable.</summary>
public sealed class InputLogException(string message) : Exception(message);

/// <summary>
/// One physics step of the player's controls, folded (keys, touch, tilt and the reset from the
/// map edge all land here) and quantised: the car drives on exactly these values, so a re-run
/// from the log consumes the same numbers the race did.
/// </summary>
public readonly record struct InputFrame(sbyte steer, sbyte accel, byte flags)
{
    public const int Levels = 127;
    public const byte NitroFlag = 1, HandbrakeFlag = 2, ResetFlag = 4;

    public float Steering => steer / (float)Levels;
    public float Accel => accel / (float)Levels;
    public bool Nitro => (flags & NitroFlag) != 0;
    public bool Handbrake => (flags & HandbrakeFlag) != 0;
    public bool Reset => (flags & ResetFlag) != 0;

    public static InputFrame Quantise(float steering, float accel, bool nitro, bool handbrake, bool reset) => new(
        Level(steering), Level(accel),
        (byte)((nitro ? NitroFlag : 0) | (handbrake ? HandbrakeFlag : 0) | (reset ? ResetFlag : 0)));

    // Tilt is unclamped; the car clamps steering anyway, and a NaN from a sensor counts as centred.
    static sbyte Level(float value) => float.IsNaN(value) ? (sbyte)0 : (sbyte)MathF.Round(Math.Clamp(value, -1f, 1f) * Levels);
}

/// <summary>
/// Everything a race needs besides its scene to be run again: the seed, the player's car and
/// colour, the lap count, the frame at which the preparations ended, the game duration of every
/// frame and the player's controls of every physics step, in order.
/// </summary>
public sealed class InputLog
{
    public const byte Version = 1;
    /// <summary>Longest encoded log taken for decoding.</summary>
    public const int MaxEncodedBytes = 256 * 1024;
    /// <summary>Most bytes a log may unpack to: well past a long race, far short of a memory bomb.</summary>
    const int MaxBodyBytes = 8 * 1024 * 1024;
    /// <summary>Most frames or steps a log may hold (a race of several hours).</summary>
    public const int MaxEntries = 2_000_000;
    const int ChecksumBytes = 4;

    public int seed;
    public int car;
    public Color colour;
    public int laps;
    /// <summary>Frames from the scene's first frame to the one that started the countdown.</summary>
    public int startFrame;
    /// <summary>The clock as the scene found it: the race's times are reckoned from it.</summary>
    public ClockState clock;
    public readonly List<float> frames = new();
    public readonly List<InputFrame> steps = new();

    /// <summary>Version byte, the deflated body, and the first bytes of its SHA-256.</summary>
    public byte[] Encode()
    {
        var body = new MemoryStream();
        using (var deflate = new DeflateStream(body, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var w = new BinaryWriter(deflate);
            WriteVarint(w, ZigZag(seed));
            WriteVarint(w, (uint)car);
            w.Write(colour.r); w.Write(colour.g); w.Write(colour.b); w.Write(colour.a);
            WriteVarint(w, (uint)laps);
            WriteVarint(w, (uint)startFrame);
            w.Write(clock.gameTime); w.Write(clock.stepTime); w.Write(clock.stepAccumulator);
            WriteFrames(w);
            WriteSteps(w);
            w.Flush();
        }
        var output = new byte[1 + body.Length + ChecksumBytes];
        output[0] = Version;
        body.ToArray().CopyTo(output, 1);
        Checksum(output.AsSpan(0, output.Length - ChecksumBytes)).CopyTo(output.AsSpan(output.Length - ChecksumBytes));
        return output;
    }

    /// <summary>Reads a log; anything malformed, oversized or of another version throws <see cref="InputLogException"/>.</summary>
    public static InputLog Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length > MaxEncodedBytes) throw new InputLogException("The log is too long.");
        if (data.Length < 1 + ChecksumBytes) throw new InputLogException("The log is too short.");
        if (data[0] != Version) throw new InputLogException($"Unknown log version {data[0]}.");
        var sum = Checksum(data[..^ChecksumBytes]);
        if (!data[^ChecksumBytes..].SequenceEqual(sum)) throw new InputLogException("The log's checksum does not match.");

        byte[] body;
        try { body = Inflate(data[1..^ChecksumBytes].ToArray()); }
        catch (InvalidDataException) { throw new InputLogException("The log's body is not deflated data."); }

        var r = new BinaryReader(new MemoryStream(body));
        try
        {
            var log = new InputLog
            {
                seed = UnZigZag(ReadVarint(r)),
                car = Small(ReadVarint(r), 1000, "car"),
                colour = new Color(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()),
                laps = Small(ReadVarint(r), 1000, "laps"),
                startFrame = Small(ReadVarint(r), MaxEntries, "start frame"),
                clock = new ClockState(r.ReadSingle(), r.ReadSingle(), r.ReadSingle()),
            };
            if (!(log.clock.gameTime >= 0 && log.clock.gameTime < 1e7f && log.clock.stepTime >= 0 && log.clock.stepTime < 1e7f
                  && log.clock.stepAccumulator >= 0 && log.clock.stepAccumulator < 1f))
                throw new InputLogException("The log's clock is out of range.");
            log.ReadFrames(r);
            log.ReadSteps(r);
            if (r.BaseStream.Position != r.BaseStream.Length) throw new InputLogException("The log has bytes past its end.");
            return log;
        }
        catch (EndOfStreamException) { throw new InputLogException("The log ends early."); }
    }

    // Frame durations: a small table of the distinct values and runs of indices into it
    // (a fixed frame rate is one run; a window's frames a handful of values).
    void WriteFrames(BinaryWriter w)
    {
        var table = new List<uint>();
        var index = new Dictionary<uint, int>();
        var runs = new List<(int value, int length)>();
        foreach (float f in frames)
        {
            uint bits = BitConverter.SingleToUInt32Bits(f);
            if (!index.TryGetValue(bits, out int i)) { i = table.Count; index[bits] = i; table.Add(bits); }
            if (runs.Count > 0 && runs[^1].value == i) runs[^1] = (i, runs[^1].length + 1);
            else runs.Add((i, 1));
        }
        WriteVarint(w, (uint)table.Count);
        foreach (uint bits in table) w.Write(bits);
        WriteVarint(w, (uint)runs.Count);
        foreach (var (value, length) in runs) { WriteVarint(w, (uint)length); WriteVarint(w, (uint)value); }
    }

    void ReadFrames(BinaryReader r)
    {
        int tableSize = Small(ReadVarint(r), 1 << 16, "frame table");
        var table = new float[tableSize];
        for (int i = 0; i < tableSize; i++)
        {
            float f = BitConverter.UInt32BitsToSingle(r.ReadUInt32());
            // A frame's game duration is never negative and never above the engine's clip.
            if (!(f >= 0 && f <= 1f)) throw new InputLogException("A frame duration is out of range.");
            table[i] = f;
        }
        int runs = Small(ReadVarint(r), MaxEntries, "frame runs");
        for (int k = 0; k < runs; k++)
        {
            int length = Small(ReadVarint(r), MaxEntries - frames.Count, "frame run");
            int value = Small(ReadVarint(r), tableSize - 1, "frame index");
            for (int j = 0; j < length; j++) frames.Add(table[value]);
        }
    }

    // Steps: runs of equal frames; each run stores its change from the previous run, which
    // keeps smooth steering small for the deflater.
    void WriteSteps(BinaryWriter w)
    {
        var runs = new List<(InputFrame frame, int length)>();
        foreach (var s in steps)
        {
            if (runs.Count > 0 && runs[^1].frame == s) runs[^1] = (s, runs[^1].length + 1);
            else runs.Add((s, 1));
        }
        WriteVarint(w, (uint)runs.Count);
        var previous = default(InputFrame);
        foreach (var (frame, length) in runs)
        {
            WriteVarint(w, (uint)length);
            w.Write((byte)(frame.steer - previous.steer));
            w.Write((byte)(frame.accel - previous.accel));
            w.Write(frame.flags);
            previous = frame;
        }
    }

    void ReadSteps(BinaryReader r)
    {
        int runs = Small(ReadVarint(r), MaxEntries, "step runs");
        var previous = default(InputFrame);
        for (int k = 0; k < runs; k++)
        {
            int length = Small(ReadVarint(r), MaxEntries - steps.Count, "step run");
            if (length == 0) throw new InputLogException("A step run is empty.");
            int steer = (sbyte)(previous.steer + r.ReadByte()), accel = (sbyte)(previous.accel + r.ReadByte());
            byte flags = r.ReadByte();
            if (steer < -InputFrame.Levels || accel < -InputFrame.Levels || flags > 7)
                throw new InputLogException("A step holds values no control makes.");
            var frame = new InputFrame((sbyte)steer, (sbyte)accel, flags);
            for (int j = 0; j < length; j++) steps.Add(frame);
            previous = frame;
        }
    }

    static byte[] Inflate(byte[] compressed)
    {
        using var inflate = new DeflateStream(new MemoryStream(compressed), CompressionMode.Decompress);
        var output = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = inflate.Read(buffer)) > 0)
        {
            if (output.Length + read > MaxBodyBytes) throw new InputLogException("The log unpacks to too much data.");
            output.Write(buffer, 0, read);
        }
        return output.ToArray();
    }

    static byte[] Checksum(ReadOnlySpan<byte> data) => SHA256.HashData(data)[..ChecksumBytes];

    static int Small(uint value, int max, string what) =>
        value <= (uint)Math.Max(max, 0) ? (int)value : throw new InputLogException($"The log's {what} is out of range.");

    static uint ZigZag(int value) => (uint)((value << 1) ^ (value >> 31));
    static int UnZigZag(uint value) => (int)(value >> 1) ^ -(int)(value & 1);

    static void WriteVarint(BinaryWriter w, uint value)
    {
        while (value >= 0x80) { w.Write((byte)(value | 0x80)); value >>= 7; }
        w.Write((byte)value);
    }

    static uint ReadVarint(BinaryReader r)
    {
        uint value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = r.ReadByte();
            if (shift == 28 && b > 0x0F) throw new InputLogException("A number in the log is too long.");
            value |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return value;
        }
        throw new InputLogException("A number in the log is too long.");
    }

    /// <summary>Size check before any decoding: the service refuses bigger uploads unread.</summary>
    public static bool FitsLimit(int bytes) => bytes is > 0 and <= MaxEncodedBytes;

    /// <summary>The encoded log as the race-end body carries it.</summary>
    public string ToBase64() => Convert.ToBase64String(Encode());

    public static InputLog FromBase64(string text)
    {
        if (text.Length > (MaxEncodedBytes + 2) / 3 * 4) throw new InputLogException("The log is too long.");
        byte[] data;
        try { data = Convert.FromBase64String(text); }
        catch (FormatException) { throw new InputLogException("The log is not base64 text."); }
        return Decode(data);
    }
}
