using Sumfall.Platform;

namespace Sumfall;

/// <summary>
/// The buttons that ask for a rewarded video, and the rewards: one life, or 5 coins, for a video
/// watched to its end. Also opens the game's store page for a rating.
/// </summary>
public sealed class RewardedVideoManagment : Behaviour
{
    public const string Placement = "rewardedVideo";
    public const int VideoCoins = 5;

    public static RewardedVideoManagment? instance;

    public GameObject? LifeMenu;
    public GameObject? MainMenu;
    /// <summary>A line that says the store page did not open, with its address, for a few seconds.</summary>
    public GameObject? rateNotice;
    public Label? rateNoticeText;

    public const string NotOpenedText = "No browser opened it: ";

    protected internal override void Awake() => instance = this;

    /// <summary>Asks for a video that pays a life.</summary>
    public void WatchVideo() => AdsController.instance?.ShowAd_Heart(Placement);

    /// <summary>Asks for a video that pays coins.</summary>
    public void WatchVideoCoins() => AdsController.instance?.ShowAd_coins(Placement);

    public void OnWatchSuccessHearts()
    {
        LeaveLifeMenu();
        UIFinal.instance?.AddLife(1);
    }

    public void OnWatchSuccessCoins()
    {
        LeaveLifeMenu();
        UIFinal.instance?.AddCoins(VideoCoins);
    }

    /// <summary>A reward earned from the lives menu closes it on the main menu.</summary>
    private void LeaveLifeMenu()
    {
        if (LifeMenu == null || !LifeMenu.activeInHierarchy) return;
        LifeMenu.SetActive(false);
        MainMenu?.SetActive(true);
    }

    /// <summary>Opens the store page from the build settings, if it is an absolute http or https address.</summary>
    public void RateUs()
    {
        string address = Engine.BuildSettings.StorePage;
        if (!WebAddress.IsSafe(address, out string? why))
        {
            Engine.Log.Warn($"The store page is not opened: {why} (\"{address}\").");
            return;
        }
        try
        {
            Engine.Opener.Open(address, Engine.OnFrameLoop<string?>(why => Opened(address, why)));
        }
        catch (Exception e)
        {
            Opened(address, e.Message);
        }
    }

    private void Opened(string address, string? why)
    {
        if (why == null)
        {
            Engine.Log.Info("Opened the store page " + address);
            return;
        }
        Engine.Log.Warn($"The store page could not be opened ({why}).");
        if (rateNotice == null || rateNoticeText == null) return;
        rateNoticeText.Text = NotOpenedText + address;
        // Shown again from the start, if it is still up from an earlier try.
        rateNotice.SetActive(false);
        rateNotice.SetActive(true);
    }
}
