using Sumfall.Platform;

namespace Sumfall;

/// <summary>Clearing of solved tiles, the collapse of the columns, the refill and the cascade.</summary>
public sealed partial class Board
{
    public const float EffectSeconds = 2f;
    public const float FlashSeconds = 0.5f;
    public const float CollapseSeconds = 0.4f;
    public const float RefillSettleSeconds = 0.3f;
    public const float CascadeCheckSeconds = 0.5f;

    // The collapses and cascades now running (each body is its own handle), so that leaving the
    // board can end them; room for more than ever run at once.
    private readonly List<IRoutineRun> _clearRuns = new(8);

    /// <summary>Cascades started since the scene began, and how deep the deepest went (statistics).</summary>
    public int CascadeCount { get; private set; }
    public int MaxCascadeDepth { get; private set; }
    private int _cascadeDepth;

    /// <summary>True while a collapse or a cascade is under way.</summary>
    public bool ClearRunning
    {
        get
        {
            // Finished runs are let go as they are met: asked several times a frame, the list stays short.
            DropFinishedClears();
            return _clearRuns.Count > 0;
        }
    }

    /// <summary>Removes every flagged tile and starts the collapse.</summary>
    public void DestroyMatches()
    {
        var grid = allDots;
        if (grid != null)
        {
            int w = Math.Min(width, grid.GetLength(0)), h = Math.Min(height, grid.GetLength(1));
            for (int c = 0; c < w; c++)
            {
                for (int r = 0; r < h; r++)
                {
                    if (grid[c, r].Present()) DestroyMatchesAt(c, r);
                }
            }
        }
        ReportCleared();
        StartClear(_collapses.Take().For(this));
    }

    /// <summary>Removes the tile of one cell, with its effects and sound, if it is flagged.</summary>
    public void DestroyMatchesAt(int column, int row)
    {
        var t = allDots![column, row];
        var dot = t?.GetBehaviour<Dot>();
        if (t == null || dot == null || !dot.isMatched) return;
        var at = t.position;
        if (dot.myEffect != null) Engine.Remove(Engine.Instantiate(dot.myEffect, at), EffectSeconds);
        // Reduced motion keeps the burst in the tile's colour and leaves out the extra sparks and the flash.
        bool reduced = settings is { ReducedMotion: true };
        if (ParticleEffectOnMatch != null && !reduced) Engine.Remove(Engine.Instantiate(ParticleEffectOnMatch, at), EffectSeconds);
        findMatches.currentMatches.Remove(t);
        gameObject.Sound?.Play();
        if (destroyEffect != null && !reduced) Engine.Remove(Engine.Instantiate(destroyEffect, at), FlashSeconds);
        Engine.Remove(t);
        allDots[column, row] = null;
    }

    /// <summary>The collapse: every tile falls by the number of empty cells below it in its column.</summary>
    public IEnumerator<Wait> DecreaseRowCo() => _collapses.Take().For(this);

    private void Collapse()
    {
        var grid = allDots;
        if (grid == null) return;
        int w = Math.Min(width, grid.GetLength(0)), h = Math.Min(height, grid.GetLength(1));
        for (int c = 0; c < w; c++)
        {
            int gap = 0;
            for (int r = 0; r < h; r++)
            {
                var tile = grid[c, r];
                if (!tile.Present() || tile!.RemovalPending)
                {
                    gap++;
                    continue;
                }
                if (gap == 0) continue;
                var dot = tile.GetBehaviour<Dot>();
                if (dot == null) continue;
                dot.row -= gap;
                // The tile takes its new cell at once; its slide keeps repairing the grid as it goes.
                grid[c, r - gap] = tile;
                grid[c, r] = null;
            }
        }
    }

    // The collapse and the refill after it, written out so that one body of each runs again and
    // again; a run stopped on the way (the board left) keeps its body. Enough are made with the
    // board for the clears of a cascade that overlap, so the first clears make none.
    private readonly RoutineBodies<CollapseRun> _collapses = new(ClearBodiesReserved);
    private readonly RoutineBodies<RefillRun> _refills = new(ClearBodiesReserved);
    private const int ClearBodiesReserved = 3;

    private sealed class CollapseRun : ReusableRoutine<CollapseRun>
    {
        public Board Board = null!;

        public CollapseRun For(Board board)
        {
            Board = board;
            return this;
        }

        protected override bool Advance()
        {
            if (Step == 0)
            {
                Board.Collapse();
                Step = 1;
                Current = Wait.ForSeconds(CollapseSeconds);
                return true;
            }
            Board.StartClear(Board._refills.Take().For(Board));
            return false;
        }

        protected override void Clear() => Board = null!;
    }

    private sealed class RefillRun : ReusableRoutine<RefillRun>
    {
        public Board Board = null!;
        private bool _flagged;

        public RefillRun For(Board board)
        {
            Board = board;
            return this;
        }

        protected override bool Advance()
        {
            var board = Board;
            switch (Step)
            {
                case 0:
                    board.RefillBoard();
                    Step = 1;
                    Current = Wait.ForSeconds(RefillSettleSeconds);
                    return true;
                case 1:
                    break;
                default:
                    if (!_flagged)
                    {
                        board._cascadeDepth = 0;
                        board.findMatches.numgenerator();
                        board.ClearCheck = true;
                        board.currentState = GameState.move;
                        return false;
                    }
                    board._cascadeDepth++;
                    board.CascadeCount++;
                    board.MaxCascadeDepth = Math.Max(board.MaxCascadeDepth, board._cascadeDepth);
                    board.DestroyMatches();
                    break;
            }
            // Whether tiles are flagged is read before the wait and acted on after it.
            _flagged = board.MatchesOnBoard();
            Step = 2;
            Current = Wait.ForSeconds(CascadeCheckSeconds);
            return true;
        }

        protected override void Clear() => Board = null!;
    }

    /// <summary>Fills every empty cell from above: operators first, in scan order, up to the set-up's count.</summary>
    public void RefillBoard()
    {
        var grid = allDots;
        if (grid == null) return;
        CountRefill();
        int w = Math.Min(width, grid.GetLength(0)), h = Math.Min(height, grid.GetLength(1));
        for (int c = 0; c < w; c++)
        {
            for (int r = 0; r < h; r++)
            {
                var tile = grid[c, r];
                if (tile.Present() && !tile!.RemovalPending) continue;
                if (tut_int != 0)
                {
                    if (Add_number < brdOpsNum)
                    {
                        PlaceOperator(Engine.Random.Range(OperatorDownRng, OperatorRng), c, r);
                    }
                    else
                    {
                        int index = OnDivisionRange ? DivisionTemplateIndex() : Engine.Random.Range(0, dots.Length);
                        PlaceTile(dots[index], c, r);
                    }
                }
                else
                {
                    // The first-play tutorial refills with "+" tiles only, uncounted.
                    PlaceTile(Operators[0], c, r);
                }
            }
        }
    }

    // Tiles flagged as solved that may still be on the board: while there are none, no cell can
    // hold a flagged tile, and the rest checks of every frame need not look at the cells.
    private readonly List<Dot> _flagged = new();

    /// <summary>A tile was flagged as solved.</summary>
    internal void NoteFlagged(Dot tile)
    {
        if (!_flagged.Contains(tile)) _flagged.Add(tile);
    }

    private bool AnyFlagged()
    {
        for (int i = _flagged.Count - 1; i >= 0; i--)
        {
            var tile = _flagged[i];
            var o = tile.gameObject;
            // One let go of its flag, or removed, flags no cell. A removed tile made again as a new one
            // starts unflagged, and is noted again when it is flagged in its new life.
            if (!tile.isMatched || (o != null && o.Removed)) _flagged.RemoveAt(i);
        }
        return _flagged.Count > 0;
    }

    /// <summary>True when a tile on the board is flagged as solved.</summary>
    public bool MatchesOnBoard()
    {
        if (!AnyFlagged()) return false;
        var grid = allDots;
        if (grid == null) return false;
        int w = Math.Min(width, grid.GetLength(0)), h = Math.Min(height, grid.GetLength(1));
        for (int c = 0; c < w; c++)
        {
            for (int r = 0; r < h; r++)
            {
                var tile = grid[c, r];
                if (tile.Present() && tile!.GetBehaviour<Dot>() is { isMatched: true }) return true;
            }
        }
        return false;
    }

    /// <summary>Refill and cascade: refill, then clear flagged tiles again until none are left, then a new target.</summary>
    public IEnumerator<Wait> FillBoardCo() => _refills.Take().For(this);

    // Starts a collapse or a refill with no handle made for it: the body is its own.
    private void StartClear<T>(T body) where T : ReusableRoutine<T>, new()
    {
        StartRoutineUnheld(body);
        DropFinishedClears();
        if (!body.Finished && !_clearRuns.Contains(body)) _clearRuns.Add(body);
    }

    private void DropFinishedClears()
    {
        for (int i = _clearRuns.Count - 1; i >= 0; i--)
        {
            if (_clearRuns[i].Finished) _clearRuns.RemoveAt(i);
        }
    }

    /// <summary>Empties the board and ends the tutorial state; the first-play tutorial counts as finished.</summary>
    public void ClearLevel()
    {
        if (Tutorial)
        {
            // Paid on the first completion only: replaying or skipping the tutorial again pays nothing.
            int reward = TutorialReward;
            tuts.allDots.Clear();
            tuts.HideTutorial();
            if (reward > 0)
            {
                if (levelRewardText != null) levelRewardText.Text = reward.ToString();
                UIFinal.instance?.AddCoins(reward);
            }
            once = true;
        }
        Engine.Log.Write("hello");
        tutlayout?.SetActive(false);
        Engine.Prefs.SetInt(PrefKeys.firsttut, 1);
        tut_int = Engine.Prefs.GetInt(PrefKeys.firsttut, 0);
        EmptyBoard();
    }

    /// <summary>Takes every tile off the board and ends what is under way on it; the record and the tutorial's state are left alone.</summary>
    public void EmptyBoard()
    {
        findMatches.gameObject.SetActive(false);
        // A collapse or cascade still under way would refill and re-target the board just left.
        for (int i = 0; i < _clearRuns.Count; i++) _clearRuns[i].Stop();
        _clearRuns.Clear();
        _cascadeDepth = 0;
        var grid = allDots;
        if (grid == null) return;
        for (int c = 0; c < grid.GetLength(0); c++)
        {
            for (int r = 0; r < grid.GetLength(1); r++)
            {
                if (grid[c, r] != null) Engine.Remove(grid[c, r]);
                grid[c, r] = null;
            }
        }
    }

    /// <summary>True when the two tiles left of the cell, or the two below it, both carry the tile's tag.</summary>
    public bool MatchesAt(int column, int row, GameObject currentDot)
    {
        var grid = allDots;
        if (grid == null) return false;
        string tag = currentDot.tag;
        if (column >= 2 && grid[column - 1, row] is { } l1 && grid[column - 2, row] is { } l2 && l1.tag == tag && l2.tag == tag) return true;
        if (row >= 2 && grid[column, row - 1] is { } d1 && grid[column, row - 2] is { } d2 && d1.tag == tag && d2.tag == tag) return true;
        return false;
    }
}
