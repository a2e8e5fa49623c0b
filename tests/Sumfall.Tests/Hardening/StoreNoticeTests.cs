/*
 * Drives the main menu's notice card through a whole game built on an in-memory preference store,
 * and checks the words it shows. Most tests put the trouble into the store, by a constructor
 * reason or through its Status, start the game on it, then read the card's labels. Changes made
 * once the game runs are followed by a frame before the card is read again. The last two tests
 * need no game: they check the wording and line breaking of NoticeText directly. No state is
 * shared between tests, as each builds its own store.
 */
using Sumfall.Kit;
using Sumfall.Platform;

namespace Sumfall.Tests;

/// <summary>
/// Nothing only the log knows is news to the player: the main menu's card says when progress is
/// not saved and what to do about it, what a damaged save gave back, and the host's own notes.
/// </summary>
public class StoreNoticeTests
{
    /// <summary>
    /// Asks activeInHierarchy, not activeSelf, so a card that is itself on but sits under a hidden
    /// parent counts as not shown.
    /// </summary>
    private static bool CardShown(TestGame g) => g.Host.Object("StoreNoticeBanner").activeInHierarchy;
    private static string Title(TestGame g) => g.Host.Label("StoreNoticeTitle").Text;

    /// <summary>The card's lines under its title, as one text.</summary>
    private static string Body(TestGame g) =>
        string.Join(" ", new[] { "StoreNoticeText", "StoreNoticeText 2", "StoreNoticeText 3" }.Select(n => g.Host.Label(n).Text).Where(t => t.Length > 0));

    /// <summary>
    /// The baseline for the other tests: a store made without a reason and with an untouched Status
    /// must leave the card off, though the menu itself is open.
    /// </summary>
    [Fact]
    public void A_save_that_works_shows_no_card()
    {
        var g = Player.NewGame(new MemoryPreferenceStore());
        Assert.True(g.Host.Object("MainMenu").activeSelf);
        Assert.False(CardShown(g));
    }

    /// <summary>Each reason a save is not written, with the one thing the player can do about it.</summary>
    public static TheoryData<string, string> Reasons => new()
    {
        { StoreReasons.OtherCopy, "Close the other copy of Sumfall, then restart." },
        { StoreReasons.DiskFull, "Free some disk space, then restart." },
        { StoreReasons.FolderReadOnly, "Make the data folder writable, then restart." },
        { StoreReasons.LockUnusable, "Delete prefs.db.lock from the data folder, then restart." },
        { "the save file is read-only", "Make prefs.db writable, then restart." },
        { "another program is using the save file", "Close that program, then restart." },
        { "the save file cannot be opened", "Restart the game. If this stays, see sumfall.log." },
    };

    /// <summary>
    /// The four named reasons and the three plain texts take the same path: the reason goes in
    /// through the store's constructor and must come out as a sentence, followed by its advice.
    /// </summary>
    [Theory]
    [MemberData(nameof(Reasons))]
    public void Progress_that_cannot_be_saved_is_said_on_the_main_menu_with_what_to_do_until_dismissed(string reason, string advice)
    {
        var g = Player.NewGame(new MemoryPreferenceStore(reason));
        Assert.True(CardShown(g));
        Assert.Equal("Progress can't be saved", Title(g));
        // The card shows the reason as a sentence: "the save file is read-only" becomes "The save
        // file is read-only." A reason must have at least one character, or reason[0] throws.
        string said = char.ToUpperInvariant(reason[0]) + reason[1..] + ".";
        Assert.Equal(said + " " + advice, Body(g));
        // The advice stands out from the reason.
        var lines = g.Engine.FindAll(o => o.name.StartsWith("StoreNoticeText", StringComparison.Ordinal) && o.Label!.Text.Length > 0).ToList();
        // Empty labels were filtered out above, so the last one left holds the end of the advice
        // whether the text fills two lines or three. This relies on FindAll giving the lines in
        // their order on the card.
        Assert.Equal(Theme.Accent, lines[^1].Label!.Color);

        // Still there after a visit to the map.
        g.Host.Click("PlayButton");
        Assert.False(CardShown(g));
        g.Host.BackKey();
        g.Host.Frame();
        Assert.True(CardShown(g));

        // Leaving the menu only hid the notice; dismissing it must end it. The same trip to the
        // map and back is made again, this time with the card staying away, and the extra frames
        // give it time to return wrongly.
        g.Host.Click("StoreNoticeDismiss");
        g.Host.Frames(3);
        Assert.False(CardShown(g));
        g.Host.Click("PlayButton");
        g.Host.BackKey();
        g.Host.Frames(3);
        Assert.False(CardShown(g));
    }

    [Fact]
    public void The_card_sits_near_the_top_with_text_as_large_as_the_menus_tagline()
    {
        var g = Player.NewGame(new MemoryPreferenceStore(StoreReasons.DiskFull));
        var card = Engine.AbsoluteRect(g.Host.Object("StoreNoticeBanner"));
        // These are canvas units, not window pixels, and Y grows downwards: a smaller Y is higher,
        // and the card's lower edge is Y + H.
        Assert.InRange(card.Y, 200f, 400f);
        float tagline = g.Host.Label("Tagline").FontSize;
        Assert.True(g.Host.Label("StoreNoticeText").FontSize >= tagline);
        Assert.True(g.Host.Label("StoreNoticeTitle").FontSize >= tagline);
        // Clear of the power button and the wallet above it, and of Play below.
        Assert.True(card.Y > Engine.AbsoluteRect(g.Host.Object("MenuCountdown")).Y + 50f);
        Assert.True(card.Y + card.H < Engine.AbsoluteRect(g.Host.Object("PlayButton")).Y);
    }

    /// <summary>
    /// The reset count adds the dropped settings to the unreadable rows: "free play too" drops
    /// Hints and has 4 unreadable, so 5. A dropped key that matters to the player is named as lost
    /// instead: "rows unreadable" drops Coins and still counts only 3. Recovered settings are
    /// counted only when nothing better came back, so SoundVolume goes unmentioned in "index flip".
    /// The order of the words is fixed, whatever the order of the keys.
    /// </summary>
    public static TheoryData<string, string[], string[], int, bool, string> Recoveries => new()
    {
        // what came back, what was dropped, unreadable rows, all pages read, what the card says
        { "index flip", new[] { "Life", "LevelData", "Coins", "SoundVolume" }, new string[0], 0, true,
            "Recovered: level record, coins, lives. Nothing was lost." },
        { "two settings reset", new[] { "LevelData", "Coins", "Life", "HighScore" }, new[] { "Hints", "FullScreen" }, 0, false,
            "Recovered: level record, coins, lives, Shape Run best (2 settings reset)." },
        { "rows unreadable", new[] { "LevelData", "Life" }, new[] { "Coins" }, 3, false,
            "Recovered: level record, lives (3 settings reset). Lost: coins." },
        { "settings only", new[] { "SoundVolume", "Hints" }, new string[0], 1, false,
            "Recovered: 2 settings (1 setting reset)." },
        { "free play too", new[] { "LevelData", "Coins", "Life", "HighScore", "FreePlayBest 6x8 0,4" }, new[] { "Hints" }, 4, false,
            "Recovered: level record, coins, lives, Shape Run best, free play bests (5 settings reset)." },
    };

    [Theory]
    [MemberData(nameof(Recoveries))]
    public void A_damaged_save_says_what_came_back_in_the_players_words(string label, string[] recovered, string[] dropped, int unreadable, bool whole,
        string said)
    {
        // The label only tells the rows apart in the test results; the discard marks it as used.
        _ = label;
        var prefs = new MemoryPreferenceStore();
        // Both facts are set before the game starts. The kept file alone, without a recovery,
        // gives the "could not be recovered" text instead.
        prefs.Status.SetKeptAside("prefs.db.corrupt-20261224-080000");
        prefs.Status.SetRecovery(new SaveRecovery(recovered, new string[0], dropped, unreadable, whole));
        var g = Player.NewGame(prefs);
        Assert.True(CardShown(g));
        Assert.Equal("Your save was damaged", Title(g));
        Assert.Equal(said, Body(g));
    }

    [Fact]
    public void A_save_that_could_not_be_recovered_names_the_file_kept_and_later_trouble_shows_again()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.Status.SetKeptAside("prefs.db.corrupt-20261224-080000");
        var g = Player.NewGame(prefs);
        Assert.True(CardShown(g));
        Assert.Equal("It could not be recovered; the damaged file is kept as prefs.db.corrupt-20261224-080000.", Body(g));
        g.Host.Click("StoreNoticeDismiss");
        g.Host.Frame();
        Assert.False(CardShown(g));

        // A save that fails later in the run is news again; when saving works again the card goes.
        prefs.Status.SetCannotSave(StoreReasons.DiskFull);
        // The running game picks up the changed status on its next frame, with no restart or visit
        // to another screen. The earlier dismissal covers only the damaged save, not this new
        // notice.
        g.Host.Frame();
        Assert.True(CardShown(g));
        Assert.Equal("The disk is full. Free some disk space, then restart.", Body(g));
        // Null means saving works again: the card closes without a click, and the dismissed notice
        // about the damaged save does not come back.
        prefs.Status.SetCannotSave(null);
        g.Host.Frame();
        Assert.False(CardShown(g));
    }

    [Fact]
    public void Every_notice_is_shown_one_after_the_other()
    {
        // Three notices from three sources wait at once: the store's reason, the file kept aside
        // and a posted one. They come in that order, and each dismissal uncovers the next one a
        // frame later.
        var prefs = new MemoryPreferenceStore("the save file cannot be opened");
        prefs.Status.SetKeptAside("prefs.db.corrupt-x");
        var g = Player.NewGame(prefs);
        g.Engine.Notices.Post("Font not usable", "bad.ttf is damaged; the built-in font is used.");
        g.Host.Frame();
        Assert.Equal("Progress can't be saved", Title(g));
        g.Host.Click("StoreNoticeDismiss");
        g.Host.Frame();
        Assert.Equal("Your save was damaged", Title(g));
        g.Host.Click("StoreNoticeDismiss");
        g.Host.Frame();
        Assert.Equal("Font not usable", Title(g));
        Assert.Equal("bad.ttf is damaged; the built-in font is used.", Body(g));
        g.Host.Click("StoreNoticeDismiss");
        g.Host.Frame();
        Assert.False(CardShown(g));
    }

    [Fact]
    public void A_list_too_long_for_the_card_names_the_first_few_and_more()
    {
        var recovery = new SaveRecovery(new[] { "LevelData", "Life", "HighScore", "FreePlayBest 6x8 0,4" }, new[] { "play" }, new[] { "Coins" }, 4, false);
        var notice = NoticeText.Damaged("prefs.db.corrupt-x", recovery);
        var lines = NoticeText.Lines(notice.Text, StoreNotice.LineChars);
        Assert.True(lines.Count <= NoticeText.MaxLines, string.Join(" / ", lines));
        Assert.StartsWith("Recovered: level record, lives", notice.Text);
        // What is cut is the tail of the recovered list, replaced by "more"; the reset count and
        // the lost coins must survive the shortening. The 4 is the unreadable rows alone, since
        // Coins is reported as lost.
        Assert.Contains(", more (4 settings reset). Lost: coins.", notice.Text);
    }

    [Fact]
    public void A_long_line_breaks_at_spaces_within_the_card()
    {
        var lines = NoticeText.Lines("Recovered: level record, coins, lives, Shape Run best (2 settings reset).", StoreNotice.LineChars);
        // The text is 73 characters long, so this also fails if LineChars grows to 73 or more,
        // when there would be nothing left to break.
        Assert.True(lines.Count > 1);
        Assert.All(lines, l => Assert.True(l.Length <= StoreNotice.LineChars, l));
        // Joining with single spaces must give the text back exactly: no word is lost or split,
        // and no line keeps a space at its ends.
        Assert.Equal("Recovered: level record, coins, lives, Shape Run best (2 settings reset).", string.Join(" ", lines));
    }
}
