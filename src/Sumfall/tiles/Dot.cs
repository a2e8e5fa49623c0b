using System.Numerics;
using Sumfall.Platform;

namespace Sumfall;

/// <summary>
/// One tile of the board. Keeps its cell (<see cref="column"/>, <see cref="row"/>), slides its
/// picture to that cell every frame, turns a press and release into a swipe, swaps with the
/// neighbour the swipe points at and then runs <see cref="CheckMoveCo"/>, which starts the
/// equation scan and counts the move. A swap is never undone.
/// </summary>
public sealed class Dot : Behaviour
{
    private const float SnapDistance = 0.1f;
    private const float SlideShare = 0.6f;
    /// <summary>With reduced motion a tile covers more of the way each frame: shorter slides.</summary>
    private const float ReducedSlideShare = 0.85f;

    public SoundClip? clickSound;
    /// <summary>Set for good once the tile has made an accepted tutorial swap.</summary>
    public bool moved;
    public Board board = null!;
    public Template? myEffect;
    public tut? tuts;
    /// <summary>The neighbour taken by the current swap; null when no swap is pending.</summary>
    public GameObject? otherDot;
    /// <summary>The tile's cell. A new one wakes the tile (and its motion) if it was resting.</summary>
    public int column
    {
        get => _column;
        set
        {
            if (_column == value) return;
            _column = value;
            gameObject?.WakeBehaviours();
        }
    }
    public int row
    {
        get => _row;
        set
        {
            if (_row == value) return;
            _row = value;
            gameObject?.WakeBehaviours();
        }
    }
    private int _column, _row;
    public bool MouseEnter;
    public int previousRow;
    public int previousColumn;
    public int targetX;
    public int targetY;
    /// <summary>Flagged for clearing by the scan; flagging wakes a resting tile, whose update clears the line.</summary>
    public bool isMatched
    {
        get => _isMatched;
        set
        {
            if (_isMatched == value) return;
            _isMatched = value;
            if (!value) return;
            (board ?? Board.instance)?.NoteFlagged(this);
            Wake();
        }
    }
    private bool _isMatched;
    public Vector2 firstTouchPosition;
    public Vector2 finalTouchPosition;
    public FindMatches findMatches = null!;
    public Vector2 tempPosition;
    public float swipeAngle;
    /// <summary>Smallest swipe that counts, on either axis, in world units (a cell is one unit).</summary>
    public float swipeResist = 0.3f;
    public bool swipHo;
    public Sprite? sp;
    public Color NormalColor = Color.White;
    public Color HighlightColor = new(1.15f, 1.15f, 1.15f, 1f);
    public Label? moves;

    // The neighbour chosen by the latest MovePieces, handed to the CheckMoveCo it starts.
    private GameObject? _swapTarget;

    public bool IsOperator => Board.IsOperatorTag(gameObject.tag);

    /// <summary>A cleared tile made again as a new one: nothing of its last life stays (the template's own settings do).</summary>
    protected internal override void OnMadeAgain()
    {
        moved = false;
        otherDot = null;
        _swapTarget = null;
        _column = _row = 0;
        MouseEnter = false;
        previousRow = previousColumn = 0;
        targetX = targetY = 0;
        _isMatched = false;
        firstTouchPosition = finalTouchPosition = tempPosition = _pressWorld = Vector2.Zero;
        swipeAngle = 0f;
        swipHo = false;
        sp = null;
        moves = null;
        tuts = null;
        // The board and the matcher are the scene's own and are set again by Start.
    }

    protected internal override void Start()
    {
        tuts = tut.instance;
        sp = gameObject.Sprite;
        var b = Board.instance!;
        if (b.Tutorial)
        {
            tuts?.allDots.Add(gameObject);
            if (gameObject.Touch != null) gameObject.Touch.Enabled = false;
            if (sp != null) sp.Tint = tut.Grey;
        }
        moves = GameHandler.instance?.Moves;
        board = b;
        board.currentState = GameState.move;
        findMatches = FindMatches.instance!;
    }

    protected internal override void Update()
    {
        targetX = column;
        targetY = row;

        var p = gameObject.position;
        bool resting = p.X == targetX && p.Y == targetY && p.Z == 0f;
        if (resting)
        {
            // Resting in its cell, as nearly every tile is in nearly every frame: nothing moves.
            tempPosition = new Vector2(targetX, targetY);
        }
        else
        {
            Move(p);
        }

        if (isMatched && IsOperator)
        {
            board.DestroyMatches();
            board.ClearCheck = false;
        }
        // Nothing changes for a resting tile until it is moved, given another cell or flagged.
        else if (resting && !isMatched)
        {
            Sleep();
        }
    }

    private void Move(Vector3 p)
    {
        if (MathF.Abs(targetY - p.Y) > SnapDistance)
        {
            tempPosition = new Vector2(p.X, targetY);
            gameObject.position = Slide(p, tempPosition);
            RepairGrid();
        }
        else
        {
            tempPosition = new Vector2(p.X, targetY);
            gameObject.position = new Vector3(tempPosition, 0);
        }

        p = gameObject.position;
        if (MathF.Abs(targetX - p.X) > SnapDistance)
        {
            tempPosition = new Vector2(targetX, p.Y);
            gameObject.position = Slide(p, tempPosition);
            RepairGrid();
        }
        else
        {
            tempPosition = new Vector2(targetX, p.Y);
            gameObject.position = new Vector3(tempPosition, 0);
        }
    }

    private Vector3 Slide(Vector3 from, Vector2 to)
    {
        var v = new Vector2(from.X, from.Y);
        var next = v + (to - v) * (board.settings is { ReducedMotion: true } ? ReducedSlideShare : SlideShare);
        return new Vector3(next, 0);
    }

    // A moving tile keeps the grid pointing at it; a tile on its way out never writes itself in.
    private void RepairGrid()
    {
        var grid = board.allDots;
        if (grid == null || gameObject.RemovalPending) return;
        if ((uint)column >= (uint)grid.GetLength(0) || (uint)row >= (uint)grid.GetLength(1)) return;
        if (grid[column, row] != gameObject) grid[column, row] = gameObject;
    }

    // Where the last press happened, whatever the board's state: a release close to it is a click.
    private Vector2 _pressWorld;

    protected internal override void OnPointerDown()
    {
        if (sp != null) sp.Tint = HighlightColor;
        PlayClick();
        _pressWorld = Engine.ScreenToWorld(Engine.Input.PointerScreen);
        board.ReportPress(this);
        // A press the board refuses (busy, no moves left) starts no swipe, and ends any an earlier
        // press left behind: its release would otherwise swap (and spend a move below none).
        swipHo = false;
        if (board.currentState != GameState.move || !MovesLeft()) return;
        firstTouchPosition = _pressWorld;
        swipHo = true;
    }

    protected internal override void OnPointerUp()
    {
        if (sp != null) sp.Tint = NormalColor;
        var release = Engine.ScreenToWorld(Engine.Input.PointerScreen);
        bool click = MathF.Abs(release.X - _pressWorld.X) <= swipeResist && MathF.Abs(release.Y - _pressWorld.Y) <= swipeResist;
        // A release ends the press's swipe, taken or not (the board may have turned busy meanwhile).
        bool swiping = swipHo;
        swipHo = false;
        if (board.currentState == GameState.move && swiping)
        {
            finalTouchPosition = release;
            CalculateAngle();
        }
        if (click) board.ReportClick(this);
    }

    /// <summary>The tile's click, once, over whatever the swap sound source is playing.</summary>
    public void PlayClick() => SoundManager.instance?.SwapSoundSource?.PlayOneShot(clickSound);

    /// <summary>
    /// A swipe of one cell towards (<paramref name="dc"/>, <paramref name="dr"/>) that no pointer made
    /// (a click on a neighbour, an arrow key): the same checks as a press and a release, then the same
    /// angle, swap and move check. False when the board did not take it (busy, or no moves left).
    /// </summary>
    public bool SwipeToward(int dc, int dr)
    {
        if (board.currentState != GameState.move || !MovesLeft()) return false;
        var p = gameObject.position;
        firstTouchPosition = new Vector2(p.X, p.Y);
        finalTouchPosition = firstTouchPosition + new Vector2(dc, dr);
        swipHo = false;
        CalculateAngle();
        return true;
    }

    public void CalculateAngle()
    {
        float dx = finalTouchPosition.X - firstTouchPosition.X;
        float dy = finalTouchPosition.Y - firstTouchPosition.Y;
        if (MathF.Abs(dy) > swipeResist || MathF.Abs(dx) > swipeResist)
        {
            swipeAngle = MathF.Atan2(dy, dx) * 180f / 3.1415927f;
            MovePieces();
            board.currentState = GameState.wait;
        }
        else
        {
            board.currentState = GameState.move;
        }
    }

    /// <summary>Swaps with the neighbour in the direction of <see cref="swipeAngle"/>, then starts the move check.</summary>
    public void MovePieces()
    {
        _swapTarget = null;
        float a = swipeAngle;
        bool right = -45f < a && a <= 45f;
        bool up = 45f < a && a <= 135f;
        bool left = a > 135f || a <= -135f;
        bool down = -135f <= a && a < -45f;

        if (!board.Tutorial)
        {
            if (right && TrySwap(column + 1, row)) { }
            else if (up && TrySwap(column, row + 1)) { }
            else if (left && TrySwap(column - 1, row)) { }
            else if (down && TrySwap(column, row - 1)) { }
        }
        else if (TutorialAccepts(right, up))
        {
            moved = true;
        }
        // Nothing keeps the routine's handle: started without one.
        StartRoutineUnheld(CheckMoveCo());
    }

    /// <summary>
    /// The tutorial's one allowed move, whichever way the swipe came (drag, click or key): only a
    /// tile the tutorial has switched on moves, the first move only to the right and every later
    /// one only upwards, each with its neighbour test; a negative step allows nothing.
    /// </summary>
    private bool TutorialAccepts(bool right, bool up)
    {
        if (!tut.IsEnabled(gameObject)) return false;
        int step = TutorialManager.instance?.firstTutorial ?? -1;
        if (step == 0) return right && TrySwap(column + 1, row);
        return step >= 1 && up && TrySwap(column, row + 1);
    }

    // A neighbour off the board, in an empty cell or already removed is no neighbour: nothing is swapped.
    private bool TrySwap(int nc, int nr)
    {
        var grid = board.allDots;
        if (grid == null) return false;
        if (nc < 0 || nr < 0 || nc >= board.width || nr >= board.height) return false;
        if (nc >= grid.GetLength(0) || nr >= grid.GetLength(1)) return false;
        var other = grid[nc, nr];
        if (!other.Present() || other!.RemovalPending) return false;
        var otherTile = other.GetBehaviour<Dot>();
        if (otherTile == null) return false;

        otherDot = other;
        _swapTarget = other;
        previousRow = row;
        previousColumn = column;
        otherTile.column = column;
        otherTile.row = row;
        column = nc;
        row = nr;
        board.SwapCount++;
        board.Rearrangements++;
        board.NoteSwap(this, otherTile);
        // Both tiles take their new cells at once; their motion keeps repairing the grid as they go.
        if (!gameObject.RemovalPending) grid[column, row] = gameObject;
        grid[otherTile.column, otherTile.row] = other;
        return true;
    }

    /// <summary>
    /// The routine that follows every swipe: tutorial hooks and the scan request at once, the
    /// swap checked at 0.1 s, the move counted, the swap sound played and input opened at 0.3 s.
    /// One body per run, taken from the board's and handed back when the run is over.
    /// </summary>
    public IEnumerator<Wait> CheckMoveCo()
    {
        var body = board.MoveChecks.Take();
        body.Tile = this;
        return body;
    }

    // The move check's steps, written out so that the board can run one body again and again.
    internal sealed class MoveCheck : ReusableRoutine<MoveCheck>
    {
        public Dot Tile = null!;
        private bool _swapped;
        private Held<GameObject> _swappedWith;

        protected override bool Advance()
        {
            var tile = Tile;
            switch (Step)
            {
                case 0:
                    // The tile swapped with is kept here: the shared field may be reused by a later swipe of
                    // this tile, and the neighbour may be cleared (and made again as a new tile) before the move is counted.
                    _swapped = tile._swapTarget != null;
                    _swappedWith = Held.Of(tile._swapTarget);
                    tile.TutorialHooks();
                    tile.Engine.Log.Write("searching");
                    tile.findMatches.FindAllMatches();
                    Step = 1;
                    Current = Wait.ForSeconds(0.1f);
                    return true;
                case 1:
                    if (!_swapped)
                    {
                        tile.board.currentState = GameState.move;
                        return false;
                    }
                    var levels = LevelAndStarsHandler.instance;
                    if (levels != null && levels.SelectedLevel == 1) levels.ShowMoveHint();
                    // A neighbour made again since was cleared in play (only flagged tiles are): it was solved.
                    var other = _swappedWith.Item;
                    bool otherMatched = other == null || other.GetBehaviour<Dot>() is { isMatched: true };
                    if (tile.isMatched && otherMatched)
                    {
                        tile.otherDot = null;
                        return false;
                    }
                    Step = 2;
                    Current = Wait.ForSeconds(0.2f);
                    return true;
                default:
                    tile.CountMove();
                    SoundManager.instance?.PlaySwapSound();
                    tile.board.currentState = GameState.move;
                    tile.otherDot = null;
                    return false;
            }
        }

        protected override void Clear()
        {
            Tile = null!;
            _swappedWith = default;
        }
    }

    private void TutorialHooks()
    {
        var tutorialManager = TutorialManager.instance;
        if (!moved || tutorialManager == null) return;
        if (tutorialManager.firstTutorial >= 1)
        {
            tuts?.ShowFinalTutorial();
            if (tuts != null) tuts.showfinal = false;
        }
        if (Board.instance is { Tutorial: true, once: true })
        {
            tuts?.Wave2();
            Board.instance.once = false;
        }
        tutorialManager.firstTutorial++;
    }

    // Outside the first-play tutorial a board with no moves left takes no swipe (its label would
    // otherwise go below 0 and the level could never be lost).
    private bool MovesLeft()
    {
        if (moves == null || board.tut_int == 0) return true;
        return board.MovesShown.TryRead(moves, out int m) && m > 0;
    }

    private void CountMove()
    {
        if (moves == null) return;
        // The label holds a number, or "X" after a lost level, which a move leaves as it is.
        if (!board.MovesShown.TryRead(moves, out int m)) return;
        if (moves.Text == "0" && Board.instance!.tut_int == 0) return;
        moves.Text = NumberText.Of(m - 1);
        // The last move decides the level's end at once when nothing is left to clear.
        if (m - 1 == 0 && board.tut_int != 0) GameHandler.instance?.MoveChecker();
    }
}
