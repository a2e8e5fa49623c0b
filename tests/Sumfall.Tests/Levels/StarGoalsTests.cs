/*
 * Checks what a player is told about stars in three places: the gauge in the moves chip, the goal
 * note at the start of a level and the line on the win card. The tests open a level through
 * Player, then write the move and score labels directly and run frames, because the game takes its
 * counts from those texts. Expected values come partly from whole-number arithmetic done here (50
 * and 25 percent of the level's moves) and partly from GameHandler.StarsFor, so the gauge, the
 * notes and the win rule have to agree.
 */
using Sumfall.Kit;

namespace Sumfall.Tests;

public class StarGoalsTests
{
    private static LevelHandler Levels(TestGame g) => g.Engine.FindActive<LevelHandler>()!;

    /// <summary>
    /// The behaviour sits on the chip itself, not on the "StarTrack" object, which the tests use
    /// for the bar's rectangle.
    /// </summary>
    private static StarTrack Track(TestGame g) => g.Host.Object("MovesChip").GetBehaviour<StarTrack>()!;

    // Slots of the map whose levels have 10 (the first board after the tutorial), 21, 22, 37 and 72 moves.
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(2)]
    [InlineData(1)]
    [InlineData(7)]
    public void The_moves_gauge_marks_where_each_star_is_lost_and_lights_the_stars_a_win_now_gives(int slot)
    {
        var g = Player.NewGame(Player.Reached(Math.Max(slot, 1)));
        Player.OpenSlot(g, slot);
        int total = Levels(g).MovesNumber;
        var track = Track(g);
        var three = g.Host.Object("StarMark 3").Rect!;
        var two = g.Host.Object("StarMark 2").Rect!;
        var bar = g.Host.Object("StarTrack").Rect!;
        // The rectangles are fetched before this frame and read after it, so the asserts see the
        // places the frame gives them.
        g.Host.Frame();
        // Each mark's middle stands at the share of the moves where that many stars stop: half, a quarter (whole moves).
        Assert.Equal(bar.X + bar.W * (total * 50 / 100) / (float)total, three.X + three.W / 2, 2);
        // The division rounds down before the share is taken: of 21 moves, 21 * 25 / 100 is 5, so
        // the mark stands at 5/21 of the bar (about 0.238), not at 0.25.
        Assert.Equal(bar.X + bar.W * (total * 25 / 100) / (float)total, two.X + two.W / 2, 2);

        var moves = g.Host.Label("MovesLabel");
        var fill = g.Host.Object("StarTrackFill").Image!;
        // Both sides of each limit are tried. With 21 moves the counts are 21, 10, 9, 5, 4 and 0,
        // giving 3, 3, 2, 2, 1 and 1 stars: a count equal to the limit still keeps the star, and
        // no moves left still gives one.
        foreach (var (left, lit) in new[] { (total, 3), (total * 50 / 100, 3), (total * 50 / 100 - 1, 2), (total * 25 / 100, 2), (total * 25 / 100 - 1, 1), (0, 1) })
        {
            moves.Text = left.ToString();
            g.Host.Frame();
            Assert.Equal(lit, track.Lit);
            Assert.Equal(GameHandler.StarsFor(left, total), track.Lit);
            Assert.Equal((float)left / total, fill.FillAmount, 3);
            // Stars light from index 0 upwards, so with two lit, 0 and 1 have the accent colour
            // and 2 is muted.
            for (int i = 0; i < 3; i++)
                Assert.Equal(i < lit ? Theme.Accent : Theme.Muted.WithAlpha(0.3f), g.Host.Object("StarTrackStar " + i).Image!.Color);
        }
    }

    [Fact]
    public void A_board_without_an_end_shows_no_star_gauge()
    {
        var g = TestGame.WithBoard(5, 5);
        g.Host.Frames(3);
        Assert.False(g.Host.Object("StarTrack").activeInHierarchy);
        Assert.False(g.Host.Object("StarTrackStar 0").activeInHierarchy);
        // The chip's caption and count stand in its middle, as the score's do.
        var chip = g.Host.Object("MovesChip").Rect!;
        // A row as high as the chip leaves no strip for the gauge; in a level both rows must end
        // above it, as the next test checks.
        Assert.Equal(chip.H, g.Host.Object("MovesLabel").Rect!.H);
        Assert.Equal(chip.H, g.Host.Object("MovesCaption").Rect!.H);
    }

    [Fact]
    public void In_a_level_the_caption_and_count_make_room_for_the_gauge_which_keeps_inside_the_chip()
    {
        var g = Player.NewGame(Player.Reached(3));
        Player.OpenSlot(g, 3);
        g.Host.Frame();
        var chip = g.Host.Object("MovesChip").Rect!;
        var track = g.Host.Object("StarTrack").Rect!;
        foreach (var row in new[] { "MovesLabel", "MovesCaption" })
            Assert.True(g.Host.Object(row).Rect!.Y + g.Host.Object(row).Rect!.H <= track.Y, $"{row} runs into the gauge");
        for (int i = 0; i < 3; i++)
        {
            var star = g.Host.Object("StarTrackStar " + i).Rect!;
            // Y grows downwards, so a star must start at least 8 below the top edge and end before
            // the bar begins.
            Assert.True(star.Y >= 8f && star.Y + star.H <= track.Y, $"star {i} at {star.Y}..{star.Y + star.H}, gauge at {track.Y}");
        }
        foreach (var mark in new[] { "StarMark 3", "StarMark 2" })
        {
            var m = g.Host.Object(mark).Rect!;
            Assert.True(m.Y < track.Y && m.Y + m.H > track.Y + track.H, $"{mark} does not cross the gauge");
            // The limit is chip.H without chip.Y, so the marks are measured from the chip's own
            // top edge.
            Assert.True(m.Y + m.H <= chip.H - 8f, $"{mark} ends at {m.Y + m.H}, the chip at {chip.H}");
        }
    }

    /// <summary>
    /// The numbers are the same rounded-down shares: 11 * 50 / 100 is 5 and 11 * 25 / 100 is 2.
    /// </summary>
    [Theory]
    [InlineData(11, "\u2605\u2605\u2605 with 5 moves left \u00B7 \u2605\u2605 with 2")]
    [InlineData(72, "\u2605\u2605\u2605 with 36 moves left \u00B7 \u2605\u2605 with 18")]
    public void The_goal_note_says_the_moves_left_each_star_needs(int total, string text) => Assert.Equal(text, GoalNote.TextFor(total));

    [Fact]
    public void The_goal_note_comes_at_the_start_of_a_level_once_the_foot_is_free_and_goes_at_a_swipe()
    {
        var g = Player.NewGame(Player.Reached(1));
        Player.OpenSlot(g, 1);
        // The first levels' own hint has the foot first.
        Assert.True(g.Host.Object("HintText").activeInHierarchy);
        Assert.False(g.Host.Object("GoalNote").activeInHierarchy);
        Assert.True(g.Host.RunUntil(() => g.Host.Object("GoalNote").activeInHierarchy, 8f));
        Assert.False(g.Host.Object("HintText").activeInHierarchy);
        Assert.Equal(GoalNote.TextFor(Levels(g).MovesNumber), g.Host.Label("GoalNote Text").Text);
        // A second more and a settled board must leave the note standing, so that its going below
        // is due to the swipe.
        g.Host.RunFor(1f);
        g.Settle();
        Assert.True(g.Host.Object("GoalNote").activeInHierarchy);
        g.Swipe(0, 0, 0.8f, 0f);
        g.Host.RunFor(0.2f);
        Assert.False(g.Host.Object("GoalNote").activeInHierarchy);

        // Not on a board without an end, nor on the tutorial.
        var free = TestGame.WithBoard(5, 5);
        free.Host.RunFor(3f);
        Assert.False(free.Host.Object("GoalNote").activeInHierarchy);
        var first = Player.NewGame();
        first.Host.Click("PlayButton");
        first.Host.Frame();
        first.Host.Click("Slot 0");
        first.Host.RunFor(3f);
        // Makes sure the slot really opened the tutorial; otherwise the missing note would prove
        // nothing about it.
        Assert.True(first.Board.Tutorial);
        Assert.False(first.Host.Object("GoalNote").activeInHierarchy);
    }

    [Theory]
    [InlineData(3, 12, 20, "All three stars, with 12 moves left")]
    [InlineData(2, 7, 20, "\u2605\u2605\u2605 needed 10 moves left: you had 7")]
    [InlineData(1, 3, 21, "\u2605\u2605 needed 5 moves left: you had 3")]
    public void The_level_complete_card_says_what_the_next_star_needed(int stars, int left, int total, string text)
    {
        Assert.Equal(text, NextStarNote.TextFor(stars, left, total));

        var g = Player.NewGame(Player.Reached(5));
        Player.OpenSlot(g, 5);
        g.Settle();
        int moves = Levels(g).MovesNumber;
        // A win with that share of the level's moves left.
        int atWin = (int)Math.Round(left / (double)total * moves);
        g.Host.Label("MovesLabel").Text = atWin.ToString();
        // A score equal to the target counts as reached, so the direct call to MoveChecker ends
        // the level as a win without a swap being played.
        g.Host.Label("ScoreLabel").Text = g.Host.Label("ScoreTargetLabel").Text;
        GameHandler.instance!.MoveChecker();
        g.Host.RunFor(4f);
        Assert.True(g.Host.Object("CompleteNextStar").activeInHierarchy);
        // The stars are worked out again from atWin because rounding can move the share: 7 of 20
        // on a level of 21 moves is 7.35, which becomes 7.
        Assert.Equal(NextStarNote.TextFor(GameHandler.StarsFor(atWin, moves), atWin, moves), g.Host.Label("CompleteNextStar").Text);
    }
}
