using Sumfall.Kit;
using Sumfall.Platform;

namespace Sumfall;

/// <summary>
/// Keeps a video button's look in step with the service: pressable with its caption while a video
/// is ready, greyed with the reason while not (still loading; or, for a life, five lives held).
/// </summary>
public sealed class VideoButtonState : Behaviour
{
    public const string WatchLifeCaption = "Watch a video for a life";
    public const string WatchCoinsCaption = "Watch a video for 5 coins";
    public const string VideoLoadingCaption = "Loading a video\u2026";
    public const string LivesFullCaption = "Lives are full";

    public Label caption = null!;
    public Image icon = null!;
    public string readyText = "";
    public bool needsRoomForALife;
    /// <summary>The wallet, for the lives held, and the video service's controller.</summary>
    public UIFinal ui = null!;
    public AdsController ads = null!;

    protected internal override void OnEnable() => Refresh();

    protected internal override void Update() => Refresh();

    private void Refresh()
    {
        var button = gameObject.Button!;
        bool full = needsRoomForALife && ui.GetLife() >= UIFinal.MaxLives;
        bool ready = ads.VideoReady(RewardedVideoManagment.Placement);
        button.Interactable = ready && !full;
        caption.Text = full ? LivesFullCaption : ready ? readyText : VideoLoadingCaption;
        caption.Color = button.Interactable ? Theme.CardText : Theme.Muted.WithAlpha(0.8f);
        icon.Color = button.Interactable ? Theme.Accent : Theme.Muted.WithAlpha(0.45f);
    }
}
