using System.Numerics;
using Sumfall.Platform;

namespace Sumfall.SceneSetup;

/// <summary>Grows a flash and fades it out over its life (the white flash where a tile was).</summary>
public sealed class FlashFade : Behaviour
{
    public float seconds = 0.45f;
    public float growTo = 1.5f;
    private float _age;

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

/// <summary>Lifts the equation card and fades it in its last half second.</summary>
public sealed class RiseAndFade : Behaviour
{
    public float seconds = FindMatches.EquationDisplaySeconds;
    public float rise = 0.9f;
    private float _age;
    private Vector3 _start;
    private readonly List<(Label label, float alpha)> _labels = new();

    protected internal override void Start()
    {
        _start = gameObject.position;
        // Keep the card over the board: one made at an edge column moves in as far as it can.
        var board = Board.instance;
        float half = (gameObject.Sprite?.Size.X ?? 0f) * 0.5f;
        if (board != null && board.width - 1 >= 2 * half - 1f)
        {
            _start.X = Math.Clamp(_start.X, half - 0.5f, board.width - 0.5f - half);
        }
        Collect(gameObject);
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

/// <summary>The scene's effect and display templates.</summary>
public static class EffectTemplates
{
    /// <summary>A burst of sparks in a tile's own colour.</summary>
    public static Template TileBurst(Color color, string name) => new(name, o =>
    {
        o.Particles = new ParticleEmitter(14)
        {
            Color = color,
            Speed = 3.2f,
            LifeSeconds = 0.75f,
            SizeWorld = 0.13f,
            Gravity = -5f,
            Seed = name.GetHashCode(),
        };
    });

    /// <summary>A few small white sparks over every cleared tile.</summary>
    public static Template Sparkle() => new("ParticleEffectOnMatch", o =>
    {
        o.Particles = new ParticleEmitter(8)
        {
            Color = new Color(1f, 1f, 1f, 0.9f),
            Speed = 2.2f,
            LifeSeconds = 0.5f,
            SizeWorld = 0.08f,
            Gravity = -2f,
            Seed = 7,
        };
    });

    /// <summary>The white flash where a tile was.</summary>
    public static Template Flash() => new("destroyEffect", o =>
    {
        o.Sprite = new Sprite { Picture = Picture.Flash, Color = Color.White, Size = new Vector2(0.95f, 0.95f), Order = 30 };
        o.AddBehaviour(new FlashFade { seconds = Board.FlashSeconds * 0.9f });
    });

    /// <summary>
    /// The card shown for a solved vertical equation: its first child holds four labels, filled
    /// with the larger operand, the other operand, the sign and the value.
    /// </summary>
    public static Template EquationCard() => new("showans", o =>
    {
        var e = o.Engine;
        o.Sprite = new Sprite { Picture = Picture.RoundedRect, Color = Color.Hex("#1B2247", 0.92f), Size = new Vector2(2.7f, 0.78f), Order = 50 };
        var terms = e.CreateObject("Terms", o);
        float size = 0.5f;
        Color ink = Theme.CardText;
        WorldLabel(e, terms, "Larger", new Vector3(-1.0f, 0, 0), size, ink);
        WorldLabel(e, terms, "Other", new Vector3(0.0f, 0, 0), size, ink);
        WorldLabel(e, terms, "Sign", new Vector3(-0.5f, 0, 0), size, Theme.Accent);
        WorldLabel(e, terms, "Value", new Vector3(1.0f, 0, 0), size, Theme.Accent);
        WorldLabel(e, o, "Equals", new Vector3(0.5f, 0, 0), size, Theme.Muted).Label!.Text = "=";
        o.AddBehaviour(new RiseAndFade());
    });

    private static GameObject WorldLabel(Engine e, GameObject parent, string name, Vector3 local, float size, Color color)
    {
        var l = e.CreateObject(name, parent);
        l.localPosition = local;
        l.Label = new Label { FontSize = size, Color = color, Align = TextAlign.Center };
        return l;
    }
}
