using System.Formats.Nrbf;
using System.Reflection.Metadata;
using Game.Backend;

namespace Game.Core;

/// <summary>
/// Reads <see cref="SerializableSettings"/> from an MS-NRBF object graph. Accepts what other
/// writers of the format produce for the same record: any library, class names with or without
/// a namespace, shared strings and items inline or by reference. Throws on anything else.
/// </summary>
internal static class NrbfSettingsReader
{
    /// <summary>Longest item array accepted; a run of nulls costs a few bytes in the file but eight per slot in memory.</summary>
    public const int MaxListCapacity = 1 << 20;

    static readonly PayloadOptions Options = new();

    public static SerializableSettings Read(Stream stream)
    {
        SerializationRecord top = NrbfDecoder.Decode(stream, Options, leaveOpen: true);
        if (top is not ClassRecord root || !HasClassName(root.TypeName, "SerializableSettings"))
            throw new InvalidDataException($"the root object is {top.TypeName.FullName}, not the settings");

        return new SerializableSettings
        {
            soundON = root.GetBoolean("soundON"),
            musicON = root.GetBoolean("musicON"),
            vibrationON = root.GetBoolean("vibrationON"),
            isLogged = root.GetBoolean("isLogged"),
            token = root.GetString("token"),
            gyroSteering = root.GetBoolean("gyroSteering"),
            leftSteeringLayout = root.GetBoolean("leftSteeringLayout"),
            trainingList = ReadList(root.GetClassRecord("trainingList")),
        };
    }

    static List<GameRank> ReadList(ClassRecord? list)
    {
        // Our writer always writes the list: a file without one is damaged, not merely empty.
        if (list is null) throw new InvalidDataException("the file has no trainingList");
        var type = list.TypeName;
        if (!type.IsConstructedGenericType
            || type.GetGenericTypeDefinition().FullName != "System.Collections.Generic.List`1"
            || !HasClassName(type.GetGenericArguments()[0], "GameRank"))
            throw new InvalidDataException($"trainingList is {type.FullName}, not a list of GameRank");

        if (list.GetArrayRecord("_items") is not SZArrayRecord<SerializationRecord> items)
            throw new InvalidDataException("trainingList has no item array");
        // Check the declared length before anything is allocated for it.
        if (items.Length > MaxListCapacity)
            throw new InvalidDataException($"trainingList declares {items.Length} slots, more than {MaxListCapacity}");
        int size = list.GetInt32("_size");
        if (size < 0 || size > items.Length)
            throw new InvalidDataException($"trainingList declares {size} items in {items.Length} slots");

        SerializationRecord?[] slots = items.GetArray();
        var result = new List<GameRank>(items.Length);
        for (int i = 0; i < size; i++)
        {
            if (slots[i] is null) throw new InvalidDataException($"trainingList item {i} of {size} is empty");
            if (slots[i] is not ClassRecord r || !HasClassName(r.TypeName, "GameRank"))
                throw new InvalidDataException($"trainingList item {i} is {slots[i]!.TypeName.FullName}, not a GameRank");
            result.Add(new GameRank
            {
                name = r.GetString("name"),
                time = r.GetString("time"),
                rank = r.GetString("rank"),
                isNew = r.GetString("isNew"),
            });
        }
        return result;
    }

    /// <summary>Matches the last segment of the full name, so any namespace (or none) is accepted.</summary>
    static bool HasClassName(TypeName type, string name)
    {
        string full = type.FullName;
        return full.AsSpan(full.LastIndexOf('.') + 1).SequenceEqual(name);
    }
}
