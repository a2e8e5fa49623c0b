/*
 * Builds the statistics screen, the object that keeps its counts, and the main menu button that
 * opens it. BuildStats creates the hidden screen first and attaches a StatsScreen view to it, then
 * passes that view to one builder per card. Each builder lays out its captions and stores the
 * labels and bars whose content changes in the view's fields. Those elements start blank, or
 * unfilled in the case of the share bars, because no figures are written here. The cards are
 * placed by fixed offsets inside two column groups, so their heights must agree with the group
 * heights declared at the top.
 */
using Sumfall.Kit;
using Sumfall.Platform;
using Sumfall.Resume;
using Sumfall.Stats;

namespace Sumfall.SceneSetup;

public static partial class GameScene
{
    // The statistics screen's cards, in two groups: one under the other in a portrait window, side
    // by side (each in its half of the window, a little larger) in a landscape one.
    private const float StatsCardWidth = 1000f, StatsGap = 20f, StatsTop = 200f, StatsLeftHeight = 760f, StatsRightHeight = 750f, StatsZoom = 1.4f;
    /// <summary>
    /// Shared by the won bar and the first-try bar.
    /// </summary>
    private static readonly Color WonColor = Color.Hex("#06D6A0");

    /// <summary>The counts kept as the game is played, and the screen that shows them, with its button on the main menu.</summary>
    private static void BuildStats(Engine e, GameObject canvas, GameObject mainMenu, GameHandler gameHandler, LevelAndStarsHandler stars,
        Board board, BoardShelf shelf, OnGameStart play)
    {
        // The counter sits on an object of its own, so hiding the screen does not deactivate it.
        // The Stage object is looked up once, here: if it has not been created by this point,
        // stageRun stays null.
        var stats = e.CreateObject("PlayStats").AddBehaviour(new PlayStats
        {
            handler = gameHandler,
            stars = stars,
            board = board,
            shelf = shelf,
            play = play,
            stageRun = e.Find("Stage")?.GetBehaviour<stage>(),
        });

        var screen = Widgets.Backdrop(e, canvas, "StatsScreen");
        screen.SetActive(false);
        var view = screen.AddBehaviour(new StatsScreen { stats = stats });

        // Undoes the Stats button's click. That click deactivates the main menu, so hiding the
        // screen alone would leave neither of the two showing.
        void Close()
        {
            screen.SetActive(false);
            mainMenu.SetActive(true);
        }

        // The header is 180 high and the columns start at StatsTop, 200, which leaves 20 units
        // between them in portrait.
        var header = UiKit.Panel(e, screen, "StatsHeader", 0, 0, Engine.CanvasWidth, 180, Color.Hex("#141A33", 0.96f), 0f);
        e.SetLayout(header, Anchors.Wide(0f, 0f, 180f));
        // The way back and the title: at the column's top left, or the window's in a landscape one.
        var heading = UiKit.Group(e, header, "StatsHeading", 40, 40, 700, 104);
        Widgets.RoundButton(e, heading, "StatsBackButton", 0, 0, 104, Picture.ArrowLeft, Close, tip: "Back");
        UiKit.Label(e, heading, "StatsTitle", 130, 0, 570, 104, "Statistics", Theme.TitleSize * 0.7f, Theme.CardText, TextAlign.Left);
        Place.ToCorner(e, heading, Place.Corner.TopLeft);

        // The group's height is the sum of its cards: 460 for levels, the gap of 20 and 280 for
        // slots make 760. Change StatsLeftHeight along with either card, since the right group's
        // portrait position is worked out from it.
        var left = UiKit.Group(e, screen, "StatsColumnA", 40, StatsTop, StatsCardWidth, StatsLeftHeight);
        Place.LeftHalf(e, left, StatsZoom, StatsTop, 60f);
        // In portrait this starts at 200 + 760 + 20 = 980. Its three cards and two gaps, 210 + 20
        // + 300 + 20 + 200, make up the 750 of StatsRightHeight.
        var right = UiKit.Group(e, screen, "StatsColumnB", 40, StatsTop + StatsLeftHeight + StatsGap, StatsCardWidth, StatsRightHeight);
        Place.RightHalf(e, right, StatsZoom, StatsTop, 60f);
        BuildLevelsCard(e, left, view);
        BuildSlotsCard(e, left, view);
        BuildDailyCard(e, right, view);
        BuildSpeedsCard(e, right, view);
        BuildFreePlayCard(e, right, view);

        // Only the menu is passed, without the back action that the settings and how-to-play cards
        // supply.
        screen.AddBehaviour(new UIEscapeHandler { myBackMenu = mainMenu });

        UiKit.Button(e, MenuActions(mainMenu), "StatsButton", 620, 180, 280, 110, "Stats", () =>
        {
            mainMenu.SetActive(false);
            screen.SetActive(true);
        }, Color.Hex("#3A4680"), Theme.CardText, textSize: 48f);
    }

    /// <summary>A card of the statistics screen with its caption, <paramref name="y"/> from the top of its group.</summary>
    private static GameObject StatsCard(Engine e, GameObject group, string name, string caption, float y, float h)
    {
        var card = UiKit.Panel(e, group, name, 0, y, StatsCardWidth, h, Theme.Card, 40f, blocksPointer: false);
        UiKit.Label(e, card, name + " Caption", 40, 18, 600, 50, caption, Theme.SmallSize, Theme.Muted, TextAlign.Left);
        return card;
    }

    /// <summary>A bar's track with its fill, which shows a share from the left.</summary>
    private static Image StatsBar(Engine e, GameObject parent, string name, float x, float y, float w, float h, Color color)
    {
        // The radius of half the height gives the track and its fill round ends. The fill is built
        // at full size and shows nothing at a FillAmount of 0, so the caller gets the fill's image
        // to set the share on.
        var track = UiKit.Panel(e, parent, name, x, y, w, h, Color.Hex("#0E1430", 0.8f), h / 2, blocksPointer: false);
        var fill = UiKit.Image(e, track, name + " Fill", 0, 0, w, h, Picture.RoundedRect, color);
        fill.Image!.CornerRadius = h / 2;
        fill.Image.FillAmount = 0f;
        return fill.Image;
    }

    /// <summary>
    /// Makes a label with no text yet and returns its Label component, for the view to write into.
    /// </summary>
    private static Label StatsText(Engine e, GameObject parent, string name, float x, float y, float w, float h, float size, Color color,
        TextAlign align = TextAlign.Left) => UiKit.Label(e, parent, name, x, y, w, h, "", size, color, align).Label!;

    private static void BuildLevelsCard(Engine e, GameObject group, StatsScreen view)
    {
        var card = StatsCard(e, group, "StatsLevels", "LEVELS", 0, 460);
        view.played = StatsText(e, card, "StatsPlayed", 40, 70, 260, 140, 120f, Theme.CardText, TextAlign.Center);
        UiKit.Label(e, card, "StatsPlayedCaption", 40, 206, 260, 44, "played", Theme.SmallSize, Theme.Muted);
        (string name, string text, Color color)[] rows = { ("Won", "Won", WonColor), ("Lost", "Lost", Theme.Danger), ("Left", "Left", Theme.Muted) };
        // Both arrays follow the order of rows, and the unpacking after the loop relies on it: 0
        // is won, 1 is lost, 2 is left. Reordering rows alone would put figures beside the wrong
        // captions.
        var counts = new Label[3];
        var bars = new Image[3];
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows start at 80, 144 and 208; the last ends at 264, above the dividing line at 290.
            float y = 80 + i * 64;
            UiKit.Label(e, card, "Stats" + rows[i].name + "Caption", 340, y, 130, 56, rows[i].text, Theme.LabelSize, Theme.CardText, TextAlign.Left);
            bars[i] = StatsBar(e, card, "Stats" + rows[i].name + "Bar", 480, y + 16, 380, 24, rows[i].color);
            counts[i] = StatsText(e, card, "Stats" + rows[i].name, 870, y, 90, 56, Theme.LabelSize, Theme.CardText, TextAlign.Right);
        }
        (view.won, view.lost, view.left) = (counts[0], counts[1], counts[2]);
        (view.wonBar, view.lostBar, view.leftBar) = (bars[0], bars[1], bars[2]);

        UiKit.Panel(e, card, "StatsLevelsRule", 40, 290, 920, 2, Theme.Muted.WithAlpha(0.25f), 1f, blocksPointer: false);
        string[] captions = { "FIRST TRY", "STARS", "TIME PLAYED" };
        var values = new Label[3];
        for (int i = 0; i < 3; i++)
        {
            // Columns start at 40, 350 and 660. Each is 290 wide, leaving 20 between them.
            float x = 40 + i * 310;
            UiKit.Label(e, card, "StatsMini " + i + " Caption", x, 312, 290, 40, captions[i], Theme.SmallSize * 0.9f, Theme.Muted, TextAlign.Left);
            values[i] = StatsText(e, card, "StatsMini " + i, x, 352, 290, 64, 56f, Theme.CardText);
        }
        (view.firstTry, view.starsHeld, view.timePlayed) = (values[0], values[1], values[2]);
        // The two bars repeat the x of the first two columns, 40 and 350, so they must move with
        // them. Time played has no bar.
        view.firstTryBar = StatsBar(e, card, "StatsFirstTryBar", 40, 424, 260, 14, WonColor);
        view.starsBar = StatsBar(e, card, "StatsStarsBar", 350, 424, 260, 14, Theme.Accent);
    }

    private static void BuildSlotsCard(Engine e, GameObject group, StatsScreen view)
    {
        // Starts below the levels card, so the 460 here must match that card's height.
        var card = StatsCard(e, group, "StatsSlots", "BEST PER LEVEL", 460 + StatsGap, 280);
        view.slotNote = StatsText(e, card, "StatsSlotsNote", 400, 18, 560, 50, Theme.SmallSize, Theme.Accent, TextAlign.Right);
        const float chartTop = 82f, chartHeight = 136f;
        UiKit.Panel(e, card, "StatsSlotsBase", 40, chartTop + chartHeight, 920, 2, Theme.Muted.WithAlpha(0.3f), 1f, blocksPointer: false);
        int count = LevelSlots.Table.Length;
        var bars = new GameObject[count];
        // The bars share the 920 units of the base line evenly. With an empty table the float
        // division gives infinity, but the loop then never runs.
        float step = 920f / count;
        for (int i = 0; i < count; i++)
        {
            // A bar takes 70% of its step, the rest being space: 100 levels give a step of 9.2 and
            // a width of 6.44. The minimum of 3 takes over from 215 levels up, and past 306 the
            // bars would overlap.
            var bar = UiKit.Image(e, card, "StatsSlotBar " + i, 40 + i * step, chartTop, MathF.Max(3f, step * 0.7f), chartHeight, Picture.RoundedRect, Theme.Muted);
            bar.Image!.CornerRadius = 2f;
            bars[i] = bar;
        }
        view.slotBars = bars;
        // The view receives the same height and width the bars were laid out with. The width
        // repeats the 920 used for the step and the base line, so change them together.
        view.slotChartHeight = chartHeight;
        view.slotChartWidth = 920f;
        view.slotLast = StatsText(e, card, "StatsSlotsRange", 40, 226, 400, 44, Theme.SmallSize * 0.9f, Theme.Muted);
        UiKit.Label(e, card, "StatsSlotsKey", 400, 226, 560, 44, "bar: best against the score that wins", Theme.SmallSize * 0.9f, Theme.Muted, TextAlign.Right);
    }

    private static void BuildDailyCard(Engine e, GameObject group, StatsScreen view)
    {
        // Offsets count from the group's own top, so this first card of the right column starts at
        // 0.
        var card = StatsCard(e, group, "StatsDaily", "DAILY BOARD", 0, 210);
        view.dailyToday = StatsText(e, card, "StatsDailyToday", 400, 18, 560, 50, Theme.SmallSize, Theme.Accent, TextAlign.Right);
        string[] captions = { "boards played", "day streak", "longest streak" };
        var values = new Label[3];
        for (int i = 0; i < 3; i++)
        {
            float x = 40 + i * 310;
            values[i] = StatsText(e, card, "StatsDaily " + i, x, 74, 290, 80, 72f, Theme.CardText);
            UiKit.Label(e, card, "StatsDaily " + i + " Caption", x, 154, 290, 40, captions[i], Theme.SmallSize * 0.9f, Theme.Muted, TextAlign.Left);
        }
        (view.dailyPlayed, view.dailyStreak, view.dailyLongest) = (values[0], values[1], values[2]);
    }

    private static void BuildSpeedsCard(Engine e, GameObject group, StatsScreen view)
    {
        // The 210 is the daily card's height, which puts this card at 230.
        var card = StatsCard(e, group, "StatsSpeeds", "SHAPE RUN \u00B7 BEST PER SPEED", 210 + StatsGap, 300);
        const float chartTop = 120f, chartHeight = 110f;
        UiKit.Panel(e, card, "StatsSpeedsBase", 40, chartTop + chartHeight, 920, 2, Theme.Muted.WithAlpha(0.3f), 1f, blocksPointer: false);
        var bars = new GameObject[6];
        var values = new GameObject[6];
        float column = 920f / 6;
        for (int i = 0; i < 6; i++)
        {
            float cx = 40 + i * column;
            // Centres a 64-wide bar in its column: the column is about 153.3 wide, so the bar
            // starts about 44.7 in. The best value sits in the 44 units above the chart and the
            // speed's name 8 below it.
            bars[i] = UiKit.Image(e, card, "StatsSpeedBar " + i, cx + column / 2 - 32, chartTop, 64, chartHeight, Picture.RoundedRect, Theme.Muted);
            bars[i].Image!.CornerRadius = 10f;
            values[i] = UiKit.Label(e, card, "StatsSpeedBest " + i, cx, chartTop - 44, column, 44, "", Theme.SmallSize, Theme.CardText);
            UiKit.Label(e, card, "StatsSpeed " + i, cx, chartTop + chartHeight + 8, column, 44, "Speed " + (i + 1), Theme.SmallSize * 0.85f, Theme.Muted);
        }
        view.speedBars = bars;
        view.speedBest = values;
        view.speedChartHeight = chartHeight;
    }

    private static void BuildFreePlayCard(Engine e, GameObject group, StatsScreen view)
    {
        // Adds up the two cards above and their gaps: 210 + 20 + 300 + 20 = 550. With its height
        // of 200 it ends at the group's 750.
        var card = StatsCard(e, group, "StatsFreePlay", "FREE PLAY BESTS", 210 + StatsGap + 300 + StatsGap, 200);
        var rows = new Label[3];
        // Rows start at 70, 112 and 154, so the third ends at 196 and a fourth would not fit in
        // the card's 200.
        for (int i = 0; i < rows.Length; i++) rows[i] = StatsText(e, card, "StatsFreePlay " + i, 40, 70 + i * 42, 920, 42, 36f, i == 0 ? Theme.Accent : Theme.CardText);
        view.freeRows = rows;
        // Occupies the same place as the first row, so text in both at once would overlap.
        view.freeNone = StatsText(e, card, "StatsFreePlayNone", 40, 70, 920, 42, 36f, Theme.Muted);
    }
}
