namespace Sumfall.Platform;

/// <summary>What the game asks of its window. The desktop host follows it every frame; headless hosts ignore it.</summary>
public sealed class DisplayRequest
{
    public bool FullScreen;
    /// <summary>The player asked to leave the game (the main menu's Quit): the host closes its window as if it were closed.</summary>
    public bool Quit;
}
