using Sumfall.Platform;

namespace Sumfall.Practice;

/// <summary>
/// Free play: an endless board of the size and signs the player chose, on the game's own rules,
/// with no move limit and no lives, on the play screen. The best score of every board size and
/// set of signs is kept. Leaving (Home on the pause card) goes back to the main menu.
/// </summary>
public sealed class FreePlay : Behaviour
{
    public const int MinWidth = 3, MaxWidth = 8, MinHeight = 3, MaxHeight = 10;
    /// <summary>Moves the hidden moves label starts with: far more than anyone plays in one sitting.</summary>
    public const int EndlessMoves = 999_999;

    /// <summary>The operator tags in the order the chooser shows them.</summary>
    public static readonly string[] Signs = { "+", "-", "*", "D" };

    // The sets of signs the boards can be dealt with, as operator ranges; the rest (+ with × alone,
    // any three) have no range of their own among the operator tiles, nor a rule for their targets.
    private static readonly (string signs, int low, int high)[] Mixes =
    {
        ("+", 0, 1), ("-", 1, 2), ("*", 2, 3), ("D", 3, 4), ("+-", 0, 2), ("-*", 1, 3),
        ("+D", 3, 5), ("-D", 6, 8), ("*D", 5, 7), ("+-*D", 0, 4),
    };

    /// <summary>Every set of signs the boards can be dealt with, as tags in the chooser's order.</summary>
    public static IEnumerable<string> SignSets
    {
        get
        {
            foreach (var (signs, _, _) in Mixes) yield return signs;
        }
    }

    public UIFinal ui = null!;
    public LevelHandler levels = null!;
    public Board board = null!;
    public FindMatches matcher = null!;
    public GameHandler handler = null!;
    public GameObject mainGame = null!;
    public LevelTitle? title;
    public Label score = null!;
    public Label moves = null!;
    public Label target = null!;
    /// <summary>The best score, shown where the moves are in a level.</summary>
    public Label best = null!;
    public Label movesCaption = null!;
    /// <summary>Shown in a level, hidden in free play (the moves, the score target, the progress bar) and the other way round.</summary>
    public GameObject[] levelOnly = Array.Empty<GameObject>();
    public GameObject[] freeOnly = Array.Empty<GameObject>();

    public bool Active { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public string SignSet { get; private set; } = "";

    /// <summary>Raised when a board is left (Home on the pause card).</summary>
    public event Action? Ended;

    protected internal override void Start() => matcher.Solved += OnSolved;

    /// <summary>The operator range of a set of signs (tags in the chooser's order), or false when the boards have none.</summary>
    public static bool TryRange(string signs, out int low, out int high)
    {
        foreach (var (s, l, h) in Mixes)
        {
            if (s == signs) { low = l; high = h; return true; }
        }
        low = high = 0;
        return false;
    }

    public static string BestKey(int width, int height, string signs) => $"{PrefKeys.FreePlayBestPrefix}{width}x{height} {signs}";

    /// <summary>The best score kept for a board; a negative stored value reads as none.</summary>
    public int BestOf(int width, int height, string signs) => Math.Max(0, Engine.Prefs.GetInt(BestKey(width, height, signs)));

    /// <summary>Starts an endless board; false (and nothing changes) for a size or set of signs it cannot deal.</summary>
    public bool Begin(int width, int height, string signs) => Begin(width, height, signs, null);

    /// <summary>
    /// As <see cref="Begin(int, int, string)"/>; with <paramref name="layOut"/> the board is not dealt
    /// but laid out by it (a board taken up again), after the play screen is set up for free play.
    /// </summary>
    public bool Begin(int width, int height, string signs, Action? layOut)
    {
        if (width < MinWidth || width > MaxWidth || height < MinHeight || height > MaxHeight) return false;
        if (!TryRange(signs, out int low, out int high)) return false;
        Active = true;
        Width = width;
        Height = height;
        SignSet = signs;
        Engine.Log.Write($"Free play {width}x{height} with {signs}.");

        ui.OpenOwnBoard(board, mainGame, levelOnly);
        foreach (var o in freeOnly) o.SetActive(true);
        movesCaption.Text = "BEST";
        if (title != null) title.fixedText = $"Free play {width} \u00D7 {height}";

        levels.LowerRange(low);
        levels.UpperRange(high);
        board.TutorialFalse();
        board.width = width;
        board.height = height;
        // The board plays by the rules after the first-play tutorial; nothing of it is stored.
        board.tut_int = 1;
        moves.Text = EndlessMoves.ToString();
        score.Text = "0";
        best.Text = BestOf(width, height, signs).ToString();
        target.Text = best.Text;
        handler.BeginPractice();
        if (layOut != null) layOut();
        else board.Shuru();
        return true;
    }

    /// <summary>Leaves the board: it is emptied, the play screen gets its level look back. No life is taken.</summary>
    public void End()
    {
        if (!Active) return;
        Active = false;
        handler.LeaveLevel();
        foreach (var o in freeOnly) o.SetActive(false);
        ui.CloseOwnBoard(board, levelOnly);
        movesCaption.Text = "MOVES";
        if (title != null) title.fixedText = null;
        Ended?.Invoke();
    }

    private void OnSolved(GameObject operatorTile)
    {
        if (!Active) return;
        int s = int.TryParse(score.Text, out int v) ? v : 0;
        if (s <= BestOf(Width, Height, SignSet)) return;
        Engine.Prefs.SetInt(BestKey(Width, Height, SignSet), s);
        best.Text = s.ToString();
    }
}
