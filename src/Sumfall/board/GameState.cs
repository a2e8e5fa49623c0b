namespace Sumfall;

/// <summary>Whether the board takes swipes (<see cref="move"/>) or is evaluating one (<see cref="wait"/>).</summary>
public enum GameState
{
    wait = 0,
    move = 1,
}
