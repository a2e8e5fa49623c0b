using Sumfall.Platform;

namespace Sumfall.Tests;

/// <summary>Nothing only the log knows is news to the player: the main menu says when progress is not saved.</summary>
public class StoreNoticeTests
{
    private static bool BannerShown(TestGame g) => g.Host.Object("StoreNoticeBanner").activeInHierarchy;
    private static string BannerText(TestGame g) => g.Host.Label("StoreNoticeText").Text;

    [Fact]
    public void A_save_that_works_shows_no_banner()
    {
        var g = Player.NewGame(new MemoryPreferenceStore());
        Assert.True(g.Host.Object("MainMenu").activeSelf);
        Assert.False(BannerShown(g));
    }

    [Theory]
    [InlineData("another copy of Sumfall is running")]
    [InlineData("the data folder is read-only")]
    public void Progress_that_cannot_be_saved_is_said_on_the_main_menu_until_dismissed(string reason)
    {
        var g = Player.NewGame(new MemoryPreferenceStore(reason));
        Assert.True(BannerShown(g));
        Assert.Equal($"Progress can't be saved: {reason}.", BannerText(g));

        // Still there after a visit to the map.
        g.Host.Click("PlayButton");
        Assert.False(BannerShown(g));
        g.Host.BackKey();
        g.Host.Frame();
        Assert.True(BannerShown(g));

        g.Host.Click("StoreNoticeDismiss");
        g.Host.Frames(3);
        Assert.False(BannerShown(g));
        g.Host.Click("PlayButton");
        g.Host.BackKey();
        g.Host.Frames(3);
        Assert.False(BannerShown(g));
    }

    [Fact]
    public void A_save_kept_aside_is_announced_once_with_its_name_and_later_trouble_shows_again()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.Status.SetKeptAside("prefs.db.corrupt-20261224-080000");
        var g = Player.NewGame(prefs);
        Assert.True(BannerShown(g));
        Assert.Contains("prefs.db.corrupt-20261224-080000", BannerText(g));
        g.Host.Click("StoreNoticeDismiss");
        g.Host.Frame();
        Assert.False(BannerShown(g));

        // A save that fails later in the run is news again; when saving works again the line goes.
        prefs.Status.SetCannotSave("the disk is full");
        g.Host.Frame();
        Assert.True(BannerShown(g));
        Assert.Equal("Progress can't be saved: the disk is full.", BannerText(g));
        prefs.Status.SetCannotSave(null);
        g.Host.Frame();
        Assert.False(BannerShown(g));
    }

    [Fact]
    public void Both_messages_are_shown_one_after_the_other()
    {
        var prefs = new MemoryPreferenceStore("the save file cannot be opened");
        prefs.Status.SetKeptAside("prefs.db.corrupt-x");
        var g = Player.NewGame(prefs);
        Assert.StartsWith(StoreNotice.CannotSavePrefix, BannerText(g));
        g.Host.Click("StoreNoticeDismiss");
        g.Host.Frame();
        Assert.True(BannerShown(g));
        Assert.Equal(StoreNotice.KeptAsideText("prefs.db.corrupt-x"), BannerText(g));
        g.Host.Click("StoreNoticeDismiss");
        g.Host.Frame();
        Assert.False(BannerShown(g));
    }
}
