/*
 * Tests SettingsFile.Save and SettingsFile.Load on real files in a temporary folder, with a
 * capturing logger and a fixed time. Good settings must come back equal and without log entries.
 * Each entry of BadFiles is written as data.dat and must lead to the first-start settings, one
 * warning and an unchanged copy under a name made from the time. The remaining tests cover file
 * permissions, leftover temporary files and a save that fails. Damaged graphs are built with
 * NrbfFormatTests.ForeignWriter.
 */
#pragma warning disable SYSLIB0011   // BinaryFormatter writes the "valid graph of another class" case
using System.Runtime.Serialization.Formatters.Binary;
using Engine;
using Game.Core;

namespace Game.Tests.Core;

public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// Passed to Load in place of the real time, so the name in AsideName can be predicted to the
    /// second.
    /// </summary>
    static readonly DateTime Now = new(2026, 12, 22, 20, 15, 0, DateTimeKind.Utc);
    const string AsideName = "data.dat.bad-20261222T201500Z";

    readonly TempFolder folder = new();
    /// <summary>
    /// Captured entries are part of what is tested: an empty list means that saving and loading
    /// went through without complaint.
    /// </summary>
    readonly Logger log = new() { Capture = true, WriteToConsole = false };
    string DataFile => folder.File("data.dat");

    static SettingsFileTests() =>
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);

    public void Dispose() => folder.Dispose();

    static byte[] Good(SerializableSettings s)
    {
        using var ms = new MemoryStream();
        NrbfSettingsWriter.Write(ms, s);
        return ms.ToArray();
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "krótki")]
    [InlineData(513, null)]
    public void Saved_settings_load_back_the_same(int results, string? token)
    {
        var s = SettingsAssert.WithResults(results, token);
        SettingsFile.Save(DataFile, s, log);
        SettingsAssert.Same(s, SettingsFile.Load(DataFile, log, Now));
        Assert.Empty(log.Captured);
    }

    [Fact]
    public void A_huge_training_list_is_cut_to_the_best_results_so_the_saved_file_loads_with_the_login()
    {
        var s = SettingsAssert.WithResults(0, token: "keep-me");
        const int Results = 80_001;
        for (int i = 0; i < Results; i++)
        {
            // 7919 and 80,001 have no common factor, so the remainder takes each value from 0 to
            // 80,000 once. For i = 1 it is 7919, which gives 139.19 seconds; the whole range runs
            // from 60 to 860.
            float seconds = 60f + (i * 7919 % Results) / 100f;   // every time once, in a scrambled order
            // Added directly because AddNewRank limits the list as it goes; the cut has to happen
            // on the way through the file.
            s.trainingList.Add(new() { name = "Player", time = seconds.ToString("G7", System.Globalization.CultureInfo.CurrentCulture), rank = "0", isNew = "False" });
        }

        SettingsFile.Save(DataFile, s, log);
        Assert.True(new FileInfo(DataFile).Length < SettingsFile.MaxFileBytes / 10);
        var back = SettingsFile.Load(DataFile, log, Now);

        Assert.Empty(log.Captured);
        Assert.Equal((true, "keep-me"), (back.isLogged, back.token));
        // The login must survive along with the best times, which are consecutive hundredths from
        // 60 upwards. The last one kept is therefore 60 + (limit - 1) / 100, compared to three
        // decimals because of float rounding.
        Assert.Equal(SerializableSettings.MaxTrainingResults, back.trainingList.Count);
        Assert.Equal([60f, 60.01f], back.trainingList.Take(2).Select(r => float.Parse(r.time!, System.Globalization.CultureInfo.CurrentCulture)));
        Assert.Equal(60f + (SerializableSettings.MaxTrainingResults - 1) / 100f, float.Parse(back.trainingList[^1].time!, System.Globalization.CultureInfo.CurrentCulture), 3);
    }

    [Fact]
    public void A_long_token_and_Polish_texts_survive()
    {
        var s = SettingsAssert.WithResults(2, token: new string('ś', 200));   // 400 bytes: a two-byte length prefix
        s.trainingList[1].name = "Gracz Łukasz";
        SettingsFile.Save(DataFile, s, log);
        SettingsAssert.Same(s, SettingsFile.Load(DataFile, log, Now));
    }

    public static IEnumerable<object[]> BadFiles()
    {
        byte[] good = Good(SettingsAssert.WithResults(3));
        var random = new byte[2000];
        new Random(7).NextBytes(random);
        var settingsOfAnotherShape = SettingsAssert.WithResults(2);
        // One byte over the limit, with a complete valid graph at the start and zeros after it. A
        // loader that ignored the size could read the settings and would fail the test.
        byte[] largeButValidStart = new byte[SettingsFile.MaxFileBytes + 1];
        good.CopyTo(largeButValidStart, 0);

        yield return ["empty", Array.Empty<byte>()];
        yield return ["random bytes", random];
        // Exactly the header record, with no library or class after it.
        yield return ["truncated after the header", good[..17]];
        yield return ["truncated mid-record", good[..(good.Length / 2)]];
        yield return ["a graph of another class", Formatter(new List<string> { "a", "b" })];
        yield return ["a string as root", Formatter("SerializableSettings")];
        // Only two items are really present. Reserving 200,000,000 references up front would go
        // far beyond the memory bound checked in the test.
        yield return ["a list whose declared length is huge", Foreign(settingsOfAnotherShape, declaredCapacity: 200_000_000)];
        yield return ["a list whose size exceeds its items", Foreign(settingsOfAnotherShape, declaredCapacity: 4, declaredSize: 5)];
        yield return ["a negative list size", Foreign(settingsOfAnotherShape, declaredCapacity: 4, declaredSize: -1)];
        // Two results fill slots 0 and 1, so a size of 3 takes in slot 2, which is null.
        yield return ["an empty slot within the list's size", Foreign(settingsOfAnotherShape, declaredCapacity: 4, declaredSize: 3)];
        yield return ["no list at all", NrbfFormatTests.ForeignWriter(settingsOfAnotherShape, NrbfSettingsWriter.LibraryName,
            NrbfSettingsWriter.SettingsClass, NrbfSettingsWriter.RankClass, withoutList: true)];
        // The items keep the same four string members; only the class name differs, so the name
        // itself must be checked.
        yield return ["a list of another item class", NrbfFormatTests.ForeignWriter(settingsOfAnotherShape,
            NrbfSettingsWriter.LibraryName, NrbfSettingsWriter.SettingsClass, "Game.Backend.Partner")];
        yield return ["larger than the size limit", largeButValidStart];
    }

    static byte[] Foreign(SerializableSettings s, int? declaredCapacity = null, int? declaredSize = null) =>
        NrbfFormatTests.ForeignWriter(s, NrbfSettingsWriter.LibraryName, NrbfSettingsWriter.SettingsClass,
            NrbfSettingsWriter.RankClass, declaredCapacity, declaredSize);

    static byte[] Formatter(object graph)
    {
        using var ms = new MemoryStream();
        new BinaryFormatter().Serialize(ms, graph);
        return ms.ToArray();
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_kept_aside_and_the_first_start_settings_are_used(string name, byte[] content)
    {
        File.WriteAllBytes(DataFile, content);
        // The counter covers this thread only, and goes up even for memory that is collected
        // later, so a large temporary array cannot hide.
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();

        var loaded = SettingsFile.Load(DataFile, log, Now);

        // 64L << 20 is 64 MiB, counted over the whole load.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore < 64L << 20, $"{name}: allocated too much");
        SettingsAssert.Same(SerializableSettings.FirstStart(), loaded);
        Assert.False(File.Exists(DataFile), name);
        // The kept file must have the original bytes, so nothing is lost when the defaults take
        // its place.
        Assert.Equal(content, File.ReadAllBytes(folder.File(AsideName)));
        var warning = Assert.Single(log.Captured);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(AsideName, warning.Message);
    }

    [Fact]
    public void A_second_bad_file_in_the_same_second_does_not_replace_the_first()
    {
        File.WriteAllBytes(DataFile, [1]);
        SettingsFile.Load(DataFile, log, Now);
        File.WriteAllBytes(DataFile, [2]);
        // The same time gives the same name again, so the second file gets "-1" added and the
        // first stays as it was.
        SettingsFile.Load(DataFile, log, Now);
        Assert.Equal([1], File.ReadAllBytes(folder.File(AsideName)));
        Assert.Equal([2], File.ReadAllBytes(folder.File(AsideName + "-1")));
    }

    [Fact]
    public void Saving_creates_the_folder_and_a_file_only_its_owner_can_read()
    {
        string path = Path.Combine(folder.Path, "not", "yet") + "/data.dat";
        // A temporary file left by a crash, readable by everyone, must not lend its mode to the new file.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path + ".tmp", "half");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path + ".tmp", (UnixFileMode)0b110_100_100);
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);

        // Neither "not" nor "yet" exists at this point, so the save has to create both levels.
        SettingsFile.Save(path, SettingsAssert.WithResults(1), log);
        Assert.True(File.Exists(path));
        Assert.Empty(log.Captured);

        File.WriteAllText(path + ".tmp", "half");
        // The bits are read and write for the owner, read for group and others. Windows has no
        // such modes and the call would throw there.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path + ".tmp", (UnixFileMode)0b110_100_100);
        SettingsFile.Save(path, SettingsAssert.WithResults(2), log);

        // The temporary file must be gone and the new content in place. The mode check below then
        // shows that the file has owner-only rights, not the wider ones of the leftover.
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Equal(2, SettingsFile.Load(path, log, Now).trainingList.Count);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void A_save_that_cannot_write_logs_an_error_and_leaves_the_old_file()
    {
        var old = SettingsAssert.WithResults(2);
        SettingsFile.Save(DataFile, old, log);
        byte[] before = File.ReadAllBytes(DataFile);
        // The temporary file's name is taken by a folder that cannot be removed.
        Directory.CreateDirectory(DataFile + ".tmp");
        // The file inside keeps the folder from being deleted as an empty one.
        File.WriteAllText(Path.Combine(DataFile + ".tmp", "x"), "");

        SettingsFile.Save(DataFile, SettingsAssert.WithResults(5), log);

        // The failure is reported as one error entry and Save returns normally; an exception would
        // end the test here.
        Assert.Equal(LogLevel.Error, Assert.Single(log.Captured).Level);
        // The old file must be byte for byte the same, so a failed save costs only the new
        // changes.
        Assert.Equal(before, File.ReadAllBytes(DataFile));
    }
}
