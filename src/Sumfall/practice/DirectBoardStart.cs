using Sumfall.Platform;

namespace Sumfall.Practice;

/// <summary>
/// Starts a practice board of a given size and operator range straight away, for the command
/// line's --board and --range and for the simulation: the play screen with a board that plays
/// by the rules after the first-play tutorial, without writing anything to the player's record.
/// The moves count down as usual; the level never ends.
/// </summary>
public sealed class DirectBoardStart : Behaviour
{
    public Board board = null!;
    public LevelHandler levels = null!;
    public UIFinal ui = null!;
    public GameHandler handler = null!;
    public int width = 5, height = 7, low, high = 4;

    protected internal override void Start()
    {
        for (int i = 0; i < ui.Panels.Length; i++) ui.Panels[i].SetActive(i == 2);
        levels.LowerRange(low);
        levels.UpperRange(high);
        board.width = width;
        board.height = height;
        board.tut_int = 1;
        int movesNumber = height + (int)Math.Pow(2, width);
        levels.MovesNumber = movesNumber;
        levels.Target = movesNumber / 2 * 10;
        if (levels.ShowMoves != null) levels.ShowMoves.Text = movesNumber.ToString();
        if (levels.ShowTarget != null) levels.ShowTarget.Text = levels.Target.ToString();
        if (levels.Score != null) levels.Score.Text = "0";
        ui.UpdateProgressBar(levels.Target, 0);
        handler.BeginPractice();
        board.Shuru();
    }
}
