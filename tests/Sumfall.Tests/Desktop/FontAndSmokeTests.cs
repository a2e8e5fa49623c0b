using System.Text.Json;
using Sumfall.Desktop.Window;

namespace Sumfall.Tests.Desktop;

public sealed class FontLocatorTests
{
    private static Func<string, bool> Files(params string[] present) => p => present.Contains(p);
    private static Func<string, string?> Env(string? font) => name => name == FontLocator.EnvironmentVariable ? font : null;

    [Fact]
    public void TheCommandLineFontWinsWhenItExists()
    {
        string? found = FontLocator.Find("/mine.ttf", Env("/env.ttf"), () => "/system.ttf", Files("/mine.ttf", "/env.ttf", "/system.ttf"), out var note);
        Assert.Equal("/mine.ttf", found);
        Assert.Null(note);
    }

    [Fact]
    public void TheEnvironmentFontIsUsedWithoutACommandLineOne()
    {
        string? found = FontLocator.Find(null, Env("/env.ttf"), () => "/system.ttf", Files("/env.ttf", "/system.ttf"), out _);
        Assert.Equal("/env.ttf", found);
    }

    [Fact]
    public void AMissingChosenFontFallsBackToTheSystemFontWithANote()
    {
        string? found = FontLocator.Find("/gone.ttf", Env(null), () => "/system.ttf", Files("/system.ttf"), out var note);
        Assert.Equal("/system.ttf", found);
        Assert.Contains("/gone.ttf", note);
    }

    [Fact]
    public void WithoutFontconfigAWellKnownFileIsTried()
    {
        string known = FontLocator.WellKnownPaths[2];
        string? found = FontLocator.Find(null, Env(null), () => null, Files(known), out _);
        Assert.Equal(known, found);
    }

    [Fact]
    public void BitmapFontsSuggestedByFontconfigArePassedOver()
    {
        string known = FontLocator.WellKnownPaths[0];
        string? found = FontLocator.Find(null, Env(null), () => "/usr/share/fonts/X11/misc/6x13.pcf.gz", Files(known, "/usr/share/fonts/X11/misc/6x13.pcf.gz"), out _);
        Assert.Equal(known, found);
    }

    [Fact]
    public void NoFontAtAllGivesNull()
    {
        Assert.Null(FontLocator.Find(null, Env(null), () => null, Files(), out _));
    }

    [Fact]
    public void TheFontCoversTheGamesSigns()
    {
        foreach (int c in new[] { '0', '9', '+', '=', 0x00D7, 0x00F7, 0x2212, 0x00B7, 0x2026, 0x2605 })
            Assert.Contains(c, GameFont.Codepoints);
        Assert.Equal(95 + 6, GameFont.Codepoints.Length);
    }
}

public sealed class SmokeReportTests
{
    [Fact]
    public void PercentilesAreNearestRank()
    {
        var values = Enumerable.Range(1, 100).Select(i => (double)i).Reverse().ToArray();
        Assert.Equal(50, SmokeReport.Percentile(values, 50));
        Assert.Equal(99, SmokeReport.Percentile(values, 99));
        Assert.Equal(100, SmokeReport.Percentile(values, 100));
        Assert.Equal(7, SmokeReport.Percentile(new[] { 7.0 }, 99));
        Assert.Equal(0, SmokeReport.Percentile(ReadOnlySpan<double>.Empty, 50));
    }

    [Fact]
    public void AllocationsAreCountedOnlyAfterTheWarmUp()
    {
        var report = new SmokeReport(40);
        long allocated = 0;
        for (int i = 1; i <= 40; i++)
        {
            allocated += i <= SmokeReport.WarmupFrames ? 1_000_000 : 100; // warm-up frames allocate a lot
            report.Frame(5, allocated);
        }
        Assert.True(report.Done);
        Assert.Equal(100, report.BytesPerFrame);
    }

    [Fact]
    public void TheReportIsOneJsonLineWithItsFigures()
    {
        var report = new SmokeReport(3) { MsToFirstFrame = 812.25, BoardPixels = (12, 40, 300, 410) };
        report.Frame(4.5, 1000);
        report.Frame(2.0, 1400);
        report.Frame(3.0, 1500);
        string json = report.ToJson();
        Assert.DoesNotContain('\n', json);
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        Assert.Equal(new[] { "frames", "frameMsP50", "frameMsP99", "bytesPerFrame", "msToFirstFrame", "boardPixels" },
            root.EnumerateObject().Select(p => p.Name).ToArray());
        Assert.Equal(3, root.GetProperty("frames").GetInt32());
        Assert.Equal(3.0, root.GetProperty("frameMsP50").GetDouble());
        Assert.Equal(4.5, root.GetProperty("frameMsP99").GetDouble());
        Assert.Equal(250, root.GetProperty("bytesPerFrame").GetDouble()); // (1500 - 1000) / 2 frames after the first
        Assert.Equal(812.3, root.GetProperty("msToFirstFrame").GetDouble(), 1);
        Assert.Equal(new[] { 12, 40, 300, 410 }, root.GetProperty("boardPixels").EnumerateArray().Select(e => e.GetInt32()).ToArray());
    }
}
