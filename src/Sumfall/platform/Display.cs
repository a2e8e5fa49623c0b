namespace Sumfall.Platform;

/// <summary>What the game asks of its window. The desktop host follows it every frame; headless hosts ignore it.</summary>
public sealed class DisplayRequest
{
    public bool FullScreen;
    /// <summary>The player asked to leave the game (the main menu's Quit): the host closes its window as if it were closed.</summary>
    public bool Quit;
}

/// <summary>
/// Short notes a host has for the player, a title and one line each (a font file that could not be
/// used, say): the game shows them until dismissed. Posted and read on the frame loop.
/// </summary>
public sealed class HostNotices
{
    private readonly List<(string title, string line)> _notes = new();

    public IReadOnlyList<(string title, string line)> Notes => _notes;

    /// <summary>Goes up by one with every note posted.</summary>
    public int Version { get; private set; }

    public void Post(string title, string line)
    {
        if (_notes.Contains((title, line))) return;
        _notes.Add((title, line));
        Version++;
    }
}
