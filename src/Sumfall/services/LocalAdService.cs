using Sumfall.Platform;

namespace Sumfall.Services;

/// <summary>
/// The rewarded-video service that needs no network: its one placement, "rewardedVideo" (also the
/// default placement), is ready a short load after the service starts and again after each video;
/// it is not ready while a video is showing. A video is a few seconds of the game's own making,
/// drawn in the scene over everything (<see cref="LocalVideo"/>): watched to its end it is
/// finished, closed early it is skipped, and asked for while not ready it fails.
/// </summary>
public sealed class LocalAdService : IAdService
{
    public const string Placement = "rewardedVideo";
    /// <summary>Real seconds a video takes to load.</summary>
    public const float LoadSeconds = 1.5f;

    private readonly Engine _engine;
    private double _readyAt = double.MaxValue;

    public LocalAdService(Engine engine) => _engine = engine;

    /// <summary>The game identifier the service was started with; null before.</summary>
    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }

    /// <summary>The video on screen, if any.</summary>
    public LocalVideo? Showing { get; private set; }

    public void Initialize(string gameId, bool testMode)
    {
        if (GameId != null) return; // started once; later starts change nothing
        GameId = gameId;
        TestMode = testMode;
        _readyAt = _engine.Time.RealTime + LoadSeconds;
    }

    public bool IsReady(string? placementId) =>
        GameId != null && Showing == null && (placementId ?? Placement) == Placement && _engine.Time.RealTime >= _readyAt;

    public void Show(string? placementId, Action<ShowResult> onResult)
    {
        if (!IsReady(placementId))
        {
            onResult(ShowResult.Failed);
            return;
        }
        try
        {
            Showing = LocalVideo.Open(_engine, result =>
            {
                Showing = null;
                _readyAt = _engine.Time.RealTime + LoadSeconds;
                onResult(result);
            });
        }
        catch (Exception e)
        {
            _engine.Log.Warn($"The video could not be shown ({e.Message}).");
            Showing = null;
            onResult(ShowResult.Failed);
        }
    }
}
