using System.Globalization;
using Sumfall.Platform;

namespace Sumfall.Services;

/// <summary>
/// The rewarded-video service that needs no network: its one placement, "rewardedVideo" (also the
/// default placement), is ready a short load after the service starts and again after each video;
/// it is not ready while a video is showing. A video is a few seconds of the game's own making,
/// drawn in the scene over everything (<see cref="LocalVideo"/>): watched to its end it is
/// finished, closed early it is skipped, and asked for while not ready it fails.
/// <para>
/// Like a real service it limits each placement: <see cref="CoolDown"/> between two videos shown and
/// at most <see cref="DailyCap"/> a day (by the local calendar). A video counts when it is shown,
/// whether watched to its end or not. What the limits have counted is kept in the game's store, so
/// it holds across restarts; a clock set back neither shortens the wait (it runs again from the
/// moment the clock is found behind) nor opens a new day before the clock passes the day counted.
/// </para>
/// <para>
/// The figures come from the economy: a won level pays 10 coins and a life costs 20. Five videos a
/// day pay at most 25 coins, less than three won levels, or five lives, one refill of the lives a
/// player can hold; and five minutes between videos keeps a player out of lives waiting half as
/// long as the lives timer would have them wait, not seconds.
/// </para>
/// </summary>
public sealed class LocalAdService : IAdService
{
    public const string Placement = "rewardedVideo";
    /// <summary>Real seconds a video takes to load.</summary>
    public const float LoadSeconds = 1.5f;
    /// <summary>The shortest time between two videos shown at a placement.</summary>
    public static readonly TimeSpan CoolDown = TimeSpan.FromMinutes(5);
    /// <summary>The most videos shown at a placement in one local day.</summary>
    public const int DailyCap = 5;

    /// <summary>Store keys of a placement's limits, followed by its name: when its last video was shown,
    /// the local day counted, and the videos shown on that day.</summary>
    public const string LastShownKey = "VideoShown ", DayKey = "VideoDay ", CountKey = "VideoCount ";
    private const string DayForm = "yyyy-MM-dd";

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
        GameId != null && Showing == null && (placementId ?? Placement) == Placement && _engine.Time.RealTime >= _readyAt
        && !LimitAt(placementId).Holds;

    public PlacementLimit LimitAt(string? placementId)
    {
        var counted = Counted(placementId ?? Placement);
        var now = _engine.Clock.Now;
        if (counted.Count >= DailyCap && !(Today(now) > counted.Day)) return new PlacementLimit(true, TimeSpan.Zero);
        if (counted.Last is not { } last) return PlacementLimit.None;
        if (now < last)
        {
            // The clock was set back behind the last video: the wait runs again from now.
            counted.Last = last = now;
            _engine.Prefs.SetString(LastShownKey + counted.Placement, StoredDates.Write(now));
        }
        var left = CoolDown - StoredDates.Since(last, now);
        return left > TimeSpan.Zero ? new PlacementLimit(false, left) : PlacementLimit.None;
    }

    /// <summary>What the limits of one placement have counted, read from the store once and kept in step with it.</summary>
    private sealed class PlacementCount(string placement)
    {
        public readonly string Placement = placement;
        public DateOnly? Day;
        public int Count;
        public DateTimeOffset? Last;
    }

    private readonly Dictionary<string, PlacementCount> _counted = new();

    private PlacementCount Counted(string placement)
    {
        if (_counted.TryGetValue(placement, out var counted)) return counted;
        var prefs = _engine.Prefs;
        counted = new PlacementCount(placement) { Count = Math.Max(0, prefs.GetInt(CountKey + placement)) };
        if (DateOnly.TryParseExact(prefs.GetString(DayKey + placement), DayForm, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
            counted.Day = day;
        else
            counted.Count = 0; // no day to count against
        if (StoredDates.TryRead(prefs.GetString(LastShownKey + placement), _engine.Clock.Zone, out var last)) counted.Last = last;
        _counted[placement] = counted;
        return counted;
    }

    // Counts a video shown at the placement.
    private void Count(string placement)
    {
        var counted = Counted(placement);
        var now = _engine.Clock.Now;
        var today = Today(now);
        var prefs = _engine.Prefs;
        if (today > counted.Day || counted.Day == null)
        {
            counted.Day = today;
            counted.Count = 0;
            prefs.SetString(DayKey + placement, today.ToString(DayForm, CultureInfo.InvariantCulture));
        }
        counted.Count++;
        counted.Last = now;
        prefs.SetInt(CountKey + placement, counted.Count);
        prefs.SetString(LastShownKey + placement, StoredDates.Write(now));
    }

    private DateOnly Today(DateTimeOffset now) => DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(now, _engine.Clock.Zone).DateTime);

    public void Show(string? placementId, Action<ShowResult> onResult)
    {
        if (!IsReady(placementId))
        {
            onResult(ShowResult.Failed);
            return;
        }
        Count(placementId ?? Placement);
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
