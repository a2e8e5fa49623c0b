using System.Text.Json;
using Sumfall.Platform;
using Sumfall.SceneSetup;

namespace Sumfall.Tests.Desktop;

/// <summary>
/// The built game in real windows of every shape a desktop player uses, opened on each named
/// screen: the smoke report lists the buttons seen, and no two of them overlap and none leaves
/// the window. The runs go several at a time, to keep the suite's time modest.
/// </summary>
public sealed class ScreenButtonsWindowTests : TempFolderTest
{
    public ScreenButtonsWindowTests() : base("screens") { }

    /// <summary>Enough frames for the screen to open and settle; a card over a level waits for the level's cover, its board and its end.</summary>
    private static int FramesFor(string screen) => NamedScreens.OverALevel(screen) ? 170 : 30;

    private static readonly (int w, int h)[] Windows = { (600, 1000), (1280, 800), (1920, 1080), (800, 600) };

    /// <summary>A button each screen shows, to tell that the run ended on the screen it was asked for.</summary>
    private static readonly Dictionary<string, string> Marks = new()
    {
        [NamedScreens.MainMenu] = "PlayButton",
        [NamedScreens.Map] = "Slot 0",
        [NamedScreens.Settings] = "SettingsDone",
        [NamedScreens.Lives] = "BuyLifeButton",
        [NamedScreens.Leaderboard] = "LeaderboardClose",
        [NamedScreens.FreePlay] = "FreePlayStart",
        [NamedScreens.ShapeRun] = "ShapePlayButton",
        [NamedScreens.Stats] = "StatsBackButton",
        [NamedScreens.Daily] = "DailyPlay",
        [NamedScreens.Pause] = "ResumeButton",
        [NamedScreens.Complete] = "NextLevelButton",
        [NamedScreens.Lost] = "LostPlayAgain",
        [NamedScreens.HowToPlay] = "HowToPlayTutorial",
    };

    [DisplayFact]
    public void Every_named_screen_shows_its_buttons_apart_and_inside_the_window_of_every_shape()
    {
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        var runs = NamedScreens.Names.SelectMany(screen => Windows.Select(window => (screen, window))).ToArray();
        // Each run is a small window process that waits on its frames: several go at once.
        int together = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);
        Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = together }, run =>
        {
            var (screen, (width, height)) = run;
            var result = DesktopProcess.Run(new[]
            {
                "--smoke", FramesFor(screen).ToString(), "--screen", screen, "--window", $"{width}x{height}",
                "--data-dir", Path.Combine(Root, $"{screen}-{width}x{height}"), "--seed", "1",
            });
            string where = $"{screen} at {width}x{height}";
            if (result.ExitCode != 0)
            {
                failures.Add($"{where}: exit {result.ExitCode}: {result.Stderr}");
                return;
            }
            using var doc = JsonDocument.Parse(result.Stdout.Trim().Split('\n')[^1]);
            var buttons = doc.RootElement.GetProperty("buttons").EnumerateArray().Select(b =>
            {
                var r = b.GetProperty("rect").EnumerateArray().Select(v => v.GetInt32()).ToArray();
                return (name: b.GetProperty("name").GetString()!, rect: new RectF(r[0], r[1], r[2], r[3]));
            }).ToList();
            if (buttons.Count == 0) failures.Add($"{where}: no buttons seen");
            // Several windows open together on one display take the focus from each other: a run
            // looking at a screen is never paused for it, so what is checked is the screen asked for.
            if (!buttons.Any(b => b.name == Marks[screen]))
                failures.Add($"{where}: ended without {Marks[screen]}, on {string.Join(", ", buttons.Select(b => b.name))}");
            foreach (var (name, r) in buttons)
            {
                if (r.X < -1 || r.Y < -1 || r.X + r.W > width + 1 || r.Y + r.H > height + 1)
                    failures.Add($"{where}: {name} at {r} leaves the window");
            }
            for (int i = 0; i < buttons.Count; i++)
            {
                for (int j = i + 1; j < buttons.Count; j++)
                {
                    if (VisibleButtons.Overlap(buttons[i].rect, buttons[j].rect, slack: 2f))
                        failures.Add($"{where}: {buttons[i].name} {buttons[i].rect} overlaps {buttons[j].name} {buttons[j].rect}");
                }
            }
            if (doc.RootElement.GetProperty("labelsOutOfBox").GetInt32() != 0) failures.Add($"{where}: a label runs out of its box");
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
    }
}
