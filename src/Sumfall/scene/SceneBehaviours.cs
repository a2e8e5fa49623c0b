using System.Numerics;
using Sumfall.Platform;

namespace Sumfall.SceneSetup;

/// <summary>Hides a hint by itself after a few seconds, or as soon as the player swipes.</summary>
public sealed class AutoHide : Behaviour
{
    public float seconds = 4f;
    public Board? board;
    private float _shown;

    protected internal override void OnEnable() => _shown = 0f;

    protected internal override void Update()
    {
        _shown += Engine.Time.UnscaledDeltaTime;
        bool swiped = board != null && board.currentState == GameState.wait && _shown > 0.5f;
        if (_shown >= seconds || swiped) gameObject.SetActive(false);
    }
}

/// <summary>When a pop-up closes, the menu under it takes the back key again.</summary>
public sealed class RestoreMenuOnClose : Behaviour
{
    public GameObject menu = null!;
    public GameObject? backMenu;

    protected internal override void OnDisable()
    {
        if (UIFinal.instance != null && menu.activeInHierarchy) UIFinal.instance.UpdateMenu(menu, backMenu!);
    }
}

/// <summary>Copies the score and the score target into the lost-level card when it opens.</summary>
public sealed class LostSummary : Behaviour
{
    public Label score = null!;
    public Label target = null!;
    public Label summary = null!;

    protected internal override void OnEnable() => summary.Text = score.Text + " / " + target.Text;
}

/// <summary>A few tiles drifting slowly up behind the title of the main menu.</summary>
public sealed class DriftingTiles : Behaviour
{
    public float speed = 40f;
    /// <summary>The lane of the first child; the children take two lanes in turn from it.</summary>
    public int firstLane;

    protected internal override void Update()
    {
        float dt = Engine.Time.UnscaledDeltaTime;
        // The band is laid out over the window's whole height; the tiles wrap round within it.
        float height = gameObject.Rect?.H ?? Engine.CanvasHeight;
        for (int i = 0; i < gameObject.childCount; i++)
        {
            var rect = gameObject.GetChild(i).Rect!;
            // Every tile of a lane moves at the lane's pace, so tiles never run into each other.
            rect.Y -= speed * (0.7f + 0.12f * (firstLane + i % 2)) * dt;
            if (rect.Y < -rect.H) rect.Y += height + rect.H;
        }
    }
}

/// <summary>Turns the loading cover's dots, so a wait never looks like a freeze.</summary>
public sealed class Spinner : Behaviour
{
    private float _t;

    protected internal override void Update()
    {
        _t += Engine.Time.UnscaledDeltaTime;
        for (int i = 0; i < gameObject.childCount; i++)
        {
            var rect = gameObject.GetChild(i).Rect!;
            float phase = _t * 3f - i * 0.6f;
            rect.Scale = 0.7f + 0.3f * MathF.Max(0f, MathF.Sin(phase));
        }
    }
}

/// <summary>Animation states shared by the screens.</summary>
public static class Animations
{
    /// <summary>A slow scale pulse: the newest unlocked slot of the map.</summary>
    public static AnimationState Breathe() => new("Breathe", 1.6f, loop: true, (o, t) =>
    {
        if (o.Rect != null) o.Rect.Scale = 1f + 0.07f * MathF.Sin(MathF.Tau * t / 1.6f);
    });

    /// <summary>A short pop: a star or a title appearing.</summary>
    public static AnimationState PopIn() => new("PopIn", 0.35f, loop: false, (o, t) =>
    {
        if (o.Rect == null) return;
        float k = MathF.Min(1f, t / 0.35f);
        o.Rect.Scale = k < 0.7f ? 0.4f + 0.9f * (k / 0.7f) : 1.3f - 0.3f * ((k - 0.7f) / 0.3f);
    });
}

/// <summary>Plays an animation state from its start every time its object is shown.</summary>
public sealed class PlayOnShow : Behaviour
{
    public string state = "PopIn";

    protected internal override void OnEnable() => gameObject.Animator?.Play(state);
}

/// <summary>The name of what is played, over the play screen: "Level 7", or a fixed text such as a practice board's.</summary>
public sealed class LevelTitle : Behaviour
{
    /// <summary>Shown instead of the level number when set (a board that is not a slot of the map).</summary>
    public string? fixedText;
    private int _shownSlot = -1;
    private string? _shownFixed;

    protected internal override void OnEnable() => Refresh();

    protected internal override void Update() => Refresh();

    private void Refresh()
    {
        var label = gameObject.Label;
        if (label == null) return;
        if (fixedText != null)
        {
            if (!ReferenceEquals(fixedText, _shownFixed)) label.Text = fixedText;
            _shownFixed = fixedText;
            _shownSlot = -1;
            return;
        }
        _shownFixed = null;
        int slot = LevelAndStarsHandler.instance?.SelectedLevel ?? 0;
        if (slot == _shownSlot) return;
        _shownSlot = slot;
        label.Text = "Level " + (slot + 1);
    }
}

/// <summary>
/// Keeps a countdown row tidy: the caption shows while the time counts down; "Full" stands alone,
/// placed as the whole row asks. The row changes only when the state flips.
/// </summary>
public sealed class CountdownCaption : Behaviour
{
    public GameObject time = null!;
    public GameObject caption = null!;
    public RectF counting;
    public TextAlign countingAlign;
    public RectF full;
    public TextAlign fullAlign;
    private int _state = -1;

    protected internal override void OnEnable() => Apply();

    protected internal override void Update() => Apply();

    private void Apply()
    {
        string text = time.Label!.Text;
        int state = text.Length == 0 ? 0 : text == FuelScript.FullText ? 2 : 1;
        if (state == _state) return;
        _state = state;
        caption.SetActive(state == 1);
        var rect = state == 2 ? full : counting;
        var r = time.Rect!;
        r.X = rect.X;
        r.Y = rect.Y;
        r.W = rect.W;
        r.H = rect.H;
        time.Label.Align = state == 2 ? fullAlign : countingAlign;
    }
}

/// <summary>
/// Plays a sparkle built by <see cref="Widgets.Sparkle"/>: its sparks fly out from the middle,
/// shrink and fade, and then the sparkle hides itself.
/// </summary>
public sealed class SparkleBurst : Behaviour
{
    public const float Extent = 440f;
    public const int Sparks = 10;
    public float seconds = 0.8f;
    private float _age;

    protected internal override void OnEnable()
    {
        _age = 0f;
        Apply(0f);
    }

    protected internal override void Update()
    {
        _age += Engine.Time.DeltaTime;
        float k = _age / seconds;
        if (k >= 1f)
        {
            gameObject.SetActive(false);
            return;
        }
        Apply(k);
    }

    private void Apply(float k)
    {
        float eased = 1f - (1f - k) * (1f - k);
        float centre = Extent / 2;
        int n = gameObject.childCount;
        for (int i = 0; i < n; i++)
        {
            var r = gameObject.GetChild(i).Rect!;
            // The small sparks travel less far, so the burst has depth rather than one stamped ring.
            float angle = MathF.Tau * i / n + 0.3f;
            float radius = 50f + (i % 2 == 0 ? 150f : 100f) * eased;
            r.X = centre + MathF.Cos(angle) * radius - r.W / 2;
            r.Y = centre + MathF.Sin(angle) * radius - r.H / 2;
            r.Scale = 1.15f - 0.65f * k;
            r.Alpha = k < 0.5f ? 1f : (1f - k) / 0.5f;
        }
    }
}

/// <summary>The pause menu's word on Home: it costs a life, except in the moment after a win.</summary>
public sealed class HomeNote : Behaviour
{
    public const string CostsALife = "Leaving the level costs a life";
    public const string KeepsTheWin = "You won: leaving costs no life";
    public const string NothingAtStake = "Free play: leaving costs no life";

    protected internal override void OnEnable()
    {
        gameObject.Label!.Text = GameHandler.instance?.PlayState switch
        {
            LevelPlay.Won => KeepsTheWin,
            LevelPlay.Practice => NothingAtStake,
            _ => CostsALife,
        };
    }
}
