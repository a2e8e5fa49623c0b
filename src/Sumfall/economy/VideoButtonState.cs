using System.Globalization;
using Sumfall.Kit;
using Sumfall.Platform;

namespace Sumfall;

/// <summary>
/// Keeps a video button's look in step with the service: pressable with its caption while a video
/// is ready, greyed with the reason while not (for a life, five lives held; no more videos today;
/// the wait for the next one; or still loading).
/// </summary>
public sealed class VideoButtonState : Behaviour
{
    public const string WatchLifeCaption = "Watch a video for a life";
    public const string WatchCoinsCaption = "Watch a video for 5 coins";
    public const string VideoLoadingCaption = "Loading a video\u2026";
    public const string LivesFullCaption = "Lives are full";
    public const string NoMoreTodayCaption = "No more videos today";
    public const string NextVideoCaption = "Next video in ";

    public Label caption = null!;
    public Image icon = null!;
    public string readyText = "";
    public bool needsRoomForALife;
    /// <summary>The wallet, for the lives held, and the video service's controller.</summary>
    public UIFinal ui = null!;
    public AdsController ads = null!;

    // The wait's caption is built only when its whole seconds change.
    private string? _waitText;
    private long _waitSeconds = -1;

    protected internal override void OnEnable() => Refresh();

    protected internal override void Update() => Refresh();

    private void Refresh()
    {
        var button = gameObject.Button!;
        bool full = needsRoomForALife && ui.GetLife() >= UIFinal.MaxLives;
        var limit = ads.VideoLimit(RewardedVideoManagment.Placement);
        bool ready = ads.VideoReady(RewardedVideoManagment.Placement);
        button.Interactable = ready && !full;
        caption.Text = full ? LivesFullCaption
            : limit.NoMoreToday ? NoMoreTodayCaption
            : limit.NextIn > TimeSpan.Zero ? WaitText(limit.NextIn)
            : ready ? readyText : VideoLoadingCaption;
        caption.Color = button.Interactable ? Theme.CardText : Theme.Muted.WithAlpha(0.8f);
        icon.Color = button.Interactable ? Theme.Accent : Theme.Muted.WithAlpha(0.45f);
    }

    /// <summary>"Next video in 4:12": the wait in minutes and seconds, rounded up so it never shows 0:00.</summary>
    private string WaitText(TimeSpan wait)
    {
        long seconds = (long)Math.Ceiling(wait.TotalSeconds);
        if (seconds != _waitSeconds || _waitText == null)
        {
            _waitSeconds = seconds;
            _waitText = NextVideoCaption + (seconds / 60).ToString(CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
        }
        return _waitText;
    }
}
