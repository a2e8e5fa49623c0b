using Sumfall.Effects;
using Sumfall.Platform;
using Sumfall.SceneSetup;

namespace Sumfall.Tests;

/// <summary>The coins of a win fly from the level-complete card to the coin chip, which counts them in; with reduced motion nothing flies.</summary>
public class CoinFlightTests
{
    private static TestGame Won(bool reduced)
    {
        var prefs = Player.Reached(2, coins: 7);
        if (reduced) prefs.SetInt("ReducedMotion", 1);
        var g = new TestGame(new SceneOptions { DirectBoard = null, Screen = NamedScreens.Complete }, prefs: prefs);
        var opener = g.Engine.FindActive<ScreenAtStart>()!;
        Assert.True(g.Host.RunUntil(() => opener.Done, 10f));
        Assert.True(g.Host.RunUntil(() => g.Host.Object("CompletePanel").activeInHierarchy, 3f));
        return g;
    }

    private static string Chip(TestGame g) => g.Host.Label("CompleteCoins Text").Text;

    private static List<GameObject> InFlight(TestGame g) => g.Engine.Objects.Where(o => o.name.StartsWith("FlyingCoin ") && o.activeInHierarchy).ToList();

    [Fact]
    public void The_coins_won_fly_to_the_chip_which_counts_them_in()
    {
        var g = Won(reduced: false);
        // The card opens on the coins held before the win; the wallet already has the ten.
        Assert.Equal(17, g.Prefs.GetInt("Coins"));
        Assert.Equal("7", Chip(g));
        var flight = g.Engine.FindActive<CoinFlight>()!;
        Assert.True(g.Host.RunUntil(() => flight.Flying, 5f), "the coins never fly");
        var chip = Engine.AbsoluteRect(g.Host.Object("CompleteCoins Icon")).Center;
        var counts = new List<int>();
        float closest = float.MaxValue;
        while (flight.Flying)
        {
            foreach (var coin in InFlight(g))
                closest = MathF.Min(closest, System.Numerics.Vector2.Distance(Engine.AbsoluteRect(coin).Center, chip));
            counts.Add(int.Parse(Chip(g)));
            g.Host.Frame();
            Assert.True(counts.Count < 200, "the flight never ends");
        }
        // Counted up step by step, never past the wallet, ending on it; the coins reached the chip.
        Assert.Equal(counts.OrderBy(c => c), counts);
        Assert.True(counts.Distinct().Count() >= 3, $"counted {string.Join(",", counts.Distinct())}");
        Assert.Equal("17", Chip(g));
        Assert.Empty(InFlight(g));
        Assert.Equal(CoinFlight.Coins, flight.Landed);
        Assert.True(closest < 80f, $"the coins came no nearer the chip than {closest}");
    }

    [Fact]
    public void With_reduced_motion_no_coin_flies_and_the_chip_shows_the_count()
    {
        var g = Won(reduced: true);
        Assert.Equal("7", Chip(g));
        for (int i = 0; i < 360; i++)
        {
            g.Host.Frame();
            Assert.Empty(InFlight(g));
        }
        Assert.Equal("17", Chip(g));
    }
}
