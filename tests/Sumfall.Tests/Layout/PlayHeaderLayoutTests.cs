using System.Numerics;
using Sumfall.Kit;
using Sumfall.Platform;

namespace Sumfall.Tests.Layout;

/// <summary>The play screen's header on the tutorial's board: its parts keep some room between them in every window.</summary>
public class PlayHeaderLayoutTests
{
    private static readonly string[] Parts =
    {
        "PauseButton", "SkipTutorialButton", "PlayCoins", "PlayLives", "TargetPill", "ScoreChip", "MovesChip", "ProgressBar",
    };

    [Theory]
    [InlineData(600, 1000)]
    [InlineData(1280, 800)]
    [InlineData(800, 600)]
    [InlineData(480, 900)]
    public void The_skip_button_the_target_and_the_chips_stand_apart(int width, int height)
    {
        var g = Player.NewGame();
        g.Engine.ScreenSize = new Vector2(width, height);
        g.Host.Click("PlayButton");
        g.Host.Click("Slot 0");
        g.Host.RunFor(1.5f);
        Assert.True(g.Host.Object("SkipTutorialButton").activeInHierarchy);
        var rects = Parts.Select(n => (n, r: Engine.AbsoluteRect(g.Host.Object(n)))).ToList();
        // A button's lip and a panel's shadow reach a few units below it: keep twice that clear.
        const float room = 12f;
        for (int i = 0; i < rects.Count; i++)
        {
            for (int j = i + 1; j < rects.Count; j++)
            {
                var (a, ra) = rects[i];
                var (b, rb) = rects[j];
                var grown = new RectF(ra.X - room, ra.Y - room, ra.W + 2 * room, ra.H + 2 * room);
                Assert.False(VisibleButtons.Overlap(grown, rb, 0f), $"{a} {ra} and {b} {rb} are closer than {room} units at {width}x{height}");
            }
        }
        // Skip is a button of its own, not a tab on the target's panel: a clear gap between the two.
        var skip = rects.Single(p => p.n == "SkipTutorialButton").r;
        var target = rects.Single(p => p.n == "TargetPill").r;
        float gap = target.Y - (skip.Y + skip.H);
        Assert.True(gap >= Theme.S3, $"Skip ends {gap:0} units above the target at {width}x{height}");
    }
}
