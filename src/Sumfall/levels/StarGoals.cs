using Sumfall.Kit;
using Sumfall.Platform;

namespace Sumfall;

/// <summary>
/// The stars in sight while a level is played. A win's stars come from the moves left at that
/// moment: three for half the level's moves or more, one under a quarter, two between. The moves
/// chip carries a gauge of the moves left with a mark at each of those two thresholds, and three
/// small stars lit for what a win now would give; both follow every move. Hidden on a board
/// without an end (free play, the day's board), where no stars are given.
/// </summary>
public sealed class StarTrack : Behaviour
{
    public GameHandler handler = null!;
    public LevelHandler levels = null!;
    /// <summary>What is shown only in a level: the gauge's track and the stars.</summary>
    public GameObject[] parts = Array.Empty<GameObject>();
    public Image fill = null!;
    /// <summary>The marks of three stars and of two, placed along the track.</summary>
    public GameObject threeMark = null!, twoMark = null!;
    public Image[] stars = Array.Empty<Image>();
    /// <summary>The track's left edge and width in the marks' parent, in canvas units.</summary>
    public float trackX, trackWidth;
    /// <summary>The chip's caption and count: centred in the chip without the gauge, in the part above it with.</summary>
    public GameObject[] rows = Array.Empty<GameObject>();
    public float chipHeight, rowsHeightWithTrack;

    private int _movesVersion = -1, _total = -1;
    private bool? _shown;

    /// <summary>The share of the track at which a win stops giving three stars, and two.</summary>
    public static float ThreeStarShare(int total) => total <= 0 ? 0f : (float)(total * 50 / 100) / total;
    public static float TwoStarShare(int total) => total <= 0 ? 0f : (float)(total * 25 / 100) / total;

    /// <summary>The stars lit now.</summary>
    public int Lit { get; private set; }

    protected internal override void Update()
    {
        bool show = handler.PlayState != LevelPlay.Practice;
        if (show != _shown)
        {
            _shown = show;
            foreach (var p in parts) p.SetActive(show);
            foreach (var row in rows) row.Rect!.H = show ? rowsHeightWithTrack : chipHeight;
        }
        if (!show) return;
        int total = levels.MovesNumber;
        if (handler.Moves.Version == _movesVersion && total == _total) return;
        _movesVersion = handler.Moves.Version;
        _total = total;
        // After a loss the label reads "X": the gauge then stays as the last move left it.
        if (!int.TryParse(handler.Moves.Text, out int left)) return;
        fill.FillAmount = total > 0 ? Math.Clamp((float)left / total, 0f, 1f) : 0f;
        Place(threeMark, ThreeStarShare(total));
        Place(twoMark, TwoStarShare(total));
        Lit = GameHandler.StarsFor(left, total);
        for (int i = 0; i < stars.Length; i++) stars[i].Color = i < Lit ? Theme.Accent : Theme.Muted.WithAlpha(0.3f);
    }

    private void Place(GameObject mark, float share)
    {
        var r = mark.Rect!;
        r.X = trackX + trackWidth * share - r.W / 2;
    }
}

/// <summary>
/// The level's star goals in words, where the hints go, once the level is on screen: "★★★ with 19
/// moves left · ★★ with 9". It waits for the foot to be free (the first levels' own hints) and for
/// any card over the board, then goes away by itself, at the first swipe, or for a newer word there.
/// </summary>
public sealed class GoalNote : Behaviour
{
    public GameHandler handler = null!;
    public LevelHandler levels = null!;
    public Board board = null!;
    public GameObject card = null!;
    public Label text = null!;
    public GameObject? playPanel, loader;
    /// <summary>What must not be shown when the note comes: the foot's other cards and the cards over the board.</summary>
    public GameObject[] waitFor = Array.Empty<GameObject>();

    private int _startSeen = -1;
    private bool _due;

    private bool AnyShown()
    {
        foreach (var o in waitFor)
        {
            if (o.activeInHierarchy) return true;
        }
        return false;
    }

    /// <summary>What the note says for a level of <paramref name="total"/> moves.</summary>
    public static string TextFor(int total) =>
        $"\u2605\u2605\u2605 with {total * 50 / 100} moves left \u00B7 \u2605\u2605 with {total * 25 / 100}";

    protected internal override void Update()
    {
        if (handler.BoardStarts != _startSeen)
        {
            _startSeen = handler.BoardStarts;
            _due = handler.PlayState == LevelPlay.Playing && !board.Tutorial;
            if (card.activeSelf) card.SetActive(false);
        }
        // A newer word at the foot (a refused help, the hint) takes the place.
        if (card.activeSelf && AnyShown()) card.SetActive(false);
        if (!_due) return;
        if (handler.PlayState != LevelPlay.Playing)
        {
            _due = false;
            return;
        }
        if (playPanel is { activeInHierarchy: false } || loader is { activeInHierarchy: true } || AnyShown()) return;
        _due = false;
        text.Text = TextFor(levels.MovesNumber);
        card.SetActive(true);
    }
}

/// <summary>
/// On the level-complete card: what the next star would have needed ("★★★ needed 10 moves left:
/// you had 7"), or that all three were won.
/// </summary>
public sealed class NextStarNote : Behaviour
{
    public GameHandler handler = null!;
    public LevelHandler levels = null!;
    public Label text = null!;

    /// <summary>What the card says after a win with <paramref name="stars"/> stars and <paramref name="left"/> of <paramref name="total"/> moves left.</summary>
    public static string TextFor(int stars, int left, int total) => stars switch
    {
        >= 3 => $"All three stars, with {left} moves left",
        2 => $"\u2605\u2605\u2605 needed {total * 50 / 100} moves left: you had {left}",
        _ => $"\u2605\u2605 needed {total * 25 / 100} moves left: you had {left}",
    };

    protected internal override void OnEnable() => text.Text = TextFor(handler.LastStars, handler.LastMovesLeft, levels.MovesNumber);
}
