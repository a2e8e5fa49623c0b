using Sumfall.Platform;

namespace Sumfall.SceneSetup;

/// <summary>
/// Starts a level board of a given size and operator range straight away, for the command line's
/// --board and --range (and the simulation). The board plays by the rules after the first-play
/// tutorial, without writing that to the player's store.
/// </summary>
public sealed class DirectBoardStart : Behaviour
{
    public Board board = null!;
    public LevelHandler levels = null!;
    public Label moves = null!;
    public int width = 5, height = 7, low, high = 4;

    protected internal override void Start()
    {
        levels.LowerRange(low);
        levels.UpperRange(high);
        board.width = width;
        board.height = height;
        board.tut_int = 1;
        int movesNumber = height + (int)Math.Pow(2, width);
        moves.Text = movesNumber.ToString();
        board.Shuru();
    }
}
