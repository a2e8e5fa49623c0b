using Sumfall.Platform;

namespace Sumfall;

/// <summary>The pause menu's word on Home: it costs a life, except in the moment after a win.</summary>
public sealed class HomeNote : Behaviour
{
    public const string CostsALife = "Leaving the level costs a life";
    public const string KeepsTheWin = "You won: leaving costs no life";
    public const string NothingAtStake = "Free play: leaving costs no life";

    public GameHandler handler = null!;

    protected internal override void OnEnable()
    {
        gameObject.Label!.Text = handler.PlayState switch
        {
            LevelPlay.Won => KeepsTheWin,
            LevelPlay.Practice => NothingAtStake,
            _ => CostsALife,
        };
    }
}
