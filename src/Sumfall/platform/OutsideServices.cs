namespace Sumfall.Platform;

/// <summary>How a shown rewarded video ended.</summary>
public enum ShowResult
{
    /// <summary>The video could not be shown.</summary>
    Failed,
    /// <summary>The player closed it before its end.</summary>
    Skipped,
    /// <summary>Watched to the end: the player has earned the reward.</summary>
    Finished,
}

/// <summary>
/// A rewarded-video advertising service, as the game uses it: start it once, ask whether a
/// placement has a video ready, show one and hear back how it ended. A service may answer on any
/// thread; the game takes the answer onto its frame loop (<see cref="Engine.OnFrameLoop{T}"/>).
/// </summary>
public interface IAdService
{
    /// <summary>Starts the service for the game's identifier; called once.</summary>
    void Initialize(string gameId, bool testMode);

    /// <summary>A video can be shown now at the placement (null: the service's default placement).</summary>
    bool IsReady(string? placementId);

    /// <summary>Shows a video at the placement; <paramref name="onResult"/> hears once how it ended.</summary>
    void Show(string? placementId, Action<ShowResult> onResult);

    /// <summary>How the service's limits stand at the placement (a service without limits has none).</summary>
    PlacementLimit LimitAt(string? placementId) => PlacementLimit.None;
}

/// <summary>
/// What a rewarded-video service's limits leave at a placement: nothing more today (its daily cap
/// was reached), or a wait before the next video (its cool-down); neither when a video may be shown.
/// </summary>
public readonly record struct PlacementLimit(bool NoMoreToday, TimeSpan NextIn)
{
    public static readonly PlacementLimit None = default;

    /// <summary>A video may not be shown yet: the cap is reached or the cool-down runs.</summary>
    public bool Holds => NoMoreToday || NextIn > TimeSpan.Zero;
}

/// <summary>
/// A game-services client, as the game uses it: sign the local player in, report scores to a
/// leaderboard and open the client's own leaderboard screen. Handlers may be called on any thread.
/// </summary>
public interface IGameServicesClient
{
    /// <summary>Makes this client the platform's social service.</summary>
    void Activate();

    /// <summary>Starts signing the local player in; <paramref name="onDone"/> hears whether it worked.</summary>
    void Authenticate(Action<bool> onDone);

    /// <summary>The local player is signed in.</summary>
    bool IsAuthenticated { get; }

    /// <summary>Reports a score to a leaderboard; <paramref name="onDone"/> hears whether it was taken.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> onDone);

    /// <summary>Opens the client's leaderboard screen.</summary>
    void ShowLeaderboardUI();
}

/// <summary>One line of a leaderboard: a player's best score and when it was first reached (null when unreadable).</summary>
public readonly record struct ScoreEntry(int Rank, string Player, long Score, DateTimeOffset? At);

/// <summary>
/// Where a game-services client that runs on this machine keeps the scores reported to it, a
/// table per leaderboard. Neither call throws: a score that cannot be kept gives false, and a
/// leaderboard that cannot be read gives no entries.
/// </summary>
public interface IScoreStore
{
    /// <summary>Keeps one reported score; false when it could not be written.</summary>
    bool Add(string player, string board, long score, DateTimeOffset at);

    /// <summary>The best <paramref name="count"/> players of a leaderboard, best first, one entry each.</summary>
    IReadOnlyList<ScoreEntry> Best(string board, int count);

    /// <summary>What the player should hear about the scores, in a sentence, or null: they are not kept, or a damaged file was mended.</summary>
    string? Notice => null;
}

/// <summary>
/// Makes the outside services a host did not name in <see cref="OptionalServices"/>: the stand-ins
/// a scene brings along (they need the engine they are shown in, so they are made by it).
/// </summary>
public sealed record OutsideStandIns(Func<Engine, IAdService> Ads, Func<Engine, IGameServicesClient> GameServices);

/// <summary>No advertising service: no video is ever ready, and one asked for fails.</summary>
internal sealed class NoAdService : IAdService
{
    public void Initialize(string gameId, bool testMode) { }
    public bool IsReady(string? placementId) => false;
    public void Show(string? placementId, Action<ShowResult> onResult) => onResult(ShowResult.Failed);
}

/// <summary>No game-services client: nobody signs in, no score is taken, there is no screen to open.</summary>
internal sealed class NoGameServices : IGameServicesClient
{
    public void Activate() { }
    public void Authenticate(Action<bool> onDone) => onDone(false);
    public bool IsAuthenticated => false;
    public void ReportScore(long score, string leaderboardId, Action<bool> onDone) => onDone(false);
    public void ShowLeaderboardUI() { }
}

/// <summary>Opens a web or store address in the platform's browser or store.</summary>
public interface IUrlOpener
{
    /// <summary>
    /// Hands the address to the platform; <paramref name="onDone"/> hears once, on any thread, null
    /// when it was opened or why not. Throws only for an address no opener may be given.
    /// </summary>
    void Open(string address, Action<string?> onDone);
}
