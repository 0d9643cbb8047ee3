using System.Buffers.Binary;
using System.Text;

namespace Platform.Backends.Raylib;

/// <summary>
/// The symbol table a 64-bit little-endian shared library keeps for itself (its .symtab): it
/// names the functions the library does not export as well as those it does. Only the section
/// headers and the two tables are read; a file that is not such a library, or is cut short or
/// damaged, has no symbols.
/// </summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2, FunctionType = 2, SymbolSize = 24, SectionSize = 64;

    /// <summary>
    /// The addresses (from the library's load address) of those of the named functions the file
    /// has; names it lacks are left out.
    /// </summary>
    public static Dictionary<string, ulong> Functions(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            Read(file, names, found);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { found.Clear(); }
        return found;
    }

    private static void Read(FileStream file, IReadOnlyCollection<string> names, Dictionary<string, ulong> found)
    {
        var header = new byte[64];
        if (!ReadAt(file, 0, header)) return;
        if (header[0] != 0x7F || header[1] != 'E' || header[2] != 'L' || header[3] != 'F' || header[4] != 2 || header[5] != 1) return;
        long sections = (long)BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(0x28));
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3A));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3C));
        if (entrySize < SectionSize || count == 0 || sections <= 0) return;
        var table = new byte[(long)entrySize * count];
        if (!ReadAt(file, sections, table)) return;

        for (int i = 0; i < count; i++)
        {
            var s = table.AsSpan(i * entrySize, SectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(s[4..]) != SymbolTable) continue;
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[40..]);
            if (link <= 0 || link >= count) return;
            var strings = Section(file, table.AsSpan(link * entrySize, SectionSize));
            var symbols = Section(file, s);
            if (strings is null || symbols is null) return;
            var wanted = new HashSet<string>(names, StringComparer.Ordinal);
            for (int at = 0; at + SymbolSize <= symbols.Length && found.Count < wanted.Count; at += SymbolSize)
            {
                var sym = symbols.AsSpan(at, SymbolSize);
                if ((sym[4] & 0xF) != FunctionType) continue;
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (value == 0 || Name(strings, BinaryPrimitives.ReadUInt32LittleEndian(sym)) is not { } name || !wanted.Contains(name)) continue;
                found.TryAdd(name, value);
            }
            return;
        }
    }

    /// <summary>A section's bytes, or null when its header points outside the file.</summary>
    private static byte[]? Section(FileStream file, ReadOnlySpan<byte> header)
    {
        long offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[24..]);
        ulong size = BinaryPrimitives.ReadUInt64LittleEndian(header[32..]);
        if (offset <= 0 || size == 0 || size > 64UL << 20) return null;
        var bytes = new byte[size];
        return ReadAt(file, offset, bytes) ? bytes : null;
    }

    private static string? Name(byte[] strings, uint at)
    {
        if (at >= strings.Length) return null;
        int end = Array.IndexOf(strings, (byte)0, (int)at);
        return end < 0 ? null : Encoding.ASCII.GetString(strings, (int)at, end - (int)at);
    }

    private static bool ReadAt(FileStream file, long offset, byte[] into)
    {
        if (offset < 0 || offset + into.Length > file.Length) return false;
        file.Position = offset;
        file.ReadExactly(into);
        return true;
    }
}
