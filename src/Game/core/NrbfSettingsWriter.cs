using Game.Backend;
using static Game.Core.NrbfRecordWriter;

namespace Game.Core;

/// <summary>
/// Writes <see cref="SerializableSettings"/> as one MS-NRBF object graph laid out the way the
/// platform's binary formatter lays it out, so other readers of the format load our files.
/// </summary>
internal static class NrbfSettingsWriter
{
    public const string LibraryName = "Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string SettingsClass = "Game.Core.SerializableSettings";
    public const string RankClass = "Game.Backend.GameRank";
    // The list is a platform class; our library is named only inside its generic argument.
    public const string ListClass = "System.Collections.Generic.List`1[[" + RankClass + ", " + LibraryName + "]]";

    const int RootId = 1, LibraryId = 2;

    static readonly Member[] SettingsMembers =
    [
        Flag("soundON"), Flag("musicON"), Flag("vibrationON"), Flag("isLogged"),
        new("token", MemberKind.String),
        Flag("gyroSteering"), Flag("leftSteeringLayout"),
        new("trainingList", MemberKind.SystemClass, ClassName: ListClass),
    ];

    static readonly Member[] ListMembers =
    [
        new("_items", MemberKind.Class, ClassName: RankClass + "[]", LibraryId: LibraryId),
        new("_size", MemberKind.Primitive, Int32Type),
        new("_version", MemberKind.Primitive, Int32Type),
    ];

    static readonly Member[] RankMembers =
    [
        new("name", MemberKind.String), new("time", MemberKind.String),
        new("rank", MemberKind.String), new("isNew", MemberKind.String),
    ];

    public static void Write(Stream stream, SerializableSettings s)
    {
        using var w = new NrbfRecordWriter(stream);
        int nextId = LibraryId + 1;

        w.Header(RootId);
        w.Library(LibraryId, LibraryName);
        w.ClassWithMembersAndTypes(RootId, SettingsClass, LibraryId, SettingsMembers);
        w.Boolean(s.soundON);
        w.Boolean(s.musicON);
        w.Boolean(s.vibrationON);
        w.Boolean(s.isLogged);
        WriteString(w, ref nextId, s.token);
        w.Boolean(s.gyroSteering);
        w.Boolean(s.leftSteeringLayout);
        var list = s.trainingList;
        if (list is null) { w.Null(); w.End(); return; }

        int listId = nextId++;
        w.Reference(listId);
        w.SystemClassWithMembersAndTypes(listId, ListClass, ListMembers);
        int arrayId = nextId++;
        w.Reference(arrayId);
        w.Int32(list.Count);
        // The list's modification counter is private to it; any value reads back.
        w.Int32(list.Count);

        // The item array is as long as the list's capacity; the unused slots are null records.
        w.ArrayOfClass(arrayId, list.Capacity, RankClass, LibraryId);
        int firstRankId = 0;
        foreach (var rank in list)
        {
            if (rank is null) { w.Null(); continue; }
            int id = nextId++;
            if (firstRankId == 0)
            {
                firstRankId = id;
                w.ClassWithMembersAndTypes(id, RankClass, LibraryId, RankMembers);
            }
            else w.ClassWithId(id, firstRankId);
            WriteString(w, ref nextId, rank.name);
            WriteString(w, ref nextId, rank.time);
            WriteString(w, ref nextId, rank.rank);
            WriteString(w, ref nextId, rank.isNew);
        }
        w.Nulls(list.Capacity - list.Count);
        w.End();
    }

    static Member Flag(string name) => new(name, MemberKind.Primitive, BooleanType);

    static void WriteString(NrbfRecordWriter w, ref int nextId, string? value)
    {
        if (value is null) w.Null();   // a null string takes no id
        else w.String(nextId++, value);
    }
}
