using System.Numerics;
using Sumfall.Platform;

namespace Sumfall.SceneSetup;

public static partial class GameScene
{
    /// <summary>
    /// The tutorial's overlay on the play screen: two instruction screens, each a card with one
    /// line and a "Got it" button where the hints go (the foot in a portrait window, the foot of
    /// the header column in a landscape one), and a pointer over the tiles of the move to make.
    /// The screens let the pointer through to the board; only the card's button takes it.
    /// </summary>
    private static GameObject BuildTutorialLayout(Engine e, GameObject play, GameObject boardObject, tut tutorial, SceneFlows flows)
    {
        var playLayout = play.FindDescendant("PlayLayout")!;
        var header = play.FindDescendant("PlayHeader")!;
        var hint = play.FindDescendant("HintText")!;
        var layout = UiKit.Group(e, playLayout, "TutorialLayout", 0, 0, Engine.CanvasWidth, Engine.CanvasHeight);

        var first = TutorialScreen(e, layout, boardObject, tutorial, hint, "FirstScreen", "1/2",
            "Swipe the 2 right: 3 + 2 = 5", entry: 4, direction: new Vector2(1, 0), tutorial.CallFirstGotit);
        var second = TutorialScreen(e, layout, boardObject, tutorial, hint, "SecondScreen", "2/2",
            "Swipe the 1 up: 8 + 1 = 9", entry: 2, direction: new Vector2(0, 1), tutorial.TutFlow2);
        tutorial.FirstScreen = first;
        tutorial.SecondScreen = second;
        first.SetActive(false);
        second.SetActive(false);

        // Skip, in the top bar where the level's name goes, while a tutorial board is in play.
        var skip = UiKit.Button(e, header, "SkipTutorialButton", 204, 56, 352, 96, "Skip tutorial", flows.SkipTutorial,
            Color.Hex("#3A4680"), Theme.CardText, Theme.SmallSize + 4f);
        e.SetLayout(skip, null, Anchors.Pin(0.5f, 0.5f, -176, -358, 352, 96));
        skip.SetActive(false);
        play.AddBehaviour(new ShowWhileTutorial { target = skip, title = header.FindDescendant("LevelTitle")?.GetBehaviour<LevelTitle>() });

        layout.SetActive(false);
        return layout;
    }

    private static GameObject TutorialScreen(Engine e, GameObject layout, GameObject boardObject, tut tutorial, GameObject hint,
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
        });
        return screen;
    }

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
        arrow.Sprite = new Sprite { Picture = Picture.Arrow, Color = Theme.Ink.WithAlpha(0.85f), Size = new Vector2(0.86f, 0.86f), RotationDegrees = angle, Order = 39 };
        var face = e.CreateObject(name + " ArrowFace", arrow);
        face.Sprite = new Sprite { Picture = Picture.Arrow, Color = Theme.Accent, Size = new Vector2(0.78f, 0.78f), RotationDegrees = angle, Order = 40 };
        // The fingertip: a white dot in a soft dark ring.
        var halo = e.CreateObject(name + " Touch", pointer);
        halo.Sprite = new Sprite { Picture = Picture.Circle, Color = Theme.Ink.WithAlpha(0.45f), Size = new Vector2(0.4f, 0.4f), Order = 41 };
        var tip = e.CreateObject(name + " Tip", halo);
        tip.Sprite = new Sprite { Picture = Picture.Circle, Color = Color.White.WithAlpha(0.95f), Size = new Vector2(0.24f, 0.24f), Order = 42 };
        pointer.SetActive(false);
        return pointer;
    }
}

/// <summary>
/// One instruction screen of the tutorial: while it is shown its pointer plays over the tile of
/// a list entry and the neighbour it is to swap with. It is placed from that tile's cell every
/// frame, in the world, so it stays right at any window size and follows the tile when it falls.
/// </summary>
public sealed class TutorialGuide : Behaviour
{
    /// <summary>One round of the fingertip: press, slide to the neighbour, lift, rest.</summary>
    public const float CycleSeconds = 1.6f;
    private static readonly Vector3 FingerOffset = new(0.2f, -0.22f, 0f);

    public tut tuts = null!;
    public int entry;
    public Vector2 direction;
    public GameObject card = null!;
    public GameObject pointer = null!;
    /// <summary>The play screen's hint card, which stands where this screen's card goes.</summary>
    public GameObject? hint;

    private float _age;
    private GameObject? _glow, _arrow, _touch;

    /// <summary>The cell of the tile the pointer shows, or null when that tile is gone or not lit yet.</summary>
    public (int column, int row)? Cell { get; private set; }

    protected internal override void Awake()
    {
        _glow = pointer.GetChild(0);
        _arrow = pointer.GetChild(1);
        _touch = pointer.GetChild(2);
    }

    protected internal override void OnEnable()
    {
        _age = 0f;
        card.SetActive(true);
        hint?.SetActive(false);
        Place();
    }

    protected internal override void OnDisable()
    {
        pointer.SetActive(false);
        Cell = null;
    }

    protected internal override void Update()
    {
        _age += Engine.Time.DeltaTime;
        Place();
    }

    private void Place()
    {
        // Shown only over a tile that takes the swipe: the first screen comes a second before
        // the tutorial lights its tiles.
        var tile = tuts.Entry(entry);
        var dot = tile != null && tut.IsEnabled(tile) ? tile.GetBehaviour<Dot>() : null;
        if (dot == null)
        {
            Cell = null;
            if (pointer.activeSelf) pointer.SetActive(false);
            return;
        }
        Cell = (dot.column, dot.row);
        if (!pointer.activeSelf) pointer.SetActive(true);
        var from = new Vector3(dot.column, dot.row, 0);
        var to = from + new Vector3(direction, 0);
        pointer.position = from;
        Animate(from, to);
    }

    private void Animate(Vector3 from, Vector3 to)
    {
        if (GameSettings.Reduced)
        {
            // Reduced motion: a steady glow and the arrow on the seam, no fingertip on the move.
            _glow!.position = from;
            _glow.Sprite!.Alpha = 0.7f;
            _arrow!.position = (from + to) * 0.5f;
            _touch!.Sprite!.Alpha = 0f;
            _touch.GetChild(0).Sprite!.Alpha = 0f;
            return;
        }
        float p = (_age % CycleSeconds) / CycleSeconds;
        float pulse = 0.5f + 0.5f * MathF.Sin(_age * MathF.PI * 2f / CycleSeconds);
        _glow!.position = from;
        _glow.Sprite!.Alpha = 0.45f + 0.35f * pulse;

        // The arrow sits on the seam between the two tiles and nudges the way to swipe.
        float nudge = 0.1f * MathF.Sin(p * MathF.PI * 2f);
        _arrow!.position = (from + to) * 0.5f + new Vector3(direction * nudge, 0);

        // The fingertip: appears on the tile, slides to the neighbour, lifts off.
        float alpha, slide, scale = 1f;
        if (p < 0.15f) { alpha = p / 0.15f; slide = 0f; scale = 1.25f - 0.25f * alpha; }
        else if (p < 0.65f) { alpha = 1f; float k = (p - 0.15f) / 0.5f; slide = k * k * (3f - 2f * k); }
        else if (p < 0.85f) { alpha = 1f - (p - 0.65f) / 0.2f; slide = 1f; }
        else { alpha = 0f; slide = 0f; }
        // It rests below and right of the middle, as a finger would, so the digit stays in sight.
        _touch!.position = from + (to - from) * slide + FingerOffset;
        _touch.Sprite!.Alpha = alpha;
        _touch.Sprite.Scale = scale;
        var tip = _touch.GetChild(0).Sprite!;
        tip.Alpha = alpha;
        tip.Scale = scale;
    }
}

/// <summary>Shows its target only while a tutorial board is in play, and keeps the level's name
/// out of the top bar meanwhile (the target stands in its place).</summary>
public sealed class ShowWhileTutorial : Behaviour
{
    public GameObject target = null!;
    public LevelTitle? title;
    private string? _titleBefore;

    protected internal override void OnEnable() => Update();

    protected internal override void Update()
    {
        bool on = Board.instance is { Tutorial: true };
        if (target.activeSelf == on) return;
        target.SetActive(on);
        if (title == null) return;
        if (on)
        {
            _titleBefore = title.fixedText;
            title.fixedText = "";
        }
        else
        {
            title.fixedText = _titleBefore;
        }
    }
}
