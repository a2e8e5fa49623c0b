using System.Numerics;
using Sumfall.Platform;

namespace Sumfall.Aids;

/// <summary>
/// The shortest way to a line: up to <see cref="MovePlanner.MaxSwaps"/> swaps in the order to play
/// them. <see cref="Length"/> is 0 when a line already stands and -1 when none was found.
/// </summary>
public readonly struct SwapPlan
{
    private readonly Swap _first, _second, _third;

    public SwapPlan(int length, Swap first = default, Swap second = default, Swap third = default)
    {
        Length = length;
        _first = first;
        _second = second;
        _third = third;
    }

    public static SwapPlan NotFound => new(-1);

    /// <summary>Swaps in the plan: 1 to 3; 0 when a line stands already; -1 when there is no plan within the limit.</summary>
    public int Length { get; }

    public bool Found => Length >= 0;

    public Swap First => _first;

    public Swap this[int index] => index switch
    {
        0 when Length > 0 => _first,
        1 when Length > 1 => _second,
        2 when Length > 2 => _third,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    public override string ToString()
    {
        if (Length < 0) return "none";
        if (Length == 0) return "standing";
        var parts = new string[Length];
        for (int i = 0; i < Length; i++) parts[i] = this[i].ToString();
        return string.Join(" ", parts);
    }
}

/// <summary>
/// What limits a plan besides the board: the moves left cap its length; on the tutorial board only
/// the tiles the tutorial has switched on can be swiped, its first move only to the right and every
/// later one only upwards (<paramref name="TutorialStep"/> is the tutorial's move count now).
/// </summary>
public readonly record struct PlanLimits(int MovesLeft, bool Tutorial = false, int TutorialStep = 0)
{
    /// <summary>A board without a move limit and without the tutorial's rules.</summary>
    public static PlanLimits Free => new(int.MaxValue);
}

/// <summary>
/// Plans the shortest sequence of at most three swaps after which a line of the board (number, sign,
/// number) equals the target. Swaps before the first clear only move tiles, so the plan is exact.
/// <para>
/// The search stays small because of what a shortest plan must look like. Every one of its swaps
/// moves a tile of the line it ends with (a swap that moves none could be left out), so each swap
/// touches the line or a later swap's cells; the last one touches the line; swaps that share no cell
/// can be played in either order, so only one order is tried; a swap of two equal tiles changes
/// nothing. And once no plan of two swaps exists, a third swap can only finish a line whose cells
/// or whose own swap include a cell the second swap changed. On 8 × 10 with all signs that leaves
/// some thousands of boards to look at where the plain search would try about 2.9 million.
/// Once no single swap makes a line, each line is given the fewest swaps it could take, from how
/// far the tiles it needs lie from its cells: lines beyond the plan's length are passed over, and
/// so are first and second swaps too far from every line left; a board with none left has no plan.
/// </para>
/// <para>
/// A plan can be made at once (<see cref="Plan"/>) or a slice at a time (<see cref="Begin"/> and
/// <see cref="Step"/>), so that a frame never carries more than a set amount of its work. Nothing
/// is allocated per search: the tables of a board size are built once, when that size is first
/// loaded. On the tutorial board, whose rules depend on which tile moves, a plain search over the
/// few swaps it allows is made instead.
/// </para>
/// </summary>
public sealed class MovePlanner
{
    public const int MaxSwaps = 3;

    // Cell codes (see BoardLines): 0 empty, 1..10 the digits 0..9, 11..14 the signs "+", "-", "*", "D".
    private const int Codes = BoardLines.Codes;
    private const byte Empty = BoardLines.Empty;

    private int _w, _h, _cellCount;
    private byte[] _cells = Array.Empty<byte>();
    // For the tutorial's rules: which tile stands in each cell (its cell when loaded), and which tiles may be swiped.
    private byte[] _ids = Array.Empty<byte>();
    private bool[] _movable = Array.Empty<bool>();

    // Tables of the board size, built once per size.
    private int _tableW = -1, _tableH = -1;
    private int[] _swapA = Array.Empty<int>(), _swapB = Array.Empty<int>();
    private int[] _lineCells = Array.Empty<int>();          // three per line: end, middle, end
    private int[] _cellLineStart = Array.Empty<int>(), _cellLines = Array.Empty<int>();
    private int[] _lineSwapStart = Array.Empty<int>(), _lineSwaps = Array.Empty<int>();
    private int[] _nearStart = Array.Empty<int>(), _near = Array.Empty<int>();
    // For each swap, the lines a third swap may finish after it, each with the swaps that may finish
    // it: groups [_swapGroupStart[s], _swapGroupStart[s + 1]), group g's swaps [_groupStart[g], _groupStart[g + 1]).
    private int[] _swapGroupStart = Array.Empty<int>(), _groupLine = Array.Empty<int>();
    private int[] _groupStart = Array.Empty<int>(), _groupSwaps = Array.Empty<int>();

    // Which lines count, for the key they were made for.
    private readonly TargetLines _target = new();
    private bool[] _ok = Array.Empty<bool>();

    // For the board loaded and the key: the fewest swaps that could make each line (a bound, see
    // Bound), and, by code, how far each cell is from the nearest tile of that code.
    private byte[] _lineBound = Array.Empty<byte>();
    private byte[] _distance = Array.Empty<byte>();
    // Steps between two cells ([a * cells + b], capped past the longest plan), a table of the board size;
    // and, for the third swap's search, how far each cell is from the nearest line that three swaps could make.
    private byte[] _steps = Array.Empty<byte>();
    private byte[] _fromLine = Array.Empty<byte>();
    // The cells next to each cell (a table of the board size), and the loaded board's cells grouped
    // by code: those of code k are [_codeStart[k], _codeStart[k + 1]) in _byCode.
    private int[] _neighbours = Array.Empty<int>();
    // Each cell's column and row (tables of the board size); for the line Reachable looks at, the one
    // of the two across it, and that of the line's own cells.
    private byte[] _columns = Array.Empty<byte>(), _rows = Array.Empty<byte>();
    private byte[] _across = Array.Empty<byte>();
    private int _lineAcross;
    // Steps for lines along a row and up a column, those across the line counted twice (tables of the
    // board size); and, by code, the least of them from each cell to a tile of that code.
    private byte[] _rowLineSteps = Array.Empty<byte>(), _columnLineSteps = Array.Empty<byte>();
    private byte[] _rowLineDistance = Array.Empty<byte>(), _columnLineDistance = Array.Empty<byte>();
    private readonly int[] _codeStart = new int[Codes + 1];
    private int[] _byCode = Array.Empty<int>();

    // The search in progress.
    private enum Phase { Idle, Standing, One, Two, Three, Tutorial, Done }
    private Phase _phase = Phase.Idle;
    private int _root;
    private int _maxLength;
    private PlanLimits _limits;
    private long _work;
    // A search past a swap (PlanPast): the two cells it traded, and the lines through or next to them.
    private int _pastA = -1, _pastB = -1;
    private bool[] _nearPast = Array.Empty<bool>();
    // Steps from each cell to the nearest of those lines that three swaps could make.
    private byte[] _fromNearPast = Array.Empty<byte>();
    private readonly int[] _path = new int[MaxSwaps];
    private bool? _noSingleSwap;

    /// <summary>The plan of the last search once it is finished (<see cref="Finished"/>).</summary>
    public SwapPlan Result { get; private set; } = SwapPlan.NotFound;

    /// <summary>The last search has run to its end.</summary>
    public bool Finished => _phase == Phase.Done;

    /// <summary>
    /// What the last search, once finished, found of single swaps: true when none makes a line,
    /// false when one does; null when it did not look at them all (a line stands, no move is left,
    /// or the tutorial's rules), or while no search is finished. A swap of two equal tiles, which
    /// leaves the board as it was, makes no line where none stands.
    /// </summary>
    public bool? NoSingleSwap => Finished ? _noSingleSwap : null;

    /// <summary>
    /// Whether the lines' bounds take the closer look, tile by tile (see <see cref="Bound"/>); the
    /// plain bound alone when off. It changes no plan, only how soon lines out of reach are passed over.
    /// </summary>
    internal bool CloserBounds { get; set; } = true;

    /// <summary>
    /// Each line's bound on the loaded board for <paramref name="key"/> (see <see cref="Bound"/>), in
    /// the order of the board size's <see cref="BoardLines"/>: at most the swaps that line takes to
    /// stand; past <see cref="MaxSwaps"/> for a line that no plan can end on. Any search in progress is dropped.
    /// </summary>
    internal ReadOnlySpan<byte> LineBounds(int key)
    {
        _phase = Phase.Idle;
        _target.Prepare(key);
        _ok = _target.Ok;
        if (_cellCount == 0) return ReadOnlySpan<byte>.Empty;
        Bound();
        return _lineBound;
    }

    /// <summary>Line checks made since the planner was made: the measure of its work.</summary>
    public long Work => _work;

    public int Width => _w;
    public int Height => _h;

    /// <summary>
    /// The loaded board's cells, column by column (cell (c, r) at c × <see cref="Height"/> + r), in the
    /// codes of the move searches: 0 an empty cell, 1 to 10 the digits 0 to 9, 11 to 14 the signs
    /// "+", "-", "*", "D". A tag of any other kind reads as the digit 0 (see <see cref="LoadedOwnTags"/>).
    /// </summary>
    public ReadOnlySpan<byte> LoadedCells => _cells.AsSpan(0, _cellCount);

    /// <summary>Which tiles of the loaded board may be swiped, cell by cell as <see cref="LoadedCells"/>.</summary>
    public ReadOnlySpan<bool> LoadedMovable => _movable.AsSpan(0, _cellCount);

    /// <summary>Every tag loaded was a single digit or one of the four signs: <see cref="LoadedCells"/> tells the tags apart one to one.</summary>
    public bool LoadedOwnTags { get; private set; }

    /// <summary>
    /// Loads a grid of tags ([column, row], null for an empty cell). Under the tutorial's rules only
    /// the tiles marked in <paramref name="movable"/> may be swiped (all when it is null).
    /// </summary>
    public void Load(string?[,] tags, bool[,]? movable = null)
    {
        if (tags.Length > byte.MaxValue) throw new ArgumentException("The planner takes boards of up to 255 cells.", nameof(tags));
        Resize(tags.GetLength(0), tags.GetLength(1));
        bool own = true;
        for (int c = 0; c < _w; c++)
        {
            for (int r = 0; r < _h; r++)
            {
                int i = c * _h + r;
                _cells[i] = Code(tags[c, r], ref own);
                _movable[i] = movable == null || movable[c, r];
            }
        }
        LoadedOwnTags = own;
        _phase = Phase.Idle;
    }

    /// <summary>
    /// Loads the live board. A cell whose tile is on its way out (flagged as solved, or being
    /// removed) counts as empty; on a tutorial board only the tiles it has switched on may be swiped.
    /// False when the board has no grid to plan on.
    /// </summary>
    public bool Load(Board board)
    {
        var grid = board.allDots;
        int w = board.width, h = board.height;
        if (grid == null || w <= 0 || h <= 0 || w > grid.GetLength(0) || h > grid.GetLength(1) || w * h > byte.MaxValue)
        {
            Resize(0, 0);
            LoadedOwnTags = true;
            _phase = Phase.Idle;
            return false;
        }
        Resize(w, h);
        bool own = true;
        for (int c = 0; c < w; c++)
        {
            for (int r = 0; r < h; r++)
            {
                int i = c * h + r;
                var t = grid[c, r];
                string? tag = MoveSearch.LiveTag(t);
                _cells[i] = tag != null ? Code(tag, ref own) : Empty;
                _movable[i] = tag != null && (!board.Tutorial || tut.IsEnabled(t!));
            }
        }
        LoadedOwnTags = own;
        _phase = Phase.Idle;
        return true;
    }

    /// <summary>
    /// Builds the tables of a board size ahead of the first plan on it (they are built once for each
    /// size, and are most of what a plan ever allocates). Any search in progress is dropped.
    /// </summary>
    public void Prepare(int width, int height)
    {
        if (width <= 0 || height <= 0 || width * height > byte.MaxValue || (width == _tableW && height == _tableH)) return;
        Resize(width, height);
        _phase = Phase.Idle;
    }

    /// <summary>Plans at once: the shortest plan for <paramref name="key"/> within the limits.</summary>
    public SwapPlan Plan(int key, PlanLimits limits)
    {
        Begin(key, limits);
        Step(long.MaxValue);
        return Result;
    }

    /// <summary>
    /// Whether <paramref name="plan"/>'s swaps, played in order on the loaded board, leave a line equal
    /// to <paramref name="key"/>: each swap must trade two tiles of neighbouring cells, the first of them
    /// one that may be swiped. A plan that makes it tells, without a search, that the board has a plan
    /// that long or shorter (a plan found on a board a few swaps ago often still works). The board is
    /// left as it was loaded; a search in progress is dropped.
    /// </summary>
    public bool Makes(in SwapPlan plan, int key)
    {
        _phase = Phase.Idle;
        if (!plan.Found || _cellCount == 0) return false;
        _target.Prepare(key);
        _ok = _target.Ok;
        for (int i = 0; i < _cellCount; i++) _ids[i] = (byte)i;
        Span<int> played = stackalloc int[MaxSwaps];
        int count = 0;
        bool legal = true;
        for (int i = 0; i < plan.Length && legal; i++)
        {
            int s = SwapIndex(plan[i]);
            legal = s >= 0 && _cells[_swapA[s]] != Empty && _cells[_swapB[s]] != Empty && _movable[_ids[_swapA[s]]];
            if (!legal) break;
            Apply(s);
            played[count++] = s;
        }
        bool makes = legal && AnyLineStanding();
        for (int i = count - 1; i >= 0; i--) Apply(played[i]);
        return makes;
    }

    /// <summary>Whether a line equal to <paramref name="key"/> stands on the loaded board. A search in progress is dropped.</summary>
    public bool LineStands(int key)
    {
        _phase = Phase.Idle;
        if (_cellCount == 0) return false;
        _target.Prepare(key);
        _ok = _target.Ok;
        return AnyLineStanding();
    }

    /// <summary>
    /// Whether <paramref name="plan"/> is a single swap that makes a line equal to <paramref name="key"/>
    /// on the loaded board where none stands: such a swap changes the board, and the line it leaves
    /// goes through one of its own cells, so it is one the move search finds. The board is left as it
    /// was loaded; a search in progress is dropped.
    /// </summary>
    public bool MakesAtOnce(in SwapPlan plan, int key) => plan.Length == 1 && !LineStands(key) && Makes(plan, key);

    // The index of a swap in the tables, or -1 for one that is not a swap of two cells of the board.
    private int SwapIndex(Swap swap)
    {
        int c = swap.Column, r = swap.Row;
        bool right = swap is { DeltaColumn: 1, DeltaRow: 0 }, up = swap is { DeltaColumn: 0, DeltaRow: 1 };
        if ((!right && !up) || c < 0 || r < 0 || swap.OtherColumn >= _w || swap.OtherRow >= _h) return -1;
        // Swaps are in scan order: per cell the one to the right (while there is a column to the right), then the one up.
        int a = c * _h + r;
        for (int s = FirstSwapAt(a); s < _swapA.Length && _swapA[s] == a; s++)
        {
            if (_swapB[s] == (right ? a + _h : a + 1)) return s;
        }
        return -1;
    }

    // The first swap whose first cell is a (or the one after), by halving: the swaps are sorted by their first cell.
    private int FirstSwapAt(int a)
    {
        int lo = 0, hi = _swapA.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_swapA[mid] < a) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>
    /// The plan of three swaps on the loaded board, or none, for a board that is one with no plan of
    /// three swaps or fewer (for <paramref name="key"/>, any tile swipeable) after the tiles of
    /// <paramref name="traded"/> changed places. Such a board has no plan of two swaps or fewer
    /// (that swap taken back first would make one of three), and every plan it has moves a tile of
    /// one of the two cells or ends on a line through or next to one (a plan clear of both would have
    /// worked before the trade). So only three swaps are looked for, and after two swaps clear of the
    /// cells only lines near them are tried for the third. A trade with an empty cell tells nothing:
    /// the whole search is made.
    /// </summary>
    public SwapPlan PlanPast(int key, Swap traded)
    {
        int t = _cellCount == 0 ? -1 : SwapIndex(traded);
        if (t < 0 || _cells[_swapA[t]] == Empty || _cells[_swapB[t]] == Empty) return Plan(key, PlanLimits.Free);
        Begin(key, PlanLimits.Free);
        // That trade taken back would make a plan of one or two swaps of a line standing or of any single swap that makes one.
        _noSingleSwap = true;
        _pastA = _swapA[t];
        _pastB = _swapB[t];
        int n = _cellCount;
        for (int l = 0; l < _nearPast.Length; l++)
        {
            bool near = false;
            for (int k = 0; k < 3 && !near; k++)
            {
                int cell = _lineCells[l * 3 + k];
                near = _steps[cell * n + _pastA] <= 1 || _steps[cell * n + _pastB] <= 1;
            }
            _nearPast[l] = near;
        }
        // As after a search of one and two swaps that found none: the lines' bounds, then three swaps.
        if (Bound() > MaxSwaps) _phase = Phase.Done;
        else
        {
            _root = 0;
            _phase = Phase.Three;
            MeasureFromLines();
            MeasureFrom(_fromNearPast, _nearPast);
        }
        Step(long.MaxValue);
        _pastA = _pastB = -1;
        return Result;
    }

    private bool TouchesPast(int s) =>
        _swapA[s] == _pastA || _swapA[s] == _pastB || _swapB[s] == _pastA || _swapB[s] == _pastB;

    /// <summary>Starts a search on the loaded board; <see cref="Step"/> carries it on.</summary>
    public void Begin(int key, PlanLimits limits)
    {
        _target.Prepare(key);
        _ok = _target.Ok;
        _limits = limits;
        _maxLength = Math.Clamp(limits.MovesLeft, 0, MaxSwaps);
        _root = 0;
        Result = SwapPlan.NotFound;
        _noSingleSwap = null;
        _phase = _cellCount == 0 ? Phase.Done : Phase.Standing;
        // Each swipe of the tutorial has its own rule: the plain search over what it allows.
        if (limits.Tutorial && _phase != Phase.Done) _phase = Phase.Tutorial;
        for (int i = 0; i < _cellCount; i++) _ids[i] = (byte)i;
    }

    /// <summary>
    /// Carries the search on by about <paramref name="workBudget"/> line checks (a little more: the
    /// slice ends at a whole first swap). True once it has finished.
    /// </summary>
    public bool Step(long workBudget)
    {
        long stop = workBudget == long.MaxValue ? long.MaxValue : _work + workBudget;
        while (_phase != Phase.Done && _work < stop)
        {
            switch (_phase)
            {
                case Phase.Standing:
                    if (AnyLineStanding()) Finish(new SwapPlan(0));
                    else _phase = _maxLength >= 1 ? Phase.One : Phase.Done;
                    break;
                case Phase.One:
                    OneSwap();
                    break;
                case Phase.Two:
                    if (_root >= _swapA.Length)
                    {
                        Next(Phase.Three, 3);
                        if (_phase == Phase.Three) MeasureFromLines();
                    }
                    else TwoSwapsFrom(_root++);
                    break;
                case Phase.Three:
                    if (_root >= _swapA.Length) _phase = Phase.Done;
                    else ThreeSwapsFrom(_root++);
                    break;
                case Phase.Tutorial:
                    TutorialSearch();
                    break;
                default:
                    _phase = Phase.Done;
                    break;
            }
        }
        return _phase == Phase.Done;
    }

    private void Next(Phase phase, int length)
    {
        _root = 0;
        _phase = _maxLength >= length ? phase : Phase.Done;
    }

    private void Finish(SwapPlan plan)
    {
        Result = plan;
        _phase = Phase.Done;
    }

    // ----- the search -------------------------------------------------------------------------

    private bool AnyLineStanding()
    {
        var lineCells = _lineCells;
        var cells = _cells;
        var ok = _ok;
        _work += lineCells.Length / 3;
        for (int l = 0; l + 2 < lineCells.Length; l += 3)
        {
            if (ok[(cells[lineCells[l]] * Codes + cells[lineCells[l + 1]]) * Codes + cells[lineCells[l + 2]]]) return true;
        }
        return false;
    }

    // The first swap, in scan order, that makes a line: a line it makes goes through one of its
    // cells, so it is found line by line, looking only at lines one swap could make and the swaps
    // that move a tile of them.
    private void OneSwap()
    {
        int lines = _lineCells.Length / 3;
        int first = int.MaxValue;
        for (int l = 0; l < lines; l++) first = FirstMaking(l, _lineSwaps, _lineSwapStart[l], _lineSwapStart[l + 1], -1, first);
        _noSingleSwap = first == int.MaxValue;
        if (first < int.MaxValue) Finish(new SwapPlan(1, ToSwap(first)));
        else
        {
            Next(Phase.Two, 2);
            // A board on which no line can be made within the plan's length has no plan: said at once.
            if (_phase == Phase.Two && Bound() > _maxLength) _phase = Phase.Done;
            if (_phase == Phase.Two) MeasureFromLines(2);
        }
    }

    private void TwoSwapsFrom(int s1)
    {
        // The second swap makes a line two swaps could make, through one of its cells, and the
        // first touches the line or the second: it comes within a step of such a line.
        if (!Changes(s1) || Math.Min(_fromLine[_swapA[s1]], _fromLine[_swapB[s1]]) > 1) return;
        Apply(s1);
        int s2 = SecondSwap(s1);
        Apply(s1);
        if (s2 >= 0) Finish(new SwapPlan(2, ToSwap(s1), ToSwap(s2)));
    }

    /// <summary>
    /// The first swap, in scan order, that makes a line once <paramref name="s1"/> has been made, given
    /// that no single swap makes one: the line then includes a cell of that swap, and a cell of the
    /// first swap lies on the line or on the swap (else the swap alone would make it), which are the
    /// pairs of line and swap this swap's groups hold. -1 when there is none.
    /// </summary>
    private int SecondSwap(int s1)
    {
        int groupsEnd = _swapGroupStart[s1 + 1];
        int first = int.MaxValue;
        for (int g = _swapGroupStart[s1]; g < groupsEnd; g++)
        {
            int line = _groupLine[g];
            if (_lineBound[line] <= 2) first = FirstMaking(line, _groupSwaps, _groupStart[g], _groupStart[g + 1], s1, first);
        }
        return first < int.MaxValue ? first : -1;
    }

    /// <summary>
    /// The earlier of <paramref name="first"/> and the first swap of <paramref name="swaps"/>[start, end)
    /// (a list in scan order, of swaps that move a tile of the line) that changes the board and makes
    /// the line. After a first swap <paramref name="s1"/> (-1: none), that one is not made again, and
    /// of two swaps that share no cell only the earlier is tried first.
    /// </summary>
    private int FirstMaking(int line, int[] swaps, int start, int end, int s1, int first)
    {
        var cells = _cells;
        int l = line * 3;
        int x = _lineCells[l], o = _lineCells[l + 1], y = _lineCells[l + 2];
        _work++;
        if (!_target.OneSwapAway(cells[x], cells[o], cells[y])) return first;
        _work += end - start;
        for (int k = start; k < end; k++)
        {
            int s = swaps[k];
            if (s >= first) break;
            if (s == s1 || !Changes(s) || (s < s1 && Disjoint(s1, s))) continue;
            if (_target.MadeBy(cells, x, o, y, _swapA[s], _swapB[s])) return s;
        }
        return first;
    }

    private void ThreeSwapsFrom(int s1)
    {
        int a1 = _swapA[s1], b1 = _swapB[s1];
        // Each swap of a plan touches its line or a later swap, the last one the line itself: the
        // first swap comes within two steps of the line, the second within one.
        var fromLine = _fromLine;
        if (!Changes(s1) || Math.Min(fromLine[a1], fromLine[b1]) > 2) return;
        // Past a trade (PlanPast), a plan whose first two swaps are clear of its cells ends on a line
        // near them: the first swap then comes within two steps of such a line, the second within one.
        bool past = _pastA >= 0, firstPast = past && TouchesPast(s1);
        var fromNearPast = _fromNearPast;
        bool firstNearPastLines = !past || firstPast || Math.Min(fromNearPast[a1], fromNearPast[b1]) <= 2;
        Apply(s1);
        int end = _nearStart[s1 + 1];
        for (int k = _nearStart[s1]; k < end; k++)
        {
            int s2 = _near[k];
            int a2 = _swapA[s2], b2 = _swapB[s2];
            if (Math.Min(fromLine[a2], fromLine[b2]) > 1) continue;
            bool nearPastOnly = past && !firstPast && !TouchesPast(s2);
            if (nearPastOnly && (!firstNearPastLines || Math.Min(fromNearPast[a2], fromNearPast[b2]) > 1)) continue;
            bool apart = Disjoint(s1, s2);
            if (!Changes(s2) || (s2 < s1 && apart)) continue;
            Apply(s2);
            int s3 = FinishingSwap(s2, apart, a1, b1, nearPastOnly);
            Apply(s2);
            if (s3 >= 0)
            {
                Apply(s1);
                Finish(new SwapPlan(3, ToSwap(s1), ToSwap(s2), ToSwap(s3)));
                return;
            }
        }
        Apply(s1);
    }

    /// <summary>
    /// A swap that makes a line after <paramref name="s2"/>, given that no plan of two swaps exists:
    /// the line or the swap then includes a cell of <paramref name="s2"/>, and, when the first swap
    /// shares no cell with the second, a cell of the first. With <paramref name="nearPastOnly"/> only
    /// lines near the cells of a search's trade are tried (see <see cref="PlanPast"/>). -1 when there is none.
    /// </summary>
    private int FinishingSwap(int s2, bool firstApart, int a1, int b1, bool nearPastOnly)
    {
        var cells = _cells;
        var lineCells = _lineCells;
        var ok = _ok;
        var endOk = _target.EndOk;
        var middleOk = _target.MiddleOk;
        var groupStart = _groupStart;
        var groupLine = _groupLine;
        var lineBound = _lineBound;
        int groupsEnd = _swapGroupStart[s2 + 1];
        int a2 = _swapA[s2], b2 = _swapB[s2];
        long work = 0;
        int found = -1;
        for (int g = _swapGroupStart[s2]; g < groupsEnd; g++)
        {
            if (lineBound[groupLine[g]] > 3 || (nearPastOnly && !_nearPast[groupLine[g]])) continue;
            int l = groupLine[g] * 3;
            int x = lineCells[l], o = lineCells[l + 1], y = lineCells[l + 2];
            int cx = cells[x], co = cells[o], cy = cells[y];
            work++;
            // One swap changes one cell of the line, or trades two neighbouring cells of it: a line
            // that no such change completes is passed over with all its swaps.
            if (!endOk[cx * Codes + co] && !endOk[cy * Codes + co] && !middleOk[cx * Codes + cy]
                && !ok[(co * Codes + cx) * Codes + cy] && !ok[(cx * Codes + cy) * Codes + co]) continue;
            bool lineMeetsFirst = x == a1 || x == b1 || o == a1 || o == b1 || y == a1 || y == b1;
            int end = groupStart[g + 1];
            work += end - groupStart[g];
            for (int k = groupStart[g]; k < end; k++)
            {
                int s3 = _groupSwaps[k];
                if (s3 == s2) continue;
                int a3 = _swapA[s3], b3 = _swapB[s3];
                int ca = cells[a3], cb = cells[b3];
                if (ca == Empty || cb == Empty || ca == cb) continue;
                if (firstApart && !lineMeetsFirst && a3 != a1 && a3 != b1 && b3 != a1 && b3 != b1) continue;
                // Two swaps that share no cell are tried in one order only.
                if (s3 < s2 && a3 != a2 && a3 != b2 && b3 != a2 && b3 != b2) continue;
                int vx = x == a3 ? cb : x == b3 ? ca : cx;
                int vo = o == a3 ? cb : o == b3 ? ca : co;
                int vy = y == a3 ? cb : y == b3 ? ca : cy;
                if (ok[(vx * Codes + vo) * Codes + vy])
                {
                    found = s3;
                    break;
                }
            }
            if (found >= 0) break;
        }
        _work += work;
        return found;
    }

    /// <summary>The plain search of the tutorial board: every swap it allows, one length after another.</summary>
    private void TutorialSearch()
    {
        if (AnyLineStanding())
        {
            Finish(new SwapPlan(0));
            return;
        }
        for (int length = 1; length <= _maxLength; length++)
        {
            if (TutorialDepth(0, length))
            {
                Finish(new SwapPlan(length, ToSwap(_path[0]), length > 1 ? ToSwap(_path[1]) : default, length > 2 ? ToSwap(_path[2]) : default));
                return;
            }
        }
        _phase = Phase.Done;
    }

    private bool TutorialDepth(int depth, int length)
    {
        for (int s = 0; s < _swapA.Length; s++)
        {
            if (!TutorialAllows(s, _limits.TutorialStep + depth)) continue;
            Apply(s);
            _path[depth] = s;
            bool made = depth + 1 == length
                ? LinesThrough(_swapA[s]) || LinesThrough(_swapB[s])
                : TutorialDepth(depth + 1, length);
            Apply(s);
            if (made) return true;
        }
        return false;
    }

    // The tutorial takes a swipe of a tile it has switched on: the first to the right, later ones upwards.
    private bool TutorialAllows(int s, int step)
    {
        int a = _swapA[s], b = _swapB[s];
        if (_cells[a] == Empty || _cells[b] == Empty || !_movable[_ids[a]]) return false;
        bool right = b == a + _h;
        return step == 0 ? right : step >= 1 && !right;
    }

    /// <summary>
    /// Bounds from below the swaps each line needs to be made, into <see cref="_lineBound"/>, and
    /// returns the least of them. A swap moves each of its two tiles one step,
    /// so a line that needs a tile d steps away takes at least d swaps, and tiles that lie d1, d2
    /// and d3 steps from the three cells at least (d1 + d2 + d3) / 2, rounded up. A line that
    /// bound leaves within reach of a plan of two or three swaps is then looked at closer, tile by
    /// tile (see <see cref="Reachable"/>). Bounds are capped just past the longest plan: a line
    /// beyond it cannot end a plan and is passed over.
    /// </summary>
    private int Bound()
    {
        int n = _cellCount;
        byte far = MaxSwaps + 1;
        var distance = _distance;
        var steps = _steps;
        Array.Fill(distance, far);
        GroupByCode();
        var cells = _cells;
        bool closer = CloserBounds;
        var rowLine = _rowLineDistance;
        var columnLine = _columnLineDistance;
        if (closer)
        {
            Array.Fill(rowLine, (byte)(2 * MaxSwaps + 1));
            Array.Fill(columnLine, (byte)(2 * MaxSwaps + 1));
        }
        for (int i = 0; i < n; i++)
        {
            int code = cells[i];
            if (code == Empty) continue;
            LowerTo(distance.AsSpan(code * n, n), steps.AsSpan(i * n, n));
            if (!closer) continue;
            LowerTo(rowLine.AsSpan(code * n, n), _rowLineSteps.AsSpan(i * n, n));
            LowerTo(columnLine.AsSpan(code * n, n), _columnLineSteps.AsSpan(i * n, n));
        }
        var lineCells = _lineCells;
        var wanted = _target.Lines;
        int wantedCount = _target.LineCount;
        int least = far;
        // The lines the key takes that the plain bound leaves within reach of a plan, for the closer look: (line × 4 + bound).
        Span<int> near = stackalloc int[wantedCount];
        for (int l = 0; l < _lineBound.Length; l++)
        {
            int x = lineCells[l * 3], o = lineCells[l * 3 + 1], y = lineCells[l * 3 + 2];
            int best = far, nearCount = 0, bestCloser = far;
            var lineDistance = y == o + _h ? rowLine : columnLine;
            // The searches after the first swap tell bounds apart only from 2 up.
            for (int t = 0; t < wantedCount && best > 1; t++)
            {
                int dx = distance[wanted[t * 3] * n + x], d0 = distance[wanted[t * 3 + 1] * n + o], dy = distance[wanted[t * 3 + 2] * n + y];
                int bound = Math.Max(Math.Max(dx, d0), Math.Max(dy, (dx + d0 + dy + 1) / 2));
                if (bound < best) best = bound;
                if (bound > MaxSwaps || !closer) continue;
                // The steps across the line take a move each; only those along it may go two at a time (see Walks).
                int weighed = lineDistance[wanted[t * 3] * n + x] + lineDistance[wanted[t * 3 + 1] * n + o] + lineDistance[wanted[t * 3 + 2] * n + y];
                bound = Math.Max(bound, (weighed + 1) / 2);
                if (bound < bestCloser) bestCloser = bound;
                if (bound <= MaxSwaps) near[nearCount++] = t * 4 + bound;
            }
            // Within reach by those bounds: the closer look, from the bound up.
            if (closer && best >= 2) best = Math.Max(best, bestCloser);
            while (closer && best is >= 2 and <= MaxSwaps && !Reachable(x, o, y, best, near[..nearCount])) best++;
            _lineBound[l] = (byte)best;
            if (best < least) least = best;
        }
        _work += _lineBound.Length;
        return least;
    }

    // The loaded board's cells grouped by code, for Reachable.
    private void GroupByCode()
    {
        var start = _codeStart;
        Array.Clear(start);
        var cells = _cells;
        int n = _cellCount;
        for (int i = 0; i < n; i++) start[cells[i] + 1]++;
        for (int k = 1; k < start.Length; k++) start[k] += start[k - 1];
        Span<int> next = stackalloc int[Codes];
        start.AsSpan(0, Codes).CopyTo(next);
        for (int i = 0; i < n; i++) _byCode[next[cells[i]]++] = i;
    }

    /// <summary>
    /// Whether one of <paramref name="lines"/> (lines the key takes, in <see cref="TargetLines.Lines"/>,
    /// each as its index × 4 + its plain bound) could stand on the cells <paramref name="x"/>,
    /// <paramref name="o"/>, <paramref name="y"/> within <paramref name="swaps"/> swaps, judged by the three tiles that
    /// would end there alone. Each swap moves one of them a step, or two of them when it trades
    /// them, so no plan brings them faster than steps of one tile at a time with trades between
    /// them; every other tile is taken as out of the way (nothing in a path or an empty cell counts),
    /// so a line out of reach here is out of reach on the board. Tiles whose steps together fit
    /// within the swaps walk there one by one; the others need trades on the way, which
    /// <see cref="Walks"/> follows step by step.
    /// </summary>
    private bool Reachable(int x, int o, int y, int swaps, ReadOnlySpan<int> lines)
    {
        int n = _cellCount;
        var steps = _steps;
        var wanted = _target.Lines;
        var start = _codeStart;
        var byCode = _byCode;
        // Along the row or up the column: the line's cells, in order, step along it.
        _across = y == o + _h ? _rows : _columns;
        _lineAcross = _across[o];
        var across = _across;
        int lineAcross = _lineAcross;
        foreach (int line in lines)
        {
            // Each with its plain bound: those past the swaps are passed over.
            if ((line & 3) > swaps) continue;
            int t = line >> 2;
            int p = wanted[t * 3], q = wanted[t * 3 + 1], r = wanted[t * 3 + 2];
            for (int i = start[p]; i < start[p + 1]; i++)
            {
                int a = byCode[i], da = steps[a * n + x];
                if (da > swaps) continue;
                int acrossA = Math.Abs(across[a] - lineAcross);
                for (int j = start[q]; j < start[q + 1]; j++)
                {
                    int b = byCode[j], db = steps[b * n + o];
                    if (db > swaps || b == a) continue;
                    int ab = steps[a * n + b], acrossAB = acrossA + Math.Abs(across[b] - lineAcross);
                    for (int k = start[r]; k < start[r + 1]; k++)
                    {
                        int c = byCode[k], dc = steps[c * n + y];
                        int sum = da + db + dc;
                        if (dc > swaps || sum > 2 * swaps || c == a || c == b) continue;
                        _work++;
                        if (sum <= swaps) return true;
                        // Trades needed on the way, along the line, by two of the tiles near enough to trade (see Walks).
                        int acrossSteps = acrossAB + Math.Abs(across[c] - lineAcross);
                        if (acrossSteps + (sum - acrossSteps + 1) / 2 > swaps) continue;
                        int apart = 1 + 2 * swaps - sum;
                        if (ab > apart && steps[a * n + c] > apart && steps[b * n + c] > apart) continue;
                        if (Walks(a, b, c, x, o, y, swaps)) return true;
                    }
                }
            }
        }
        return false;
    }

    /// <summary>
    /// Whether the tiles in cells <paramref name="a"/>, <paramref name="b"/>, <paramref name="c"/> can
    /// come to <paramref name="x"/>, <paramref name="o"/>, <paramref name="y"/> in that order within
    /// <paramref name="left"/> moves, each of which takes one of them a step to a cell next to it (a
    /// step onto another of the three trades the two).
    /// </summary>
    private bool Walks(int a, int b, int c, int x, int o, int y, int left)
    {
        int n = _cellCount;
        var steps = _steps;
        int da = steps[a * n + x], db = steps[b * n + o], dc = steps[c * n + y];
        int sum = da + db + dc;
        if (sum <= left) return true;
        if (Math.Max(da, Math.Max(db, dc)) > left) return false;
        // A trade that takes two of the tiles a step closer each goes along the line: across it, where
        // all three cells lie in one row (or column), one of the two would step away. So the steps
        // across the line take a move each, and only those along it may go two at a time.
        var across = _across;
        int line = _lineAcross;
        int acrossSteps = Math.Abs(across[a] - line) + Math.Abs(across[b] - line) + Math.Abs(across[c] - line);
        if (acrossSteps + (sum - acrossSteps + 1) / 2 > left) return false;
        // More steps to go than moves: some move must take two of the tiles a step closer each, by
        // trading them, and each move before the first such trade takes one tile alone at most a
        // step closer. So two of them lie that many steps apart, plus the one of the trade, at most.
        int apart = 1 + 2 * left - sum;
        if (steps[a * n + b] > apart && steps[a * n + c] > apart && steps[b * n + c] > apart) return false;
        _work++;
        var neighbours = _neighbours;
        for (int moving = 0; moving < 3; moving++)
        {
            int from = moving == 0 ? a : moving == 1 ? b : c;
            int own = moving == 0 ? x : moving == 1 ? o : y;
            int closer = sum - steps[from * n + own];
            for (int k = from * 4; k < from * 4 + 4; k++)
            {
                int to = neighbours[k];
                if (to < 0) continue;
                // The tile in the cell stepped onto, if one of the three, takes the cell left.
                int na = a == to ? from : a, nb = b == to ? from : b, nc = c == to ? from : c;
                int after = closer + steps[to * n + own];
                if (na != a) after += steps[from * n + x] - da;
                else if (nb != b) after += steps[from * n + o] - db;
                else if (nc != c) after += steps[from * n + y] - dc;
                // Passed over at once: a move after which the steps left cannot fit in the moves left.
                if ((after + 1) / 2 > left - 1) continue;
                if (moving == 0) na = to;
                else if (moving == 1) nb = to;
                else nc = to;
                if (after <= left - 1 || Walks(na, nb, nc, x, o, y, left - 1)) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// For each cell, the steps to the nearest cell of a line <paramref name="swaps"/> swaps could
    /// make (capped), into <see cref="_fromLine"/>.
    /// </summary>
    private void MeasureFromLines(int swaps = MaxSwaps) => MeasureFrom(_fromLine, null, swaps);

    // As MeasureFromLines, into `into`, counting only the lines marked in `only` (all when null).
    private void MeasureFrom(byte[] into, bool[]? only, int swaps = MaxSwaps)
    {
        int n = _cellCount;
        Array.Fill(into, (byte)(MaxSwaps + 1));
        for (int l = 0; l < _lineBound.Length; l++)
        {
            if (_lineBound[l] > swaps || (only != null && !only[l])) continue;
            for (int k = 0; k < 3; k++)
            {
                LowerTo(into.AsSpan(0, n), _steps.AsSpan(_lineCells[l * 3 + k] * n, n));
            }
        }
        _work += _lineBound.Length;
    }

    // Each of `row` lowered to the one of `from` where that is less, many at a time.
    private static void LowerTo(Span<byte> row, ReadOnlySpan<byte> from)
    {
        int j = 0;
        if (Vector.IsHardwareAccelerated)
        {
            for (; j + Vector<byte>.Count <= row.Length; j += Vector<byte>.Count)
            {
                Vector.Min(new Vector<byte>(row[j..]), new Vector<byte>(from[j..])).CopyTo(row[j..]);
            }
        }
        for (; j < row.Length; j++)
        {
            if (from[j] < row[j]) row[j] = from[j];
        }
    }

    // ----- the board in the mind ---------------------------------------------------------------

    // A swap that changes the board: two tiles, with different tags.
    private bool Changes(int s)
    {
        byte a = _cells[_swapA[s]], b = _cells[_swapB[s]];
        return a != Empty && b != Empty && a != b;
    }

    private void Apply(int s)
    {
        int a = _swapA[s], b = _swapB[s];
        (_cells[a], _cells[b]) = (_cells[b], _cells[a]);
        (_ids[a], _ids[b]) = (_ids[b], _ids[a]);
    }

    private bool Disjoint(int s, int t) =>
        _swapA[s] != _swapA[t] && _swapA[s] != _swapB[t] && _swapB[s] != _swapA[t] && _swapB[s] != _swapB[t];

    private bool LineOk(int line)
    {
        int l = line * 3;
        return _ok[(_cells[_lineCells[l]] * Codes + _cells[_lineCells[l + 1]]) * Codes + _cells[_lineCells[l + 2]]];
    }

    // Any line through the cell that equals the key.
    private bool LinesThrough(int cell)
    {
        int end = _cellLineStart[cell + 1];
        _work += end - _cellLineStart[cell];
        for (int k = _cellLineStart[cell]; k < end; k++)
        {
            if (LineOk(_cellLines[k])) return true;
        }
        return false;
    }

    private Swap ToSwap(int s)
    {
        int a = _swapA[s], b = _swapB[s];
        int c = a / _h, r = a % _h;
        return b == a + _h ? new Swap(c, r, 1, 0) : new Swap(c, r, 0, 1);
    }

    private static byte Code(string? tag, ref bool own)
    {
        byte code = BoardLines.Code(tag);
        if (code != BoardLines.Other) return code;
        // Any other tag is a number; one that is no digit counts as 0, as the scan reads it.
        own = false;
        return 1;
    }

    // ----- tables of a board size ------------------------------------------------------------

    private void Resize(int w, int h)
    {
        _w = w;
        _h = h;
        _cellCount = w * h;
        if (_cells.Length != _cellCount)
        {
            _cells = new byte[_cellCount];
            _ids = new byte[_cellCount];
            _movable = new bool[_cellCount];
            _distance = new byte[Codes * _cellCount];
            _rowLineDistance = new byte[Codes * _cellCount];
            _columnLineDistance = new byte[Codes * _cellCount];
            _fromLine = new byte[_cellCount];
            _fromNearPast = new byte[_cellCount];
            _byCode = new int[_cellCount];
        }
        if (w == _tableW && h == _tableH) return;
        _tableW = w;
        _tableH = h;
        BuildTables();
    }

    private void BuildTables()
    {
        // The tables of a size are the same for every planner: made once, then shared.
        var t = PlannerTables.For(_w, _h);
        _swapA = t.Lines.SwapA;
        _swapB = t.Lines.SwapB;
        _lineCells = t.Lines.LineCells;
        _cellLineStart = t.Lines.CellLineStart;
        _cellLines = t.Lines.CellLines;
        _lineSwapStart = t.Lines.LineSwapStart;
        _lineSwaps = t.Lines.LineSwaps;
        _steps = t.Steps;
        _neighbours = t.Neighbours;
        _columns = t.Columns;
        _rowLineSteps = t.RowLineSteps;
        _columnLineSteps = t.ColumnLineSteps;
        _rows = t.Rows;
        _nearStart = t.NearStart;
        _near = t.Near;
        _swapGroupStart = t.SwapGroupStart;
        _groupStart = t.GroupStart;
        _groupLine = t.GroupLine;
        _groupSwaps = t.GroupSwaps;
        _lineBound = new byte[t.Lines.LineCount];
        _nearPast = new bool[t.Lines.LineCount];
    }
}
