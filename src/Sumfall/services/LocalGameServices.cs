using Sumfall.Platform;

namespace Sumfall.Services;

/// <summary>
/// The game-services client that needs no account or network: the local player signs in at once
/// under the account's user name, reported scores go to a score store (a <see cref="ScoreBook"/>), and the
/// leaderboard screen is drawn by the game itself (<see cref="LeaderboardScreen"/>), for the
/// leaderboard named in the build settings.
/// </summary>
public sealed class LocalGameServices : IGameServicesClient
{
    public const int ShownEntries = 10;
    public const string FallbackName = "Player";

    private readonly Engine _engine;
    private IScoreStore? _book;

    public LocalGameServices(Engine engine, IScoreStore? book = null, string? playerName = null)
    {
        _engine = engine;
        _book = book;
        PlayerName = string.IsNullOrWhiteSpace(playerName) ? AccountName() : playerName;
    }

    /// <summary>The name scores are reported under.</summary>
    public string PlayerName { get; }

    /// <summary>This client has been made the platform's social service.</summary>
    public bool Active { get; private set; }

    public bool IsAuthenticated { get; private set; }

    /// <summary>The screen while it is open.</summary>
    public LeaderboardScreen? Screen { get; private set; }

    // A book in memory is opened only when a score or the screen needs it.
    private IScoreStore Book => _book ??= ScoreBook.InMemory(_engine.Log);

    public void Activate() => Active = true;

    public void Authenticate(Action<bool> onDone)
    {
        IsAuthenticated = true;
        onDone(true);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> onDone)
    {
        if (!IsAuthenticated)
        {
            onDone(false);
            return;
        }
        onDone(Book.Add(PlayerName, leaderboardId, score, _engine.Clock.Now));
    }

    public void ShowLeaderboardUI()
    {
        if (Screen != null) return;
        string board = _engine.BuildSettings.LeaderboardId;
        Screen = LeaderboardScreen.Open(_engine, Book.Best(board, ShownEntries), PlayerName, () => Screen = null, Book.Notice);
    }

    private static string AccountName()
    {
        try
        {
            string name = Environment.UserName;
            return string.IsNullOrWhiteSpace(name) ? FallbackName : name;
        }
        catch (Exception e) when (e is PlatformNotSupportedException or InvalidOperationException)
        {
            return FallbackName;
        }
    }
}
