using Sumfall.Platform;

namespace Sumfall;

/// <summary>The parameters of the level being played: number, board size, moves, score target, operator range.</summary>
public sealed class LevelHandler : Behaviour
{
    public int lvl;
    public int levelnumber;
    /// <summary>Lower bound, inclusive, of the operator template range.</summary>
    public int dwnrange;
    /// <summary>Upper bound, exclusive, of the operator template range.</summary>
    public int uprng;
    public int W;
    public int H;
    public int MovesNumber;
    public int Target;
    public GameObject? Brd;
    public Label? ShowMoves;
    public Label? ShowTarget;
    public Label? Score;

    public void lvlSetter(int a) => lvl = a;
    public void levelNumberSet(int a) => levelnumber = a;
    public void LowerRange(int a) => dwnrange = a;
    public void UpperRange(int a) => uprng = a;
}
