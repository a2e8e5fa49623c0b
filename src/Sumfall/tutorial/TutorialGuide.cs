using System.Numerics;
using Sumfall.Platform;
using Sumfall.Settings;

namespace Sumfall;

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
    public GameSettings? settings;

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

    /// <summary>How far past the seam, towards the neighbour, the arrow's middle stands, in cells.</summary>
    public const float ArrowAhead = 0.16f;
    /// <summary>How far the arrow nudges on from there and back.</summary>
    public const float ArrowNudge = 0.06f;

    // Past the seam, towards the neighbour: its tail stays clear of the digit of the tile it points from.
    private static Vector3 ArrowAt(Vector3 from, Vector3 to, float nudge) =>
        (from + to) * 0.5f + (to - from) * (ArrowAhead + nudge);

    private void Animate(Vector3 from, Vector3 to)
    {
        if (settings is { ReducedMotion: true })
        {
            // Reduced motion: a steady glow and the arrow on the seam, no fingertip on the move.
            _glow!.position = from;
            _glow.Sprite!.Alpha = 0.7f;
            _arrow!.position = ArrowAt(from, to, 0f);
            _touch!.Sprite!.Alpha = 0f;
            _touch.GetChild(0).Sprite!.Alpha = 0f;
            return;
        }
        float p = (_age % CycleSeconds) / CycleSeconds;
        float pulse = 0.5f + 0.5f * MathF.Sin(_age * MathF.PI * 2f / CycleSeconds);
        _glow!.position = from;
        _glow.Sprite!.Alpha = 0.45f + 0.35f * pulse;

        // The arrow stands on the seam between the two tiles and nudges the way to swipe.
        float nudge = ArrowNudge * (0.5f + 0.5f * MathF.Sin(p * MathF.PI * 2f));
        _arrow!.position = ArrowAt(from, to, nudge);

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
