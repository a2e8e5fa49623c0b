/*
 * Plays whole slots on the headless game with players that work by keys, by clicks or as the
 * greedy player, and compares how the runs end. The first two tests give both players the same
 * slot and seeds, so a difference comes from the way of playing. The last one stays in the won
 * level and goes on through the host with the same kind of input, up to the next level.
 */
using Sumfall.Aids;
using Sumfall.Headless;
using Sumfall.Platform;

namespace Sumfall.Tests;

public class KeysAndClicksPlayerTests
{
    [Fact]
    public void The_clicks_player_makes_the_greedy_players_swaps_and_ends_the_same_way()
    {
        for (int seed = 1; seed <= 6; seed++)
        {
            var drag = new SlotSimulation(3, "greedy", seed).Run(600f);
            var clicks = new SlotSimulation(3, "clicks", seed).Run(600f);
            Assert.Empty(clicks.Violations);
            // Swipes and Record are compared too, so an equal score reached with another number of
            // swaps would still fail.
            Assert.Equal((drag.Won, drag.Stars, drag.Score, drag.MovesLeft, drag.Swipes, drag.Record),
                (clicks.Won, clicks.Stars, clicks.Score, clicks.MovesLeft, clicks.Swipes, clicks.Record));
        }
    }

    [Fact]
    public void The_keys_player_wins_about_as_often_as_the_greedy_player()
    {
        const int seeds = 12;
        int greedy = 0, keys = 0;
        for (int seed = 1; seed <= seeds; seed++)
        {
            if (new SlotSimulation(48, "greedy", seed).Run(900f).Won) greedy++;
            var r = new SlotSimulation(48, "keys", seed).Run(900f);
            Assert.Empty(r.Violations);
            if (r.Won)
            {
                keys++;
                Assert.Equal(50, r.Record.Length); // won, unlocked the next slot and left for the map by keys
            }
        }
        // Greedy 8 would allow keys 5 to 11; keys > 0 stops two players that both lose everything
        // from agreeing.
        Assert.True(keys > 0 && Math.Abs(keys - greedy) <= 3, $"keys won {keys}, greedy {greedy} of {seeds}");
    }

    [Theory]
    [InlineData("keys")]
    [InlineData("clicks")]
    public void A_whole_level_from_the_main_menu_to_the_next_level_with_one_kind_of_input(string hands)
    {
        // A seed the greedy player wins slot 5 with.
        var sim = new SlotSimulation(5, hands, 1);
        // With leave: false the run stays at the won level, where the button to the next one can
        // still be pressed.
        var result = sim.Run(600f, leave: false);
        Assert.True(result.Won, hands + " did not win");
        var host = sim.Host;
        Assert.True(host.Object("NextLevelButton").activeInHierarchy);
        if (hands == "keys")
        {
            host.Key(GameKey.Enter); // the first Enter shows the ring on Next level
            Assert.Equal("NextLevelButton", host.Engine.FindActive<FocusRing>()!.Focused!.name);
            host.Key(GameKey.Enter);
        }
        else
        {
            host.Click("NextLevelButton");
        }
        host.RunFor(UIFinal.CoverSeconds + 0.2f);
        Assert.Equal(6, LevelAndStarsHandler.instance!.SelectedLevel);
        Assert.Equal(LevelPlay.Playing, GameHandler.instance!.PlayState);
    }
}
