using Sumfall.Aids;

namespace Sumfall.Headless;

/// <summary>
/// Counts the times the board came to rest, and how many of them offered no single swap that
/// makes the target: a board that often leaves the player nothing to find is badly balanced.
/// </summary>
public sealed class RestCounter
{
    private readonly MoveSearch _search = new();
    private bool _wasAtRest;

    public int Rests { get; private set; }
    public int RestsWithoutMove { get; private set; }

    /// <summary>Call once a frame; each stretch of rest is judged once, when it begins.</summary>
    public void Observe(Board board, int key)
    {
        bool atRest = board.IsAtRest();
        if (atRest && !_wasAtRest)
        {
            Rests++;
            if (_search.Find(board, key).Count == 0) RestsWithoutMove++;
        }
        _wasAtRest = atRest;
    }
}
