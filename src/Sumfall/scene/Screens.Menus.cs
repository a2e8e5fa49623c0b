using Sumfall.Kit;
using Sumfall.Platform;

namespace Sumfall.SceneSetup;

public static partial class GameScene
{
    public const float SlotSpacing = 236f;
    /// <summary>Width of each side band of the main menu's drifting tiles.</summary>
    private const float DriftWidth = 240f;
    public const float SlotSize = 150f;
    /// <summary>The caption under a slot's number: at least 14 pixels high in a 600 × 1000 window.</summary>
    public const float SlotCaptionSize = 28f;
    /// <summary>The main menu's row of round buttons: their size, and the row's top edge in the column.</summary>
    public const float MenuRowSize = 120f, MenuRowY = 1350f;

    private static GameObject BuildLevelMap(Engine e, GameObject canvas, SceneFlows flows, LevelAndStarsHandler stars, GameObject mainGame)
    {
        var map = Widgets.Backdrop(e, canvas, "LevelMap");
        map.SetActive(false);

        // The map scrolls under its header; slot 0 sits at the bottom end.
        var view = UiKit.Group(e, map, "MapScroll", 0, 180, Engine.CanvasWidth, Engine.CanvasHeight - 180);
        view.Rect!.RaycastTarget = true;
        // The path uses the window's whole height below the header; the content scrolls from its top.
        // Portrait: a zig-zag up the column. Landscape: rows across the window, winding up.
        e.SetLayout(view, new Anchors { MinX = 0.5f, MaxX = 0.5f, MaxY = 1, Left = -Engine.CanvasWidth / 2, Right = Engine.CanvasWidth / 2, Top = 180, ContentAlignY = 0f },
            new Anchors { MaxX = 1, MaxY = 1, Top = 180, ContentAlignY = 0f });
        int count = LevelSlots.Table.Length;
        float contentHeight = count * SlotSpacing + 320f;
        float wideHeight = WideRows(count) * WideRowSpacing + 2 * WidePad;
        var content = UiKit.Group(e, view, "MapContent", 0, 0, Engine.CanvasWidth, contentHeight);
        e.SetLayout(content, null, new Anchors { MaxX = 1, Left = Place.SideMargin, Right = -Place.SideMargin, Bottom = wideHeight, MaxWidth = WideMaxWidth, ContentAlignY = 0f });
        view.Scroll = new ScrollView { Content = content, VerticalPosition = 0f };

        var unlock = new LevelData[count];
        var locks = new GameObject[count];
        for (int i = 0; i < count; i++)
        {
            var (x, y) = SlotCentre(i, contentHeight);
            var (wx, wy) = SlotCentreWide(i, wideHeight);
            if (i > 0)
            {
                var (px, py) = SlotCentre(i - 1, contentHeight);
                var (pwx, pwy) = SlotCentreWide(i - 1, wideHeight);
                for (int d = 1; d <= 2; d++)
                {
                    float t = d / 3f;
                    var dot = UiKit.Image(e, content, $"Path {i}.{d}", px + (x - px) * t - 9, py + (y - py) * t - 9, 18, 18, Picture.Circle, Color.Hex("#3A4680"));
                    e.SetLayout(dot, null, Anchors.Pin(pwx + (wx - pwx) * t, 0f, -9, pwy + (wy - pwy) * t - 9, 18, 18));
                }
            }
            var group = UiKit.Group(e, content, "SlotGroup " + i, x - SlotSize / 2, y - SlotSize / 2, SlotSize, SlotSize + 70);
            e.SetLayout(group, null, Anchors.Pin(wx, 0f, -SlotSize / 2, wy - SlotSize / 2, SlotSize, SlotSize + 70));
            int slot = i;
            var button = UiKit.Button(e, group, "Slot " + i, 0, 0, SlotSize, SlotSize, "", () => flows.StartSlot(slot));
            button.Button!.CornerRadius = SlotSize / 2;
            UiKit.Label(e, button, "Slot " + i + " Number", 0, 22, SlotSize, 90, i == 0 ? "1" : (i + 1).ToString(), Theme.ButtonSize, Theme.Ink);
            UiKit.Label(e, button, "Slot " + i + " Family", 0, 104, SlotSize, 40, i == 0 ? "start" : LevelSlots.Table[i].Family, SlotCaptionSize, Theme.Ink.WithAlpha(0.8f));
            var starImages = new GameObject[3];
            for (int j = 0; j < 3; j++)
            {
                // Under the button, clear of its rim and lip; the middle star a little higher.
                float sx = 17 + j * 48, sy = SlotSize + 24 - (j == 1 ? 8 : 0);
                UiKit.Image(e, button, $"Slot {i} StarSlot {j}", sx, sy, 40, 40, Picture.Star, Color.Hex("#1B2247"));
                var star = UiKit.Image(e, button, $"Slot {i} Star {j}", sx, sy, 40, 40, Picture.Star, Theme.Accent);
                star.SetActive(false);
                starImages[j] = star;
            }
            button.Animator = new Animator { DefaultState = "Breathe", Enabled = false }.Add(Animations.Breathe());
            var data = button.AddBehaviour(new LevelData { MyStars = starImages });
            button.SetActive(false);
            unlock[i] = data;

            var cover = UiKit.Panel(e, group, "Lock " + i, 0, 0, SlotSize, SlotSize, Color.Hex("#2A3566"), SlotSize / 2);
            UiKit.Image(e, cover, "Lock " + i + " Icon", SlotSize * 0.3f, SlotSize * 0.26f, SlotSize * 0.4f, SlotSize * 0.44f, Picture.Lock, Color.Hex("#5A6490"));
            locks[i] = cover;
        }

        // Header over the scrolling map: across the whole window at its top, the way back and the
        // title in its left corner, the chips in its right one.
        var header = UiKit.Panel(e, map, "MapHeader", 0, 0, Engine.CanvasWidth, 180, Color.Hex("#141A33", 0.96f), 0f);
        e.SetLayout(header, Anchors.Wide(0f, 0f, 180f));
        var back = Widgets.RoundButton(e, header, "MapBackButton", 40, 40, 104, Picture.ArrowLeft, flows.MapBack, tip: "Back");
        var title = UiKit.Label(e, header, "MapTitle", 170, 40, 360, 104, "Levels", Theme.TitleSize * 0.7f, Theme.CardText, TextAlign.Left);
        var chips = UiKit.Group(e, header, "MapWallet", 598, 44, 434, 96);
        Widgets.CoinsChip(e, chips, "MapCoins", 0, 0);
        Widgets.LivesChip(e, chips, "MapLives", 244, 0, flows.OpenLives);
        Place.ToCorner(e, back, Place.Corner.TopLeft);
        Place.ToCorner(e, title, Place.Corner.TopLeft);
        Place.ToCorner(e, chips, Place.Corner.TopRight);

        var energy = e.CreateObject("MapEnergy", map);
        energy.AddBehaviour(new CheckEnergy { MainGame = mainGame });

        stars.LevelUnlockBtns = unlock;
        stars.LevelLockBtns = locks;
        stars.SR = view.Scroll;
        view.AddBehaviour(new NewestSlotInView { stars = stars, view = view });
        return map;
    }

    // The landscape map: rows of slots across the window, each the other way from the last.
    private const int WidePerRow = 6;
    private const float WideRowSpacing = 280f, WidePad = 180f, WideMaxWidth = 2600f;

    private static int WideRows(int count) => (count + WidePerRow - 1) / WidePerRow;

    /// <summary>
    /// A slot's centre in the landscape map: its x as a share of the content's width, its y from
    /// the content's top. Slot 0 is at the bottom left; the path winds up row by row, each row a
    /// gentle arc.
    /// </summary>
    private static (float x, float y) SlotCentreWide(int i, float contentHeight)
    {
        int row = i / WidePerRow, column = i % WidePerRow;
        if (row % 2 == 1) column = WidePerRow - 1 - column;
        float x = (column + 0.5f) / WidePerRow;
        float arc = 36f * MathF.Sin(MathF.PI * (column + 0.5f) / WidePerRow);
        float y = contentHeight - WidePad - row * WideRowSpacing - arc;
        return (x, y);
    }

    /// <summary>A slot's centre in the map's content: a gentle zig-zag climbing from the bottom.</summary>
    private static (float x, float y) SlotCentre(int i, float contentHeight)
    {
        float x = Engine.CanvasWidth / 2 + 250f * MathF.Sin(i * 0.9f);
        float y = contentHeight - 200f - i * SlotSpacing;
        return (x, y);
    }

    private static GameObject BuildMainMenu(Engine e, GameObject canvas, UIFinal ui, SceneFlows flows, FuelScript fuel, string version)
    {
        var menu = Widgets.Backdrop(e, canvas, "MainMenu");
        menu.SetActive(false);

        // The title with its tile art, and the tiles drifting up on either side of it. Portrait:
        // the upper half of the column. Landscape: the window's left side, a little larger.
        var hero = UiKit.Group(e, menu, "MenuHero", 0, HeroTop, Engine.CanvasWidth, HeroHeight);
        Place.LeftHalf(e, hero, HeroZoom, MenuTopBar, MenuFoot);
        BuildDriftingTiles(e, hero);
        UiKit.Label(e, hero, "Title", 0, 420 - HeroTop, Engine.CanvasWidth, 200, "Sumfall", 170f, Theme.CardText);
        UiKit.Label(e, hero, "Tagline", 0, 630 - HeroTop, Engine.CanvasWidth, 60, "Swap tiles. Hit the target.", Theme.LabelSize, Theme.Muted);
        var sample = UiKit.Group(e, hero, "TitleTiles", 300, 740 - HeroTop, 480, 120);
        string[] eq = { "3", "+", "4" };
        for (int i = 0; i < 3; i++)
        {
            var c = i == 1 ? Theme.Plus : Theme.NumberTile;
            var t = UiKit.Panel(e, sample, "TitleTile " + i, i * 170 + 10, 0, 120, 120, c, 24f, blocksPointer: false, shadow: true);
            UiKit.Label(e, t, "TitleTile " + i + " Glyph", 0, 0, 120, 120, eq[i], 70f, i == 1 ? Color.White : Theme.Ink);
        }

        // The way out and the wallet in the window's top corners.
        var quit = Widgets.RoundButton(e, menu, "QuitButton", 40, 56, 104, Picture.Power, flows.Quit, tip: "Quit");
        Place.ToCorner(e, quit, Place.Corner.TopLeft);
        var wallet = UiKit.Group(e, menu, "MenuWallet", 598, 56, 434, 154);
        Widgets.CoinsChip(e, wallet, "MenuCoins", 0, 0);
        Widgets.LivesChip(e, wallet, "MenuLives", 244, 0, flows.OpenLives);
        // Under the lives chip: "Full", or the time to the next life.
        fuel.textShow = Widgets.CountdownRow(e, wallet, "MenuCountdown", 102, 104, 332, 50, "Next life", TextAlign.Right);
        Place.ToCorner(e, wallet, Place.Corner.TopRight);

        // Play and what else there is to do. Portrait: the lower half of the column. Landscape:
        // the window's right side, with a label under each round button.
        var actions = UiKit.Group(e, menu, "MenuActions", ActionsLeft, ActionsTop, ActionsWidth, ActionsHeight);
        Place.RightHalf(e, actions, ActionsZoom, MenuTopBar, MenuFoot);
        UiKit.Button(e, actions, "PlayButton", 290 - ActionsLeft, 0, 500, 150, "Play", flows.PlayGame, textSize: 64f);
        var row = UiKit.Group(e, actions, MenuRowName, 0, MenuRowY - ActionsTop, ActionsWidth, MenuRowSize);
        // Landscape: a little lower, so a tooltip above a button clears Free play.
        Place.Landscape(e, row, 0f, 0f, 0f, MenuRowYLandscape - ActionsTop);
        row.AddBehaviour(new ShownInShape());
        var sound = MenuRowButton(e, menu, "SoundButton", Picture.SoundOn, ui.Sound, "Sound on or off", "Sound");
        ui.soundBtn = sound.FindDescendant("SoundButton Icon")!.Image;
        var howTo = MenuRowButton(e, menu, "HowToPlayButton", Picture.None, flows.HowToPlay, "How to play", "Help");
        UiKit.Label(e, howTo, "HowToPlayButton Mark", 0, 0, MenuRowSize, MenuRowSize, "?", 68f, Theme.CardText);

        // The game's name and version at the foot of the window.
        string foot = version.Length > 0 ? "Sumfall " + version : "Sumfall";
        var footLabel = UiKit.Label(e, menu, "VersionFoot", 0, 1720, Engine.CanvasWidth, 50, foot, Theme.SmallSize, Theme.Muted.WithAlpha(0.8f));
        var footPlace = Anchors.Pin(0.5f, 1f, -Engine.CanvasWidth / 2, -80, Engine.CanvasWidth, 50);
        e.SetLayout(footLabel, footPlace, footPlace);

        BuildStoreNotice(e, menu);

        menu.AddBehaviour(new UIEscapeHandler());
        flows.quitConfirm = BuildQuitConfirm(e, canvas, flows);
        return menu;
    }

    /// <summary>"Quit Sumfall?" over the main menu: Keep playing (the main button, and the back key) or Quit.</summary>
    private static GameObject BuildQuitConfirm(Engine e, GameObject canvas, SceneFlows flows)
    {
        const float w = 720f, h = 600f;
        var modal = ModalCard.Build(e, canvas, "QuitConfirm", "QuitConfirm", (Engine.CanvasWidth - w) / 2, 600, w, h);
        var card = modal.Card;
        modal.Title("Quit Sumfall?", 56, Theme.TitleSize * 0.7f);
        var close = modal.CloseHides();
        _ = close;
        UiKit.Label(e, card, "QuitConfirmText", 0, 180, w, 60, "Your progress is saved.", Theme.LabelSize, Theme.Muted);
        var stay = UiKit.Button(e, card, "QuitKeepPlaying", 90, 280, w - 180, 130, "Keep playing", () => modal.Root.SetActive(false), textSize: 56f);
        stay.Button!.Primary = true;
        UiKit.Button(e, card, "QuitConfirmButton", 90, 440, w - 180, 110, "Quit", flows.ConfirmQuit, Theme.Danger, Theme.CardText, 48f);
        modal.Root.AddBehaviour(new UIEscapeHandler { back = () => modal.Root.SetActive(false) });
        modal.Root.SetActive(false);
        return modal.Root;
    }

    // The main menu's two halves, in the column's canvas units.
    private const float HeroTop = 220f, HeroHeight = 780f, HeroZoom = 1.4f;
    /// <summary>The lower half's box in the column: from the left edge of the row of round buttons to its right edge.</summary>
    internal const float ActionsLeft = 90f, ActionsTop = 1010f, ActionsWidth = 900f, ActionsHeight = 720f, ActionsZoom = 1.4f;
    /// <summary>A landscape window keeps its top bar and its foot clear of the two halves.</summary>
    private const float MenuTopBar = 200f, MenuFoot = 110f;
    private const string MenuRowName = "MenuRow";
    /// <summary>The main menu's round buttons from left to right.</summary>
    private static readonly string[] MenuRowOrder =
    {
        "SoundButton", "SettingsButton", "HowToPlayButton", "LeaderboardButton", "RateButton", "ShapeModeButton",
    };
    /// <summary>The caption under a round button of the main menu's row, in a landscape window.</summary>
    private const float MenuRowLabelSize = 27f, MenuRowLabelGap = 14f;
    /// <summary>Where the coins video sits in the menu's lower half: under the row, or under its labels.</summary>
    private const float VideoTop = 500f, VideoTopLandscape = 620f;
    private const float MenuRowYLandscape = 1400f;

    /// <summary>
    /// A round button in the main menu's row, with its tooltip and, in a landscape window, a short
    /// label under it. The row is spaced evenly once every button is in (<see cref="ArrangeMenuRow"/>).
    /// </summary>
    internal static GameObject MenuRowButton(Engine e, GameObject mainMenu, string name, Picture picture, Action onClick,
        string tip, string label, Color? iconColor = null)
    {
        var row = mainMenu.FindDescendant(MenuRowName)!;
        var b = Widgets.RoundButton(e, row, name, 0, 0, MenuRowSize, picture, onClick, iconColor: iconColor, tip: tip);
        var caption = UiKit.Label(e, b, name + " Label", -40, MenuRowSize + MenuRowLabelGap, MenuRowSize + 80, 40, label, MenuRowLabelSize, Theme.Muted);
        var shapes = row.GetBehaviour<ShownInShape>()!;
        shapes.landscapeOnly = shapes.landscapeOnly.Append(caption).ToArray();
        return b;
    }

    /// <summary>The main menu's lower half, where Play and the other ways on are (in the column's units from its top).</summary>
    internal static GameObject MenuActions(GameObject mainMenu) => mainMenu.FindDescendant("MenuActions")!;

    /// <summary>Spaces the main menu's round buttons evenly across the row, however many there are, and puts the coins video under them.</summary>
    private static void ArrangeMenuRow(Engine e, GameObject mainMenu)
    {
        var row = mainMenu.FindDescendant(MenuRowName)!;
        var buttons = new List<GameObject>();
        for (int i = 0; i < row.childCount; i++) buttons.Add(row.GetChild(i));
        // In the row's order; a button it does not name goes at the end, in the order it was added.
        int Rank(GameObject b) => Array.IndexOf(MenuRowOrder, b.name) is int k and >= 0 ? k : MenuRowOrder.Length + buttons.IndexOf(b);
        buttons.Sort((a, b) => Rank(a).CompareTo(Rank(b)));
        int n = buttons.Count;
        float span = row.Rect!.BuiltWidth;
        float step = n > 1 ? MathF.Min(156f, (span - MenuRowSize) / (n - 1)) : 0f;
        float x0 = (span - (MenuRowSize + step * (n - 1))) / 2;
        for (int i = 0; i < n; i++) e.Reshape(buttons[i], x0 + step * i, 0, MenuRowSize, MenuRowSize);
        if (mainMenu.FindDescendant("CoinsVideoButton") is { } video)
        {
            var r = video.Rect!;
            Place.Landscape(e, video, 0f, 0f, r.X, VideoTopLandscape);
        }
    }

    /// <summary>
    /// Tiles drifting up in four lanes, two on each side of the title, fading in at the foot of
    /// their band and out at its top, clear of the buttons above and below.
    /// </summary>
    private static void BuildDriftingTiles(Engine e, GameObject hero)
    {
        var driftLeft = UiKit.Group(e, hero, "MenuTiles", 0, 0, DriftWidth, HeroHeight);
        var driftRight = UiKit.Group(e, hero, "MenuTilesRight", Engine.CanvasWidth - DriftWidth, 0, DriftWidth, HeroHeight);
        string[] glyphs = { "7", "+", "3", "\u00D7", "9", "\u2212", "4", "\u00F7" };
        float[] lanes = { 6f, 116f, 886f - (Engine.CanvasWidth - DriftWidth), 976f - (Engine.CanvasWidth - DriftWidth) };
        for (int i = 0; i < glyphs.Length; i++)
        {
            string g = glyphs[i];
            bool op = g is "+" or "\u2212" or "\u00D7" or "\u00F7";
            var color = op ? Theme.OperatorColor(g switch { "\u2212" => "-", "\u00D7" => "*", "\u00F7" => "D", _ => "+" }) : Theme.NumberTile;
            int lane = i % 4;
            float size = lane is 1 or 2 ? 90f : 100f;
            // Two tiles a lane, half the band apart, each lane a little further on than the last.
            float y = (i / 4) * HeroHeight * 0.5f + lane * 150f;
            var tile = UiKit.Panel(e, lane < 2 ? driftLeft : driftRight, "MenuTile " + i, lanes[lane], y, size, size, color.WithAlpha(0.14f), size * 0.2f, blocksPointer: false);
            UiKit.Label(e, tile, "MenuTile " + i + " Glyph", 0, 0, size, size, g, size * 0.55f, (op ? Color.White : Theme.NumberTile).WithAlpha(0.3f));
        }
        driftLeft.AddBehaviour(new DriftingTiles { firstLane = 0 });
        driftRight.AddBehaviour(new DriftingTiles { firstLane = 2 });
    }

    /// <summary>The banner near the foot of the main menu that tells the player about their save.</summary>
    private static void BuildStoreNotice(Engine e, GameObject menu)
    {
        // A card over the menu's title, with the title art: the notice's own title, then up to three
        // lines of what happened and what to do, at least as large as the menu's tagline. It sits in
        // the title's group, so it covers the title in either window shape and zooms with it.
        const float w = 1000f, h = 312f, top = 26f, titleH = 76f, lineH = 58f;
        const int lineCount = 3;
        var hero = menu.FindDescendant("MenuHero")!;
        var holder = UiKit.Group(e, hero, "StoreNotice", (Engine.CanvasWidth - w) / 2, NoticeTop - HeroTop, w, h);
        var banner = UiKit.Panel(e, holder, "StoreNoticeBanner", 0, 0, w, h, Color.Hex("#3B2A55"), 44f, shadow: true);
        banner.Panel!.Outline = Theme.Danger.WithAlpha(0.7f);
        UiKit.Image(e, banner, "StoreNoticeIcon", 32, top + 8, 60, 60, Picture.Circle, Theme.Danger);
        UiKit.Label(e, banner, "StoreNoticeIcon Mark", 32, top + 8, 60, 60, "!", 44f, Color.White);
        var title = UiKit.Label(e, banner, "StoreNoticeTitle", 116, top, w - 116 - 120, titleH, "", Theme.ButtonSize, Theme.CardText, TextAlign.Left);
        var lines = new Label[lineCount];
        for (int i = 0; i < lineCount; i++)
        {
            string name = i == 0 ? "StoreNoticeText" : "StoreNoticeText " + (i + 1);
            lines[i] = UiKit.Label(e, banner, name, 40, top + titleH + 10 + i * lineH, w - 80, lineH, "", Theme.LabelSize, Theme.CardText, TextAlign.Left).Label!;
        }
        var notice = holder.AddBehaviour(new StoreNotice
        {
            banner = banner,
            title = title.Label!,
            lines = lines,
            textColor = Theme.CardText,
            adviceColor = Theme.Accent,
        });
        var close = Widgets.RoundButton(e, banner, "StoreNoticeDismiss", w - 104, 22, 76, Picture.None, notice.Dismiss, Color.Hex("#54407A"), tip: "Dismiss");
        UiKit.Label(e, close, "StoreNoticeDismiss Mark", 0, 0, 76, 76, "\u00D7", 56f, Theme.CardText);
        banner.SetActive(false);
    }

    /// <summary>The top of the main menu's notice card: over the title, which lies from 420 to 620.</summary>
    private const float NoticeTop = 316f;

    private static GameObject BuildLifeMenu(Engine e, GameObject canvas, UIFinal ui, SceneFlows flows, GameObject mainGame,
        GameObject mainMenu, FuelScript fuel)
    {
        var modal = ModalCard.Build(e, canvas, "LifeMenu", "Life", 140, 380, 800, 1040);
        var menu = modal.Root;
        var card = modal.Card;
        modal.Title("Lives", 56);
        modal.Close(flows.CloseLifeMenu, name: "LifeMenuClose");

        var hearts = new GameObject[5];
        for (int i = 0; i < 5; i++)
        {
            UiKit.Image(e, card, "LifeSlot " + i, 95 + i * 126, 200, 104, 104, Picture.Heart, Color.Hex("#1B2247"));
            hearts[i] = UiKit.Image(e, card, "LifeHeart " + i, 95 + i * 126, 200, 104, 104, Picture.Heart, Theme.Danger);
        }
        var count = UiKit.Label(e, card, "LifeCount", 0, 330, 800, 90, "0", Theme.TitleSize * 0.8f, Theme.CardText);
        count.AddBehaviour(new LifeManagement { barSlices = hearts });
        fuel.textShow2 = Widgets.CountdownRow(e, card, "LifeCountdown", 0, 426, 800, 56, "Next life in", TextAlign.Center, 40f);

        var wallet = UiKit.Group(e, card, "LifeWallet", 250, 500, 300, 70);
        UiKit.Image(e, wallet, "LifeWalletIcon", 40, 7, 56, 56, Picture.Coin, Theme.Accent);
        UiKit.Label(e, wallet, "LifeWalletText", 110, 0, 190, 70, "0", Theme.LabelSize, Theme.CardText, TextAlign.Left)
            .AddBehaviour(new CoinsManagement());
        UiKit.Button(e, card, "BuyLifeButton", 120, 610, 560, 130, "1 life \u00B7 20 coins", ui.Buy5Lives, textSize: 48f);
        UiKit.Label(e, card, "LifeNote", 0, 930, 800, 50, "A life comes back every ten minutes", Theme.SmallSize, Theme.Muted);

        var popup = Popup(e, ui, menu, "LifePopup", "Not enough coins", "Win levels to earn coins.", menu, mainMenu);
        var full = Popup(e, ui, menu, "LifeFullPop", "Lives are full", "You already hold five lives.", menu, mainMenu);

        var energy = e.CreateObject("LifeEnergy", menu);
        energy.AddBehaviour(new CheckEnergy { MainGame = mainGame });
        // The back key closes the card as its close mark does, back to what it was opened over.
        menu.AddBehaviour(new UIEscapeHandler { myBackMenu = mainMenu, back = flows.CloseLifeMenu });

        ui.LifePopup = popup;
        ui.LifeFullPop = full;
        menu.SetActive(false);
        return menu;
    }

    private static GameObject Popup(Engine e, UIFinal ui, GameObject parent, string name, string title, string text, GameObject menu, GameObject menuBack)
    {
        var modal = ModalCard.Build(e, parent, name, name + " ", 200, 700, 680, 440, 0.55f, Color.Hex("#33407A"), 48f);
        var popup = modal.Root;
        var card = modal.Card;
        modal.Title(title, 50, Theme.ButtonSize, height: 80);
        UiKit.Label(e, card, name + " Text", 0, 140, 680, 60, text, Theme.SmallSize, Theme.Muted);
        UiKit.Button(e, card, name + " Ok", 190, 260, 300, 120, "OK", () => popup.SetActive(false));
        popup.AddBehaviour(new UIEscapeHandler { myBackMenu = menu });
        popup.AddBehaviour(new RestoreMenuOnClose { menu = menu, backMenu = menuBack, ui = ui });
        popup.SetActive(false);
        return popup;
    }

    private static GameObject BuildLoader(Engine e, GameObject canvas, UIFinal ui)
    {
        var loader = Widgets.Backdrop(e, canvas, "Loader");
        loader.AddBehaviour(new SeeThroughCover { ui = ui });
        UiKit.Label(e, loader, "LoaderTitle", 0, 760, Engine.CanvasWidth, 140, "Sumfall", Theme.TitleSize, Theme.CardText);
        var dots = UiKit.Group(e, loader, "LoaderDots", 420, 940, 240, 60);
        for (int i = 0; i < 3; i++) UiKit.Image(e, dots, "LoaderDot " + i, i * 90 + 10, 10, 40, 40, Picture.Circle, Theme.Accent);
        dots.AddBehaviour(new Spinner());
        loader.SetActive(false);
        return loader;
    }
}
