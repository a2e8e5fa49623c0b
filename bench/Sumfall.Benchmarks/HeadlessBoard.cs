using System.Numerics;
using Sumfall.Headless;
using Sumfall.Platform;
using Sumfall.SceneSetup;

namespace Sumfall.Benchmarks;

/// <summary>
/// The real game scene, built with no window on the test services, with a 6 × 8 practice board of
/// the four-operator range. Holds the few moves the frame benchmarks need: bring the board to
/// rest, flag a line of tiles for clearing the way a solve does, and line up a swipe.
/// </summary>
public sealed class HeadlessBoard
{
    // Ten minutes of frames: far more than any clear, refill and scan take together.
    private const int RestFrameLimit = 36_000;

    public Engine Engine { get; }
    public HeadlessHost Host { get; }
    public Board Board { get; }
    public FindMatches Matcher { get; }

    private readonly string _startMoves;

    public HeadlessBoard(int seed = 1)
    {
        Host = new HeadlessGame { Seed = seed, Scene = new SceneOptions { DirectBoard = (6, 8), Range = (0, 4) } }.Start();
        Engine = Host.Engine;
        Host.Frames(120); // board built and settled
        Board = Board.instance ?? throw new InvalidOperationException("The scene has no board.");
        Matcher = FindMatches.instance ?? throw new InvalidOperationException("The scene has no equation scanner.");
        _startMoves = GameHandler.instance?.Moves.Text ?? "0";
        SettleToRest();
    }

    /// <summary>
    /// No collapse or cascade running, nothing flagged, and no routine or delayed call waiting
    /// (the last scan has finished). Tiles are in their cells by then: every refill is followed
    /// by at least 0.8 s of cascade checks.
    /// </summary>
    public bool AtRest => !Board.ClearRunning && !Board.MatchesOnBoard() && Engine.Scheduler.PendingCount == 0;

    /// <summary>
    /// Steps frames until the board is at rest, and puts the score and the moves back where the
    /// level started, so that no number of benchmark iterations ever wins or loses the level
    /// (either would swap the play screen for an end panel and the frames would measure that).
    /// </summary>
    public void SettleToRest()
    {
        for (int i = 0; i < RestFrameLimit && !AtRest; i++) Host.Frame();
        if (!AtRest) throw new InvalidOperationException("The board did not come to rest.");
        Matcher.Score.Text = "0";
        if (GameHandler.instance is { } handler)
        {
            handler.Moves.Text = _startMoves;
            // A practice board never ends (None or Practice); a level board must still be in play.
            if (handler.PlayState is not (LevelPlay.None or LevelPlay.Practice or LevelPlay.Playing))
                throw new InvalidOperationException($"The level is {handler.PlayState}, no longer in play.");
        }
    }

    /// <summary>
    /// Flags three tiles in a line for clearing, as a solve does: the operator's count comes off
    /// the board's operator tally and off its kind's count, so the refill puts one back. The next
    /// frame's update of the operator tile removes them and starts the collapse.
    /// A real equation (number, operator, number) is taken when the board has one; refills put
    /// their operators on the top and left edges, so after a while there may be none, and then
    /// the first operator tile is taken with the two tiles next to it in its row or column.
    /// Returns the operator tile's cell.
    /// </summary>
    public (int column, int row) FlagClear()
    {
        var grid = Board.allDots ?? throw new InvalidOperationException("The board has no grid.");
        if (TryFindLine(grid, requireNumbers: true, out var line) || TryFindLine(grid, requireNumbers: false, out line))
        {
            var (o, a, b) = line;
            for (int i = 0; i < 3; i++)
            {
                var cell = i == 0 ? o : i == 1 ? a : b;
                Flag(grid[cell.c, cell.r]!);
            }
            return o;
        }
        throw new InvalidOperationException("The board has no operator tile to clear.");
    }

    private bool TryFindLine(TileGrid grid, bool requireNumbers, out ((int c, int r) op, (int c, int r) a, (int c, int r) b) line)
    {
        int w = Board.width, h = Board.height;
        for (int c = 0; c < w; c++)
        {
            for (int r = 0; r < h; r++)
            {
                var t = grid[c, r];
                if (!Usable(t) || !Board.IsOperatorTag(t!.tag)) continue;
                // Across, then up; without numbers either side, any line of three through the tile.
                for (int dir = 0; dir < 2; dir++)
                {
                    int dc = dir == 0 ? 1 : 0, dr = 1 - dc;
                    for (int shift = 0; shift < (requireNumbers ? 1 : 3); shift++)
                    {
                        // shift 0: the tile in the middle; 1: at the start of the line; 2: at its end.
                        int start = shift == 0 ? -1 : shift == 1 ? 0 : -2;
                        var first = (c: c + dc * start, r: r + dr * start);
                        (int c, int r) a = default, b = default;
                        int found = 0;
                        for (int k = 0; k < 3; k++)
                        {
                            var cell = (c: first.c + dc * k, r: first.r + dr * k);
                            if (cell == (c, r)) continue;
                            if (cell.c < 0 || cell.r < 0 || cell.c >= w || cell.r >= h) break;
                            var n = grid[cell.c, cell.r];
                            if (!Usable(n) || (requireNumbers && Board.IsOperatorTag(n!.tag))) break;
                            if (found++ == 0) a = cell; else b = cell;
                        }
                        if (found != 2) continue;
                        line = ((c, r), a, b);
                        return true;
                    }
                }
            }
        }
        line = default;
        return false;
    }

    private static bool Usable(GameObject? tile) =>
        tile.Present() && !tile!.RemovalPending && tile.GetBehaviour<Dot>() is { isMatched: false };

    private void Flag(GameObject tile)
    {
        if (Board.IsOperatorTag(tile.tag))
        {
            Board.Add_number--;
            int kind = FindMatches.OperatorKind(tile.tag);
            if (kind >= 0) Matcher.opsnum[kind]--;
        }
        if (!Matcher.currentMatches.Contains(tile)) Matcher.currentMatches.Add(tile);
        tile.GetBehaviour<Dot>()!.isMatched = true;
    }

    /// <summary>
    /// Plays the frames every benchmark measures, clears and swipes included, until the code they
    /// run has been compiled at full optimisation. The runtime first compiles a method quickly and
    /// recompiles it optimised only after some thirty calls and a short quiet spell; a benchmark
    /// that samples single frames (one per board state) would otherwise time that first, slow code.
    /// </summary>
    public void WarmUp(int rounds = 3)
    {
        bool back = false;
        for (int round = 0; round < rounds; round++)
        {
            for (int i = 0; i < 60; i++)
            {
                SettleToRest();
                FlagClear();
                Host.Frames(40);
                SettleToRest();
                PrepareSwipeRight(back ? 3 : 2, 4);
                back = !back;
                Host.Frame();
            }
            SettleToRest();
            Host.Frames(3000);
            // The optimising compiler runs in the background once calls have gone quiet for a moment.
            Thread.Sleep(250);
        }
        SettleToRest();
    }

    /// <summary>A cell's centre in window pixels.</summary>
    public Vector2 CellOnScreen(int column, int row) => Engine.WorldToScreen(new Vector3(column, row, 0));

    /// <summary>
    /// Presses on a tile and runs that frame, then queues the drag to the neighbour on the right
    /// and the release there: the next frame is the one in which the swipe is released.
    /// </summary>
    public void PrepareSwipeRight(int column, int row)
    {
        var from = CellOnScreen(column, row);
        var to = CellOnScreen(column + 1, row);
        Engine.Input.PointerDown(from);
        Host.Frame();
        Engine.Input.PointerMove(to);
        Engine.Input.PointerUp(to);
    }
}
