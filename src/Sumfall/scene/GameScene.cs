using System.Numerics;
using Sumfall.Aids;
using Sumfall.Effects;
using Sumfall.Kit;
using Sumfall.Platform;
using Sumfall.Practice;
using Sumfall.Services;
using Sumfall.Settings;

namespace Sumfall.SceneSetup;

/// <summary>
/// Builds the whole scene of the game into an engine: the camera, the board with its tile
/// templates, the game's controllers, and every screen with its labels, buttons and bindings.
/// Behaviours initialise in the order they are created here.
/// </summary>
public static partial class GameScene
{
    /// <summary>A new engine with the game's scene built and loaded, ready for its first frame.</summary>
    public static Engine Create(EngineServices services, SceneOptions options)
    {
        var engine = new Engine(services, LocalStandIns);
        Build(engine, options);
        engine.Load();
        return engine;
    }

    /// <summary>The game's own rewarded videos and leaderboards, for the outside services a host does not name.</summary>
    public static readonly OutsideStandIns LocalStandIns = new(
        e => new LocalAdService(e),
        e => new LocalGameServices(e, e.Services.Optional.Scores, e.Services.Optional.PlayerName));

    /// <summary>Index in <see cref="SoundManager.Sounds"/> of the chime of a star appearing.</summary>
    public const int StarSoundIndex = 0;

    public static void Build(Engine e, SceneOptions options)
    {
        ResetStatics();
        var canvas = e.Canvas;
        var flows = new SceneFlows();

        // The screen controller comes first: it grants the first lives and shows the main menu.
        var ui = e.CreateObject("UIFinal").AddBehaviour(new UIFinal());
        var settings = e.CreateObject("GameSettings").AddBehaviour(new GameSettings());
        var assets = new SceneAssets(settings);
        flows.ui = ui;

        // Camera: fitted to the board every physics step.
        var cameraObject = e.CreateObject("Main Camera");
        // Its viewport is the play screen's board area, laid out for the window's shape.
        e.SetMainCamera(cameraObject, new Camera { orthographicSize = 5f });
        var scalar = cameraObject.AddBehaviour(new CameraScalar { padding = 2f });

        // Sound.
        var soundObject = e.CreateObject("SoundManager");
        var swapSource = new SoundSource { Clip = assets.Swap, Volume = 0.7f };
        soundObject.Sound = swapSource;
        // The effects played by index: each on a source of its own, under the manager.
        var starSound = e.CreateObject("StarSound", soundObject);
        starSound.Sound = new SoundSource { Clip = assets.Star, Volume = 0.55f };
        var sounds = soundObject.AddBehaviour(new SoundManager { SwapSoundSource = swapSource, Sounds = new[] { starSound.Sound } });
        // The click of every button; it sits on the sound object, which is always shown.
        var clickObject = e.CreateObject("ButtonClickSound", soundObject);
        clickObject.Sound = new SoundSource { Clip = assets.ButtonClick, Volume = 0.6f };
        clickObject.AddBehaviour(new PlayButtonClickSound());

        // Controllers.
        var tutorial = e.CreateObject("Tutorial").AddBehaviour(new tut());
        flows.tutorials = e.CreateObject("TutorialManager").AddBehaviour(new TutorialManager());
        var levelHandler = e.CreateObject("LevelHandler").AddBehaviour(new LevelHandler());
        var starsObject = e.CreateObject("LevelAndStarsHandler");
        var stars = starsObject.AddBehaviour(new LevelAndStarsHandler());
        var gameHandlerObject = e.CreateObject("GameHandler");
        gameHandlerObject.Sound = new SoundSource { Clip = assets.Loss, Volume = 0.8f };
        var gameHandler = gameHandlerObject.AddBehaviour(new GameHandler { Ui = ui, LH = levelHandler });
        var matcher = e.CreateObject("FindMatches").AddBehaviour(new FindMatches { GH = gameHandler });
        flows.levels = levelHandler;
        flows.handler = gameHandler;
        flows.stars = stars;

        // The life timer: after the level record is set up and before the board, as the game starts.
        var fuel = e.CreateObject("FuelScript").AddBehaviour(new FuelScript());
        flows.fuel = fuel;

        // The world: the board under the game view.
        var mainGame = e.CreateObject("MainGame");
        var boardObject = e.CreateObject("Board", mainGame);
        var board = boardObject.AddBehaviour(new Board
        {
            offSet = 6,
            dots = TileTemplates.Numbers(assets),
            Operators = TileTemplates.OperatorTemplates(assets),
            findMatches = matcher,
            lvlhandler = levelHandler,
            tuts = tutorial,
            ParticleEffectOnMatch = EffectTemplates.Sparkle(),
            destroyEffect = EffectTemplates.Flash(),
            settings = settings,
        });
        // The card of a solved vertical equation keeps over this board.
        matcher.showans = EffectTemplates.EquationCard(board);
        e.CreateObject("CameraFit").AddBehaviour(new CameraFit { scalar = scalar, board = board });
        // The points of each line and the cascades' call-outs, over the board.
        var callouts = e.CreateObject("ClearCallouts", mainGame).AddBehaviour(new ClearCallouts
        {
            board = board,
            matcher = matcher,
            settings = settings,
            pop = EffectTemplates.ScorePop(settings),
            callout = EffectTemplates.CascadeCallout(settings),
        });
        board.ReservedEffects = EffectTemplates.Reserve(board, matcher, callouts, assets);
        boardObject.Sound = new SoundSource { Clip = assets.Clear, Volume = 0.8f };
        var backdrop = e.CreateObject("BoardBackdrop", boardObject);
        backdrop.Sprite = new Sprite { Picture = Picture.BoardBackdrop, Color = Theme.Backdrop, Order = 0, Alpha = 0f };
        backdrop.AddBehaviour(new BoardBackdropFit { board = board });
        matcher.board = board;
        gameHandler.brd = board;
        levelHandler.Brd = boardObject;
        ui.LH = levelHandler;
        ui.brd = board;
        flows.board = board;
        flows.mainGame = mainGame;

        // The screens, in drawing order: later ones lie on top.
        var playPanel = BuildPlayPanel(e, canvas, ui, flows, board, matcher, gameHandler, levelHandler, stars, assets);
        board.tutlayout = BuildTutorialLayout(e, playPanel, boardObject, tutorial, flows, settings);
        var lost = BuildLostPanel(e, canvas, flows, gameHandler, levelHandler);
        var complete = BuildCompletePanel(e, canvas, flows, gameHandler, levelHandler, stars, sounds, assets, settings);
        var map = BuildLevelMap(e, canvas, flows, stars, mainGame);
        var mainMenu = BuildMainMenu(e, canvas, ui, flows, fuel, options.Version);
        var lifeMenu = BuildLifeMenu(e, canvas, ui, flows, mainGame, mainMenu, fuel);
        ShapeMode.Build(e, canvas, mainMenu, options.StageLevel);
        var (ads, videos, leaderBoard) = BuildServices(e);
        videos.LifeMenu = lifeMenu;
        videos.MainMenu = mainMenu;
        AddMenuServiceButtons(e, mainMenu, ui, ads, videos, leaderBoard);
        AddLifeVideoButton(e, lifeMenu.FindDescendant("LifeCard")!, ui, ads, videos, 120, 770);
        complete.AddBehaviour(new ReportTotalStars { leaderBoard = leaderBoard });
        complete.GetBehaviour<CoinFlight>()!.over = playPanel.FindDescendant("PlayCoins");
        var loader = BuildLoader(e, canvas, ui);
        BuildSignCard(e, canvas, playPanel, gameHandler, stars, board, loader);
        var pause = BuildPauseMenu(e, canvas, flows, gameHandler);
        playPanel.GetBehaviour<OnGameStart>()!.PauseMenu = pause;
        playPanel.GetBehaviour<OnGameStart>()!.ScreensOverPlay.Add(pause);
        var focus = BuildPlayAids(e, ui, board, matcher, gameHandler, playPanel, settings, sounds);
        BuildStarGoals(e, playPanel, complete, gameHandler, levelHandler, board, loader);
        var freePlay = BuildFreePlay(e, canvas, ui, flows, mainMenu, playPanel, mainGame, levelHandler, board, matcher, gameHandler);
        var daily = BuildDaily(e, canvas, ui, flows, mainMenu, playPanel, mainGame, levelHandler, board, gameHandler);
        e.FindActive<UndoAid>()!.daily = daily;
        e.FindActive<ShuffleAid>()!.daily = daily;
        var shelf = BuildShelf(e, ui, flows, mainMenu, mainGame, levelHandler, stars, board, matcher, gameHandler, freePlay, daily);
        shelf.undo = e.FindActive<UndoAid>();
        shelf.shuffle = e.FindActive<ShuffleAid>();
        BuildStats(e, canvas, mainMenu, gameHandler, stars, board, shelf, playPanel.GetBehaviour<OnGameStart>()!);
        BuildSettings(e, canvas, settings, mainMenu, pause, playPanel.GetBehaviour<OnGameStart>()!);
        flows.howToPlay = BuildHowToPlay(e, canvas, flows, mainMenu);
        lost.GetBehaviour<UIEscapeHandler>()!.myBackMenu = map;
        complete.GetBehaviour<UIEscapeHandler>()!.myBackMenu = map;
        map.AddBehaviour(new UIEscapeHandler { myBackMenu = mainMenu });

        ui.Panels = new[] { mainMenu, map, playPanel, lost, complete };
        ui.lvltypes = new[] { map.FindDescendant("MapScroll")! };
        ui.MainMenu = mainMenu;
        ui.LifeMenu = lifeMenu;
        ui.loader = loader;
        flows.mainMenu = mainMenu;
        flows.levelMap = map;
        flows.lifeMenu = lifeMenu;
        flows.play = playPanel.GetBehaviour<OnGameStart>();
        fuel.MainMenu = mainMenu;
        fuel.HeartsMenu = lifeMenu;
        fuel.LevelMapUI = map;
        board.lvlpanel = map;
        levelHandler.GameOverMenu = lost;
        levelHandler.LevelClearMain = complete;
        // The first board's reward goes on the card's coins row (shown as "+5" when the stars come).
        board.levelRewardText = complete.FindDescendant("CoinsWonText")!.Label;

        ArrangeMenuRow(e, mainMenu);
        BuildFocusRing(e, canvas, focus);
        if (NamedScreens.Find(options.Screen) is string screen) NamedScreens.Add(e, screen, flows, loader);

        if (options.DirectBoard is (int w, int h))
        {
            playPanel.FindDescendant("LevelTitle")!.GetBehaviour<LevelTitle>()!.fixedText = $"Practice {w} \u00D7 {h}";
            e.CreateObject("DirectBoardStart").AddBehaviour(new DirectBoardStart
            {
                board = board,
                levels = levelHandler,
                ui = ui,
                handler = gameHandler,
                width = w,
                height = h,
                low = options.Range.low,
                high = options.Range.high,
            });
        }
    }

    /// <summary>Forgets the behaviours of an earlier scene, so a new one never reaches into an old one.</summary>
    public static void ResetStatics()
    {
        Board.instance = null;
        FindMatches.instance = null;
        GameHandler.instance = null;
        LevelAndStarsHandler.instance = null;
        tut.instance = null;
        TutorialManager.instance = null;
        SoundManager.instance = null;
        FuelScript.instanceRef = null;
        AdsController.instance = null;
        RewardedVideoManagment.instance = null;
        LeaderBoard.instance = null;
        UIFinal.instance = null;
        UIFinal.ResetNotifications();
        onButtonClick.ResetClickListeners();
    }
}
