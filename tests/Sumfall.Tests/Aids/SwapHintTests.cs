using Sumfall.Aids;
using Sumfall.Platform;
using Sumfall.Settings;

namespace Sumfall.Tests;

public class SwapHintTests
{
    // One swap makes 5: the 3 and the + in the middle row.
    private static readonly string[] OneMove = { "1 1 1", "2 3 +", "1 1 1" };

    private static SwapHint Hint(TestGame g) => g.Engine.FindActive<SwapHint>()!;

    [Fact]
    public void After_ten_quiet_seconds_the_two_tiles_of_a_solving_swap_pulse_until_the_next_swap()
    {
        var g = Practice.Laid(5, 0, 1, OneMove);
        var three = g.Dot(1, 1);
        var plus = g.Dot(2, 1);
        g.Host.RunFor(SwapHint.QuietSeconds - 0.5f);
        Assert.Null(Hint(g).First);
        g.Host.RunFor(0.6f);
        Assert.Same(three, Hint(g).First);
        Assert.Same(plus, Hint(g).Second);
        float largest = 0f;
        for (int i = 0; i < 80; i++)
        {
            g.Host.Frame();
            largest = MathF.Max(largest, three.sp!.Scale);
        }
        Assert.True(largest > 1.03f, $"the hinted tile swelled to {largest}");
        Assert.True(g.Host.Object("HintGlow 0").activeInHierarchy);
        Assert.Equal(three.gameObject.position, g.Host.Object("HintGlow 0").position);
        Assert.Equal(plus.gameObject.position, g.Host.Object("HintGlow 1").position);

        // Any swap ends it, here one that solves nothing (the two 1s of the top row).
        g.Swipe(0, 2, 0.8f, 0f);
        Assert.Null(Hint(g).First);
        g.Host.Frame();
        Assert.Equal(1f, three.sp!.Scale);
        Assert.Equal(1f, plus.sp!.Scale);
        Assert.False(g.Host.Object("HintGlow 0").activeInHierarchy);
        // The wait starts over once the board is at rest again.
        g.Host.RunFor(SwapHint.QuietSeconds - 1f);
        Assert.Null(Hint(g).First);
        g.Host.RunFor(1.5f);
        Assert.Same(three, Hint(g).First);
    }

    [Fact]
    public void A_board_where_no_single_swap_makes_the_target_shows_nothing()
    {
        var g = Practice.Laid(9, 0, 1, OneMove);
        g.Host.RunFor(SwapHint.QuietSeconds + 3f);
        Assert.Null(Hint(g).First);
        foreach (var t in g.Board.allDots!) Assert.Equal(1f, t!.Sprite!.Scale);
    }

    [Fact]
    public void With_hints_switched_off_or_the_game_paused_no_hint_comes()
    {
        var g = Practice.Laid(5, 0, 1, OneMove);
        g.Engine.FindActive<GameSettings>()!.SetHints(false);
        g.Host.RunFor(SwapHint.QuietSeconds + 1f);
        Assert.Null(Hint(g).First);

        g.Engine.FindActive<GameSettings>()!.SetHints(true);
        g.Host.RunFor(SwapHint.QuietSeconds - 2f);
        g.Host.BackKey(); // paused: the quiet time stands still
        g.Host.RunFor(5f);
        Assert.Null(Hint(g).First);
        g.Host.BackKey();
        g.Host.RunFor(2.5f);
        Assert.NotNull(Hint(g).First);
    }
}
