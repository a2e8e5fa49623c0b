namespace Sumfall.Platform;

/// <summary>What the game asks of its window. The desktop host follows it every frame; headless hosts ignore it.</summary>
public sealed class DisplayRequest
{
    public bool FullScreen;
}
