using Sumfall.Platform;

namespace Sumfall;

/// <summary>
/// The pause menu's word on Restart and Home: leaving the board costs a life, except in the
/// moment after a win, in free play and in the tutorial. The buttons' own marks of the cost show
/// only while it is one.
/// </summary>
public sealed class HomeNote : Behaviour
{
    public const string CostsALife = "Restart and Home cost a life";
    public const string KeepsTheWin = "You won: leaving costs no life";
    public const string NothingAtStake = "Free play: leaving costs no life";
    public const string TutorialIsFree = "The tutorial: leaving costs no life";

    public GameHandler handler = null!;
    /// <summary>A word of a board's own, when it has one (the day's board), else null.</summary>
    public Func<string?>? special;
    /// <summary>The marks of the cost on the buttons that leave the board.</summary>
    public GameObject[] badges = Array.Empty<GameObject>();

    protected internal override void OnEnable()
    {
        gameObject.Label!.Text = special?.Invoke() ?? (handler.brd.Tutorial ? TutorialIsFree : handler.PlayState switch
        {
            LevelPlay.Won => KeepsTheWin,
            LevelPlay.Practice => NothingAtStake,
            _ => CostsALife,
        });
        bool costs = gameObject.Label.Text == CostsALife;
        foreach (var b in badges) b.SetActive(costs);
    }
}
