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
    public const float CeilingThickness = 20f;
    /// <summary>A spawned copy's size: large enough to be seen and tapped at a glance in any window.</summary>
    public const float CopySize = 40f;
    public const int GridLines = 5;
    /// <summary>The camera's vertical angle of view: narrow, so near and far copies look nearly alike.</summary>
    public const float FieldOfView = 32f;
    /// <summary>What the camera must show (the framing moves it to show that in any window).</summary>
    public static readonly Framing StageFraming = new() { CopySize = CopySize };

    // The stage screen's bar across the top of a portrait window, and the legend's foot under the view.
    private const float BarHeight = 270f, LegendTop = 1620f;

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
        var camera = new Camera { orthographic = false, fieldOfView = FieldOfView, nearClipPlane = 1f, farClipPlane = 5000f, depth = 1 };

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

        // Placed by the framing, just above what the view shows.
        var ceiling = e.CreateObject("StageCeiling", world);
        ceiling.Collider = new Collider { Shape = Shape3D.Cube, Size = new Vector3(1200f, CeilingThickness, 1200f) };
        ceiling.AddBehaviour(new dest());

        var cube = DisplayModel(e, world, "DisplayCube", Shape3D.Cube, new Vector3(42f));
        var cylinder = DisplayModel(e, world, "DisplayCylinder", Shape3D.Cylinder, new Vector3(40f, 50f, 40f));
        var sphere = DisplayModel(e, world, "DisplaySphere", Shape3D.Sphere, new Vector3(50f));

        // ----- screens --------------------------------------------------------------------------
        var root = UiKit.Group(e, canvas, "ShapeMode", 0, 0, Engine.CanvasWidth, Engine.CanvasHeight);
        root.SetActive(false);
        // The camera's view: under the stage's bar and over its legend in a portrait window, the
        // whole window in a landscape one, where the score and the legend stand beside the stage.
        var view = UiKit.Group(e, root, "StageView", 0, BarHeight, Engine.CanvasWidth, LegendTop - BarHeight);
        e.SetLayout(view, Anchors.Fill(0, BarHeight, 0, Engine.CanvasHeight - LegendTop), Anchors.Fill());
        camera.ViewportSource = view;
        e.AddCamera(cam, camera);
        cam.SetActive(false);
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
        // Portrait: a column, the turning cube in its middle. Landscape: the words and Play on
        // the left, larger, the cube on the right.
        var menu = UiKit.Group(e, root, "ShapeMenu", 0, 0, Engine.CanvasWidth, Engine.CanvasHeight);
        BackButton(e, menu, "ShapeMenuBack", Leave, "Back to the puzzle");
        var words = LandscapeColumn(e, menu, "ShapeMenuWords", 230, 760);
        var title = UiKit.Label(e, words, "ShapeTitle", 0, 0, Engine.CanvasWidth, 160, "Shape Run", 128f, Theme.CardText);
        var tagline = UiKit.Label(e, words, "ShapeTagline", 0, 170, Engine.CanvasWidth, 60, "Tap the green shapes. Never the red.", Theme.LabelSize, Theme.Muted);
        var menuSpot = UiKit.Group(e, menu, "ShapeMenuSpot", 340, 570, 400, 560);
        var emblem = e.CreateObject("ShapeMenuCube", menu);
        emblem.Rotate(Vector3.UnitX, 28f, Space.World);
        emblem.Rotate(Vector3.UnitY, 40f, Space.World);
        emblem.Mesh = new Mesh { Shape = Shape3D.Cube, Size = new Vector3(40f), material = { color = Green } };
        emblem.AddBehaviour(new C_rotate());
        var best = UiKit.Label(e, words, "ShapeMenuBest", 0, 940, Engine.CanvasWidth, 70, "", Theme.LabelSize, Theme.Accent);
        best.AddBehaviour(new StoredBestLabel { label = best.Label!, caption = "Best " });
        var shapePlay = UiKit.Button(e, words, "ShapePlayButton", 290, 1040, 500, 150, "Play", ui.Play, textSize: 64f);
        var menuLegend = Legend(e, words, "ShapeMenuLegend", 1270);
        Place.Landscape(e, best, 0f, 0f, 0f, 300f);
        Place.Landscape(e, shapePlay, 0f, 0f, 290f, 420f);
        Place.Landscape(e, menuLegend, 0f, 0f, 90f, 650f);
        Spot(e, menuSpot);

        // Landscape: the words and Choose on the left, larger, the shape between its arrows on the right.
        var models = UiKit.Group(e, root, "ModelSelection", 0, 0, Engine.CanvasWidth, Engine.CanvasHeight);
        BackButton(e, models, "ModelBack", ui.MSBack, "Back");
        var choice = LandscapeColumn(e, models, "ModelWords", 220, 580);
        UiKit.Label(e, choice, "ModelTitle", 0, 0, Engine.CanvasWidth, 120, "Pick a shape", Theme.TitleSize, Theme.CardText);
        var carousel = cam.AddBehaviour(new anim { cube = cube, shpere = sphere, cylinder = cylinder });
        var modelSpot = UiKit.Group(e, models, "ModelSpot", 290, 520, 500, 600);
        var left = Widgets.RoundButton(e, models, "ModelLeft", 50, 830, 150, Picture.ArrowLeft, carousel.modelselectionleft, tip: "Previous shape");
        var right = Widgets.RoundButton(e, models, "ModelRight", 880, 830, 150, Picture.Arrow, carousel.modelselectionright, tip: "Next shape");
        carousel.left = left.Button;
        carousel.right = right.Button;
        var name = UiKit.Label(e, choice, "ModelName", 0, 1000, Engine.CanvasWidth, 80, "Cube", Theme.ButtonSize, Theme.CardText);
        name.AddBehaviour(new CarouselCaption { carousel = carousel, label = name.Label!, names = ModelNames });
        var dots = Dots(e, choice, carousel, 1100);
        var accept = UiKit.Button(e, choice, "ModelAccept", 290, 1200, 500, 150, "Choose", ui.MSAccept, textSize: 64f);
        Place.Landscape(e, name, 0f, 0f, 0f, 190f);
        Place.Landscape(e, dots, 0f, 0f, 460f, 290f);
        Place.Landscape(e, accept, 0f, 0f, 290f, 420f);
        Spot(e, modelSpot);
        Place.LandscapeCentre(e, left, RightSide, 0.5f, -520f);
        Place.LandscapeCentre(e, right, RightSide, 0.5f, 520f);
        models.SetActive(false);

        // Landscape: the six in one row across the window, larger.
        var speeds = UiKit.Group(e, root, "LevelSelection", 0, 0, Engine.CanvasWidth, Engine.CanvasHeight);
        BackButton(e, speeds, "LevelBack", ui.Play, "Back");
        const float rowWidth = 6 * 320f, speedsTop = 220f;
        var speedBox = UiKit.Group(e, speeds, "SpeedWords", 0, speedsTop, rowWidth, 960);
        e.SetLayout(speedBox, null, Anchors.Zoomed(1.3f, 120f));
        var speedTitle = UiKit.Label(e, speedBox, "LevelTitle", 0, 0, Engine.CanvasWidth, 120, "Pick a speed", Theme.TitleSize, Theme.CardText);
        Place.Landscape(e, speedTitle, 0.5f, 0f, -Engine.CanvasWidth / 2, 0f);
        Action[] setters = { levels.setlevel1, levels.setlevel2, levels.setlevel3, levels.setlevel4, levels.setlevel5, levels.setlevel6 };
        var unlockable = new Button[5];
        LockedSpeedNote? note = null;
        for (int k = 0; k < 6; k++)
        {
            var set = setters[k];
            float x = 90 + (k % 3) * 320, y = 480 + (k / 3) * 360 - speedsTop;
            var b = UiKit.Button(e, speedBox, "ShapeLevel " + (k + 1), x, y, 260, 280, "", () =>
            {
                set();
                ui.StageStart();
            });
            b.Button!.CornerRadius = 56f;
            Place.Landscape(e, b, 0f, 0f, 30f + k * 320f, 230f);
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
        var hintLabel = UiKit.Label(e, speedBox, "LevelHint", 0, 1250 - speedsTop, Engine.CanvasWidth, 60, hint, Theme.SmallSize, Theme.Muted);
        note = hintLabel.AddBehaviour(new LockedSpeedNote { label = hintLabel.Label!, hint = hint, hintColor = Theme.Muted, noteColor = Theme.Accent });
        var speedLegend = Legend(e, speedBox, "LevelLegend", 1500 - speedsTop);
        Place.Landscape(e, hintLabel, 0.5f, 0f, -Engine.CanvasWidth / 2, 590f);
        Place.Landscape(e, speedLegend, 0.5f, 0f, -450f, 760f);
        speeds.SetActive(false);

        // Portrait: a bar across the top that rising copies pass behind, the legend at the foot.
        // Landscape: the score in a column on the left, the legend on the right, the stage between.
        var hud = UiKit.Group(e, root, "StageScreen", 0, 0, Engine.CanvasWidth, Engine.CanvasHeight);
        var bar = UiKit.Panel(e, hud, "StageBar", 0, 0, Engine.CanvasWidth, BarHeight, Theme.BackgroundTop, 0f, blocksPointer: false, shadow: true);
        e.SetLayout(bar, Anchors.Wide(0f, 0f, BarHeight), Anchors.Pin(0f, 0f, 0f, 0f, 0f, 0f));
        BackButton(e, hud, "StageMenuButton", ui.EndStage, "Leave the run");
        var scoreChip = UiKit.Panel(e, hud, "StageScoreChip", 330, 40, 420, 150, Theme.Card, 48f);
        UiKit.Label(e, scoreChip, "StageScoreCaption", 0, 14, 420, 40, "SCORE", Theme.SmallSize * 0.9f, Theme.Muted);
        var scoreLabel = UiKit.Label(e, scoreChip, "StageScore", 0, 50, 420, 90, "0", 80f, Theme.CardText);
        var bestChip = UiKit.Panel(e, hud, "StageBestChip", 790, 40, 250, 150, Theme.Card, 48f);
        UiKit.Label(e, bestChip, "StageBestCaption", 0, 14, 250, 40, "BEST", Theme.SmallSize * 0.9f, Theme.Muted);
        var bestLabel = UiKit.Label(e, bestChip, "StageBest", 0, 50, 250, 90, "0", 64f, Theme.Accent);
        var speed = UiKit.Label(e, hud, "StageSpeed", 330, 200, 420, 50, "", Theme.SmallSize, Theme.Muted);
        speed.AddBehaviour(new SpeedCaption { levels = levels, label = speed.Label!, names = SpeedNames });
        var stageLegend = Legend(e, hud, "StageLegend", 1640, column: true);
        Place.Landscape(e, scoreChip, 0f, 0f, 60f, 200f);
        Place.Landscape(e, bestChip, 0f, 0f, 60f, 380f, 420f);
        Place.Landscape(e, speed, 0f, 0f, 60f, 550f);
        Place.Landscape(e, stageLegend, 1f, 0.5f, -60f - LegendColumnWidth, -LegendColumnHeight / 2, LegendColumnWidth, LegendColumnHeight);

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
        Place.Card(e, card);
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
        cam.AddBehaviour(new StageFraming
        {
            camera = camera,
            ceiling = ceiling,
            framing = StageFraming,
            showcases = new[] { (emblem, menuSpot), (cube, modelSpot), (cylinder, modelSpot), (sphere, modelSpot) },
        });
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

    // The two sides of a landscape window's Shape Run screens, as shares of its width.
    private const float LeftSide = 0.3f, RightSide = 0.7f;
    // The stage legend as a column beside the stage in a landscape window.
    private const float LegendColumnWidth = 340f, LegendColumnHeight = 380f;

    /// <summary>
    /// A group of a screen's words and buttons, built from <paramref name="top"/> down the portrait
    /// column (where its parts keep their places; they may reach below its box); in a landscape
    /// window its parts stand in a box <paramref name="height"/> tall on the window's left side,
    /// drawn larger.
    /// </summary>
    private static GameObject LandscapeColumn(Engine e, GameObject screen, string name, float top, float height)
    {
        var group = UiKit.Group(e, screen, name, 0, top, Engine.CanvasWidth, height);
        Place.LeftHalf(e, group, 1.35f, 180f, 120f);
        return group;
    }

    /// <summary>Where a screen shows its turning model: portrait as built, landscape a large square on the right side.</summary>
    private static void Spot(Engine e, GameObject spot) => Place.Landscape(e, spot, RightSide, 0.5f, -SpotSize / 2, -SpotSize / 2, SpotSize, SpotSize);

    private const float SpotSize = 900f;

    /// <summary>A screen's way back, in the window's top left corner.</summary>
    private static void BackButton(Engine e, GameObject screen, string name, Action onClick, string tip)
    {
        var b = Widgets.RoundButton(e, screen, name, 40, 56, 104, Picture.ArrowLeft, onClick, tip: tip);
        Place.ToCorner(e, b, Place.Corner.TopLeft);
    }

    private static GameObject DisplayModel(Engine e, GameObject parent, string name, Shape3D shape, Vector3 size)
    {
        var o = e.CreateObject(name, parent);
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
    /// <param name="column">In a landscape window the legend stands as a column, one mark under the other.</param>
    private static GameObject Legend(Engine e, GameObject parent, string name, float y, bool column = false)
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
            var text = UiKit.Label(e, bar, $"{name} Text {i}", x + 90, 0, 170, 110, items[i].text, Theme.LabelSize, Theme.CardText, TextAlign.Left);
            if (!column) continue;
            float rowY = 40 + i * 110;
            e.SetLayout(disc, null, Anchors.Pin(0f, 0f, 48, rowY + 19, 72, 72));
            e.SetLayout(text, null, Anchors.Pin(0f, 0f, 140, rowY, 170, 110));
        }
        return bar;
    }

    /// <summary>Three dots under the carousel, the chosen one lit.</summary>
    private static GameObject Dots(Engine e, GameObject parent, anim carousel, float y)
    {
        var row = UiKit.Group(e, parent, "ModelDots", 460, y, 160, 40);
        var dots = new Image[3];
        for (int i = 0; i < 3; i++) dots[i] = UiKit.Image(e, row, "ModelDot " + i, i * 60 + 10, 5, 30, 30, Picture.Circle, Theme.Muted).Image!;
        row.AddBehaviour(new CarouselDots { carousel = carousel, dots = dots });
        return row;
    }
}
