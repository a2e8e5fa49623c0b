using System.Numerics;
using Sumfall.Kit;
using Sumfall.Platform;
using Sumfall.Settings;

namespace Sumfall.Effects;

/// <summary>Grows a flash and fades it out over its life (the white flash where a tile was).</summary>
public sealed class FlashFade : Behaviour
{
    public float seconds = 0.45f;
    public float growTo = 1.5f;
    private float _age;

    protected internal override void OnEnable() => _age = 0f;

    protected internal override void Update()
    {
        var s = gameObject.Sprite;
        if (s == null) return;
        _age += Engine.Time.DeltaTime;
        float k = MathF.Min(1f, _age / seconds);
        s.Scale = 1f + (growTo - 1f) * (1f - (1f - k) * (1f - k));
        s.Alpha = 1f - k;
    }
}

/// <summary>
/// The pop of a cleared tile where it stood: a copy of the tile swells a little, then shrinks
/// away and fades, so the eye sees which tiles went before the column above falls into their place.
/// </summary>
public sealed class PopOut : Behaviour
{
    public float swellSeconds = 0.05f;
    public float shrinkSeconds = 0.1f;
    public float swellTo = 1.14f;
    public GameSettings? settings;
    private float _age;

    protected internal override void OnEnable()
    {
        _age = 0f;
        Apply();
    }

    protected internal override void Update()
    {
        _age += Engine.Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        var s = gameObject.Sprite;
        if (s == null) return;
        // Reduced motion: no swell, the copy only shrinks away.
        float swell = settings is { ReducedMotion: true } ? 0f : swellSeconds;
        if (_age < swell)
        {
            float k = _age / swellSeconds;
            s.Scale = 1f + (swellTo - 1f) * k * (2f - k);
            s.Alpha = 1f;
            return;
        }
        float t = MathF.Min(1f, (_age - swell) / shrinkSeconds);
        s.Scale = (swell > 0f ? swellTo : 1f) * (1f - t * t);
        s.Alpha = 1f - t;
    }
}

/// <summary>
/// Shows the equation card's sign as the tiles show it (− × ÷ rather than the "-", "X" and "/"
/// the matcher writes), so the card reads like the line it stands for.
/// </summary>
public sealed class SignAsOnTiles : Behaviour
{
    public Label source = null!;

    protected internal override void Start() => Update();

    protected internal override void Update()
    {
        var label = gameObject.Label;
        if (label == null) return;
        label.Text = source.Text switch
        {
            "-" => Theme.OperatorGlyph("-"),
            "X" => Theme.OperatorGlyph("*"),
            "/" => Theme.OperatorGlyph("D"),
            _ => source.Text,
        };
    }
}

/// <summary>Lifts the equation card and fades it in its last half second.</summary>
public sealed class RiseAndFade : Behaviour
{
    public float seconds = FindMatches.EquationDisplaySeconds;
    public float rise = 0.9f;
    /// <summary>The board the card's equation was solved on.</summary>
    public Board? board;
    private float _age;
    private Vector3 _start;
    // A card holds six labels; the list is made at its size with the card, not grown in play.
    private readonly List<(Label label, float alpha)> _labels = new(6);

    protected internal override void Start()
    {
        _start = gameObject.position;
        // Keep the card over the board: one made at an edge column moves in as far as it can.
        float half = (gameObject.Sprite?.Size.X ?? 0f) * 0.5f;
        if (board != null && board.width - 1 >= 2 * half - 1f)
        {
            _start.X = Math.Clamp(_start.X, half - 0.5f, board.width - 0.5f - half);
        }
        // A card made again starts its rise over; its labels and their own alphas are those it was built with.
        _age = 0f;
        if (_labels.Count == 0) Collect(gameObject);
    }

    private void Collect(GameObject o)
    {
        if (o.Label != null) _labels.Add((o.Label, o.Label.Color.a));
        for (int i = 0; i < o.childCount; i++) Collect(o.GetChild(i));
    }

    protected internal override void Update()
    {
        _age += Engine.Time.DeltaTime;
        float k = MathF.Min(1f, _age / seconds);
        float eased = 1f - (1f - k) * (1f - k);
        gameObject.position = _start + new Vector3(0, rise * eased, 0);
        float alpha = k < 0.65f ? MathF.Min(1f, _age / 0.12f) : MathF.Max(0f, (1f - k) / 0.35f);
        if (gameObject.Sprite != null) gameObject.Sprite.Alpha = alpha;
        foreach (var (label, a) in _labels) label.Color = label.Color.WithAlpha(a * alpha);
    }
}
