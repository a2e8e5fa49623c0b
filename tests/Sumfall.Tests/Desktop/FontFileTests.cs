/*
 * Feeds damaged font files to the font check at three levels: FontFile.Problem on the bytes,
 * GameFont.Prepare on a file, and the built game run as a child process. Make builds each damaged
 * file from its case name, either from nothing or by cutting or patching a font of this machine,
 * and returns null when it needs a font and there is none, in which case the test returns early.
 * Case names link the data tables to Make's switches, so the two must change together.
 */
using System.Buffers.Binary;
using System.Text;
using Sumfall.Desktop.Window;

namespace Sumfall.Tests.Desktop;

/// <summary>
/// A font file is checked before the rasteriser reads it: random bytes, a real font cut short or
/// with a table pointing past its end are refused with a reason, and the game draws its text with
/// the built-in font instead of going down.
/// </summary>
public sealed class FontFileTests : TempFolderTest
{
    public FontFileTests() : base("fonts") { }

    /// <summary>A real TrueType font of this system, or null (then the cases that cut one are left out).</summary>
    private static byte[]? RealFont()
    {
        // Reads the file anew on each call, so Make may patch the returned array in place without
        // spoiling another case.
        string? path = FontLocator.WellKnownPaths.FirstOrDefault(File.Exists);
        return path == null ? null : File.ReadAllBytes(path);
    }

    private static int TableOffset(byte[] font, string tag)
    {
        // Gives the place of the table's directory record, not of the table itself. The directory
        // starts after a 12-byte header, with 16 bytes a record, so the third record is at 12 + 32
        // = 44; the table's own offset is stored 8 bytes into the record.
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            if (Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag) return 12 + 16 * i;
        }
        throw new InvalidOperationException("no " + tag);
    }

    /// <summary>The damaged files: what each is, made from a real font where it needs one.</summary>
    public static TheoryData<string, string> BadFonts => new()
    {
        // case, what the reason names
        { "empty", "too short" },
        { "random bytes", "not a TrueType or OpenType font" },
        { "a text file", "not a TrueType or OpenType font" },
        { "header only", "table directory runs past the end" },
        { "cut in the table directory", "table directory runs past the end" },
        { "cut at a tenth", "runs past the end of the file" },
        { "cut at half", "runs past the end of the file" },
        { "cut a kilobyte short", "runs past the end of the file" },
        { "a table pointing past the end", "runs past the end of the file" },
        { "no tables", "lists 0 tables" },
        { "its head table's magic flipped", "\"head\" table is damaged" },
        { "its glyph table renamed", "no \"glyf\" table" },
        { "a collection pointing past the end", "collection points past the end" },
    };

    private static byte[]? Make(string kind)
    {
        // A fixed seed makes the random bytes the same on each run, so a failure can be repeated.
        var random = new Random(19);
        switch (kind)
        {
            case "empty": return Array.Empty<byte>();
            case "random bytes":
                var bytes = new byte[40_000];
                random.NextBytes(bytes);
                return bytes;
            case "a text file": return Encoding.ASCII.GetBytes("This is not a font, whatever its name says.\n");
            case "a collection pointing past the end":
                var ttc = new byte[64];
                Encoding.ASCII.GetBytes("ttcf").CopyTo(ttc, 0);
                // A collection header holds the tag, a version, the number of fonts and then one
                // offset for each. The single offset, 1,000,000, lies far beyond these 64 bytes.
                BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(4), 0x00010000);
                BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(8), 1);
                BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12), 1_000_000);
                return ttc;
        }
        var font = RealFont();
        if (font == null) return null;
        switch (kind)
        {
            case "header only": return font[..12];
            // Keeps 65 bytes: the header, three whole records and 5 bytes of the fourth.
            case "cut in the table directory": return font[..(12 + 16 * 3 + 5)];
            case "cut at a tenth": return font[..(font.Length / 10)];
            case "cut at half": return font[..(font.Length / 2)];
            case "cut a kilobyte short": return font[..^1024];
            case "a table pointing past the end":
                // Moves the table's start to 10 bytes before the end and leaves its length as it
                // was, so a glyph table longer than that runs past the file.
                BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(TableOffset(font, "glyf") + 8), (uint)font.Length - 10);
                return font;
            case "no tables":
                BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(4), 0);
                return font;
            case "its head table's magic flipped":
                // Follows the record to the table itself, where the magic number sits 12 bytes in;
                // one flipped bit is enough to damage it.
                int head = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(TableOffset(font, "head") + 8));
                font[head + 12] ^= 0x01;
                return font;
            case "its glyph table renamed":
                // The new tag has the same length, so nothing else moves, and differs only in
                // case, so tags have to be matched exactly.
                Encoding.ASCII.GetBytes("glyF").CopyTo(font, TableOffset(font, "glyf"));
                return font;
        }
        throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
    }

    [Theory]
    [MemberData(nameof(BadFonts))]
    public void A_damaged_font_file_is_refused_with_its_reason(string kind, string named)
    {
        var bytes = Make(kind);
        if (bytes == null) return; // no real font here to damage
        string? problem = FontFile.Problem(bytes);
        Assert.NotNull(problem);
        Assert.Contains(named, problem);

        // Refused before the rasteriser, as a problem of the prepared font rather than a crash.
        string path = Path.Combine(Root, "bad.ttf");
        File.WriteAllBytes(path, bytes);
        using var prepared = GameFont.Prepare(path);
        // Prepare must still return an object for a damaged file, carrying the very text that
        // FontFile.Problem gave.
        Assert.Equal(problem, prepared!.Problem);
    }

    [Fact]
    public void The_systems_own_font_passes()
    {
        var font = RealFont();
        if (font == null) return;
        Assert.Null(FontFile.Problem(font));
    }

    public static TheoryData<string, string> BadFontRuns => new()
    {
        // which bad file, how it is given
        { "random bytes", "--font" },
        { "cut at half", "SUMFALL_FONT" },
    };

    [DisplayTheory]
    [MemberData(nameof(BadFontRuns))]
    public void The_game_starts_with_the_built_in_font_and_says_so_when_the_font_given_is_damaged(string kind, string how)
    {
        var bytes = Make(kind);
        if (bytes == null) return;
        string font = Path.Combine(Root, "given.ttf"), data = Path.Combine(Root, "data");
        File.WriteAllBytes(font, bytes);
        var args = new List<string> { "--data-dir", data, "--window", "600x1000", "--smoke", "2" };
        if (how == "--font") args.AddRange(new[] { "--font", font });
        // The null makes DesktopProcess.Run remove the variable, so a value set on the test
        // machine can't reach the child when the font is given by --font.
        var env = new Dictionary<string, string?> { ["SUMFALL_FONT"] = how == "SUMFALL_FONT" ? font : null };

        var run = DesktopProcess.Run(args, env);

        // Checked before the log is read, so a failed start shows the child's stderr rather than a
        // missing file.
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        string log = File.ReadAllText(Path.Combine(data, "sumfall.log"));
        Assert.Contains($"Font {font} could not be loaded (", log);
        Assert.Contains("drawing text with the built-in font", log);
    }
}
