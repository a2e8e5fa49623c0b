using Sumfall.Kit;
using Sumfall.Platform;

namespace Sumfall.SceneSetup;

public static partial class GameScene
{
    /// <summary>The behaviours that speak to the outside services: videos, the store page, the leaderboard.</summary>
    private static (AdsController ads, RewardedVideoManagment videos, LeaderBoard leaderBoard) BuildServices(Engine e)
    {
        var ads = e.CreateObject("AdsController").AddBehaviour(new AdsController());
        var videos = e.CreateObject("RewardedVideoManagment").AddBehaviour(new RewardedVideoManagment());
        var leaderBoard = e.CreateObject("LeaderBoard").AddBehaviour(new LeaderBoard());
        return (ads, videos, leaderBoard);
    }

    /// <summary>The main menu's leaderboard and rating buttons in the row of round buttons, and its coins video.</summary>
    private static void AddMenuServiceButtons(Engine e, GameObject menu, UIFinal ui, AdsController ads, RewardedVideoManagment videos,
        LeaderBoard leaderBoard)
    {
        MenuRowButton(e, menu, "LeaderboardButton", Picture.Trophy, leaderBoard.showLeaderboardUI, "Leaderboard", "Scores", Theme.Accent);
        MenuRowButton(e, menu, "RateButton", Picture.Star, videos.RateUs, "Rate the game", "Rate", Theme.Accent);

        // A store page that did not open says so in one line under the chips, with the address to type.
        var notice = UiKit.Panel(e, menu, "RateNotice", 40, 240, 1000, 84, Color.Hex("#3B2A55", 0.96f), 42f, blocksPointer: false);
        UiKit.Image(e, notice, "RateNoticeIcon", 20, 18, 48, 48, Picture.Circle, Theme.Danger);
        UiKit.Label(e, notice, "RateNoticeIcon Mark", 20, 18, 48, 48, "!", 36f, Color.White);
        videos.rateNotice = notice;
        videos.rateNoticeText = UiKit.Label(e, notice, "RateNoticeText", 86, 0, 890, 84, "", Theme.SmallSize, Theme.CardText, TextAlign.Left).Label;
        notice.AddBehaviour(new Sumfall.Aids.AutoHide { seconds = 8f });
        notice.SetActive(false);

        var video = VideoButton(e, MenuActions(menu), "CoinsVideoButton", 240 - ActionsLeft, VideoTop, 600, 100, VideoButtonState.WatchCoinsCaption, videos.WatchVideoCoins);
        video.AddBehaviour(new VideoButtonState
        {
            caption = video.FindDescendant("CoinsVideoButton Caption")!.Label!,
            icon = video.FindDescendant("CoinsVideoButton Icon")!.Image!,
            readyText = VideoButtonState.WatchCoinsCaption,
            ui = ui,
            ads = ads,
        });
    }

    /// <summary>The lives menu's video button: disabled at five lives, and while no video is ready.</summary>
    private static void AddLifeVideoButton(Engine e, GameObject card, UIFinal ui, AdsController ads, RewardedVideoManagment videos,
        float x, float y)
    {
        var video = VideoButton(e, card, "LifeVideoButton", x, y, 560, 120, VideoButtonState.WatchLifeCaption, videos.WatchVideo);
        video.AddBehaviour(new VideoButtonState
        {
            caption = video.FindDescendant("LifeVideoButton Caption")!.Label!,
            icon = video.FindDescendant("LifeVideoButton Icon")!.Image!,
            readyText = VideoButtonState.WatchLifeCaption,
            needsRoomForALife = true,
            ui = ui,
            ads = ads,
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
