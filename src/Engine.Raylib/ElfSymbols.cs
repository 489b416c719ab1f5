/*
 * Looks up function addresses by walking the section headers of an ELF image held in memory.
 * Functions checks the header, visits each symbol table section, and resolves names through the
 * string table that section links to. Section and Contents return an empty span when a range ends
 * beyond the file, and NameAt returns null for an unusable name, so such entries are passed over.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Raylib;

/// <summary>Reads function addresses from the full symbol table of a 64-bit little-endian ELF file.</summary>
public static class ElfSymbols
{
    const int SymbolTable = 2, FunctionType = 2, SymbolSize = 24, SectionHeaderSize = 64;

    /// <summary>The file-relative addresses of the named functions that the file's symbol table holds (absent names are left out).</summary>
    public static Dictionary<string, ulong> Functions(ReadOnlySpan<byte> elf, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        // Magic, 64-bit class, little-endian data.
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            return found;
        // The ELF header holds the section table's file offset at 0x28 and its entry count at
        // 0x3C.
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        var wanted = new HashSet<string>(names);
        for (int i = 0; i < sectionCount; i++)
        {
            var section = Section(elf, sectionsAt, i);
            if (section.IsEmpty || BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTable) continue;
            var table = Contents(elf, section);
            // The link field at byte 40 is the index of the section holding this table's names.
            int linked = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[40..]);
            var strings = Contents(elf, Section(elf, sectionsAt, linked));
            // A partial entry at the end is ignored: 50 bytes give two symbols.
            for (int at = 0; at + SymbolSize <= table.Length; at += SymbolSize)
            {
                var symbol = table.Slice(at, SymbolSize);
                // The low four bits are the type and the high four the binding, so 0x12 is a
                // global function.
                if ((symbol[4] & 0xF) != FunctionType) continue;
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                // Zero is what a function imported from another library normally has, so there is
                // no address to report.
                if (value == 0) continue;
                var name = NameAt(strings, (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol));
                // If a name occurs more than once, the last entry read wins.
                if (name is not null && wanted.Contains(name)) found[name] = value;
            }
        }
        return found;
    }

    static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> elf, ulong sectionsAt, int index)
    {
        // Headers lie back to back, so index 3 starts 192 bytes after sectionsAt.
        ulong at = sectionsAt + (ulong)(index * SectionHeaderSize);
        return at + SectionHeaderSize <= (ulong)elf.Length ? elf.Slice((int)at, SectionHeaderSize) : default;
    }

    static ReadOnlySpan<byte> Contents(ReadOnlySpan<byte> elf, ReadOnlySpan<byte> section)
    {
        if (section.IsEmpty) return default;
        ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(section[24..]);
        ulong size = BinaryPrimitives.ReadUInt64LittleEndian(section[32..]);
        return offset + size <= (ulong)elf.Length ? elf.Slice((int)offset, (int)size) : default;
    }

    /// <summary>
    /// Names end with a zero byte; one without it yields null. An offset may point inside a longer
    /// name and then gives its tail.
    /// </summary>
    static string? NameAt(ReadOnlySpan<byte> strings, int offset)
    {
        if (offset < 0 || offset >= strings.Length) return null;
        int end = strings[offset..].IndexOf((byte)0);
        return end < 0 ? null : Encoding.ASCII.GetString(strings.Slice(offset, end));
    }
}
