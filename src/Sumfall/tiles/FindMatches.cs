using System.Numerics;
using System.Runtime.CompilerServices;
using Sumfall.Platform;

namespace Sumfall;

/// <summary>
/// Holds the level's current target (<see cref="Key"/>) and scans the board for equations equal
/// to it: three tiles in a line with an operator in the middle and a number on each side. Solved
/// tiles are flagged for clearing, the score rises by 10 and the move checker is asked. The
/// number generator that picks the target lives in FindMatches.Generator.cs.
/// </summary>
public sealed partial class FindMatches : Behaviour
{
    /// <summary>How long an equation card stays before it is removed.</summary>
    public const float EquationDisplaySeconds = 1.5f;
    private const float ScanDelaySeconds = 0.2f;
    private const float SolvePauseSeconds = 0.2f;
    /// <summary>What every solved equation adds to the score.</summary>
    public const int PointsPerEquation = 10;

    public static FindMatches? instance;

    public Template? showans;
    public GameHandler GH = null!;
    public Label Score = null!;
    public int Key = 4;
    public Label text = null!;
    public Board board = null!;
    public GameObject? go;
    public bool tut;
    public readonly List<GameObject> currentMatches = new();
    public readonly int[] n = { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 };
    /// <summary>Operator tiles of each kind on the board: [0] "+", [1] "-", [2] "*", [3] "D".</summary>
    public int[] opsnum = new int[4];
    public GameObject? showEquationObject;
    public int tutorialCount;
    // The score label's number, parsed once for each change of its text.
    private readonly LabelNumber _score = new();

    /// <summary>Equations solved since the scene started (the simulation reports it).</summary>
    public int SolvedCount { get; private set; }

    /// <summary>Raised for every solved equation with its operator tile (checks and statistics).</summary>
    public event Action<GameObject>? Solved;

    protected internal override void Awake() => instance = this;

    protected internal override void Start() => tut = true;

    /// <summary>The <see cref="opsnum"/> index of an operator tag, or -1 for any other tag.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int OperatorKind(string tag)
    {
        // Every sign is one character: read as a character, not compared as text.
        if (tag.Length != 1) return -1;
        return tag[0] switch
        {
            '+' => 0,
            '-' => 1,
            '*' => 2,
            'D' => 3,
            _ => -1,
        };
    }

    /// <summary>A number tile's digit: its tag read as a decimal integer, 0 when it is not one.</summary>
    public static int Digit(GameObject tile) => Number(tile.tag);

    /// <summary>A tag read as a decimal integer, 0 when it is not one; a tile's single digit is read without parsing.</summary>
    public static int Number(string tag)
    {
        if (tag.Length == 1 && tag[0] is >= '0' and <= '9') return tag[0] - '0';
        return int.TryParse(tag, out int n) ? n : 0;
    }

    /// <summary>
    /// The value of an equation with operands a and b. Every operator is symmetric: "-" gives the
    /// difference, "D" the larger divided by the smaller when that is exact, and 0 otherwise.
    /// </summary>
    public static int EquationValue(string operatorTag, int a, int b) => EquationValue(OperatorKind(operatorTag), a, b);

    /// <summary>As <see cref="EquationValue(string, int, int)"/>, for a sign given by its <see cref="OperatorKind"/>.</summary>
    public static int EquationValue(int operatorKind, int a, int b)
    {
        switch (operatorKind)
        {
            case 0: return a + b;
            case 1: return Math.Abs(a - b);
            case 2: return a * b;
            case 3:
                int larger = Math.Max(a, b), smaller = Math.Min(a, b);
                if (smaller == 0) return 0; // no tile carries a 0; a zero divisor solves nothing but a 0 target
                return larger % smaller == 0 ? larger / smaller : 0;
            default: return -1;
        }
    }

    /// <summary>Starts a new scan of the board; it runs 0.2 s later.</summary>
    public void FindAllMatches()
    {
        Engine.Log.Write("find all matches");
        // Nothing keeps the scan's handle: started without one.
        StartRoutineUnheld(FindAllMatchesCo());
    }

    /// <summary>
    /// The scan: columns outer, rows inner, both upwards. At each operator tile the horizontal
    /// equation is tested first, then the vertical one. A solution pauses the scan for 0.2 s and
    /// starts a fresh scan; the move checker is asked after each solution and at the end.
    /// Several scans run at once: each run has a body of its own, handed back when it is over.
    /// </summary>
    public IEnumerator<Wait> FindAllMatchesCo()
    {
        var body = _scans.Take();
        body.Matcher = this;
        return body;
    }

    // Made with the board for the scans that overlap in a fill-in's clears, so they make none.
    private readonly RoutineBodies<Scan> _scans = new(4);

    // Where a scan goes on from after a wait.
    private enum ScanResume { Cell, Vertical, NextCell }

    // The scan's steps, written out so that one body can be run again and again.
    private sealed class Scan : ReusableRoutine<Scan>
    {
        public FindMatches Matcher = null!;
        private int _i, _j;
        private ScanResume _resume;
        // The cell's operator, kept with its life over a pause: a tile cleared meanwhile and made
        // again as a new one elsewhere is not this cell's operator.
        private Held<GameObject> _held;

        protected override bool Advance()
        {
            var m = Matcher;
            var board = m.board;
            if (Step == 0)
            {
                Step = 1;
                _i = 0;
                _j = 0;
                _resume = ScanResume.Cell;
                Current = Wait.ForSeconds(ScanDelaySeconds);
                return true;
            }
            if (_resume != ScanResume.Cell) m.FindAllMatches();
            for (; _i < board.width; _i++, _j = 0)
            {
                for (; _j < board.height; _j++)
                {
                    int i = _i, j = _j;
                    TileGrid? grid;
                    GameObject? t = null;
                    if (_resume == ScanResume.NextCell)
                    {
                        _resume = ScanResume.Cell;
                        continue;
                    }
                    if (_resume == ScanResume.Cell)
                    {
                        grid = board.allDots;
                        if (grid == null || i >= grid.GetLength(0) || j >= grid.GetLength(1)) return false;
                        t = grid[i, j];
                        // A line's sign is its middle tile: a number's cell starts no line either way.
                        if (!t.Present() || !IsOperator(t!)) continue;

                        if (i > 0 && i < board.width - 1)
                        {
                            var l = grid[i - 1, j];
                            var r = grid[i + 1, j];
                            if (l.Present() && r.Present() && !IsOperator(l!) && !IsOperator(r!))
                            {
                                m.Engine.Log.Write("abhi bhi ho rha ha");
                                if (EquationValue(t!.tag, Digit(l!), Digit(r!)) == m.Key && !AlreadySolved(l!, r!, t))
                                {
                                    // Held over the pause, for the cell's vertical line after it.
                                    _held = Held.Of(t);
                                    m.Solve(l!, r!, t);
                                    _resume = ScanResume.Vertical;
                                    Current = Wait.ForSeconds(SolvePauseSeconds);
                                    return true;
                                }
                            }
                        }
                    }
                    // Back from the pause after the cell's horizontal line: its sign as held over it.
                    else t = _held.Item;
                    _resume = ScanResume.Cell;

                    if (j > 0 && j < board.height - 1)
                    {
                        grid = board.allDots;
                        if (grid == null || i >= grid.GetLength(0) || j >= grid.GetLength(1)) return false;
                        var u = grid[i, j + 1];
                        var d = grid[i, j - 1];
                        // The tile held from before a pause may be gone by now: then this test fails.
                        if (u.Present() && d.Present() && t.Present() && IsOperator(t!) && !IsOperator(u!) && !IsOperator(d!))
                        {
                            int a = Digit(u!), b = Digit(d!);
                            if (EquationValue(t!.tag, a, b) == m.Key && !AlreadySolved(u!, d!, t))
                            {
                                m.ShowEquation(t, a, b);
                                m.Solve(u!, d!, t);
                                _resume = ScanResume.NextCell;
                                Current = Wait.ForSeconds(SolvePauseSeconds);
                                return true;
                            }
                        }
                    }
                }
            }
            m.GH.MoveChecker();
            return false;
        }

        protected override void Clear()
        {
            Matcher = null!;
            _held = default;
        }
    }

    private static bool IsOperator(GameObject tile) => Board.IsOperatorTag(tile.tag);

    // Several scans are alive at once, and two of them can meet the same operator tile in one frame,
    // before its tiles are removed. Each operator tile is solved once: it is the one operator tile
    // that the solution takes off the board, so a second solution through it (the same equation
    // again, or the crossing one) would count an operator the board never loses.
    private static bool AlreadySolved(GameObject p, GameObject q, GameObject o) => IsFlagged(o);

    private static bool IsFlagged(GameObject tile) => tile.GetBehaviour<Dot>() is { isMatched: true };

    private void Solve(GameObject p, GameObject q, GameObject o)
    {
        board.Add_number--;
        int kind = OperatorKind(o.tag);
        if (kind >= 0) opsnum[kind]--;
        Flag(p);
        Flag(q);
        Flag(o);
        int score = _score.Read(Score);
        Score.Text = NumberText.Of(score + PointsPerEquation);
        SolvedCount++;
        Solved?.Invoke(o);
        GH.MoveChecker();
    }

    private void Flag(GameObject tile)
    {
        if (!currentMatches.Contains(tile)) currentMatches.Add(tile);
        var dot = tile.GetBehaviour<Dot>();
        if (dot != null) dot.isMatched = true;
    }

    /// <summary>The card of a solved vertical equation: larger operand, other operand, sign, value.</summary>
    private void ShowEquation(GameObject operatorTile, int upper, int lower)
    {
        if (showans == null) return;
        go = Engine.Instantiate(showans, operatorTile.position);
        if (go.childCount > 0)
        {
            var holder = go.GetChild(0);
            int larger = upper > lower ? upper : lower;
            int other = upper > lower ? lower : upper;
            SetChildText(holder, 0, NumberText.Of(larger));
            SetChildText(holder, 1, NumberText.Of(other));
            SetChildText(holder, 2, operatorTile.tag switch { "D" => "/", "*" => "X", _ => operatorTile.tag });
            SetChildText(holder, 3, NumberText.Of(EquationValue(operatorTile.tag, upper, lower)));
        }
        Engine.Remove(go, EquationDisplaySeconds);
    }

    private static void SetChildText(GameObject holder, int index, string value)
    {
        if (index < holder.childCount && holder.GetChild(index).Label is { } label) label.Text = value;
    }

    /// <summary>Plays the target's "ShowEquation" animation while slot 0 or 1 is played.</summary>
    public void OnTargetChange()
    {
        var levels = LevelAndStarsHandler.instance;
        if (levels != null && levels.SelectedLevel > 1) return;
        showEquationObject?.Animator?.Play("ShowEquation");
    }
}
