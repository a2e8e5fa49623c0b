using Sumfall.Platform;

namespace Sumfall;

/// <summary>
/// Starts the advertising service and shows rewarded videos. Each video's result comes back to
/// one of two handlers on the frame loop: a finished video pays through the single
/// <see cref="RewardedVideoManagment"/>; a skipped or failed one pays nothing.
/// </summary>
public sealed class AdsController : Behaviour
{
    public static AdsController? instance;

    /// <summary>The advertising service's game identifier, from the build settings.</summary>
    public string AdsGameId = "";

    protected internal override void Awake()
    {
        AdsGameId = Engine.BuildSettings.AdsGameId;
        if (instance == null) instance = this;
        else if (instance != this) Engine.Remove(gameObject);
        // The engine runs one scene for the whole run, so every object already outlives scene changes.
        Engine.Ads.Initialize(AdsGameId, testMode: false);
    }

    /// <summary>Shows a video that pays a life, if one is ready at the placement.</summary>
    public void ShowAd_Heart(string zone) => Show(zone, AdCallbackhandlerHeart);

    /// <summary>Shows a video that pays coins, if one is ready at the placement.</summary>
    public void ShowAd_coins(string zone) => Show(zone, AdCallbackhandlerCoins);

    /// <summary>A video can be shown now at the placement (the video buttons show themselves disabled otherwise).</summary>
    public bool VideoReady(string zone) => Engine.Ads.IsReady(Placement(zone));

    /// <summary>How the service's limits stand at the placement: a wait for the next video, or none left today.</summary>
    public PlacementLimit VideoLimit(string zone) => Engine.Ads.LimitAt(Placement(zone));

    private void Show(string zone, Action<ShowResult> handler)
    {
        string? placement = Placement(zone);
        if (!Engine.Ads.IsReady(placement)) return;
        Engine.Ads.Show(placement, Engine.OnFrameLoop(handler));
    }

    // The empty placement asks for the service's default placement.
    private static string? Placement(string zone) => zone == "" ? null : zone;

    public void AdCallbackhandlerHeart(ShowResult result)
    {
        if (Report(result)) RewardedVideoManagment.instance?.OnWatchSuccessHearts();
    }

    public void AdCallbackhandlerCoins(ShowResult result)
    {
        if (Report(result)) RewardedVideoManagment.instance?.OnWatchSuccessCoins();
    }

    /// <summary>Logs the result; true when the video was watched to its end.</summary>
    private bool Report(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Finished:
                Engine.Log.Write("Ad Finished. Rewarding player...");
                return true;
            case ShowResult.Skipped:
                Engine.Log.Write("Ad skipped. Son, I am dissapointed in you");
                return false;
            default:
                Engine.Log.Write("I swear this has never happened to me before");
                return false;
        }
    }
}
