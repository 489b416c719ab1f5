/*
 * Cross-checks the settings writer and reader against two independent implementations of the .NET
 * binary format. Bytes from NrbfSettingsWriter are decoded record by record with NrbfDecoder,
 * compared with BinaryFormatter's output and deserialized by it; in the other direction,
 * NrbfSettingsReader loads what BinaryFormatter writes. ForeignWriter builds a third kind of file
 * by hand, with other names, ids and record order, and its optional arguments let the settings
 * file tests produce damaged lists. Sample settings and comparisons come from SettingsAssert.
 */
#pragma warning disable SYSLIB0011   // BinaryFormatter: the reference implementation, used here only to cross-check
using System.Formats.Nrbf;
using System.Runtime.Serialization.Formatters.Binary;
using Game.Backend;
using Game.Core;
using static Game.Core.NrbfRecordWriter;

namespace Game.Tests.Core;

public class NrbfFormatTests
{
    /// <summary>
    /// BinaryFormatter refuses to work unless this switch is on, so it is set before any test of
    /// the class runs.
    /// </summary>
    static NrbfFormatTests() =>
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);

    static byte[] Ours(SerializableSettings s)
    {
        using var ms = new MemoryStream();
        NrbfSettingsWriter.Write(ms, s);
        return ms.ToArray();
    }

    static SerializableSettings ReadOurs(byte[] bytes) => NrbfSettingsReader.Read(new MemoryStream(bytes));

    static byte[] Formatter(object graph)
    {
        using var ms = new MemoryStream();
        new BinaryFormatter().Serialize(ms, graph);
        return ms.ToArray();
    }

    [Fact]
    public void Our_file_decodes_with_every_member_name_type_and_value()
    {
        var s = SettingsAssert.WithResults(5, token: "żółć-token");
        // A list grows from 4 to 8 slots at its fifth item. The file must therefore hold 5 items
        // and 3 empty slots, which the checks on the array below rely on.
        Assert.Equal(8, s.trainingList.Capacity);
        byte[] bytes = Ours(s);

        // The 17 bytes are one record type byte and four little-endian Int32 values: root id 1,
        // header id -1, major version 1 and minor version 0.
        Assert.Equal([0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0], bytes[..17]);   // header, root id 1
        Assert.Equal(0x0C, bytes[17]);   // then the one library record
        // 0x0B is the record that ends the message, so nothing may follow it.
        Assert.Equal(0x0B, bytes[^1]);

        var root = NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes));
        Assert.Equal(SerializationRecordType.ClassWithMembersAndTypes, root.RecordType);
        Assert.Equal("Game.Core.SerializableSettings", root.TypeName.FullName);
        Assert.Equal("Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null", root.TypeName.AssemblyName!.FullName);
        Assert.Equal(["soundON", "musicON", "vibrationON", "isLogged", "token", "gyroSteering", "leftSteeringLayout", "trainingList"], root.MemberNames);
        // WithResults leaves musicON unset, hence the one false; isLogged is true because a token
        // was given.
        Assert.Equal([true, false, true, true], new[] { "soundON", "musicON", "vibrationON", "isLogged" }.Select(n => (bool)root.GetRawValue(n)!));
        Assert.Equal([false, true], new[] { "gyroSteering", "leftSteeringLayout" }.Select(n => (bool)root.GetRawValue(n)!));
        Assert.Equal("żółć-token", root.GetString("token"));

        var list = root.GetClassRecord("trainingList")!;
        Assert.Equal(SerializationRecordType.SystemClassWithMembersAndTypes, list.RecordType);
        Assert.Equal("System.Collections.Generic.List`1[[Game.Backend.GameRank, Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null]]", list.TypeName.FullName);
        Assert.Equal(["_items", "_size", "_version"], list.MemberNames);
        Assert.Equal(5, (int)list.GetRawValue("_size")!);
        // Only the type is checked, because the value counts changes to the list and is no part of
        // the settings.
        Assert.IsType<int>(list.GetRawValue("_version"));

        var items = Assert.IsAssignableFrom<SZArrayRecord<SerializationRecord>>(list.GetArrayRecord("_items"));
        Assert.Equal(SerializationRecordType.BinaryArray, items.RecordType);
        Assert.Equal("Game.Backend.GameRank[]", items.TypeName.FullName);
        var slots = items.GetArray();
        Assert.Equal(8, slots.Length);
        Assert.All(slots[5..], Assert.Null);
        for (int i = 0; i < 5; i++)
        {
            var item = Assert.IsAssignableFrom<ClassRecord>(slots[i]);
            // The first item carries the class layout; the later ones only name the id of an
            // object that has it, so the member names need not be repeated.
            Assert.Equal(i == 0 ? SerializationRecordType.ClassWithMembersAndTypes : SerializationRecordType.ClassWithId, item.RecordType);
            Assert.Equal("Game.Backend.GameRank, Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null", item.TypeName.AssemblyQualifiedName);
            Assert.Equal(["name", "time", "rank", "isNew"], item.MemberNames);
            var expected = s.trainingList[i];
            Assert.Equal([expected.name, expected.time, expected.rank, expected.isNew],
                item.MemberNames.Select(item.GetString));
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("token-ąę")]
    public void Settings_without_results_are_byte_for_byte_what_the_binary_formatter_writes(string? token)
    {
        // Music stays off while gyro steering is on, so flags written in the wrong order would be
        // likely to show up as differing bytes.
        var s = new SerializableSettings { soundON = true, musicON = false, vibrationON = true, isLogged = token is not null, token = token, gyroSteering = true };
        Assert.Equal(Formatter(s), Ours(s));
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(1, null)]
    [InlineData(3, "t")]
    [InlineData(300, "t")]
    [InlineData(513, "t")]   // 511 null slots: the long null-run record
    public void The_binary_formatter_reads_our_files_into_the_real_types(int results, string? token)
    {
        // The sizes pick different null runs after the items. 300 results sit in 512 slots and
        // leave 212 nulls, a count that fits in one byte; 513 sit in 1024 and leave 511, which
        // does not.
        var s = SettingsAssert.WithResults(results, token);
        var back = (SerializableSettings)new BinaryFormatter().Deserialize(new MemoryStream(Ours(s)));
        SettingsAssert.Same(s, back);
        // Equal capacity shows that the empty slots were written too, not just the items in use.
        Assert.Equal(s.trainingList.Capacity, back.trainingList.Capacity);
        // Adding to the deserialized list proves that it is a working List. One second beats every
        // sample time, which start at 60, so the new result must come first with rank 1.
        back.AddNewRank(1f);
        Assert.Equal("1", back.trainingList[0].rank);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(300)]
    public void Our_reader_loads_what_the_binary_formatter_writes(int results)
    {
        // AddNewRank shares its "Player" and "False" literals, so the formatter writes them once and refers back.
        var s = SettingsAssert.WithResults(results);
        var back = ReadOurs(Formatter(s));
        SettingsAssert.Same(s, back);
        // The reader has to keep the length of the stored array, not only the number of items.
        Assert.Equal(s.trainingList.Capacity, back.trainingList.Capacity);
    }

    [Theory]
    [InlineData("Trackside.Scripts, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null", "SerializableSettings", "GameRank")]
    [InlineData("Racing, Version=3.1.0.0, Culture=neutral, PublicKeyToken=0123456789abcdef", "Racing.Settings.SerializableSettings", "Racing.Net.GameRank")]
    public void Our_reader_accepts_other_writers_names_and_layouts(string library, string settingsClass, string rankClass)
    {
        var s = SettingsAssert.WithResults(3);
        // The two cases share only the last part of the class names, SerializableSettings and
        // GameRank; library, version, key token and namespace all differ, so the reader cannot
        // depend on them.
        var back = ReadOurs(ForeignWriter(s, library, settingsClass, rankClass));
        SettingsAssert.Same(s, back);
    }

    /// <summary>
    /// Another writer of the format: its own library and class names, ids in another order, items
    /// written after the array and referenced from it, and equal strings written once and referenced.
    /// </summary>
    internal static byte[] ForeignWriter(SerializableSettings s, string library, string settingsClass, string rankClass,
        int? declaredCapacity = null, int? declaredSize = null, bool withoutList = false)
    {
        using var ms = new MemoryStream();
        var w = new NrbfRecordWriter(ms);
        // Ids only have to be unique within a file. These leave gaps and do not start at 1, so a
        // reader that assumed consecutive ids would fail.
        const int lib = 7, root = 20, list = 21, array = 22, firstItem = 100;
        // Strings are numbered from 1000 and items from 100, so the two ranges stay apart for up
        // to 900 items.
        int nextString = 1000;
        var strings = new Dictionary<string, int>();
        // Writes a string in full the first time and a reference afterwards. "Player" in three
        // results, for example, gives one string record and two references to its id.
        void Str(string? v)
        {
            if (v is null) w.Null();
            else if (strings.TryGetValue(v, out int id)) w.Reference(id);
            else { strings[v] = nextString; w.String(nextString++, v); }
        }
        string listClass = $"System.Collections.Generic.List`1[[{rankClass}, {library}]]";
        Member Flag(string n) => new(n, MemberKind.Primitive, BooleanType);

        w.Header(root);
        w.Library(lib, library);
        w.ClassWithMembersAndTypes(root, settingsClass, lib,
            Flag("soundON"), Flag("musicON"), Flag("vibrationON"), Flag("isLogged"), new("token", MemberKind.String),
            Flag("gyroSteering"), Flag("leftSteeringLayout"), new("trainingList", MemberKind.SystemClass, ClassName: listClass));
        w.Boolean(s.soundON); w.Boolean(s.musicON); w.Boolean(s.vibrationON); w.Boolean(s.isLogged);
        Str(s.token);
        w.Boolean(s.gyroSteering); w.Boolean(s.leftSteeringLayout);
        // The list member becomes null and the message ends here, so no list, array or item record
        // is written.
        if (withoutList)
        {
            w.Null();
            w.End();
            return ms.ToArray();
        }
        // This points forward to a record that comes later, so a reader can resolve it only after
        // reading on.
        w.Reference(list);
        w.SystemClassWithMembersAndTypes(list, listClass,
            new("_items", MemberKind.Class, ClassName: rankClass + "[]", LibraryId: lib),
            new("_size", MemberKind.Primitive, Int32Type), new("_version", MemberKind.Primitive, Int32Type));
        // By default the array has one slot more than there are items, which gives a single null
        // at the end. The declared values can contradict the real items: two results with a
        // declared size of 5 still write two items.
        int count = s.trainingList.Count, capacity = declaredCapacity ?? count + 1;
        w.Reference(array); w.Int32(declaredSize ?? count); w.Int32(77);
        w.ArrayOfClass(array, capacity, rankClass, lib);
        // The slots hold references first and the items follow after the array, in the same order
        // of ids.
        for (int i = 0; i < count; i++) w.Reference(firstItem + i);
        // A run of nulls is a count, not a record per slot, so a declared capacity of 200,000,000
        // still makes a small file.
        w.Nulls(capacity - count);
        for (int i = 0; i < count; i++)
        {
            var r = s.trainingList[i];
            // The first item defines the class layout, and the others reuse it through its id, so
            // it has to be written first.
            if (i == 0)
                w.ClassWithMembersAndTypes(firstItem, rankClass, lib, new("name", MemberKind.String), new("time", MemberKind.String),
                    new("rank", MemberKind.String), new("isNew", MemberKind.String));
            else w.ClassWithId(firstItem + i, firstItem);
            Str(r.name); Str(r.time); Str(r.rank); Str(r.isNew);
        }
        w.End();
        return ms.ToArray();
    }
}
