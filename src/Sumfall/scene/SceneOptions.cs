namespace Sumfall.SceneSetup;

/// <summary>How a run of the game starts.</summary>
public sealed record SceneOptions
{
    /// <summary>When set, a level board of this size and operator range starts at once (no menus yet).</summary>
    public (int width, int height)? DirectBoard { get; init; } = (5, 7);
    public (int low, int high) Range { get; init; } = (0, 4);
    /// <summary>When set, Shape Run opens at once with a stage running at this speed (1 to 6).</summary>
    public int? StageLevel { get; init; }
    /// <summary>When set, this screen of <see cref="NamedScreens"/> opens in the first frames, as the player would open it.</summary>
    public string? Screen { get; init; }
    /// <summary>The game's version, shown at the foot of the main menu; empty shows the name alone.</summary>
    public string Version { get; init; } = "";
}
