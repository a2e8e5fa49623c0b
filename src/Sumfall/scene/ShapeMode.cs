using System.Numerics;
using Sumfall.Kit;
using Sumfall.Platform;

namespace Sumfall.SceneSetup;

/// <summary>
/// The shape mode's scene: a 3-D world (the perspective camera with the carousel, the stage
/// with its floor, the ceiling that takes copies out of sight, the display models and the level
/// manager) and its screens over it. It is entered from a round button of the puzzle's main menu
/// and left the same way back; nothing else joins the two.
/// </summary>
public static class ShapeMode
{
    /// <summary>Height of the ceiling that removes rising copies, above every part of the view.</summary>
    public const float CeilingHeight = 460f;
    public const float CeilingThickness = 20f;
    public const float CopySize = 20f;
    public const int GridLines = 5;
    public static readonly Vector3 CameraPosition = new(0f, 190f, 340f);
    public static readonly Vector3 CameraTarget = new(0f, 105f, 0f);
    /// <summary>Where the display models and the menu's cube turn: in the middle of the view.</summary>
    public static readonly Vector3 ShowcasePoint = new(0f, 146f, 165f);

    public static readonly Color Green = Color.Hex("#06D6A0");
    public static readonly Color Model = Color.Hex("#FFD166");

    private static readonly string[] ModelNames = { "Cube", "Cylinder", "Sphere" };
    private static readonly string[] SpeedNames = { "Stroll", "Jog", "Run", "Dash", "Sprint", "Blur" };

    /// <summary>Builds the mode into the scene; its entry button goes onto <paramref name="puzzleMenu"/>.</summary>
    public static GameObject Build(Engine e, GameObject canvas, GameObject puzzleMenu, int? startLevel = null)
    {
        var world = e.CreateObject("ShapeWorld");

        // The camera carries the carousel; it is active only while the mode is shown, and then
        // it is the main camera.
        var cam = e.CreateObject("ShapeCamera", world);
        cam.position = CameraPosition;
        cam.LookAt(CameraTarget);
        var camera = new Camera { orthographic = false, fieldOfView = 66f, nearClipPlane = 1f, farClipPlane = 2000f, depth = 1, Viewport = new UiRect(0, 0, Engine.CanvasWidth, Engine.CanvasHeight), ViewportSource = canvas };
        e.AddCamera(cam, camera);
        cam.SetActive(false);

        var levelObject = e.CreateObject("ShapeLevels", world);
        var levels = levelObject.AddBehaviour(new levelManager());

        var stageObject = e.CreateObject("Stage", world);
        stageObject.SetActive(false);
        var floor = e.CreateObject("StageFloor", stageObject);
        floor.position = new Vector3(0f, -15f, 0f);
        floor.Mesh = new Mesh { Shape = Shape3D.Cylinder, Size = new Vector3(250f, 6f, 250f), material = { color = Color.Hex("#2A3566") }, Outline = false, Order = -3 };
        var pad = e.CreateObject("StagePad", stageObject);
        pad.position = new Vector3(0f, -11.6f, 0f);
        pad.Mesh = new Mesh { Shape = Shape3D.Cube, Size = new Vector3(2 * stage.SpawnReach + CopySize, 1f, 2 * stage.SpawnReach + CopySize), material = { color = Color.Hex("#3A4680") }, Outline = false, Order = -2 };

        // A faint grid over the pad, so its depth reads and the copies' places on it too.
        for (int i = 0; i < GridLines; i++)
        {
            float at = -stage.SpawnReach + i * (2 * stage.SpawnReach / (GridLines - 1));
            var across = e.CreateObject("StageGridX " + i, stageObject);
            across.position = new Vector3(0f, -11f, at);
            across.Mesh = new Mesh { Shape = Shape3D.Cube, Size = new Vector3(2 * stage.SpawnReach, 0.4f, 0.8f), material = { color = Color.Hex("#4A5899") }, Outline = false, Order = -1 };
            var along = e.CreateObject("StageGridZ " + i, stageObject);
            along.position = new Vector3(at, -11f, 0f);
            along.Mesh = new Mesh { Shape = Shape3D.Cube, Size = new Vector3(0.8f, 0.4f, 2 * stage.SpawnReach), material = { color = Color.Hex("#4A5899") }, Outline = false, Order = -1 };
        }

        var ceiling = e.CreateObject("StageCeiling", world);
        ceiling.position = new Vector3(0f, CeilingHeight, 0f);
        ceiling.Collider = new Collider { Shape = Shape3D.Cube, Size = new Vector3(1200f, CeilingThickness, 1200f) };
        ceiling.AddBehaviour(new dest());

        var cube = DisplayModel(e, world, "DisplayCube", Shape3D.Cube, new Vector3(42f));
        var cylinder = DisplayModel(e, world, "DisplayCylinder", Shape3D.Cylinder, new Vector3(40f, 50f, 40f));
        var sphere = DisplayModel(e, world, "DisplaySphere", Shape3D.Sphere, new Vector3(50f));

        // ----- screens --------------------------------------------------------------------------
        var root = UiKit.Group(e, canvas, "ShapeMode", 0, 0, Engine.CanvasWidth, Engine.CanvasHeight);
        root.SetActive(false);
        var ui = root.AddBehaviour(new UI { stage = stageObject, cube = cube, shpere = sphere, cylinder = cylinder });

        void Enter()
        {
            puzzleMenu.SetActive(false);
            cam.SetActive(true);
            root.SetActive(true);
            ui.MSBack(); // the mode's own main menu, nothing else
        }

        void Leave()
        {
            ui.EndStage();
            root.SetActive(false);
            cam.SetActive(false);
            puzzleMenu.SetActive(true);
        }

        GameScene.MenuRowButton(e, puzzleMenu, "ShapeModeButton", Picture.Cube, Enter, "Shape Run", "Shape Run");

        // The mode's main menu.
        var menu = UiKit.Group(e, root, "ShapeMenu", 0, 0, Engine.CanvasWidth, Engine.CanvasHeight);
        Widgets.RoundButton(e, menu, "ShapeMenuBack", 40, 56, 104, Picture.ArrowLeft, Leave, tip: "Back to the puzzle");
        UiKit.Label(e, menu, "ShapeTitle", 0, 230, Engine.CanvasWidth, 160, "Shape Run", 128f, Theme.CardText);
        UiKit.Label(e, menu, "ShapeTagline", 0, 400, Engine.CanvasWidth, 60, "Tap the green shapes. Never the red.", Theme.LabelSize, Theme.Muted);
        var emblem = e.CreateObject("ShapeMenuCube", menu);
        emblem.position = ShowcasePoint;
        emblem.Rotate(Vector3.UnitX, 28f, Space.World);
        emblem.Rotate(Vector3.UnitY, 40f, Space.World);
        emblem.Mesh = new Mesh { Shape = Shape3D.Cube, Size = new Vector3(40f), material = { color = Green } };
        emblem.AddBehaviour(new C_rotate());
        var best = UiKit.Label(e, menu, "ShapeMenuBest", 0, 1170, Engine.CanvasWidth, 70, "", Theme.LabelSize, Theme.Accent);
        best.AddBehaviour(new StoredBestLabel { label = best.Label!, caption = "Best " });
        UiKit.Button(e, menu, "ShapePlayButton", 290, 1270, 500, 150, "Play", ui.Play, textSize: 64f);
        Legend(e, menu, "ShapeMenuLegend", 1500);

        // The model selection: the carousel.
        var models = UiKit.Group(e, root, "ModelSelection", 0, 0, Engine.CanvasWidth, Engine.CanvasHeight);
        Widgets.RoundButton(e, models, "ModelBack", 40, 56, 104, Picture.ArrowLeft, ui.MSBack, tip: "Back");
        UiKit.Label(e, models, "ModelTitle", 0, 220, Engine.CanvasWidth, 120, "Pick a shape", Theme.TitleSize, Theme.CardText);
        var carousel = cam.AddBehaviour(new anim { cube = cube, shpere = sphere, cylinder = cylinder });
        var left = Widgets.RoundButton(e, models, "ModelLeft", 50, 830, 150, Picture.ArrowLeft, carousel.modelselectionleft, tip: "Previous shape");
        var right = Widgets.RoundButton(e, models, "ModelRight", 880, 830, 150, Picture.Arrow, carousel.modelselectionright, tip: "Next shape");
        carousel.left = left.Button;
        carousel.right = right.Button;
        var name = UiKit.Label(e, models, "ModelName", 0, 1220, Engine.CanvasWidth, 80, "Cube", Theme.ButtonSize, Theme.CardText);
        name.AddBehaviour(new CarouselCaption { carousel = carousel, label = name.Label!, names = ModelNames });
        Dots(e, models, carousel);
        UiKit.Button(e, models, "ModelAccept", 290, 1420, 500, 150, "Choose", ui.MSAccept, textSize: 64f);
        models.SetActive(false);

        // The level selection: six speeds, the first always open.
        var speeds = UiKit.Group(e, root, "LevelSelection", 0, 0, Engine.CanvasWidth, Engine.CanvasHeight);
        Widgets.RoundButton(e, speeds, "LevelBack", 40, 56, 104, Picture.ArrowLeft, ui.Play, tip: "Back");
        UiKit.Label(e, speeds, "LevelTitle", 0, 220, Engine.CanvasWidth, 120, "Pick a speed", Theme.TitleSize, Theme.CardText);
        Action[] setters = { levels.setlevel1, levels.setlevel2, levels.setlevel3, levels.setlevel4, levels.setlevel5, levels.setlevel6 };
        var unlockable = new Button[5];
        LockedSpeedNote? note = null;
        for (int k = 0; k < 6; k++)
        {
            var set = setters[k];
            float x = 90 + (k % 3) * 320, y = 480 + (k / 3) * 360;
            var b = UiKit.Button(e, speeds, "ShapeLevel " + (k + 1), x, y, 260, 280, "", () =>
            {
                set();
                ui.StageStart();
            });
            b.Button!.CornerRadius = 56f;
            UiKit.Label(e, b, $"ShapeLevel {k + 1} Number", 0, 40, 260, 130, (k + 1).ToString(), 110f, Theme.Ink);
            UiKit.Label(e, b, $"ShapeLevel {k + 1} Name", 0, 186, 260, 50, SpeedNames[k], Theme.SmallSize, Theme.Ink.WithAlpha(0.75f));
            if (k == 0) continue;
            b.Button.Interactable = false;
            unlockable[k - 1] = b.Button;
            var badge = UiKit.Image(e, b, $"ShapeLevel {k + 1} Lock", 190, 20, 50, 56, Picture.Lock, Theme.CardText.WithAlpha(0.8f));
            // While locked, a click on the speed says what opens it.
            int locked = k + 1;
            var button = b.Button;
            // Opened in this frame, before the cover goes: the click is the speed's own.
            var cover = UiKit.Button(e, b, $"ShapeLevel {locked} Locked", 0, 0, 260, 280, "", () =>
            {
                if (button.Interactable) button.Click();
                else note?.Show(locked);
            }, Color.Hex("#2A3566", 0f));
            cover.Button!.CornerRadius = 56f;
            b.AddBehaviour(new LockBadge { button = b.Button, badge = badge, cover = cover });
        }
        const string hint = "Score over 100 at a speed to open the next one.";
        var hintLabel = UiKit.Label(e, speeds, "LevelHint", 0, 1250, Engine.CanvasWidth, 60, hint, Theme.SmallSize, Theme.Muted);
        note = hintLabel.AddBehaviour(new LockedSpeedNote { label = hintLabel.Label!, hint = hint, hintColor = Theme.Muted, noteColor = Theme.Accent });
        Legend(e, speeds, "LevelLegend", 1500);
        speeds.SetActive(false);

        // The stage's screen: score, best score, the way out, and the game-over card.
        var hud = UiKit.Group(e, root, "StageScreen", 0, 0, Engine.CanvasWidth, Engine.CanvasHeight);
        Widgets.RoundButton(e, hud, "StageMenuButton", 40, 56, 104, Picture.ArrowLeft, ui.EndStage, tip: "Leave the run");
        var scoreChip = UiKit.Panel(e, hud, "StageScoreChip", 330, 40, 420, 150, Theme.Card, 48f);
        UiKit.Label(e, scoreChip, "StageScoreCaption", 0, 14, 420, 40, "SCORE", Theme.SmallSize * 0.9f, Theme.Muted);
        var scoreLabel = UiKit.Label(e, scoreChip, "StageScore", 0, 50, 420, 90, "0", 80f, Theme.CardText);
        var bestChip = UiKit.Panel(e, hud, "StageBestChip", 790, 40, 250, 150, Theme.Card, 48f);
        UiKit.Label(e, bestChip, "StageBestCaption", 0, 14, 250, 40, "BEST", Theme.SmallSize * 0.9f, Theme.Muted);
        var bestLabel = UiKit.Label(e, bestChip, "StageBest", 0, 50, 250, 90, "0", 64f, Theme.Accent);
        var speed = UiKit.Label(e, hud, "StageSpeed", 330, 200, 420, 50, "", Theme.SmallSize, Theme.Muted);
        speed.AddBehaviour(new SpeedCaption { levels = levels, label = speed.Label!, names = SpeedNames });
        Legend(e, hud, "StageLegend", 1640);

        // What each tap did, rising from where it landed.
        var pops = new GameObject[4];
        for (int i = 0; i < pops.Length; i++)
        {
            var pop = UiKit.Group(e, hud, "TapPop " + i, 0, 0, 160, 100);
            UiKit.Label(e, pop, $"TapPop {i} Score", 0, 0, 160, 100, "+10", 72f, Green);
            UiKit.Image(e, pop, $"TapPop {i} Cross", 35, 5, 90, 90, Picture.Cross, Theme.Danger);
            UiKit.Image(e, pop, $"TapPop {i} Ring", 35, 5, 90, 90, Picture.Ring, Theme.Divide);
            pop.SetActive(false);
            pops[i] = pop;
        }
        var feedback = hud.AddBehaviour(new TapFeedback { pops = pops });

        var over = UiKit.Group(e, hud, "GameOver", 0, 0, Engine.CanvasWidth, Engine.CanvasHeight);
        var card = UiKit.Panel(e, over, "GameOverCard", 140, 510, 800, 800, Theme.CardSolid, 56f, shadow: true);
        card.Panel!.Outline = Theme.Danger.WithAlpha(0.9f);
        UiKit.Image(e, card, "GameOverMark", 350, 40, 100, 100, Picture.Cross, Theme.Danger);
        UiKit.Label(e, card, "GameOverTitle", 0, 150, 800, 110, "Game over", Theme.TitleSize, Theme.CardText);
        UiKit.Label(e, card, "GameOverText", 0, 262, 800, 50, "A red shape ends the run.", Theme.SmallSize, Theme.Muted);
        var final = UiKit.Label(e, card, "GameOverScore", 0, 320, 800, 70, "", Theme.LabelSize, Theme.CardText);
        // A new best, a speed opened: said once the run is over.
        var news = UiKit.Label(e, card, "GameOverNews", 0, 394, 800, 56, "", Theme.LabelSize, Theme.Accent);
        UiKit.Button(e, card, "StageRetry", 150, 480, 500, 130, "Retry", () =>
        {
            ui.EndStage();
            ui.StageStart();
        }, textSize: 56f);
        UiKit.Button(e, card, "StageBack", 150, 650, 500, 104, "Menu", ui.EndStage, Color.Hex("#3A4680"), Theme.CardText, 48f);
        over.SetActive(false);
        hud.SetActive(false);

        var play = stageObject.AddBehaviour(new stage
        {
            levelmanger = levelObject,
            levels = unlockable,
            highscore = bestLabel.Label,
            ShowScore = scoreLabel.Label,
            gameover = over,
            prefeb = Copy("CubeCopy", Shape3D.Cube, new Vector3(CopySize)),
            prefeb2 = Copy("CylinderCopy", Shape3D.Cylinder, new Vector3(CopySize * 0.9f, CopySize * 1.1f, CopySize * 0.9f)),
            prefeb3 = Copy("SphereCopy", Shape3D.Sphere, new Vector3(CopySize * 1.1f)),
            cam = cam,
            screen = root,
        });
        final.AddBehaviour(new FinalScoreLabel { stage = play, label = final.Label! });
        news.AddBehaviour(new RunNews { stage = play, label = news.Label! });
        play.Tapped += feedback.Show;
        levels.stage = stageObject;

        ui.mainmenu = menu;
        ui.modelselection = models;
        ui.levelselection = speeds;
        ui.stagestart = hud;
        root.AddBehaviour(new ShapeModeBack { ui = ui, leave = Leave });
        if (startLevel is int level)
        {
            // Straight into a stage at that speed, as if the player had opened it in this run.
            e.CreateObject("DirectStageStart").AddBehaviour(new DirectStageStart
            {
                enter = Enter,
                ui = ui,
                level = level,
                button = level >= 2 ? unlockable[Math.Clamp(level, 2, 6) - 2] : null,
                setLevel = setters[Math.Clamp(level, 1, 6) - 1],
            });
        }
        return root;
    }

    private static GameObject DisplayModel(Engine e, GameObject parent, string name, Shape3D shape, Vector3 size)
    {
        var o = e.CreateObject(name, parent);
        o.position = ShowcasePoint;
        // Tipped towards the camera, so the spin shows the shape's top as well as its side.
        o.Rotate(Vector3.UnitX, 18f, Space.World);
        o.Mesh = new Mesh { Shape = shape, Size = size, material = { color = Model } };
        o.AddBehaviour(new rot());
        o.SetActive(false);
        return o;
    }

    /// <summary>A spawned copy: tagged "wall", a collider of its own shape, a mesh whose colour the stage sets, and its motion.</summary>
    public static Template Copy(string name, Shape3D shape, Vector3 size) => new(name, "wall", o =>
    {
        o.Mesh = new Mesh { Shape = shape, Size = size, Emblem = true };
        o.Collider = new Collider { Shape = shape, Size = size };
        o.AddBehaviour(new riser());
    });

    /// <summary>What each colour does, with its mark: the mode reads without telling the colours apart.</summary>
    private static void Legend(Engine e, GameObject parent, string name, float y)
    {
        var bar = UiKit.Panel(e, parent, name, 90, y, 900, 110, Theme.Card, 55f, blocksPointer: false);
        (Picture mark, Color color, string text)[] items =
        {
            (Picture.Tick, Green, "+10"),
            (Picture.Cross, Theme.Danger, "ends"),
            (Picture.Ring, Theme.Divide, "gone"),
        };
        for (int i = 0; i < items.Length; i++)
        {
            float x = 40 + i * 290;
            var disc = UiKit.Image(e, bar, $"{name} Mark {i}", x, 19, 72, 72, Picture.Circle, items[i].color);
            UiKit.Image(e, disc, $"{name} Glyph {i}", 14, 14, 44, 44, items[i].mark, Color.White);
            UiKit.Label(e, bar, $"{name} Text {i}", x + 90, 0, 170, 110, items[i].text, Theme.LabelSize, Theme.CardText, TextAlign.Left);
        }
    }

    /// <summary>Three dots under the carousel, the chosen one lit.</summary>
    private static void Dots(Engine e, GameObject parent, anim carousel)
    {
        var row = UiKit.Group(e, parent, "ModelDots", 460, 1320, 160, 40);
        var dots = new Image[3];
        for (int i = 0; i < 3; i++) dots[i] = UiKit.Image(e, row, "ModelDot " + i, i * 60 + 10, 5, 30, 30, Picture.Circle, Theme.Muted).Image!;
        row.AddBehaviour(new CarouselDots { carousel = carousel, dots = dots });
    }
}
