using Sumfall.Kit;
using Sumfall.Platform;

namespace Sumfall;

/// <summary>Copies the score and the score target into the lost-level card when it opens.</summary>
public sealed class LostSummary : Behaviour
{
    public Label score = null!;
    public Label target = null!;
    public Label summary = null!;

    protected internal override void OnEnable() => summary.Text = score.Text + " / " + target.Text;
}

/// <summary>Shows the coins the win paid, and no coins row when it paid none (the first-play board).</summary>
public sealed class ShowReward : Behaviour
{
    public GameHandler handler = null!;
    public GameObject row = null!;
    public Label text = null!;

    protected internal override void OnEnable()
    {
        row.SetActive(handler.LastReward > 0);
        text.Text = "+" + handler.LastReward;
    }
}

/// <summary>Keeps Next level hidden while the last slot of the map is played.</summary>
public sealed class HideOnLastSlot : Behaviour
{
    public LevelAndStarsHandler stars = null!;

    protected internal override void OnEnable()
    {
        if (stars.SelectedLevel >= LevelSlots.Table.Length - 1) gameObject.SetActive(false);
    }
}

/// <summary>
/// When the card's other ways on are hidden (after the first-play board), its way to the map
/// becomes the card's one primary button, in their place, and the card closes up around it
/// rather than leaving a gap above a quiet link.
/// </summary>
public sealed class LoneWayOn : Behaviour
{
    public const float CompactHeight = 860f;
    public const float PrimaryY = 590f;

    public GameObject card = null!;
    public GameObject wayOn = null!;
    public GameObject[] others = Array.Empty<GameObject>();
    private float _cardY, _cardH, _wayOnY;
    private Color _wayOnColor, _captionColor;
    private Label? _caption;

    protected internal override void Awake()
    {
        var built = card.Rect!.Layout;
        _cardY = built?.BuiltY ?? card.Rect.Y;
        _cardH = built?.BuiltH ?? card.Rect.H;
        _wayOnY = wayOn.Rect!.Y;
        _wayOnColor = wayOn.Button!.Color;
        _caption = wayOn.childCount > 0 ? wayOn.GetChild(0).Label : null;
        _captionColor = _caption?.Color ?? Theme.Muted;
    }

    protected internal override void OnEnable()
    {
        bool alone = true;
        foreach (var o in others) alone &= !o.activeSelf;
        var r = card.Rect!;
        float h = alone ? CompactHeight : _cardH;
        Engine.Reshape(card, r.Layout?.BuiltX ?? r.X, alone ? _cardY + (_cardH - CompactHeight) * 0.5f : _cardY, r.Layout?.BuiltW ?? r.W, h);
        wayOn.Rect!.Y = alone ? PrimaryY : _wayOnY;
        wayOn.Button!.Color = alone ? Theme.Accent : _wayOnColor;
        if (_caption != null) _caption.Color = alone ? Theme.Ink : _captionColor;
    }
}

/// <summary>A star of the level-complete card appearing: its sparkle goes off and it chimes.</summary>
public sealed class StarAppears : Behaviour
{
    public StarEffect effect = null!;
    public SoundManager sounds = null!;
    /// <summary>The chime's index among <see cref="SoundManager.Sounds"/>.</summary>
    public int soundIndex;

    protected internal override void OnEnable()
    {
        effect.ActivateParticle();
        sounds.SoundsPlayer(soundIndex);
    }
}
