/*
 * Turns a race's replay into one block of bytes and back, refusing input that breaks the format
 * with a message for the player. Encode writes a fixed little-endian header, two length-prefixed
 * blocks and a closing hash; Decode checks size, magic, version and hash before it reads the
 * fields in the same order. The pose track has its own inner layout, written by TrackBytes and
 * read by ReadTrack, and is deflated on the way out and inflated under a cap on the way in.
 * PackTrack and UnpackTrack use that inner path alone, without header or hash. Writer and reader
 * share offsets and size constants, so a layout change has to be made on both sides.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using Engine;

namespace Game.Race.Replays;

/// <summary>What a replay file says about its race besides the poses.</summary>
public sealed record ReplayInfo
{
    public bool Training { get; init; } = true;
    /// <summary>The seed the race was run with.</summary>
    public int Seed { get; init; }
    /// <summary>The player's car, an index into the player templates.</summary>
    public int Car { get; init; }
    public Color Paint { get; init; } = Color.White;
    /// <summary>
    /// Part of the name under which ReplayStore keeps a best race, so races of different lengths do
    /// not compete.
    /// </summary>
    public int Laps { get; init; }
    /// <summary>The race time, seconds; 0 for a race that did not finish.</summary>
    public float RaceTime { get; init; }
    public int Place { get; init; }
    /// <summary>
    /// ReplayStore.OfferBest accepts a race only when this is set and RaceTime is above zero.
    /// </summary>
    public bool Finished { get; init; }
    /// <summary>Physics state hash at the race end, for checking a re-run of the race.</summary>
    public ulong StateHash { get; init; }
}

/// <summary>A stored race: its facts, the player's input log as the race recorded it, and the pose track.</summary>
public sealed record Replay(ReplayInfo Info, byte[] InputLog, PoseTrack Track);

/// <summary>A replay file that cannot be used; the message is the player's.</summary>
public sealed class DamagedReplayException(string detail) : Exception(detail);

/// <summary>
/// The replay file: a header (magic, version, the race's facts), the input log, the pose track
/// compressed, and a SHA-256 of everything before it. Every length is checked against the
/// limits and the bytes really there before anything is allocated or decompressed.
/// </summary>
public static class ReplayFile
{
    /// <summary>
    /// Decode accepts exactly this number. Raising it makes ReplayStore.Load treat files already
    /// saved as damaged and move them aside.
    /// </summary>
    public const ushort Version = 1;
    public const int MaxFileBytes = 16 << 20;
    public const int MaxLogBytes = 1 << 20;
    /// <summary>
    /// Limits the track after inflating, while MaxFileBytes limits what is stored.
    /// </summary>
    public const int MaxTrackBytes = 64 << 20;
    public const int MaxCars = 64;
    static ReadOnlySpan<byte> Magic => "WSRP"u8;
    /// <summary>
    /// 40 bytes in all; the literal offsets in Encode and Decode must add up to the same, ending
    /// with the 8-byte state hash at 32.
    /// </summary>
    const int HeaderBytes = 4 + 2 + 2 + 4 + 4 + 4 + 4 + 4 + 4 + 8;
    const int HashBytes = 32;
    const int FrameHeadBytes = 4 + 1 + 1;
    /// <summary>
    /// Position takes three floats, rotation four shorts and speed one short: 22 bytes. A frame of
    /// 4 cars is therefore 6 + 4 * 22 = 94 bytes.
    /// </summary>
    const int CarPoseBytes = 12 + 8 + 2;

    public static byte[] Encode(Replay replay)
    {
        var info = replay.Info;
        using var output = new MemoryStream();
        Span<byte> head = stackalloc byte[HeaderBytes];
        Magic.CopyTo(head);
        BinaryPrimitives.WriteUInt16LittleEndian(head[4..], Version);
        // Bit 0 is training and bit 1 is finished, so a finished ranked race stores 2 and a
        // finished training race 3.
        BinaryPrimitives.WriteUInt16LittleEndian(head[6..], (ushort)((info.Training ? 1 : 0) | (info.Finished ? 2 : 0)));
        BinaryPrimitives.WriteInt32LittleEndian(head[8..], info.Seed);
        BinaryPrimitives.WriteInt32LittleEndian(head[12..], info.Car);
        BinaryPrimitives.WriteUInt32LittleEndian(head[16..], PackColour(info.Paint));
        BinaryPrimitives.WriteInt32LittleEndian(head[20..], info.Laps);
        BinaryPrimitives.WriteSingleLittleEndian(head[24..], info.RaceTime);
        BinaryPrimitives.WriteInt32LittleEndian(head[28..], info.Place);
        BinaryPrimitives.WriteUInt64LittleEndian(head[32..], info.StateHash);
        output.Write(head);

        WriteBlock(output, replay.InputLog);
        WriteBlock(output, Compress(TrackBytes(replay.Track)));
        // GetBuffer also exposes unused capacity, so the span is cut to Length. The hash is
        // computed before Write appends it and so covers only the header and both blocks.
        output.Write(SHA256.HashData(output.GetBuffer().AsSpan(0, (int)output.Length)));
        return output.ToArray();
    }

    /// <exception cref="DamagedReplayException">The bytes are not a whole, unaltered replay of this version.</exception>
    public static Replay Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxFileBytes) throw Damaged("plik jest za duży");
        // The smallest file is 80 bytes: header, two 4-byte block lengths and the hash. Passing
        // this makes the fixed offsets below safe to read.
        if (bytes.Length < HeaderBytes + 8 + HashBytes || !bytes[..4].SequenceEqual(Magic)) throw Damaged("to nie jest plik powtórki");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        // Tested before the hash so a file of another version is reported as such, whatever its
        // layout.
        if (version != Version) throw Damaged($"nieznana wersja pliku ({version})");
        var body = bytes[..^HashBytes];
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(bytes[^HashBytes..])) throw Damaged("suma kontrolna się nie zgadza");

        // Bits other than the two read here are ignored.
        ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(body[6..]);
        var info = new ReplayInfo
        {
            Training = (flags & 1) != 0,
            Finished = (flags & 2) != 0,
            Seed = BinaryPrimitives.ReadInt32LittleEndian(body[8..]),
            Car = BinaryPrimitives.ReadInt32LittleEndian(body[12..]),
            Paint = UnpackColour(BinaryPrimitives.ReadUInt32LittleEndian(body[16..])),
            Laps = BinaryPrimitives.ReadInt32LittleEndian(body[20..]),
            RaceTime = BinaryPrimitives.ReadSingleLittleEndian(body[24..]),
            Place = BinaryPrimitives.ReadInt32LittleEndian(body[28..]),
            StateHash = BinaryPrimitives.ReadUInt64LittleEndian(body[32..]),
        };
        // The cursor passes through both ReadBlock calls and must end exactly at the hash. With a
        // 100-byte log and a 500-byte track it goes from 40 to 144 to 648.
        int at = HeaderBytes;
        var log = ReadBlock(body, ref at, MaxLogBytes).ToArray();
        var packed = ReadBlock(body, ref at, MaxFileBytes);
        if (at != body.Length) throw Damaged("po danych zostały nadmiarowe bajty");
        return new Replay(info, log, ReadTrack(Decompress(packed)));
    }

    /// <summary>A pose track alone, deflated as a replay file holds it (what the service keeps for a ghost).</summary>
    public static byte[] PackTrack(PoseTrack track) => Compress(TrackBytes(track));

    /// <summary>A pose track from <see cref="PackTrack"/>, with the same limits and checks as a replay file's.</summary>
    /// <exception cref="DamagedReplayException">The bytes are too many or no whole track.</exception>
    public static PoseTrack UnpackTrack(ReadOnlySpan<byte> packed)
    {
        // With no hash to rely on here, damage shows only through inflating and the dimension,
        // length and number checks in ReadTrack.
        if (packed.Length > MaxFileBytes) throw Damaged("zapis przejazdu jest za duży");
        return ReadTrack(Decompress(packed));
    }

    static void WriteBlock(Stream output, ReadOnlySpan<byte> block)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(length, block.Length);
        output.Write(length);
        output.Write(block);
    }

    static ReadOnlySpan<byte> ReadBlock(ReadOnlySpan<byte> body, ref int at, int limit)
    {
        if (body.Length - at < 4) throw Damaged("plik jest ucięty");
        int length = BinaryPrimitives.ReadInt32LittleEndian(body[at..]);
        at += 4;
        // Comparing with the bytes left, rather than adding length to the cursor, cannot overflow
        // on a huge stored length. Zero is allowed and gives an empty block.
        if (length < 0 || length > limit || length > body.Length - at) throw Damaged("plik jest ucięty");
        var block = body.Slice(at, length);
        at += length;
        return block;
    }

    static byte[] TrackBytes(PoseTrack track)
    {
        // Each frame must hold exactly CarCount cars, because the array is sized from that count.
        // Two cars over 10 frames make 12 + 10 * 50 = 512 bytes.
        int frameBytes = FrameHeadBytes + track.CarCount * CarPoseBytes;
        var bytes = new byte[12 + track.Frames.Count * frameBytes];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(span, track.CarCount);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], track.Frames.Count);
        BinaryPrimitives.WriteSingleLittleEndian(span[8..], track.Interval);
        int at = 12;
        foreach (var frame in track.Frames)
        {
            BinaryPrimitives.WriteSingleLittleEndian(span[at..], frame.RaceTime);
            // Place and lap get one byte each, so 300 is stored as 255 and a negative value as 0.
            span[at + 4] = (byte)Math.Clamp(frame.Place, 0, 255);
            span[at + 5] = (byte)Math.Clamp(frame.Lap, 0, 255);
            at += FrameHeadBytes;
            foreach (var car in frame.Cars)
            {
                BinaryPrimitives.WriteSingleLittleEndian(span[at..], car.Position.X);
                BinaryPrimitives.WriteSingleLittleEndian(span[(at + 4)..], car.Position.Y);
                BinaryPrimitives.WriteSingleLittleEndian(span[(at + 8)..], car.Position.Z);
                // Rotation and speed go through CarPose's short conversions, so they come back
                // rounded, while positions keep their full float.
                BinaryPrimitives.WriteInt16LittleEndian(span[(at + 12)..], CarPose.ToShort(car.Rotation.X));
                BinaryPrimitives.WriteInt16LittleEndian(span[(at + 14)..], CarPose.ToShort(car.Rotation.Y));
                BinaryPrimitives.WriteInt16LittleEndian(span[(at + 16)..], CarPose.ToShort(car.Rotation.Z));
                BinaryPrimitives.WriteInt16LittleEndian(span[(at + 18)..], CarPose.ToShort(car.Rotation.W));
                BinaryPrimitives.WriteInt16LittleEndian(span[(at + 20)..], CarPose.SpeedToShort(car.SpeedKph));
                at += CarPoseBytes;
            }
        }
        return bytes;
    }

    static PoseTrack ReadTrack(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12) throw Damaged("brak zapisu przejazdu");
        int cars = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        int frames = BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]);
        float interval = BinaryPrimitives.ReadSingleLittleEndian(bytes[8..]);
        // The interval test is written as a negated range so that NaN, which fails both
        // comparisons, is refused too.
        if (cars < 1 || cars > MaxCars || frames < 1 || !(interval > 0 && interval < 10)) throw Damaged("zapis przejazdu ma złe wymiary");
        // Computed as long because the frame count comes from the file: 64 cars give 1414 bytes a
        // frame, and a large count would overflow int and might wrap to a matching length.
        long frameBytes = FrameHeadBytes + (long)cars * CarPoseBytes;
        // An exact match ties both counts to bytes really present, so the loops need no bounds
        // checks of their own and allocation stays in proportion.
        if (12 + frames * frameBytes != bytes.Length) throw Damaged("zapis przejazdu ma złą długość");

        var track = new PoseTrack(cars, interval);
        int at = 12;
        for (int f = 0; f < frames; f++)
        {
            float raceTime = BinaryPrimitives.ReadSingleLittleEndian(bytes[at..]);
            int place = bytes[at + 4], lap = bytes[at + 5];
            at += FrameHeadBytes;
            var poses = new CarPose[cars];
            for (int c = 0; c < cars; c++)
            {
                var position = new Vector3(
                    BinaryPrimitives.ReadSingleLittleEndian(bytes[at..]),
                    BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 4)..]),
                    BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 8)..]));
                var rotation = new Quaternion(
                    CarPose.RotationFrom(BinaryPrimitives.ReadInt16LittleEndian(bytes[(at + 12)..])),
                    CarPose.RotationFrom(BinaryPrimitives.ReadInt16LittleEndian(bytes[(at + 14)..])),
                    CarPose.RotationFrom(BinaryPrimitives.ReadInt16LittleEndian(bytes[(at + 16)..])),
                    CarPose.RotationFrom(BinaryPrimitives.ReadInt16LittleEndian(bytes[(at + 18)..])));
                float speed = CarPose.SpeedFrom(BinaryPrimitives.ReadInt16LittleEndian(bytes[(at + 20)..]));
                // One non-finite coordinate refuses the whole track, since it would otherwise
                // reach car and camera transforms.
                if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z)) throw Damaged("zapis przejazdu ma złe liczby");
                poses[c] = new CarPose(position, rotation, speed);
                at += CarPoseBytes;
            }
            // A non-finite race time only becomes 0 and the frame is kept.
            track.Add(new PoseFrame(float.IsFinite(raceTime) ? raceTime : 0, place, lap, poses));
        }
        return track;
    }

    static byte[] Compress(byte[] raw)
    {
        using var output = new MemoryStream();
        // The inner using closes the deflater, which writes out its last data, before ToArray
        // reads the result; leaveOpen keeps the memory stream usable after that.
        using (var deflate = new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(raw);
        return output.ToArray();
    }

    /// <summary>Inflates at most <see cref="MaxTrackBytes"/>: a small file cannot unpack into a huge one.</summary>
    static byte[] Decompress(ReadOnlySpan<byte> packed)
    {
        try
        {
            using var input = new DeflateStream(new MemoryStream(packed.ToArray(), writable: false), CompressionMode.Decompress);
            using var output = new MemoryStream();
            var buffer = new byte[81920];
            int n;
            while ((n = input.Read(buffer)) > 0)
            {
                // Checked before each write, so output never grows past the cap. The exception
                // thrown here is not an InvalidDataException and passes the catch below with its
                // own message.
                if (output.Length + n > MaxTrackBytes) throw Damaged("zapis przejazdu jest za duży");
                output.Write(buffer, 0, n);
            }
            return output.ToArray();
        }
        catch (InvalidDataException) { throw Damaged("zapis przejazdu jest nieczytelny"); }
    }

    /// <summary>A colour as four bytes, red lowest.</summary>
    public static uint PackColour(Color c) =>
        (uint)(Byte(c.r) | Byte(c.g) << 8 | Byte(c.b) << 16 | Byte(c.a) << 24);

    /// <summary>
    /// Out-of-range channels are clamped before scaling, so 1.5 gives 255 and cannot spill into the
    /// neighbouring channel; 0.5 gives 128.
    /// </summary>
    static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0, 1) * 255);

    /// <summary>
    /// Reverses PackColour to within rounding: 0.5 was packed as 128 and returns as about 0.502.
    /// </summary>
    public static Color UnpackColour(uint v) =>
        new((v & 0xFF) / 255f, (v >> 8 & 0xFF) / 255f, (v >> 16 & 0xFF) / 255f, (v >> 24 & 0xFF) / 255f);

    /// <summary>
    /// Returns the exception rather than throwing it, so the compiler sees each call site's throw
    /// end that path. ReplayStore puts the text inside its message to the player, hence the short
    /// Polish phrases.
    /// </summary>
    static DamagedReplayException Damaged(string why) => new(why);
}
