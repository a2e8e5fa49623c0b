using Sumfall.Platform;

namespace Sumfall;

/// <summary>The pause menu's word on Home: it costs a life, except in the moment after a win.</summary>
public sealed class HomeNote : Behaviour
{
    public const string CostsALife = "Leaving the level costs a life";
    public const string KeepsTheWin = "You won: leaving costs no life";
    public const string NothingAtStake = "Free play: leaving costs no life";

    public GameHandler handler = null!;
    /// <summary>A word of a board's own, when it has one (the day's board), else null.</summary>
    public Func<string?>? special;

    protected internal override void OnEnable()
    {
        gameObject.Label!.Text = special?.Invoke() ?? handler.PlayState switch
        {
            LevelPlay.Won => KeepsTheWin,
            LevelPlay.Practice => NothingAtStake,
            _ => CostsALife,
        };
    }
}
