using System.Numerics;
using Sumfall.Aids;
using Sumfall.Platform;

namespace Sumfall.Headless;

/// <summary>How a <see cref="BoardPlayer"/> plays.</summary>
public enum BoardPlay
{
    /// <summary>Not at all: the board stays at rest.</summary>
    Rest,
    /// <summary>A random swipe whenever the board takes one.</summary>
    Random,
    /// <summary>A swap that makes the target whenever the board takes one and a single swap does, else a random swipe.</summary>
    Greedy,
}

/// <summary>
/// Plays a board through the pointer for a host that steps the engine itself (the window's smoke
/// run), as the simulations do: whenever the board takes a swipe, a drag from a tile most of the
/// way to a neighbour, pressed in one frame and moved and released in the next. Allocates nothing
/// once it has made its first choice.
/// </summary>
public sealed class BoardPlayer
{
    /// <summary>The moves of the endless board the player plays, as the simulation's.</summary>
    private static readonly string EndlessMoves = (int.MaxValue / 2).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private readonly BoardPlay _play;
    private readonly Random _random;
    private readonly MoveSearch _search = new();
    private Vector2 _release;
    private bool _releasing;
    private bool _endless;

    public BoardPlayer(BoardPlay play, int seed)
    {
        _play = play;
        _random = new Random(unchecked(seed * 31 + 7));
    }

    /// <summary>Swipes made so far.</summary>
    public int Swipes { get; private set; }

    /// <summary>The board has come to rest: nothing moving, nothing flagged and nothing scheduled.</summary>
    public static bool AtRest(Engine engine) => Board.instance is { } board && board.IsAtRest() && engine.Scheduler.PendingCount == 0;

    /// <summary>
    /// Gets the board ready for play before the measured frames: an endless board, as the simulation
    /// plays (the moves never run out, so play goes on for as long as asked), and what the choices
    /// need made ahead (a greedy player's search tables), so that the player itself allocates nothing.
    /// </summary>
    public void Prepare()
    {
        if (_play == BoardPlay.Rest) return;
        // The board's start writes its own count of moves when it deals, so the endless count
        // goes in once the board has been dealt (before that it would be written over).
        if (!_endless && GameHandler.instance is { } handler && Board.instance is { Deals: > 0 })
        {
            handler.Moves.Text = EndlessMoves;
            _endless = true;
        }
        if (_play == BoardPlay.Greedy && Board.instance is { } board && FindMatches.instance is { } matcher) _search.Find(board, matcher.Key);
    }

    /// <summary>Queues this frame's input; call before the frame's step.</summary>
    public void BeforeFrame(Engine engine)
    {
        if (_play == BoardPlay.Rest) return;
        if (_releasing)
        {
            engine.Input.PointerMove(_release);
            engine.Input.PointerUp(_release);
            _releasing = false;
            return;
        }
        var board = Board.instance;
        if (board?.allDots == null || board.currentState != GameState.move || board.width <= 0 || board.height <= 0) return;
        if (!Choose(board, out int c, out int r, out int dc, out int dr)) return;
        engine.Input.PointerDown(engine.WorldToScreen(new Vector3(c, r, 0)));
        _release = engine.WorldToScreen(new Vector3(c + dc * 0.8f, r + dr * 0.8f, 0));
        _releasing = true;
        Swipes++;
    }

    private bool Choose(Board board, out int c, out int r, out int dc, out int dr)
    {
        if (_play == BoardPlay.Greedy && FindMatches.instance is { } matcher)
        {
            var swaps = _search.Find(board, matcher.Key);
            if (swaps.Count > 0)
            {
                var s = swaps[_random.Next(swaps.Count)];
                (c, r, dc, dr) = (s.Column, s.Row, s.DeltaColumn, s.DeltaRow);
                return true;
            }
        }
        c = _random.Next(board.width);
        r = _random.Next(board.height);
        (dc, dr) = _random.Next(4) switch { 0 => (1, 0), 1 => (-1, 0), 2 => (0, 1), _ => (0, -1) };
        return board.allDots![c, r].Present();
    }
}
