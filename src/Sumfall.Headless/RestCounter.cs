using Sumfall.Aids;

namespace Sumfall.Headless;

/// <summary>
/// Counts the times the board came to rest, how many of them offered no single swap that makes the
/// target, and how many no way to a line at all within three swaps (and the moves left): a board
/// that often leaves the player nothing to find is badly balanced.
/// <para>
/// Most rests in play follow a swap that made nothing and was taken back, on the very board the
/// rest before judged: a rest on the same tiles, target and limits as the last one judged counts
/// as that one did, without searching again. A plan found for an earlier board that still makes a
/// line on this one, or one swap put before it, tells that this board has a plan too; only a board
/// neither tells anything about is searched.
/// </para>
/// </summary>
public sealed class RestCounter
{
    private readonly MoveSearch _search = new();
    private readonly MovePlanner _planner = new();
    private bool _wasAtRest;

    // The board of the last rest judged (each cell's tag, column by column, and whether its tile
    // may be swiped), what it was judged for and what it was found to lack.
    private Cells _last = new(), _now = new();
    private int _lastWidth, _lastKey;
    private PlanLimits _lastLimits;
    private bool _lastHasBoard, _lastWithoutMove;
    // A plan that works on the last board: its own shortest one when it was searched, else one found
    // without a search, which may be longer; none when the board has none within the limits.
    private SwapPlan _lastPlan = SwapPlan.NotFound;

    public int Rests { get; private set; }
    public int RestsWithoutMove { get; private set; }
    public int RestsWithoutPlan { get; private set; }

    /// <summary>Rests counted as the same board as the rest before, without a search.</summary>
    public int RestsRepeated { get; private set; }

    /// <summary>Rests one swap from the board before, whose short plan tells without a search that this one has a plan too.</summary>
    public int RestsInferred { get; private set; }

    /// <summary>Rests on which the plan of the board before still makes a line, so they have a plan without a search.</summary>
    public int RestsByLastPlan { get; private set; }

    /// <summary>Rests one swap from a board without a plan, searched only for plans through that swap's cells.</summary>
    public int RestsPastNone { get; private set; }

    /// <summary>Call once a frame; each stretch of rest is judged once, when it begins.</summary>
    public void Observe(Board board, int key) => Observe(board, key, PlanLimits.Free);

    /// <inheritdoc cref="Observe(Board, int)"/>
    public void Observe(Board board, int key, PlanLimits limits) => Observe(board.IsAtRest(), board, key, limits);

    /// <summary>As <see cref="Observe(Board, int)"/>, for a caller that has just read <see cref="Board.IsAtRest"/> itself.</summary>
    public void Observe(bool boardAtRest, Board board, int key) => Observe(boardAtRest, board, key, PlanLimits.Free);

    private void Observe(bool atRest, Board board, int key, PlanLimits limits)
    {
        if (atRest && !_wasAtRest) Judge(board, key, limits);
        _wasAtRest = atRest;
    }

    private void Judge(Board board, int key, PlanLimits limits)
    {
        Rests++;
        // A plan is never longer than the planner looks, so more moves left than that change nothing.
        limits = limits with { MovesLeft = Math.Clamp(limits.MovesLeft, 0, MovePlanner.MaxSwaps) };
        // The board is read once, by the planner; its codes tell boards apart when every tag is a digit or a sign.
        bool loaded = _planner.Load(board);
        bool known = loaded && _planner.LoadedOwnTags;
        if (known) _now.CopyFrom(_planner);
        bool same = known && _lastHasBoard && key == _lastKey && limits == _lastLimits && board.width == _lastWidth;
        bool withoutMove;
        SwapPlan plan;
        if (same && _now.SameAs(_last))
        {
            withoutMove = _lastWithoutMove;
            plan = _lastPlan;
            RestsRepeated++;
        }
        else
        {
            // Whether a single swap makes a line, when the search for the plan tells it (else the move search is asked).
            bool? told = null;
            // The last board's plan, played here, makes a line: this board has a plan as long or shorter
            // (off the tutorial, whose rules depend on the moves made before).
            if (known && !board.Tutorial && _lastPlan.Found && _lastPlan.Length <= limits.MovesLeft && _planner.Makes(_lastPlan, key))
            {
                plan = _lastPlan;
                RestsByLastPlan++;
                if (_planner.MakesAtOnce(plan, key)) told = false;
            }
            // One swap from a board with a plan of n swaps, the board has one of n + 1 at most: that
            // swap taken back, then the plan (any tile may be swiped off the tutorial).
            else if (same && !board.Tutorial && _lastPlan.Found && _lastPlan.Length < limits.MovesLeft && _now.OneSwapFrom(_last, board.height, out var back))
            {
                plan = Prepend(back, _lastPlan);
                RestsInferred++;
            }
            // One swap from a board with no plan within three swaps, a plan here must go through that
            // swap's cells: only such plans are looked for.
            else if (same && !board.Tutorial && !_lastPlan.Found && limits.MovesLeft == MovePlanner.MaxSwaps
                && _now.OneSwapFrom(_last, board.height, out var traded))
            {
                plan = _planner.PlanPast(key, traded);
                RestsPastNone++;
                told = _planner.NoSingleSwap;
            }
            else
            {
                plan = loaded ? _planner.Plan(key, limits) : SwapPlan.NotFound;
                // Read as codes like the move search's when every tag is a digit or a sign.
                if (known) told = _planner.NoSingleSwap;
            }
            withoutMove = told ?? (known ? _search.Find(_planner.LoadedCells, board.width, board.height, key) : _search.Find(board, key)).Count == 0;
            _lastHasBoard = known;
            (_last, _now) = (_now, _last);
            _lastWidth = board.width;
            _lastKey = key;
            _lastLimits = limits;
            _lastWithoutMove = withoutMove;
            _lastPlan = plan;
        }
        if (withoutMove) RestsWithoutMove++;
        if (!plan.Found) RestsWithoutPlan++;
    }

    // The swap, then the plan: a plan one swap longer.
    private static SwapPlan Prepend(Swap swap, SwapPlan plan) => plan.Length switch
    {
        0 => new SwapPlan(1, swap),
        1 => new SwapPlan(2, swap, plan[0]),
        2 => new SwapPlan(3, swap, plan[0], plan[1]),
        _ => throw new ArgumentOutOfRangeException(nameof(plan), "a plan of three swaps has no room for another"),
    };

    private sealed class Cells
    {
        // Each cell's code (see MovePlanner.LoadedCells), column by column, and whether its tile may be swiped.
        public byte[] Codes = Array.Empty<byte>();
        public bool[] Movable = Array.Empty<bool>();

        public void CopyFrom(MovePlanner loaded)
        {
            var codes = loaded.LoadedCells;
            if (Codes.Length != codes.Length)
            {
                Codes = new byte[codes.Length];
                Movable = new bool[codes.Length];
            }
            codes.CopyTo(Codes);
            loaded.LoadedMovable.CopyTo(Movable);
        }

        /// <summary>Whether this board is <paramref name="other"/> with the tiles of two neighbouring cells traded (<paramref name="swap"/>).</summary>
        public bool OneSwapFrom(Cells other, int height, out Swap swap)
        {
            swap = default;
            if (Codes.Length != other.Codes.Length) return false;
            int first = -1, second = -1;
            for (int i = 0; i < Codes.Length; i++)
            {
                if (Movable[i] == other.Movable[i] && Codes[i] == other.Codes[i]) continue;
                if (first < 0) first = i;
                else if (second < 0) second = i;
                else return false;
            }
            if (second < 0) return false;
            bool neighbours = second - first == height || (second - first == 1 && second % height != 0);
            swap = second - first == height ? new Swap(first / height, first % height, 1, 0) : new Swap(first / height, first % height, 0, 1);
            return neighbours
                && Codes[first] == other.Codes[second] && Movable[first] == other.Movable[second]
                && Codes[second] == other.Codes[first] && Movable[second] == other.Movable[first];
        }

        public bool SameAs(Cells other)
        {
            return Codes.AsSpan().SequenceEqual(other.Codes) && Movable.AsSpan().SequenceEqual(other.Movable);
        }
    }
}
