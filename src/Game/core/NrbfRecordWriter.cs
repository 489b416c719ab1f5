using System.Text;

namespace Game.Core;

/// <summary>Writes the individual records of an MS-NRBF stream; the caller lays out the graph and hands out ids.</summary>
internal sealed class NrbfRecordWriter(Stream stream) : IDisposable
{
    /// <summary>The member kinds the settings graph uses (BinaryTypeEnum).</summary>
    public enum MemberKind : byte { Primitive = 0, String = 1, SystemClass = 3, Class = 4 }

    /// <summary>One member of a class record: for Primitive the type code, for SystemClass the class name, for Class the class name and library id.</summary>
    public readonly record struct Member(string Name, MemberKind Kind, byte PrimitiveType = 0, string? ClassName = null, int LibraryId = 0);

    public const byte BooleanType = 1, Int32Type = 8;   // PrimitiveTypeEnum codes

    // Length-prefixed UTF-8 strings are exactly what BinaryWriter writes.
    readonly BinaryWriter w = new(stream, Encoding.UTF8, leaveOpen: true);

    public void Header(int rootId) { w.Write((byte)0); w.Write(rootId); w.Write(-1); w.Write(1); w.Write(0); }

    public void Library(int id, string name) { w.Write((byte)12); w.Write(id); w.Write(name); }

    public void ClassWithMembersAndTypes(int id, string name, int libraryId, params Member[] members)
    {
        w.Write((byte)5);
        ClassInfo(id, name, members);
        w.Write(libraryId);
    }

    public void SystemClassWithMembersAndTypes(int id, string name, params Member[] members)
    {
        w.Write((byte)4);
        ClassInfo(id, name, members);
    }

    /// <summary>A further object of a class whose members were already described by record <paramref name="metadataId"/>.</summary>
    public void ClassWithId(int id, int metadataId) { w.Write((byte)1); w.Write(id); w.Write(metadataId); }

    /// <summary>A single-dimension array of class instances; its elements follow.</summary>
    public void ArrayOfClass(int id, int length, string className, int libraryId)
    {
        w.Write((byte)7); w.Write(id);
        w.Write((byte)0);   // single
        w.Write(1);         // rank
        w.Write(length);
        w.Write((byte)MemberKind.Class); w.Write(className); w.Write(libraryId);
    }

    public void String(int id, string value) { w.Write((byte)6); w.Write(id); w.Write(value); }

    public void Reference(int id) { w.Write((byte)9); w.Write(id); }

    public void Null() => w.Write((byte)10);

    /// <summary>A run of null slots, in the shortest record the format has for its length.</summary>
    public void Nulls(int count)
    {
        if (count == 1) Null();
        else if (count is > 1 and < 256) { w.Write((byte)13); w.Write((byte)count); }
        else if (count >= 256) { w.Write((byte)14); w.Write(count); }
    }

    public void Boolean(bool value) => w.Write(value);

    public void Int32(int value) => w.Write(value);

    public void End() { w.Write((byte)11); w.Flush(); }

    public void Dispose() => w.Dispose();

    void ClassInfo(int id, string name, Member[] members)
    {
        w.Write(id); w.Write(name); w.Write(members.Length);
        foreach (var m in members) w.Write(m.Name);
        foreach (var m in members) w.Write((byte)m.Kind);
        foreach (var m in members)
        {
            switch (m.Kind)
            {
                case MemberKind.Primitive: w.Write(m.PrimitiveType); break;
                case MemberKind.SystemClass: w.Write(m.ClassName!); break;
                case MemberKind.Class: w.Write(m.ClassName!); w.Write(m.LibraryId); break;
            }
        }
    }
}
