using System.Numerics;
using Sumfall.Platform;

namespace Sumfall.SceneSetup;

public static partial class GameScene
{
    /// <summary>
    /// The tutorial's overlay on the play panel: two instruction screens, each a card with one
    /// line and a "Got it" button, and a pointer over the tiles of the move to make. The screens
    /// let the pointer through to the board; only the card's button takes it.
    /// </summary>
    private static GameObject BuildTutorialLayout(Engine e, GameObject play, GameObject boardObject, tut tutorial, SceneFlows flows)
    {
        var layout = UiKit.Group(e, play, "TutorialLayout", 0, 0, Engine.CanvasWidth, Engine.CanvasHeight);

        var first = TutorialScreen(e, layout, boardObject, tutorial, "FirstScreen", "STEP 1 OF 2",
            "Swipe the 2 right: 3 + 2 = 5", entry: 4, direction: new Vector2(1, 0), tutorial.CallFirstGotit);
        var second = TutorialScreen(e, layout, boardObject, tutorial, "SecondScreen", "STEP 2 OF 2",
            "Swipe the 1 up: 8 + 1 = 9", entry: 2, direction: new Vector2(0, 1), tutorial.TutFlow2);
        tutorial.FirstScreen = first;
        tutorial.SecondScreen = second;
        first.SetActive(false);
        second.SetActive(false);

        // Skip, in the top bar beside the pause button, while a tutorial board is in play.
        var skip = UiKit.Button(e, play, "SkipTutorialButton", 184, 56, 220, 96, "Skip", flows.SkipTutorial,
            Color.Hex("#3A4680"), Theme.CardText, Theme.LabelSize);
        skip.SetActive(false);
        play.AddBehaviour(new ShowWhileTutorial { target = skip });

        layout.SetActive(false);
        return layout;
    }

    private static GameObject TutorialScreen(Engine e, GameObject layout, GameObject boardObject, tut tutorial,
        string name, string step, string line, int entry, Vector2 direction, Action gotIt)
    {
        var screen = UiKit.Group(e, layout, name, 0, 0, Engine.CanvasWidth, Engine.CanvasHeight);
        var card = UiKit.Panel(e, screen, name + " Card", 90, 0, TutorialGuide.CardWidth, TutorialGuide.CardHeight, Theme.CardSolid, 48f, shadow: true);
        card.Panel!.Outline = Theme.Accent.WithAlpha(0.35f);
        UiKit.Label(e, card, name + " Step", 0, 26, TutorialGuide.CardWidth, 40, step, Theme.SmallSize, Theme.Accent);
        UiKit.Label(e, card, name + " Text", 0, 74, TutorialGuide.CardWidth, 70, line, Theme.LabelSize, Theme.CardText);
        UiKit.Button(e, card, name + " GotIt", (TutorialGuide.CardWidth - 240) / 2, 168, 240, 92, "Got it", () =>
        {
            gotIt();
            card.SetActive(false);
        }, textSize: Theme.LabelSize);

        var pointer = TutorialPointer(e, boardObject, name + " Pointer", direction);
        screen.AddBehaviour(new TutorialGuide
        {
            tuts = tutorial,
            entry = entry,
            direction = direction,
            card = card,
            pointer = pointer,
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
        arrow.Sprite = new Sprite { Picture = Picture.Arrow, Color = Theme.Ink.WithAlpha(0.85f), Size = new Vector2(0.92f, 0.92f), RotationDegrees = angle, Order = 39 };
        var face = e.CreateObject(name + " ArrowFace", arrow);
        face.Sprite = new Sprite { Picture = Picture.Arrow, Color = Theme.Accent, Size = new Vector2(0.78f, 0.78f), RotationDegrees = angle, Order = 40 };
        // The fingertip: a white dot in a soft dark ring.
        var halo = e.CreateObject(name + " Touch", pointer);
        halo.Sprite = new Sprite { Picture = Picture.Circle, Color = Theme.Ink.WithAlpha(0.4f), Size = new Vector2(0.66f, 0.66f), Order = 41 };
        var tip = e.CreateObject(name + " Tip", halo);
        tip.Sprite = new Sprite { Picture = Picture.Circle, Color = Color.White.WithAlpha(0.95f), Size = new Vector2(0.4f, 0.4f), Order = 42 };
        pointer.SetActive(false);
        return pointer;
    }
}

/// <summary>
/// One instruction screen of the tutorial: while it is shown its card stands just above the
/// board and its pointer plays over the tile of a list entry and the neighbour it is to swap
/// with. Both are placed from that tile's cell every frame, so they stay right at any window
/// size and follow the tile when it falls.
/// </summary>
public sealed class TutorialGuide : Behaviour
{
    public const float CardWidth = 900f;
    public const float CardHeight = 290f;
    public const float CardGap = 40f;
    /// <summary>One round of the fingertip: press, slide to the neighbour, lift, rest.</summary>
    public const float CycleSeconds = 1.6f;

    public tut tuts = null!;
    public int entry;
    public Vector2 direction;
    public GameObject card = null!;
    public GameObject pointer = null!;

    private float _age;
    private GameObject? _glow, _arrow, _touch;

    /// <summary>The cell of the tile the pointer shows, or null when that tile is gone.</summary>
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
        var dot = tuts.Entry(entry)?.GetBehaviour<Dot>();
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
        PlaceCard(dot.board);
    }

    private void Animate(Vector3 from, Vector3 to)
    {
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
        _touch!.position = from + (to - from) * slide;
        _touch.Sprite!.Alpha = alpha;
        _touch.Sprite.Scale = scale;
        var tip = _touch.GetChild(0).Sprite!;
        tip.Alpha = alpha;
        tip.Scale = scale;
    }

    // The card stands centred over the board, just above its top row, inside the board's view.
    private void PlaceCard(Board board)
    {
        var parent = card.Parent;
        if (parent == null || card.Rect == null) return;
        var top = Engine.WorldToCanvas(new Vector3((board.width - 1) * 0.5f, board.height - 0.5f, 0));
        float y = top.Y - CardGap - CardHeight;
        if (Engine.MainCamera is { } cam) y = MathF.Max(y, cam.Viewport.Y + 8f);
        var origin = Engine.ChildOrigin(parent);
        card.Rect.X = top.X - CardWidth * 0.5f - origin.X;
        card.Rect.Y = y - origin.Y;
    }
}

/// <summary>Shows its target only while a tutorial board is in play.</summary>
public sealed class ShowWhileTutorial : Behaviour
{
    public GameObject target = null!;

    protected internal override void Update()
    {
        bool on = Board.instance is { Tutorial: true };
        if (target.activeSelf != on) target.SetActive(on);
    }
}
