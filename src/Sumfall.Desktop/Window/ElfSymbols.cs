using System.Buffers.Binary;
using System.Text;

namespace Sumfall.Desktop.Window;

/// <summary>
/// Reads the addresses of named functions from the full symbol table of a loaded ELF shared
/// library (Linux), including functions the library does not export. Used to reach the window
/// library's own event hooks, which the graphics library links in but does not publish.
/// </summary>
internal static class ElfSymbols
{
    private const int SectionSymbolTable = 2;

    /// <summary>
    /// The values (addresses relative to the library's load base) of <paramref name="names"/> in
    /// <paramref name="path"/>'s symbol table; names not found are left out. Null with a reason
    /// when the file is no 64-bit little-endian ELF or has no symbol table.
    /// </summary>
    public static Dictionary<string, ulong>? Read(string path, IReadOnlyCollection<string> names, out string? problem)
    {
        problem = null;
        try
        {
            using var file = File.OpenRead(path);
            Span<byte> header = stackalloc byte[64];
            if (file.Read(header) != 64 || header[0] != 0x7F || header[1] != (byte)'E' || header[2] != (byte)'L' || header[3] != (byte)'F')
                return Fail("not an ELF file", out problem);
            if (header[4] != 2 || header[5] != 1)
                return Fail("not a 64-bit little-endian ELF file", out problem);

            long sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x28..]);
            int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3A..]);
            int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3C..]);
            if (sectionSize < 64 || sectionCount == 0) return Fail("no section table", out problem);

            var sections = new byte[sectionSize * sectionCount];
            file.Position = sectionsAt;
            file.ReadExactly(sections);

            for (int i = 0; i < sectionCount; i++)
            {
                var s = sections.AsSpan(i * sectionSize, sectionSize);
                if (BinaryPrimitives.ReadUInt32LittleEndian(s[4..]) != SectionSymbolTable) continue;
                long symbolsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x18..]);
                long symbolsSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x20..]);
                int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[0x28..]);
                long entry = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x38..]);
                if (link >= sectionCount || entry < 24) return Fail("a damaged symbol table", out problem);
                var strings = sections.AsSpan(link * sectionSize, sectionSize);
                long stringsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
                long stringsSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);

                var symbols = new byte[symbolsSize];
                file.Position = symbolsAt;
                file.ReadExactly(symbols);
                var text = new byte[stringsSize];
                file.Position = stringsAt;
                file.ReadExactly(text);

                var wanted = new HashSet<string>(names);
                var found = new Dictionary<string, ulong>();
                for (long at = 0; at + entry <= symbolsSize && found.Count < wanted.Count; at += entry)
                {
                    var sym = symbols.AsSpan((int)at, (int)entry);
                    uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                    ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                    if (value == 0 || nameAt >= text.Length) continue;
                    int end = Array.IndexOf(text, (byte)0, (int)nameAt);
                    if (end < 0) continue;
                    string name = Encoding.ASCII.GetString(text, (int)nameAt, end - (int)nameAt);
                    if (wanted.Contains(name)) found.TryAdd(name, value);
                }
                return found;
            }
            return Fail("no symbol table (the library is stripped)", out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return Fail(e.Message, out problem);
        }
    }

    /// <summary>The file a loaded address belongs to, from the process's memory map.</summary>
    public static string? FileOf(IntPtr address)
    {
        try
        {
            ulong a = (ulong)address;
            foreach (string line in File.ReadLines("/proc/self/maps"))
            {
                int dash = line.IndexOf('-');
                int space = line.IndexOf(' ');
                if (dash <= 0 || space <= dash) continue;
                ulong from = Convert.ToUInt64(line[..dash], 16);
                ulong to = Convert.ToUInt64(line[(dash + 1)..space], 16);
                if (a < from || a >= to) continue;
                int slash = line.IndexOf('/');
                return slash >= 0 ? line[slash..].Trim() : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
        }
        return null;
    }

    private static Dictionary<string, ulong>? Fail(string reason, out string? problem)
    {
        problem = reason;
        return null;
    }
}
