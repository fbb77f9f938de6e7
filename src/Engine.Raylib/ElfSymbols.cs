using System.Buffers.Binary;
using System.Text;

namespace Zorq.Engine.Raylib;

/// <summary>
/// Reads function symbols from the full symbol table of a 64-bit little-endian ELF shared library (its local
/// symbols included, which the library does not export). Null or missing entries wherever the file is not such a
/// library, has no full table (a stripped build), or names a symbol more than once.
/// </summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2, FunctionSymbol = 2, SymbolSize = 24, MaxTableBytes = 64 << 20;

    /// <summary>The offsets (from the library's load address) of the named functions that the table holds once each.</summary>
    public static Dictionary<string, ulong>? ReadFunctions(string path, IReadOnlyList<string> names)
    {
        try
        {
            using var file = File.OpenRead(path);
            Span<byte> header = stackalloc byte[64];
            file.ReadExactly(header);
            if (header[0] != 0x7f || header[1] != (byte)'E' || header[2] != (byte)'L' || header[3] != (byte)'F') return null;
            if (header[4] != 2 || header[5] != 1) return null; // 64-bit, little-endian
            ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(header[0x28..]);
            int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3A..]);
            int count = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3C..]);
            if (sectionsAt == 0 || entrySize < 64 || count == 0 || (long)sectionsAt + (long)entrySize * count > file.Length) return null;
            var sections = new byte[entrySize * count];
            file.Position = (long)sectionsAt;
            file.ReadExactly(sections);

            for (int i = 0; i < count; i++)
            {
                var s = sections.AsSpan(i * entrySize, entrySize);
                if (BinaryPrimitives.ReadUInt32LittleEndian(s[4..]) != SymbolTable) continue;
                int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[0x28..]);
                if (link <= 0 || link >= count) return null;
                var symbols = ReadSection(file, s);
                var strings = ReadSection(file, sections.AsSpan(link * entrySize, entrySize));
                return symbols is null || strings is null ? null : Match(symbols, strings, names);
            }
            return null; // stripped: only the exported symbols are left
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return null; }
    }

    private static byte[]? ReadSection(FileStream file, ReadOnlySpan<byte> section)
    {
        ulong at = BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]);
        ulong size = BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]);
        if (size == 0 || size > MaxTableBytes || at + size > (ulong)file.Length) return null;
        var bytes = new byte[size];
        file.Position = (long)at;
        file.ReadExactly(bytes);
        return bytes;
    }

    private static Dictionary<string, ulong> Match(byte[] symbols, byte[] strings, IReadOnlyList<string> names)
    {
        var wanted = names.Select(n => Encoding.ASCII.GetBytes(n)).ToArray();
        var found = new Dictionary<string, ulong>();
        var twice = new HashSet<string>();
        for (int at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
        {
            var sym = symbols.AsSpan(at, SymbolSize);
            if ((sym[4] & 0xf) != FunctionSymbol || BinaryPrimitives.ReadUInt16LittleEndian(sym[6..]) == 0) continue; // defined functions only
            uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
            if (nameAt >= strings.Length) continue;
            var rest = strings.AsSpan((int)nameAt);
            int end = rest.IndexOf((byte)0);
            if (end <= 0) continue;
            var name = rest[..end];
            for (int w = 0; w < wanted.Length; w++)
            {
                if (!name.SequenceEqual(wanted[w])) continue;
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (found.TryGetValue(names[w], out var earlier) && earlier != value) twice.Add(names[w]);
                found[names[w]] = value;
            }
        }
        foreach (var n in twice) found.Remove(n);
        return found;
    }
}
