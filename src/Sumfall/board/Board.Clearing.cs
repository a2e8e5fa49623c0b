using Sumfall.Platform;

namespace Sumfall;

public sealed partial class Board
{
    /// <summary>Removes every flagged tile and starts the collapse. Clearing is not part of the game yet.</summary>
    public void DestroyMatches() { }
}
