using System.Numerics;
using Sumfall.Platform;

namespace Sumfall.SceneSetup;

/// <summary>
/// Builds the whole scene of the game into an engine: the camera, the board with its tile
/// templates, the game's controllers, and the interface with its labels and buttons.
/// The order of creation is the order in which the behaviours initialise.
/// </summary>
public static class GameScene
{
    /// <summary>Where the board is shown on the canvas: below the play screen's header.</summary>
    public static readonly UiRect BoardViewport = new(0, 560, Engine.CanvasWidth, 1200);

    /// <summary>A new engine with the game's scene built and loaded, ready for its first frame.</summary>
    public static Engine Create(EngineServices services, SceneOptions options)
    {
        var engine = new Engine(services);
        Build(engine, options);
        engine.Load();
        return engine;
    }

    public static void Build(Engine e, SceneOptions options)
    {
        ResetStatics();
        var assets = new SceneAssets();
        var canvas = e.Canvas;

        // Camera: fitted to the board every physics step.
        var cameraObject = e.CreateObject("Main Camera");
        var camera = new Camera { orthographicSize = 5f, Viewport = BoardViewport };
        e.SetMainCamera(cameraObject, camera);
        cameraObject.AddBehaviour(new CameraScalar { padding = 2f });

        // Controllers.
        var uiObject = e.CreateObject("UIFinal");
        var ui = uiObject.AddBehaviour(new UIFinal());

        var soundObject = e.CreateObject("SoundManager");
        var swapSource = new SoundSource { Clip = assets.Swap };
        soundObject.Sound = swapSource;
        var soundManager = soundObject.AddBehaviour(new SoundManager { SwapSoundSource = swapSource });

        var tutorialObject = e.CreateObject("Tutorial");
        var tutorial = tutorialObject.AddBehaviour(new tut());
        e.CreateObject("TutorialManager").AddBehaviour(new TutorialManager());

        var levelsObject = e.CreateObject("LevelHandler");
        var levelHandler = levelsObject.AddBehaviour(new LevelHandler());
        var starsObject = e.CreateObject("LevelAndStarsHandler");
        var stars = starsObject.AddBehaviour(new LevelAndStarsHandler());

        // The play screen's header.
        var play = UiKit.Group(e, canvas, "PlayPanel", 0, 0, Engine.CanvasWidth, Engine.CanvasHeight);
        var targetPill = UiKit.Panel(e, play, "TargetPill", 290, 130, 500, 260, Theme.Card, 64f, blocksPointer: false, shadow: true);
        UiKit.Label(e, targetPill, "TargetCaption", 0, 22, 500, 40, "TARGET", Theme.SmallSize, Theme.Muted);
        var targetLabel = UiKit.Label(e, targetPill, "TargetLabel", 0, 60, 500, 180, "", Theme.TargetSize, Theme.Accent).Label!;
        targetPill.Animator = new Animator().Add(new AnimationState("ShowEquation", 0.45f, loop: false, (o, t) =>
        {
            o.Rect!.Scale = 1f + 0.12f * MathF.Sin(MathF.PI * MathF.Min(1f, t / 0.45f));
        }));

        var scoreChip = UiKit.Panel(e, play, "ScoreChip", 100, 420, 420, 110, Theme.Card, 55f, blocksPointer: false);
        UiKit.Label(e, scoreChip, "ScoreCaption", 40, 0, 180, 110, "SCORE", Theme.SmallSize, Theme.Muted, TextAlign.Left);
        var scoreLabel = UiKit.Label(e, scoreChip, "ScoreLabel", 180, 0, 200, 110, "0", Theme.LabelSize, Theme.CardText, TextAlign.Right).Label!;

        var movesChip = UiKit.Panel(e, play, "MovesChip", 560, 420, 420, 110, Theme.Card, 55f, blocksPointer: false);
        UiKit.Label(e, movesChip, "MovesCaption", 40, 0, 180, 110, "MOVES", Theme.SmallSize, Theme.Muted, TextAlign.Left);
        var movesLabel = UiKit.Label(e, movesChip, "MovesLabel", 180, 0, 200, 110, "0", Theme.LabelSize, Theme.CardText, TextAlign.Right).Label!;

        // The game's handlers of the board's equations and level end.
        var gameHandlerObject = e.CreateObject("GameHandler");
        var gameHandler = gameHandlerObject.AddBehaviour(new GameHandler
        {
            Score = scoreLabel,
            Moves = movesLabel,
            LH = levelHandler,
        });
        var matcherObject = e.CreateObject("FindMatches");
        var matcher = matcherObject.AddBehaviour(new FindMatches
        {
            GH = gameHandler,
            Score = scoreLabel,
            text = targetLabel,
            showans = EffectTemplates.EquationCard(),
            showEquationObject = targetPill,
        });

        // The board.
        var boardObject = e.CreateObject("Board");
        var board = boardObject.AddBehaviour(new Board
        {
            offSet = 6,
            dots = TileTemplates.Numbers(assets),
            Operators = TileTemplates.OperatorTemplates(assets),
            findMatches = matcher,
            lvlhandler = levelHandler,
            tuts = tutorial,
            gamepanel = play,
            Score = scoreLabel,
            ParticleEffectOnMatch = EffectTemplates.Sparkle(),
            destroyEffect = EffectTemplates.Flash(),
        });
        boardObject.Sound = new SoundSource { Clip = assets.Clear, Volume = 0.8f };
        matcher.board = board;
        gameHandler.brd = board;
        levelHandler.Brd = boardObject;
        levelHandler.ShowMoves = movesLabel;
        levelHandler.Score = scoreLabel;

        var backdrop = e.CreateObject("BoardBackdrop", boardObject);
        backdrop.Sprite = new Sprite { Picture = Picture.BoardBackdrop, Color = Theme.Backdrop, Order = 0, Alpha = 0f };
        backdrop.AddBehaviour(new BoardBackdropFit { board = board });

        if (options.DirectBoard is (int w, int h))
        {
            e.CreateObject("DirectBoardStart").AddBehaviour(new DirectBoardStart
            {
                board = board,
                levels = levelHandler,
                moves = movesLabel,
                width = w,
                height = h,
                low = options.Range.low,
                high = options.Range.high,
            });
        }
        _ = soundManager;
        _ = stars;
        _ = ui;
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
        UIFinal.instance = null;
        UIFinal.ResetNotifications();
    }
}
