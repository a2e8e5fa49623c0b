using System.Buffers.Binary;
using System.Globalization;

namespace Sumfall.Desktop.Window;

/// <summary>
/// Checks a font file before the font rasteriser reads it: the rasteriser trusts the file and
/// reads wherever its tables point, so a file of random bytes or a real font cut short takes the
/// process down. A file passes when it starts as a TrueType or OpenType font (or a collection of
/// them) and its table directory, and every table it lists, fits inside the file, with the tables
/// the rasteriser needs present.
/// </summary>
public static class FontFile
{
    private const uint TrueType = 0x00010000, AppleTrueType = 0x74727565 /* true */, OpenTypeCff = 0x4F54544F /* OTTO */,
        Collection = 0x74746366 /* ttcf */;
    private const uint HeadMagic = 0x5F0F3CF5;
    private const int MaxTables = 512;

    // What the rasteriser reads from every font, and the outlines of each kind.
    private static readonly string[] Required = { "cmap", "head", "hhea", "hmtx", "maxp" };
    private static readonly string[] TrueTypeOutlines = { "glyf", "loca" };
    private static readonly string[] CffOutlines = { "CFF " };

    /// <summary>Why the bytes are not a font the game can use, or null when they are.</summary>
    public static string? Problem(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12) return "it is too short to be a font";
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(file);
        int offset = 0;
        if (tag == Collection)
        {
            // A collection: the first font in it is the one drawn with.
            if (file.Length < 16 || BinaryPrimitives.ReadUInt32BigEndian(file[8..]) == 0) return "it is an empty font collection";
            long first = BinaryPrimitives.ReadUInt32BigEndian(file[12..]);
            if (first > file.Length - 12) return "its collection points past the end of the file";
            offset = (int)first;
            tag = BinaryPrimitives.ReadUInt32BigEndian(file[offset..]);
        }
        if (tag is not (TrueType or AppleTrueType or OpenTypeCff)) return "it is not a TrueType or OpenType font";

        int tables = BinaryPrimitives.ReadUInt16BigEndian(file[(offset + 4)..]);
        if (tables == 0 || tables > MaxTables) return $"its table directory lists {tables.ToString(CultureInfo.InvariantCulture)} tables";
        long directoryEnd = offset + 12L + 16L * tables;
        if (directoryEnd > file.Length) return "its table directory runs past the end of the file (the file is cut short)";

        var found = new Dictionary<string, (long start, long length)>(tables);
        for (int i = 0; i < tables; i++)
        {
            var record = file.Slice(offset + 12 + 16 * i, 16);
            string name = TagName(record[..4]);
            long start = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (start + length > file.Length) return $"its \"{name.TrimEnd()}\" table runs past the end of the file (the file is cut short)";
            found.TryAdd(name, (start, length));
        }

        foreach (var name in Required)
        {
            if (!found.ContainsKey(name)) return $"it has no \"{name}\" table";
        }
        var outlines = tag == OpenTypeCff ? CffOutlines : TrueTypeOutlines;
        foreach (var name in outlines)
        {
            if (!found.ContainsKey(name)) return $"it has no \"{name.TrimEnd()}\" table";
        }

        var head = found["head"];
        if (head.length < 54 || BinaryPrimitives.ReadUInt32BigEndian(file.Slice((int)head.start + 12, 4)) != HeadMagic)
            return "its \"head\" table is damaged";
        return null;
    }

    private static string TagName(ReadOnlySpan<byte> tag)
    {
        Span<char> chars = stackalloc char[4];
        for (int i = 0; i < 4; i++) chars[i] = tag[i] is >= 0x20 and < 0x7F ? (char)tag[i] : '?';
        return new string(chars);
    }
}
