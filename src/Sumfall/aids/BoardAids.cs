using Sumfall.Daily;
using Sumfall.Platform;

namespace Sumfall.Aids;

/// <summary>
/// What the play screen's two helps cost. The first of each kind in every level is free; after that
/// each costs coins, which winning levels (10 a win), the tutorial and videos bring in, and which also
/// buy lives (20 coins). The prices come from the simulated map (every slot, 30 seeds): a player who
/// takes any solving swap it sees wins 73 % of levels; the free shuffle when no line is within three
/// swaps lifts that to 78 % (a quarter of a win per shuffle used), and unlimited shuffles only to
/// 79 % (an eighth of a win for each one after the free one). A win against a loss is 30 coins (the
/// win's 10 and a life's 20), so a later shuffle is worth about 4 coins: at 5 it is a way out of a
/// dead board, not a thing to buy every time. A move given back is worth far less on average
/// (one more move at the start lifts wins by about one in a hundred): Undo is there for slips, and
/// after its free use costs a token 2.
/// </summary>
public static class AidPrices
{
    public const int Shuffle = 5;
    public const int Undo = 2;
}

/// <summary>
/// The shared rules of a paid help: it works only while a board is played (not on the tutorial),
/// the first use in each level is free and later ones cost <see cref="price"/> coins; on a board
/// without an end (free play) it is always free. The day's board has an end, its moves, and a
/// score every player of the date is measured by: there the helps cost what they cost in a level.
/// A help that is refused says why, in one line where the hints go.
/// </summary>
public abstract class PaidAid : Behaviour
{
    public Board board = null!;
    public GameHandler handler = null!;
    /// <summary>The wallet.</summary>
    public UIFinal ui = null!;
    /// <summary>The play screen: the help works only while it is shown.</summary>
    public GameObject? playPanel;
    /// <summary>The card where a refusal is said, and its line.</summary>
    public GameObject? note;
    public Label? noteText;
    public SoundManager? sounds;
    /// <summary>The day's board, played as practice is but with its moves counted.</summary>
    public DailyBoard? daily;
    public int price;

    // The board start whose free use has been taken.
    private int _freeTakenOn = -1;

    /// <summary>Times the help was used since the scene started.</summary>
    public int Uses { get; private set; }

    /// <summary>The last refusal, or null when the last press was taken.</summary>
    public string? Refusal { get; private set; }

    /// <summary>What the next use costs: 0 while this level's free one is left, or on a board without an end.</summary>
    public int PriceNow => Endless || _freeTakenOn != handler.BoardStarts ? 0 : price;

    /// <summary>This board's free use has been taken (a board put away keeps that, so closing the window does not hand it back).</summary>
    public bool FreeTaken => _freeTakenOn == handler.BoardStarts;

    /// <summary>Counts this board's free use as taken: a board taken up again whose free use was taken before it was put away.</summary>
    public void TakeFree() => _freeTakenOn = handler.BoardStarts;

    /// <summary>A board without an end: free play.</summary>
    private bool Endless => handler.PlayState == LevelPlay.Practice && daily is not { Active: true };

    /// <summary>A board is played on the play screen.</summary>
    public bool InPlay =>
        (playPanel == null || playPanel.activeInHierarchy) && board.allDots != null
        && handler.PlayState is LevelPlay.Playing or LevelPlay.Practice;

    /// <summary>The help would be taken if pressed now (coins aside).</summary>
    public abstract bool Ready { get; }

    /// <summary>Why the help cannot be used now, or null when it can (coins included).</summary>
    protected abstract string? Reason();

    /// <summary>Does the help; only called once every rule has let it through.</summary>
    protected abstract void Act();

    protected abstract string Name { get; }

    /// <summary>The button: uses the help, or says why not. True when it was used.</summary>
    public bool Press()
    {
        if (!InPlay)
        {
            Refusal = null;
            return false;
        }
        string? reason = Reason();
        int cost = PriceNow;
        if (reason == null && cost > ui.GetCoins()) reason = $"{Name} costs {cost} coins";
        Refusal = reason;
        if (reason != null)
        {
            Say(reason);
            return false;
        }
        Act();
        if (cost > 0) ui.SubtractCoins(cost);
        else if (!Endless) _freeTakenOn = handler.BoardStarts;
        Uses++;
        sounds?.PlaySwapSound();
        if (note is { activeSelf: true }) note.SetActive(false);
        Engine.Log.Info($"{Name} used on {board.width}x{board.height}, {(cost > 0 ? cost + " coins" : "free")}.");
        return true;
    }

    private void Say(string reason)
    {
        if (noteText != null) noteText.Text = reason;
        if (note == null) return;
        // Shown again from the start, so a second press keeps it up for its whole time.
        note.SetActive(false);
        note.SetActive(true);
    }

    protected const string BusyText = "Wait until the board is still";
}

/// <summary>
/// Shuffle: the board's tiles are rearranged in place and a new target is drawn by the level's own
/// rule; no move is counted. Of a few random arrangements the first that leaves no line standing
/// and a line within two swaps is taken (on a board that has none, the last one without a standing
/// line), so a dead board comes back to life without handing out points.
/// </summary>
public sealed class ShuffleAid : PaidAid
{
    public const int Attempts = 8;
    public const string TutorialText = "Shuffle opens after the tutorial";

    public FindMatches matcher = null!;

    private readonly MovePlanner _planner = new();
    private readonly List<Dot> _tiles = new();
    private readonly List<int> _cells = new();
    private readonly List<int> _chosen = new();
    private int[] _order = Array.Empty<int>();
    private string?[,] _tags = new string?[0, 0];

    protected override string Name => "A shuffle";

    public override bool Ready => !board.Tutorial && board.IsAtRest();

    protected override string? Reason()
    {
        if (board.Tutorial) return TutorialText;
        if (!board.IsAtRest()) return BusyText;
        return null;
    }

    protected override void Act()
    {
        bool drawn = matcher.TryDrawTarget(out int key, out int n1, out int n2);
        if (!drawn) key = matcher.Key;
        Arrange(key);
        board.Rearrange(_tiles, _chosen);
        if (drawn) matcher.ShowTarget(key, n1, n2);
        else matcher.FindAllMatches();
    }

    /// <summary>Chooses where every tile goes, into <see cref="_chosen"/>.</summary>
    private void Arrange(int key)
    {
        int w = board.width, h = board.height;
        _tiles.Clear();
        _cells.Clear();
        for (int c = 0; c < w; c++)
        {
            for (int r = 0; r < h; r++)
            {
                var tile = board.TileAt(c, r);
                if (tile == null) continue;
                _tiles.Add(tile);
                _cells.Add(c * h + r);
            }
        }
        int n = _tiles.Count;
        if (_order.Length != n) _order = new int[n];
        if (_tags.GetLength(0) != w || _tags.GetLength(1) != h) _tags = new string?[w, h];
        bool haveFallback = false;
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            for (int i = 0; i < n; i++) _order[i] = i;
            for (int i = n - 1; i > 0; i--)
            {
                int j = Engine.Random.Range(0, i + 1);
                (_order[i], _order[j]) = (_order[j], _order[i]);
            }
            Array.Clear(_tags);
            for (int i = 0; i < n; i++)
            {
                int cell = _cells[_order[i]];
                _tags[cell / h, cell % h] = _tiles[i].gameObject.tag;
            }
            _planner.Load(_tags);
            var plan = _planner.Plan(key, new PlanLimits(2));
            if (plan.Length == 0) continue;
            if (!haveFallback || plan.Found)
            {
                _chosen.Clear();
                for (int i = 0; i < n; i++) _chosen.Add(_cells[_order[i]]);
                haveFallback = true;
            }
            if (plan.Found) return;
        }
        if (haveFallback) return;
        // Every arrangement tried left a line standing: the last one it is (the scan will clear it).
        _chosen.Clear();
        for (int i = 0; i < n; i++) _chosen.Add(_cells[_order[i]]);
    }
}

/// <summary>
/// Undo: the last swap, when it made no line, is taken back while the board rests; the tiles return
/// and the move is given back. Never after a clear (the refill is drawn and stays).
/// </summary>
public sealed class UndoAid : PaidAid
{
    public const string TutorialText = "Undo opens after the tutorial";
    public const string NothingText = "No swap to take back";
    public const string ClearedText = "A swap that made a line stays";

    protected override string Name => "Undo";

    public override bool Ready => !board.Tutorial && board.CanTakeBackSwap;

    protected override string? Reason()
    {
        if (board.Tutorial) return TutorialText;
        if (!board.HasSwapToTakeBack) return NothingText;
        if (board.LastSwapCleared) return ClearedText;
        if (!board.CanTakeBackSwap) return BusyText;
        return null;
    }

    protected override void Act()
    {
        board.TakeBackSwap();
        var moves = handler.Moves;
        if (int.TryParse(moves.Text, out int m)) moves.Text = (m + 1).ToString();
    }
}

/// <summary>
/// The look of a help's button: its price under it ("FREE" or the coins), and the button dimmed
/// while the help would not be taken. A help that is refused still answers a press with its reason.
/// Shuffle can also breathe, when the hint has found no line within reach.
/// </summary>
public sealed class AidButtonLook : Behaviour
{
    public PaidAid aid = null!;
    public Image? icon;
    public Label? priceText;
    /// <summary>The coin beside a price; hidden while the help is free.</summary>
    public GameObject? coin;
    /// <summary>The hint, whose "no line within reach" makes this button breathe (null: never).</summary>
    public SwapHint? breatheWhenStuck;

    private int _shownPrice = -1;
    private string _priceString = "";
    private bool _shownReady = true;
    private Color _iconColor;

    protected internal override void Awake()
    {
        if (icon != null) _iconColor = icon.Color;
    }

    protected internal override void Update()
    {
        int price = aid.PriceNow;
        if (price != _shownPrice)
        {
            _shownPrice = price;
            _priceString = price == 0 ? "FREE" : price.ToString();
            if (priceText != null) priceText.Text = _priceString;
            coin?.SetActive(price > 0);
        }
        bool ready = aid.Ready;
        if (ready != _shownReady)
        {
            _shownReady = ready;
            if (icon != null) icon.Color = ready ? _iconColor : _iconColor.WithAlpha(0.35f);
        }
        if (breatheWhenStuck != null && gameObject.Animator is { } animator)
        {
            bool stuck = ready && breatheWhenStuck.Shown && !breatheWhenStuck.Plan.Found;
            if (animator.Enabled != stuck)
            {
                animator.Enabled = stuck;
                if (!stuck && gameObject.Rect != null) gameObject.Rect.Scale = 1f;
            }
        }
    }
}
