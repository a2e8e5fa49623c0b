/*
 * Checks how a rewarded video turns into a life or coins, with ScriptedAds as the ad service. Game
 * builds a test game with chosen lives and coins and returns it with that service. A typical test
 * asks for a video through a button or a direct call, gives the result with Answer, and runs a
 * frame before it reads the stored counts, because rewards are paid on the frame loop. The
 * remaining tests look at what the service was asked and at when the buttons are enabled.
 */
using Sumfall.Platform;
using Sumfall.Tests.Services;

namespace Sumfall.Tests;

public sealed class RewardedVideoTests
{
    /// <summary>
    /// These three are compared with whole log lines, so they must match the game's own text
    /// character for character.
    /// </summary>
    private const string Finished = "Ad Finished. Rewarding player...";
    private const string Skipped = "Ad skipped. Son, I am dissapointed in you";
    private const string Failed = "I swear this has never happened to me before";

    private static (TestGame game, ScriptedAds ads) Game(int lives = 3, int coins = 0, bool ready = true)
    {
        // The service exists before the game and is handed to it, so its records include the calls
        // made while the game starts.
        var ads = new ScriptedAds { Ready = ready };
        var g = Player.NewGame(Player.Reached(1, lives, coins), optional: new OptionalServices { Ads = ads });
        return (g, ads);
    }

    private static void OpenLifeMenu(TestGame g)
    {
        UIFinal.instance!.OpenLifeMenu();
        g.Host.Frame();
        Assert.True(g.Host.Object("LifeMenu").activeInHierarchy);
    }

    [Fact]
    public void The_controller_starts_the_service_once_with_the_build_settings_game_identifier_and_test_mode_off()
    {
        var (g, ads) = Game();
        // Comparing the whole list also proves the "once": a second start would add an entry. The
        // false is the test mode.
        Assert.Equal(new[] { (g.Engine.BuildSettings.AdsGameId, false) }, ads.Starts);
        Assert.Equal(g.Engine.BuildSettings.AdsGameId, AdsController.instance!.AdsGameId);
        Assert.False(string.IsNullOrEmpty(AdsController.instance.AdsGameId));
    }

    [Fact]
    public void A_second_controller_is_removed_but_starts_the_service_again()
    {
        var (g, ads) = Game();
        var first = AdsController.instance!;
        var extra = g.Engine.CreateObject("AdsController 2");
        // The extra controller starts the service, which takes Starts from one entry to two, yet
        // it neither replaces the instance nor stays in the scene.
        extra.AddBehaviour(new AdsController());
        g.Host.Frame();
        Assert.Same(first, AdsController.instance);
        Assert.True(extra.Removed);
        Assert.Equal(2, ads.Starts.Count);
    }

    [Theory]
    [InlineData("LifeVideoButton")]
    [InlineData("CoinsVideoButton")]
    public void With_no_video_ready_the_buttons_are_disabled_and_asking_anyway_shows_and_pays_nothing(string button)
    {
        // Lives below the limit and coins above zero make a wrong payment of either kind visible.
        var (g, ads) = Game(lives: 2, coins: 7, ready: false);
        OpenLifeMenu(g);
        // The coins button belongs to the main menu, so the lives menu has to be closed before its
        // state is read.
        if (button == "CoinsVideoButton") g.Host.Click("LifeMenuClose");
        var b = g.Host.Object(button);
        Assert.False(b.Button!.Interactable);
        Assert.Equal("Loading a video\u2026", g.Host.Label(button + " Caption").Text);

        g.Host.Click(button);
        // These calls go past the disabled button, so the methods themselves, or the controller
        // below them, must notice that no video is ready.
        RewardedVideoManagment.instance!.WatchVideo();
        RewardedVideoManagment.instance.WatchVideoCoins();
        g.Host.Frames(3);
        Assert.Empty(ads.Shown);
        Assert.Equal((2, 7), (g.Prefs.GetInt("Life"), g.Prefs.GetInt("Coins")));
        Assert.DoesNotContain(g.Log.Captured, l => l is Finished or Skipped or Failed);
    }

    [Theory]
    // kind, result, lives menu open, lives before -> lives after, coins after, menu change expected
    [InlineData("life", ShowResult.Finished, true, 3, 4, 0, true)]
    [InlineData("life", ShowResult.Finished, false, 3, 4, 0, false)]
    [InlineData("life", ShowResult.Finished, true, 5, 5, 0, true)]
    [InlineData("life", ShowResult.Skipped, true, 3, 3, 0, false)]
    [InlineData("life", ShowResult.Failed, true, 3, 3, 0, false)]
    [InlineData("coins", ShowResult.Finished, false, 3, 3, 5, false)]
    [InlineData("coins", ShowResult.Finished, true, 3, 3, 5, true)]
    [InlineData("coins", ShowResult.Skipped, false, 3, 3, 0, false)]
    [InlineData("coins", ShowResult.Failed, true, 3, 3, 0, false)]
    public void A_video_pays_only_when_finished_and_a_reward_from_the_lives_menu_closes_it_on_the_main_menu(
        string kind, ShowResult result, bool lifeMenuOpen, int livesBefore, int livesAfter, int coinsAfter, bool menuChanges)
    {
        // A finished video adds one life or five coins. At five lives it adds none (5 stays 5),
        // but the lives menu still closes as it does after a paid life.
        var (g, ads) = Game(lives: livesBefore);
        if (lifeMenuOpen) OpenLifeMenu(g);
        var videos = RewardedVideoManagment.instance!;
        if (kind == "life") videos.WatchVideo(); else videos.WatchVideoCoins();
        Assert.Equal(new string?[] { "rewardedVideo" }, ads.Shown);
        // Kept so that the rows without a menu change can demand the same main menu state as
        // before the answer.
        bool mainBefore = g.Host.Object("MainMenu").activeSelf;

        ads.Answer(result);
        g.Host.Frame();

        Assert.Equal(livesAfter, g.Prefs.GetInt("Life"));
        Assert.Equal(coinsAfter, g.Prefs.GetInt("Coins"));
        // The lives menu stays open only if it was open and no reward closed it: a skipped video
        // with the menu open gives true, a finished one gives false.
        Assert.Equal(lifeMenuOpen && !menuChanges, g.Host.Object("LifeMenu").activeSelf);
        Assert.Equal(menuChanges || mainBefore, g.Host.Object("MainMenu").activeSelf);
        string line = result switch { ShowResult.Finished => Finished, ShowResult.Skipped => Skipped, _ => Failed };
        Assert.Single(g.Log.Captured, l => l == line);
        Assert.Equal(livesAfter.ToString(), g.Host.Label("MenuLives Text").Text);
        Assert.Equal(coinsAfter.ToString(), g.Host.Label("MenuCoins Text").Text);
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("rewardedVideo", "rewardedVideo")]
    [InlineData("bonus", "bonus")]
    public void The_empty_placement_asks_the_service_for_its_default_placement(string zone, string? asked)
    {
        var (_, ads) = Game();
        AdsController.instance!.ShowAd_coins(zone);
        AdsController.instance.ShowAd_Heart(zone);
        // The service may have been asked about readiness before, so only the last two questions
        // count. An empty zone must arrive as null, any other name unchanged.
        Assert.Equal(new[] { asked, asked }, ads.ReadyQuestions.TakeLast(2));
        Assert.Equal(new[] { asked, asked }, ads.Shown);
    }

    [Fact]
    public async Task A_result_from_another_thread_is_paid_on_the_frame_loop_not_where_it_arrives()
    {
        var (g, ads) = Game(lives: 2);
        RewardedVideoManagment.instance!.WatchVideo();
        // The await guarantees that the result has been delivered before the checks, so two lives
        // here mean that it is waiting for a frame, not that it is still on its way.
        await Task.Run(() => ads.Answer(ShowResult.Finished));
        Assert.Equal(2, g.Prefs.GetInt("Life"));
        Assert.DoesNotContain(Finished, g.Log.Captured);
        g.Host.Frame();
        Assert.Equal(3, g.Prefs.GetInt("Life"));
        Assert.Contains(Finished, g.Log.Captured);
    }

    [Theory]
    [InlineData(5, false, "Lives are full")]
    [InlineData(4, true, "Watch a video for a life")]
    public void The_lives_video_button_is_disabled_at_five_lives(int lives, bool enabled, string caption)
    {
        var (g, _) = Game(lives: lives);
        OpenLifeMenu(g);
        // Five lives is the limit at which the button closes; four is the nearest count that must
        // leave it enabled.
        Assert.Equal(enabled, g.Host.Object("LifeVideoButton").Button!.Interactable);
        Assert.Equal(caption, g.Host.Label("LifeVideoButton Caption").Text);
        // The coins video does not depend on the lives.
        g.Host.Click("LifeMenuClose");
        Assert.True(g.Host.Object("CoinsVideoButton").Button!.Interactable);
        Assert.Equal("Watch a video for 5 coins", g.Host.Label("CoinsVideoButton Caption").Text);
    }

    [Fact]
    public void The_main_menu_button_asks_for_a_coins_video_and_the_lives_menu_button_for_a_life()
    {
        var (g, ads) = Game(lives: 2);
        g.Host.Click("CoinsVideoButton");
        ads.Answer(ShowResult.Finished);
        g.Host.Frame();
        // Coins go from 0 to 5 and lives stay at 2; the second half then raises lives to 3 and
        // leaves the coins alone. Using one game for both shows that the first kind of reward does
        // not carry over to the second request.
        Assert.Equal((2, 5), (g.Prefs.GetInt("Life"), g.Prefs.GetInt("Coins")));

        OpenLifeMenu(g);
        g.Host.Click("LifeVideoButton");
        ads.Answer(ShowResult.Finished);
        g.Host.Frame();
        Assert.Equal((3, 5), (g.Prefs.GetInt("Life"), g.Prefs.GetInt("Coins")));
        Assert.False(g.Host.Object("LifeMenu").activeSelf);
        Assert.True(g.Host.Object("MainMenu").activeSelf);
    }
}
