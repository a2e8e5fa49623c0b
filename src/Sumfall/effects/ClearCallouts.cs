using System.Numerics;
using Sumfall.Platform;
using Sumfall.Settings;

namespace Sumfall.Effects;

/// <summary>
/// Feedback on the board's clears: the points of each solved line rise from it ("+10"), and a
/// clear that a refill brought about, with no swap since (a cascade), shows a short call-out of
/// how far the chain has gone ("Cascade ×2"). It only shows: nothing of the play waits for it.
/// </summary>
public sealed class ClearCallouts : Behaviour
{
    public Board board = null!;
    public FindMatches matcher = null!;
    public GameSettings? settings;
    /// <summary>A line's points: a pill whose label it fills, rising and fading by itself.</summary>
    public Template pop = null!;
    /// <summary>The cascade's call-out: a pill whose label it fills.</summary>
    public Template callout = null!;

    /// <summary>How long a line's points and a cascade's call-out stay, in seconds of play.</summary>
    public const float PopSeconds = 0.9f, CalloutSeconds = 1.1f;
    /// <summary>Reduced motion shows them for this share of the time, without rising or swelling.</summary>
    public const float ReducedShare = 0.65f;

    private Action<GameObject>? _solved;
    private Action? _cleared;
    private int _chainSwap = -1, _chainRefills, _chainShown;

    /// <summary>How far the chain of clears since the last swap has gone: 1 for the swap's own clear.</summary>
    public int ChainLength { get; private set; }

    private bool Reduced => settings is { ReducedMotion: true };

    protected internal override void OnEnable()
    {
        _solved ??= OnSolved;
        _cleared ??= OnCleared;
        matcher.Solved += _solved;
        board.Cleared += _cleared;
    }

    protected internal override void OnDisable()
    {
        if (_solved != null) matcher.Solved -= _solved;
        if (_cleared != null) board.Cleared -= _cleared;
    }

    private void OnSolved(GameObject operatorTile)
    {
        var dot = operatorTile.GetBehaviour<Dot>();
        if (dot == null) return;
        // A vertical line's points rise from its top, clear of the card that shows its sum.
        bool vertical = Flagged(dot.column, dot.row + 1) && Flagged(dot.column, dot.row - 1) &&
                        !(Flagged(dot.column - 1, dot.row) && Flagged(dot.column + 1, dot.row));
        var at = operatorTile.position + (vertical ? new Vector3(0f, 1f, 0f) : Vector3.Zero);
        Show(pop, at, PointsText, PopSeconds);
    }

    // The points of a line never change: their text is made once.
    private static readonly string PointsText = "+" + FindMatches.PointsPerEquation.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private bool Flagged(int column, int row) => board.TileAt(column, row) is { isMatched: true };

    private void OnCleared()
    {
        if (board.SwapCount != _chainSwap)
        {
            // A swap's own clear starts a chain.
            _chainSwap = board.SwapCount;
            _chainRefills = board.RefillCount;
            _chainShown = 1;
            ChainLength = 1;
            return;
        }
        ChainLength = 1 + board.RefillCount - _chainRefills;
        if (ChainLength <= _chainShown) return;
        _chainShown = ChainLength;
        var middle = new Vector3((board.width - 1) * 0.5f, (board.height - 1) * 0.62f, 0f);
        Show(callout, middle, CascadeText(ChainLength), CalloutSeconds);
    }

    // The call-outs' texts, made once: a chain seldom runs past a dozen clears.
    private static readonly string[] CascadeTexts = Enumerable.Range(0, 17).Select(MakeCascadeText).ToArray();

    private static string MakeCascadeText(int length) => "Cascade \u00D7" + length.ToString(System.Globalization.CultureInfo.InvariantCulture);

    internal static string CascadeText(int length) =>
        length >= 0 && length < CascadeTexts.Length ? CascadeTexts[length] : MakeCascadeText(length);

    private void Show(Template template, Vector3 at, string text, float seconds)
    {
        var o = Engine.Instantiate(template, at);
        for (int i = 0; i < o.childCount; i++)
        {
            if (o.GetChild(i).Label is { } label) label.Text = text;
        }
        Engine.Remove(o, Reduced ? seconds * ReducedShare : seconds);
    }
}

/// <summary>
/// A call-out of the board that swells in, stands, rises a little and fades by the end of its
/// time; with reduced motion it only fades, in less time.
/// </summary>
public sealed class CalloutMotion : Behaviour
{
    public float seconds = ClearCallouts.PopSeconds;
    public float rise = 0.6f;
    /// <summary>How much larger it starts, easing to its size in its first fifth.</summary>
    public float swell = 0f;
    public GameSettings? settings;
    private float _age;
    private Vector3 _start;
    private readonly List<(Label label, float alpha)> _labels = new();

    protected internal override void OnEnable()
    {
        _age = 0f;
        _start = gameObject.position;
        if (_labels.Count == 0)
        {
            for (int i = 0; i < gameObject.childCount; i++)
                if (gameObject.GetChild(i).Label is { } l) _labels.Add((l, l.Color.a));
        }
        Apply();
    }

    protected internal override void Update()
    {
        _age += Engine.Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        bool reduced = settings is { ReducedMotion: true };
        float life = reduced ? seconds * ClearCallouts.ReducedShare : seconds;
        float k = Math.Clamp(_age / life, 0f, 1f);
        float eased = 1f - (1f - k) * (1f - k);
        gameObject.position = _start + new Vector3(0f, reduced ? 0f : rise * eased, 0f);
        float alpha = k < 0.6f ? 1f : MathF.Max(0f, (1f - k) / 0.4f);
        if (gameObject.Sprite is { } sprite)
        {
            sprite.Alpha = alpha;
            float grow = reduced || swell <= 0f ? 1f : 1f + swell * MathF.Max(0f, 1f - k / 0.2f);
            sprite.Scale = grow;
        }
        foreach (var (label, a) in _labels) label.Color = label.Color.WithAlpha(a * alpha);
    }
}
