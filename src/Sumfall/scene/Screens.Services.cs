using Sumfall.Platform;

namespace Sumfall.SceneSetup;

public static partial class GameScene
{
    public const string WatchLifeCaption = "Watch a video for a life";
    public const string WatchCoinsCaption = "Watch a video for 5 coins";
    public const string VideoLoadingCaption = "Loading a video\u2026";
    public const string LivesFullCaption = "Lives are full";

    /// <summary>The behaviours that speak to the outside services: videos, the store page, the leaderboard.</summary>
    private static RewardedVideoManagment BuildServices(Engine e)
    {
        e.CreateObject("AdsController").AddBehaviour(new AdsController());
        var videos = e.CreateObject("RewardedVideoManagment").AddBehaviour(new RewardedVideoManagment());
        e.CreateObject("LeaderBoard").AddBehaviour(new LeaderBoard());
        return videos;
    }

    /// <summary>The main menu's leaderboard and rating buttons in the row of round buttons, and its coins video.</summary>
    private static void AddMenuServiceButtons(Engine e, GameObject menu, RewardedVideoManagment videos)
    {
        Widgets.RoundButton(e, menu, "LeaderboardButton", MenuRowX(3), MenuRowY, MenuRowSize, Picture.Trophy,
            () => LeaderBoard.instance?.showLeaderboardUI(), iconColor: Theme.Accent);
        Widgets.RoundButton(e, menu, "RateButton", MenuRowX(4), MenuRowY, MenuRowSize, Picture.Star, videos.RateUs,
            iconColor: Theme.Accent);

        var video = VideoButton(e, menu, "CoinsVideoButton", 240, 1510, 600, 100, WatchCoinsCaption, videos.WatchVideoCoins);
        video.AddBehaviour(new VideoButtonState
        {
            caption = video.FindDescendant("CoinsVideoButton Caption")!.Label!,
            icon = video.FindDescendant("CoinsVideoButton Icon")!.Image!,
            readyText = WatchCoinsCaption,
        });
    }

    /// <summary>The lives menu's video button: disabled at five lives, and while no video is ready.</summary>
    private static void AddLifeVideoButton(Engine e, GameObject card, RewardedVideoManagment videos, float x, float y)
    {
        var video = VideoButton(e, card, "LifeVideoButton", x, y, 560, 120, WatchLifeCaption, videos.WatchVideo);
        video.AddBehaviour(new VideoButtonState
        {
            caption = video.FindDescendant("LifeVideoButton Caption")!.Label!,
            icon = video.FindDescendant("LifeVideoButton Icon")!.Image!,
            readyText = WatchLifeCaption,
            needsRoomForALife = true,
        });
    }

    /// <summary>A secondary button with a small video picture before its caption.</summary>
    private static GameObject VideoButton(Engine e, GameObject parent, string name, float x, float y, float w, float h,
        string caption, Action onClick)
    {
        var b = UiKit.Button(e, parent, name, x, y, w, h, "", onClick, Color.Hex("#3A4680"), Theme.CardText);
        b.Button!.DisabledColor = Color.Hex("#303A6C");
        const float iconW = 62f, iconH = 50f, pad = 32f, gap = 18f;
        UiKit.Image(e, b, name + " Icon", pad, (h - iconH) / 2, iconW, iconH, Picture.Video, Theme.Accent);
        float textX = pad + iconW + gap;
        UiKit.Label(e, b, name + " Caption", textX, 0, w - textX - pad, h, caption, 38f, Theme.CardText);
        return b;
    }
}

/// <summary>
/// Keeps a video button's look in step with the service: pressable with its caption while a video
/// is ready, greyed with the reason while not (still loading; or, for a life, five lives held).
/// </summary>
public sealed class VideoButtonState : Behaviour
{
    public Label caption = null!;
    public Image icon = null!;
    public string readyText = "";
    public bool needsRoomForALife;

    protected internal override void OnEnable() => Refresh();

    protected internal override void Update() => Refresh();

    private void Refresh()
    {
        var button = gameObject.Button!;
        bool full = needsRoomForALife && UIFinal.instance != null && UIFinal.instance.GetLife() >= UIFinal.MaxLives;
        bool ready = AdsController.instance != null && AdsController.instance.VideoReady(RewardedVideoManagment.Placement);
        button.Interactable = ready && !full;
        caption.Text = full ? GameScene.LivesFullCaption : ready ? readyText : GameScene.VideoLoadingCaption;
        caption.Color = button.Interactable ? Theme.CardText : Theme.Muted.WithAlpha(0.8f);
        icon.Color = button.Interactable ? Theme.Accent : Theme.Muted.WithAlpha(0.45f);
    }
}

/// <summary>Reports the stars of the whole level record to the leaderboard whenever a won level's screen opens.</summary>
public sealed class ReportTotalStars : Behaviour
{
    protected internal override void OnEnable() => LeaderBoard.instance?.postscore(TotalStars(Engine.Prefs.GetString(PrefKeys.LevelData)));

    /// <summary>The stars over every slot of a level record.</summary>
    public static int TotalStars(string record)
    {
        int total = 0;
        foreach (char c in record) total += LevelAndStarsHandler.StarsOf(c);
        return total;
    }
}
