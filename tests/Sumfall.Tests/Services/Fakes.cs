using Sumfall.Platform;

namespace Sumfall.Tests.Services;

/// <summary>An advertising service the test drives: it says ready when told and answers when told.</summary>
public sealed class ScriptedAds : IAdService
{
    public bool Ready = true;
    public List<(string gameId, bool testMode)> Starts { get; } = new();
    public List<string?> ReadyQuestions { get; } = new();
    public List<string?> Shown { get; } = new();
    public Action<ShowResult>? Pending { get; private set; }

    public void Initialize(string gameId, bool testMode) => Starts.Add((gameId, testMode));

    public bool IsReady(string? placementId)
    {
        ReadyQuestions.Add(placementId);
        return Ready;
    }

    public void Show(string? placementId, Action<ShowResult> onResult)
    {
        Shown.Add(placementId);
        Pending = onResult;
    }

    /// <summary>Ends the shown video with that result, as the service would.</summary>
    public void Answer(ShowResult result)
    {
        var pending = Pending ?? throw new InvalidOperationException("no video is showing");
        Pending = null;
        pending(result);
    }
}

/// <summary>A game-services client the test drives: sign-in and reports wait until the test answers them.</summary>
public sealed class ScriptedGameServices : IGameServicesClient
{
    public int Activations;
    public int Screens;
    public Action<bool>? PendingSignIn;
    public List<(long score, string board, Action<bool> done)> Reports { get; } = new();

    public bool IsAuthenticated { get; set; }

    public void Activate() => Activations++;
    public void Authenticate(Action<bool> onDone) => PendingSignIn = onDone;
    public void ReportScore(long score, string leaderboardId, Action<bool> onDone) => Reports.Add((score, leaderboardId, onDone));
    public void ShowLeaderboardUI() => Screens++;
}
