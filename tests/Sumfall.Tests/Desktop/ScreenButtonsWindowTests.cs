using System.Text.Json;
using Sumfall.Platform;
using Sumfall.SceneSetup;

namespace Sumfall.Tests.Desktop;

/// <summary>
/// The built game in real windows of every shape a desktop player uses, opened on each named
/// screen: the smoke report lists the buttons seen, and no two of them overlap and none leaves
/// the window. The runs of one window size go side by side, to keep the suite's time modest.
/// </summary>
public sealed class ScreenButtonsWindowTests : TempFolderTest
{
    public ScreenButtonsWindowTests() : base("screens") { }

    /// <summary>Enough frames for the screen to open and settle; a card over a level waits for the level's cover, its board and its end.</summary>
    private static int FramesFor(string screen) => NamedScreens.OverALevel(screen) ? 170 : 30;

    [DisplayTheory]
    [InlineData(600, 1000)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void Every_named_screen_shows_its_buttons_apart_and_inside_the_window(int width, int height)
    {
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(NamedScreens.Names, new ParallelOptions { MaxDegreeOfParallelism = 4 }, screen =>
        {
            var result = DesktopProcess.Run(new[]
            {
                "--smoke", FramesFor(screen).ToString(), "--screen", screen, "--window", $"{width}x{height}",
                "--data-dir", Path.Combine(Root, $"{screen}-{width}x{height}"), "--seed", "1",
            });
            if (result.ExitCode != 0)
            {
                failures.Add($"{screen}: exit {result.ExitCode}: {result.Stderr}");
                return;
            }
            using var doc = JsonDocument.Parse(result.Stdout.Trim().Split('\n')[^1]);
            var buttons = doc.RootElement.GetProperty("buttons").EnumerateArray().Select(b =>
            {
                var r = b.GetProperty("rect").EnumerateArray().Select(v => v.GetInt32()).ToArray();
                return (name: b.GetProperty("name").GetString()!, rect: new RectF(r[0], r[1], r[2], r[3]));
            }).ToList();
            if (buttons.Count == 0) failures.Add($"{screen}: no buttons seen");
            foreach (var (name, r) in buttons)
            {
                if (r.X < -1 || r.Y < -1 || r.X + r.W > width + 1 || r.Y + r.H > height + 1)
                    failures.Add($"{screen}: {name} at {r} leaves the window");
            }
            for (int i = 0; i < buttons.Count; i++)
            {
                for (int j = i + 1; j < buttons.Count; j++)
                {
                    if (VisibleButtons.Overlap(buttons[i].rect, buttons[j].rect, slack: 2f))
                        failures.Add($"{screen}: {buttons[i].name} {buttons[i].rect} overlaps {buttons[j].name} {buttons[j].rect}");
                }
            }
            if (doc.RootElement.GetProperty("labelsOutOfBox").GetInt32() != 0) failures.Add($"{screen}: a label runs out of its box");
        });
        Assert.True(failures.IsEmpty, $"{width}x{height}:\n" + string.Join("\n", failures));
    }
}
