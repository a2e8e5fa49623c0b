using Sumfall.Platform;

namespace Sumfall;

/// <summary>Decides when the level being played is won or lost.</summary>
public sealed class GameHandler : Behaviour
{
    public static GameHandler? instance;

    public GameObject[] bututs = Array.Empty<GameObject>();
    public Label Score = null!;
    public Label Target = null!;
    /// <summary>The moves left: a decimal number, or "X" after a lost level.</summary>
    public Label Moves = null!;
    public LevelHandler LH = null!;
    public Board brd = null!;

    protected internal override void Awake() => instance = this;

    /// <summary>Checks made since the scene started (statistics and checks).</summary>
    public int CheckCount { get; private set; }

    /// <summary>Checks the level's end after a solved equation and at the end of every scan.
    /// The level end is not part of the game yet: nothing is decided here.</summary>
    public void MoveChecker()
    {
        CheckCount++;
    }
}
