/*
 * Checks that replays survive encoding, that damaged files are refused, and that ReplayStore keeps
 * the right files on disk. Circle makes a synthetic two-car track and Sample wraps it with race
 * details and a short input log; the tests encode, alter or save that sample. Resigned lets an
 * altered file pass the checksum, so that the checks behind it are reached too. The store tests
 * write real files to a temporary folder, which Dispose removes.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using Engine;
using Game.Race.Replays;

namespace Game.Tests.Race;

public class ReplayFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a fresh Guid here keeps one
    /// test's saved replays out of another's store.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "replay-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The decoding tests never create the folder, and deleting a missing one would throw.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>Two cars driving round a circle, the first one faster.</summary>
    internal static PoseTrack Circle(int frames = 200, float raceTime = 0)
    {
        var track = new PoseTrack(2);
        for (int i = 0; i < frames; i++)
        {
            float t = i * track.Interval;
            var cars = new CarPose[2];
            for (int c = 0; c < 2; c++)
            {
                // Angular speed times the radius of 50 gives the speed passed below: 0.3 rad/s is
                // 15 m/s or 54 km/h for car 0, 0.2 rad/s is 10 m/s or 36 km/h for car 1. The poses
                // are quantised up front so that they can be compared exactly after decoding.
                float angle = t * (0.3f - c * 0.1f);
                cars[c] = CarPose.Quantised(new Vector3(50 * MathF.Cos(angle), 0.4f, 50 * MathF.Sin(angle)),
                    Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle), 54f - c * 18f);
            }
            // The race clock stays at 0 for the first second and then runs one second behind the
            // track's time. Place alternates between 1 and 2 and the lap rises every 100 frames,
            // so frames that got mixed up would show.
            track.Add(new PoseFrame(t < 1 ? 0 : t - 1, 1 + i % 2, i / 100, cars));
        }
        if (raceTime > 0) track.Frames[^1] = track.Frames[^1] with { RaceTime = raceTime };
        return track;
    }

    static Replay Sample(float raceTime = 83.5f, bool training = true) => new(
        new ReplayInfo { Training = training, Seed = -42, Car = 3, Paint = new Color(1, 0.2f, 0, 1), Laps = 3, RaceTime = raceTime, Place = 2, Finished = true, StateHash = 0xFEEDFACE12345678 },
        [1, 2, 3, 250], Circle());

    static void AssertSame(Replay expected, Replay actual)
    {
        // The info must match exactly apart from the paint, which is blanked on both sides; its
        // red is then compared to two decimals only.
        Assert.Equal(expected.Info with { Paint = default }, actual.Info with { Paint = default });
        Assert.Equal(expected.Info.Paint.r, actual.Info.Paint.r, 2);
        Assert.Equal(expected.InputLog, actual.InputLog);
        Assert.Equal(expected.Track.Interval, actual.Track.Interval);
        Assert.Equal(expected.Track.Frames.Count, actual.Track.Frames.Count);
        for (int i = 0; i < expected.Track.Frames.Count; i++)
        {
            var (a, b) = (expected.Track.Frames[i], actual.Track.Frames[i]);
            Assert.Equal((a.RaceTime, a.Place, a.Lap), (b.RaceTime, b.Place, b.Lap));
            Assert.Equal(a.Cars, b.Cars);
        }
    }

    [Fact]
    public void A_replay_comes_back_from_its_file_exactly_as_it_was_shown()
    {
        var replay = Sample();
        AssertSame(replay, ReplayFile.Decode(ReplayFile.Encode(replay)));
    }

    /// <summary>Puts a fresh checksum on altered bytes, so a check behind the checksum is what refuses them.</summary>
    static byte[] Resigned(byte[] bytes)
    {
        // The last 32 bytes hold the SHA-256 of everything before them. The array is changed in
        // place and also returned, which lets the cases below end in this call.
        SHA256.HashData(bytes.AsSpan(0, bytes.Length - 32)).CopyTo(bytes.AsSpan(bytes.Length - 32));
        return bytes;
    }

    /// <summary>
    /// The offsets follow from the sample: the version is at 4, the log's length at 40 and its four
    /// bytes at 44, four more bytes come at 48, and the track's data starts at 52. A sample log of
    /// another length would move that last offset. Cases without Resigned leave the checksum stale
    /// or cut off.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "a flipped byte", b => { b[b.Length / 2] ^= 0x10; return b; } },
        { "a cut end", b => b[..^40] },
        { "nothing but the start", b => b[..10] },
        { "another magic", b => { b[0] = (byte)'X'; return b; } },
        { "a later version", b => { BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), 9); return Resigned(b); } },
        { "a log longer than the file", b => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), int.MaxValue); return Resigned(b); } },
        { "a track that is not deflated", b => { b[40 + 4 + 4 + 4] ^= 0xFF; b[40 + 4 + 4 + 5] ^= 0xFF; return Resigned(b); } },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_refused_with_a_polish_reason(string what, Func<byte[], byte[]> damage)
    {
        var bytes = damage(ReplayFile.Encode(Sample()));
        // Assert.Throws takes this exact type, so an index or stream error escaping from the
        // decoder fails the test.
        var e = Assert.Throws<DamagedReplayException>(() => ReplayFile.Decode(bytes));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
    }

    [Fact]
    public void The_store_keeps_the_last_five_and_sets_a_damaged_one_aside()
    {
        var log = new Logger { Capture = true, WriteToConsole = false };
        var store = new ReplayStore(folder, log);
        // ToList runs the six saves now and once; a lazy query would save again each time it was
        // read.
        var paths = Enumerable.Range(0, 6).Select(i => store.Save(Sample(80 + i))!).ToList();

        var kept = store.Saved();
        // The list runs from oldest to newest: race times 81 to 85 remain, and 80 has been
        // dropped.
        Assert.Equal(paths.Skip(1), kept);
        Assert.False(File.Exists(paths[0]));
        Assert.Equal(81f, store.Load(kept[0]).Replay!.Info.RaceTime);
        Assert.Equal(85f, store.Load(kept[^1]).Replay!.Info.RaceTime);

        var bytes = File.ReadAllBytes(kept[2]);
        bytes[100] ^= 0xFF;
        File.WriteAllBytes(kept[2], bytes);
        var refused = store.Load(kept[2]);
        Assert.Null(refused.Replay);
        Assert.Contains("Powtórka jest uszkodzona", refused.Error);
        Assert.Contains(Path.GetFileName(kept[2]) + ".bad", refused.Error);
        Assert.False(File.Exists(kept[2]));
        // Setting aside only renames: the damaged bytes stay as they were, and the file no longer
        // counts among the saved ones.
        Assert.Equal(bytes, File.ReadAllBytes(kept[2] + ".bad"));
        Assert.Equal(4, store.Saved().Count);
        // The next one still counts on from the newest, not into a gap.
        Assert.EndsWith("replay_000007.rpl", store.Save(Sample())!);
    }

    [Fact]
    public void Only_a_faster_finished_race_becomes_the_best_of_its_kind()
    {
        var store = new ReplayStore(folder, new Logger { Capture = true, WriteToConsole = false });
        Assert.Null(store.Best(training: true, laps: 3));
        Assert.True(store.OfferBest(Sample(90)));
        Assert.False(store.OfferBest(Sample(95)));
        // Its time of 0 is lower than 90, so comparing times alone would let this unfinished race
        // win.
        Assert.False(store.OfferBest(Sample(70) with { Info = Sample().Info with { RaceTime = 0, Finished = false } }));
        Assert.True(store.OfferBest(Sample(85)));
        // Slower than 85, yet accepted, because races with training false are ranked apart from
        // training ones.
        Assert.True(store.OfferBest(Sample(99, training: false)));
        // A shorter race is no best for three laps.
        Assert.True(store.OfferBest(Sample(30) with { Info = Sample(30).Info with { Laps = 1 } }));
        Assert.Equal(85f, store.Best(training: true, laps: 3)!.Info.RaceTime);
        Assert.Equal(30f, store.Best(training: true, laps: 1)!.Info.RaceTime);
        Assert.Equal(99f, store.Best(training: false, laps: 3)!.Info.RaceTime);
    }
}
