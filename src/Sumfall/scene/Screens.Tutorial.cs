using System.Numerics;
using Sumfall.Kit;
using Sumfall.Platform;
using Sumfall.Settings;

namespace Sumfall.SceneSetup;

public static partial class GameScene
{
    /// <summary>
    /// The tutorial's overlay on the play screen: two instruction screens, each a card with one
    /// line and a "Got it" button where the hints go (the foot in a portrait window, the foot of
    /// the header column in a landscape one), and a pointer over the tiles of the move to make.
    /// The screens let the pointer through to the board; only the card's button takes it.
    /// </summary>
    private static GameObject BuildTutorialLayout(Engine e, GameObject play, GameObject boardObject, tut tutorial, SceneFlows flows,
        GameSettings settings)
    {
        var playLayout = play.FindDescendant("PlayLayout")!;
        var header = play.FindDescendant("PlayHeader")!;
        var hint = play.FindDescendant("HintText")!;
        var layout = UiKit.Group(e, playLayout, "TutorialLayout", 0, 0, Engine.CanvasWidth, Engine.CanvasHeight);

        var first = TutorialScreen(e, layout, boardObject, tutorial, settings, hint, "FirstScreen", "1/2",
            "Swipe the 2 right: 3 + 2 = 5", entry: 4, direction: new Vector2(1, 0), tutorial.CallFirstGotit);
        var second = TutorialScreen(e, layout, boardObject, tutorial, settings, hint, "SecondScreen", "2/2",
            "Swipe the 1 up: 8 + 1 = 9", entry: 2, direction: new Vector2(0, 1), tutorial.TutFlow2);
        tutorial.FirstScreen = first;
        tutorial.SecondScreen = second;
        first.SetActive(false);
        second.SetActive(false);

        // Skip, where the level's name goes while a tutorial board is in play: in the top bar, or in
        // a wide window's column a little above the name's place, with room between it and the target.
        var skip = UiKit.Button(e, header, "SkipTutorialButton", 204, 60, 352, 88, "Skip tutorial", flows.SkipTutorial,
            Color.Hex("#3A4680"), Theme.CardText, Theme.SmallSize + 4f);
        e.SetLayout(skip, null, Anchors.Pin(0.5f, 0.5f, -176, -440, 352, 96));
        skip.SetActive(false);
        play.AddBehaviour(new ShowWhileTutorial { target = skip, board = flows.board, title = header.FindDescendant("LevelTitle")?.GetBehaviour<LevelTitle>() });

        layout.SetActive(false);
        return layout;
    }

    private static GameObject TutorialScreen(Engine e, GameObject layout, GameObject boardObject, tut tutorial, GameSettings settings, GameObject hint,
        string name, string step, string line, int entry, Vector2 direction, Action gotIt)
    {
        var screen = UiKit.Group(e, layout, name, 0, 0, Engine.CanvasWidth, Engine.CanvasHeight);
        // Portrait: one row across the foot. Landscape: a taller card at the foot of the column.
        var card = UiKit.Panel(e, screen, name + " Card", 40, Engine.CanvasHeight - 103, 1000, 96, Theme.CardSolid, 48f, blocksPointer: false, shadow: true);
        card.Panel!.Outline = Theme.Accent.WithAlpha(0.45f);
        e.SetLayout(card, Anchors.Pin(0.5f, 1f, -500, -103, 1000, 96),
            Anchors.Pin(1f, 1f, -ColumnWidth + 24, -350, ColumnWidth - 48, 300));

        var badge = UiKit.Panel(e, card, name + " Step", 18, 18, 92, 60, Theme.Accent, 30f, blocksPointer: false);
        UiKit.Label(e, badge, name + " StepText", 0, 0, 92, 60, step, Theme.SmallSize, Theme.Ink);
        e.SetLayout(badge, null, Anchors.Pin(0f, 0f, 36, 36, 92, 60));
        var text = UiKit.Label(e, card, name + " Text", 128, 0, 660, 96, line, 38f, Theme.CardText, TextAlign.Left);
        e.SetLayout(text, null, Anchors.Pin(0f, 0f, 36, 108, ColumnWidth - 48 - 72, 64));
        var button = UiKit.Button(e, card, name + " GotIt", 804, 12, 180, 72, "Got it", () =>
        {
            gotIt();
            card.SetActive(false);
        }, textSize: 36f);
        e.SetLayout(button, null, Anchors.Pin(1f, 1f, -36 - 220, -28 - 80, 220, 80));

        var pointer = TutorialPointer(e, boardObject, name + " Pointer", direction);
        screen.AddBehaviour(new TutorialGuide
        {
            tuts = tutorial,
            entry = entry,
            direction = direction,
            card = card,
            pointer = pointer,
            hint = hint,
            settings = settings,
        });
        return screen;
    }

    /// <summary>The tutorial arrow's length in cells (its dark rim a little more).</summary>
    public const float ArrowSize = 0.56f;

    /// <summary>The pointer in the world, over the tiles: a glow under the tile, an arrow the way
    /// to swipe and a fingertip that slides from the tile to its neighbour.</summary>
    private static GameObject TutorialPointer(Engine e, GameObject boardObject, string name, Vector2 direction)
    {
        var pointer = e.CreateObject(name, boardObject);
        var glow = e.CreateObject(name + " Glow", pointer);
        glow.Sprite = new Sprite { Picture = Picture.Flash, Color = Theme.Accent, Size = new Vector2(1.7f, 1.7f), Order = 9 };
        var arrow = e.CreateObject(name + " Arrow", pointer);
        float angle = MathF.Atan2(direction.Y, direction.X) * 180f / MathF.PI;
        // A dark copy a little larger behind the arrow keeps it readable on light and dark tiles alike.
        arrow.Sprite = new Sprite { Picture = Picture.Arrow, Color = Theme.Ink.WithAlpha(0.85f), Size = new Vector2(ArrowSize + 0.08f, ArrowSize + 0.08f), RotationDegrees = angle, Order = 39 };
        var face = e.CreateObject(name + " ArrowFace", arrow);
        face.Sprite = new Sprite { Picture = Picture.Arrow, Color = Theme.Accent, Size = new Vector2(ArrowSize, ArrowSize), RotationDegrees = angle, Order = 40 };
        // The fingertip: a white dot in a soft dark ring.
        var halo = e.CreateObject(name + " Touch", pointer);
        halo.Sprite = new Sprite { Picture = Picture.Circle, Color = Theme.Ink.WithAlpha(0.45f), Size = new Vector2(0.4f, 0.4f), Order = 41 };
        var tip = e.CreateObject(name + " Tip", halo);
        tip.Sprite = new Sprite { Picture = Picture.Circle, Color = Color.White.WithAlpha(0.95f), Size = new Vector2(0.24f, 0.24f), Order = 42 };
        pointer.SetActive(false);
        return pointer;
    }
}
