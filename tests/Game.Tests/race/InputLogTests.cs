/*
 * Checks that an input log survives its encoding and that damaged data is refused with an
 * InputLogException. Sample supplies the log, which the tests then break at different depths: the
 * encoded bytes, the base64 text and the compressed body. The encoding they take apart is a
 * version byte, a deflate stream and a four-byte checksum over both, and Resealed renews that
 * checksum after a change.
 */
using System.IO.Compression;
using Engine;
using Game.Race;

namespace Game.Tests.Race;

public class InputLogTests
{
    static InputLog Sample()
    {
        var log = new InputLog { seed = -123456, car = 2, colour = new Color(0.25f, 0.5f, 1f), laps = 3, startFrame = 41 };
        // Multiples of 1/1024 are held exactly by a float, so the frames can be compared for
        // equality after the round trip.
        for (int i = 0; i < 500; i++) log.frames.Add(i % 7 == 0 ? 17 / 1024f : 16 / 1024f);
        log.frames.Add(0);
        for (int i = 0; i < 2000; i++)
            log.steps.Add(InputFrame.Quantise(MathF.Sin(i / 40f), i % 300 < 250 ? 1 : -1, i % 500 < 20, i % 900 == 5, i == 1234));
        return log;
    }

    [Fact]
    public void A_log_comes_back_from_its_encoding_value_for_value()
    {
        var log = Sample();
        var back = InputLog.Decode(log.Encode());
        Assert.Equal((log.seed, log.car, log.colour, log.laps, log.startFrame), (back.seed, back.car, back.colour, back.laps, back.startFrame));
        Assert.Equal(log.frames, back.frames);
        Assert.Equal(log.steps, back.steps);
        Assert.Equal(log.Encode(), InputLog.FromBase64(log.ToBase64()).Encode());
    }

    [Fact]
    public void Quantising_keeps_the_controls_in_range_and_is_what_the_car_reads()
    {
        var frame = InputFrame.Quantise(3.7f, -0.5f, true, false, true);
        // Steering of 3.7 is clamped to 1. An accel of -0.5 becomes -63.5 in steps of 1/127, is
        // rounded to -64 and reads back as about -0.504.
        Assert.Equal((1f, -64 / 127f, true, false, true), (frame.Steering, frame.Accel, frame.Nitro, frame.Handbrake, frame.Reset));
        Assert.Equal(0, InputFrame.Quantise(float.NaN, 0, false, false, false).steer);
        // Quantising again changes nothing: the re-run reads the same numbers.
        Assert.Equal(frame, InputFrame.Quantise(frame.Steering, frame.Accel, frame.Nitro, frame.Handbrake, frame.Reset));
    }

    /// <summary>
    /// Each entry turns a good encoding into a bad one, or ignores it and returns its own bytes.
    /// The last carries a valid checksum, so its refusal has to come from what lies beneath.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "empty", _ => [] },
        { "other version", b => { var c = (byte[])b.Clone(); c[0] = 9; return c; } },
        { "one byte flipped", b => { var c = (byte[])b.Clone(); c[c.Length / 2] ^= 0x10; return c; } },
        { "cut short", b => b[..(b.Length - 10)] },
        { "oversized", _ => new byte[InputLog.MaxEncodedBytes + 1] },
        { "checksum fixed over garbage", _ => Resealed([1, 0xFF, 0xFF, 0xFF]) },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_log_is_refused_with_a_reason(string what, Func<byte[], byte[]> damage)
    {
        var bytes = damage(Sample().Encode());
        var e = Assert.Throws<InputLogException>(() => InputLog.Decode(bytes));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }

    [Fact]
    public void Text_that_is_not_base64_is_refused()
    {
        Assert.Throws<InputLogException>(() => InputLog.FromBase64("not a log!"));
    }

    [Fact]
    public void A_body_damaged_anywhere_under_a_valid_checksum_is_read_or_refused_never_crashed_on()
    {
        var encoded = Sample().Encode();
        // The range drops the version byte in front and the four checksum bytes behind, leaving
        // the bare deflate stream.
        using var inflate = new DeflateStream(new MemoryStream(encoded[1..^4]), CompressionMode.Decompress);
        var body = new MemoryStream();
        inflate.CopyTo(body);
        byte[] original = body.ToArray();
        var random = new Random(2026);
        for (int i = 0; i < 400; i++)
        {
            var damaged = (byte[])original.Clone();
            // One to three bytes are overwritten, since the upper bound of Next is exclusive. A
            // new byte may equal the old one or still make sense, which is why a successful decode
            // is accepted below.
            for (int k = random.Next(1, 4); k > 0; k--) damaged[random.Next(damaged.Length)] = (byte)random.Next(256);
            if (i % 4 == 0) damaged = damaged[..random.Next(damaged.Length)];
            var packed = new MemoryStream();
            // The deflate stream has to be disposed before packed is read, because disposing
            // writes out its last block.
            using (var deflate = new DeflateStream(packed, CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(damaged);
            var bytes = Resealed([InputLog.Version, .. packed.ToArray()]);
            // Any exception other than InputLogException escapes and fails the test.
            try { InputLog.Decode(bytes); }
            catch (InputLogException) { }
        }
    }

    /// <summary>Bytes with a valid checksum appended, so the body itself is what gets tested.</summary>
    static byte[] Resealed(byte[] head)
    {
        var sum = System.Security.Cryptography.SHA256.HashData(head)[..4];
        return [.. head, .. sum];
    }
}
