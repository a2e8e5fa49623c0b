using Sumfall.Aids;

namespace Sumfall.Headless;

/// <summary>
/// Counts the times the board came to rest, how many of them offered no single swap that makes the
/// target, and how many no way to a line at all within three swaps (and the moves left): a board
/// that often leaves the player nothing to find is badly balanced.
/// </summary>
public sealed class RestCounter
{
    private readonly MoveSearch _search = new();
    private readonly MovePlanner _planner = new();
    private bool _wasAtRest;

    public int Rests { get; private set; }
    public int RestsWithoutMove { get; private set; }
    public int RestsWithoutPlan { get; private set; }

    /// <summary>Call once a frame; each stretch of rest is judged once, when it begins.</summary>
    public void Observe(Board board, int key) => Observe(board, key, PlanLimits.Free);

    /// <inheritdoc cref="Observe(Board, int)"/>
    public void Observe(Board board, int key, PlanLimits limits)
    {
        bool atRest = board.IsAtRest();
        if (atRest && !_wasAtRest)
        {
            Rests++;
            if (_search.Find(board, key).Count == 0) RestsWithoutMove++;
            if (!_planner.Load(board) || !_planner.Plan(key, limits).Found) RestsWithoutPlan++;
        }
        _wasAtRest = atRest;
    }
}
