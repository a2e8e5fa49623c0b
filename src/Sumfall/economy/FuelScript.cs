using System.Globalization;
using Sumfall.Platform;

namespace Sumfall;

/// <summary>
/// The life timer. While fewer than five lives are held, a life comes back every
/// <see cref="waitTime"/> seconds: the seconds left count down on real frame time and show in two
/// labels. Time the game spends closed or in the background counts too, through the date saved
/// with the seconds left ("TotalTime", "PlayDateFuel"): when the game starts, or gets the focus
/// back, one life is credited for every whole ten minutes away and the time away comes off the
/// saved seconds.
///
/// Every stretch of time is counted once: the countdown stands still from a focus loss to the next
/// focus gain (a window in the background may still run frames), a frame counts at most one
/// second, and crediting writes the pair again at once, so a second or spurious focus gain credits
/// nothing. The pair is also written whenever the lives change and once a minute while the
/// countdown runs, so a game that is killed loses no waiting and gains no played time.
/// </summary>
public sealed class FuelScript : Behaviour
{
    /// <summary>Longest real frame the countdown takes; longer gaps are the saved date's to credit.</summary>
    public const float MaxCountedFrameSeconds = 1f;
    /// <summary>How often the pair is written while the countdown runs.</summary>
    public const float SaveEverySeconds = 60f;
    public const int MinutesPerLife = 10;
    public const string FullText = "Full";
    /// <summary>The culture-neutral form of dates saved by earlier versions, read as local time.</summary>
    public const string LegacyDateForm = "MM/dd/yyyy HH:mm:ss";

    public static FuelScript? instanceRef;

    public Label? textShow;
    public Label? textShow2;
    public GameObject? HeartsMenu;
    public GameObject? MainMenu;
    public GameObject? LevelMapUI;
    public float totalTime;
    public float waitTime = 600f;
    public float min;
    public float sec;

    // From a focus loss to the next focus gain: the countdown stands still.
    private bool _away;
    // The lives as this timer last knew them: a change made elsewhere (a level lost, a life bought)
    // writes the pair at once. The timer's own credits count themselves in before they are paid.
    private int _lastLives = -1;
    private float _sinceSave;
    // The countdown's text is built only when the whole minutes or seconds change.
    private string? _countdownText;
    private int _shownMinutes = int.MinValue;
    private int _shownSeconds = int.MinValue;

    private IPreferenceStore Prefs => Engine.Prefs;
    private static UIFinal Wallet => UIFinal.instance!;

    /// <summary>True from a focus loss until the next focus gain.</summary>
    public bool IsAway => _away;

    protected internal override void Awake() => instanceRef = this;

    protected internal override void OnEnable()
    {
        UIFinal.UpdateLifeText += OnLivesChanged;
        _lastLives = Prefs.GetInt(PrefKeys.Life);
    }

    protected internal override void OnDisable() => UIFinal.UpdateLifeText -= OnLivesChanged;

    protected internal override void Start()
    {
        if (Prefs.GetInt(PrefKeys.OneTime10) == 0)
        {
            Prefs.SetFloat(PrefKeys.TotalTime, waitTime);
            totalTime = waitTime;
            Prefs.SetInt(PrefKeys.OneTime10, 1);
        }
        CreditTimeAway();
        Engine.Log.Write("Total time: " + totalTime.ToString(CultureInfo.InvariantCulture));
    }

    // Before the first frame the timer holds nothing of its own yet (the saved pair is still to be
    // read), so focus changes and quitting then leave the pair as it is.
    protected internal override void OnFocusLost()
    {
        if (_away || !Started) return;
        Save();
        _away = true;
    }

    protected internal override void OnFocusGained()
    {
        // A focus gain with no loss before it has nothing to credit: the countdown counted that time.
        if (!_away) return;
        _away = false;
        CreditTimeAway();
    }

    protected internal override void OnQuit()
    {
        if (Started) Save();
    }

    protected internal override void Update()
    {
        if (_away) return;
        if (Prefs.GetInt(PrefKeys.Life) < UIFinal.MaxLives)
        {
            float seconds = MathF.Min(Engine.Time.UnscaledDeltaTime, MaxCountedFrameSeconds);
            totalTime -= seconds;
            min = totalTime / 60f;
            sec = totalTime % 60f;
            ShowCountdown();
            if (totalTime <= 0f)
            {
                Credit(1);
                if (HeartsMenu != null && HeartsMenu.activeInHierarchy)
                {
                    HeartsMenu.SetActive(false);
                    MainMenu?.SetActive(true);
                }
                totalTime = waitTime;
                Save();
                return;
            }
            _sinceSave += seconds;
            if (_sinceSave >= SaveEverySeconds) Save();
        }
        else if (Wallet.GetLife() >= UIFinal.MaxLives)
        {
            if (textShow2 != null) textShow2.Text = FullText;
            if (textShow != null) textShow.Text = FullText;
            _shownMinutes = int.MinValue;
        }
    }

    /// <summary>The main menu's Play: the level map when a life is there, the lives menu otherwise.</summary>
    public void PlayGame()
    {
        if (Wallet.GetLife() >= 1)
        {
            MainMenu?.SetActive(false);
            LevelMapUI?.SetActive(true);
        }
        else
        {
            HeartsMenu?.SetActive(true);
        }
    }

    /// <summary>Writes the seconds left and the date they were left at.</summary>
    public void Save()
    {
        Prefs.SetFloat(PrefKeys.TotalTime, totalTime);
        Prefs.SetString(PrefKeys.PlayDateFuel, Engine.Clock.Now.ToString("o", CultureInfo.InvariantCulture));
        _sinceSave = 0f;
    }

    /// <summary>
    /// Credits the time since the saved date: a life per whole ten minutes, and the time off the
    /// saved seconds. A clock set back counts as no time away. The pair is written again at once.
    /// </summary>
    private void CreditTimeAway()
    {
        float saved = ReadSavedSeconds();
        string text = Prefs.GetString(PrefKeys.PlayDateFuel);
        if (!TryReadDate(text, Engine.Clock.Zone, out var then))
        {
            if (text.Length > 0) Engine.Log.Write($"The life timer's saved date \"{text}\" does not read as a date; no time away is counted.");
            totalTime = saved;
            return;
        }
        var elapsed = Engine.Clock.Now - then; // a difference of universal times
        if (elapsed < TimeSpan.Zero)
        {
            if (elapsed < -TimeSpan.FromSeconds(1)) Engine.Log.Write($"The clock is {(-elapsed).TotalMinutes:0} minutes behind the life timer's saved date; no time away is counted.");
            elapsed = TimeSpan.Zero;
        }
        long minutes = (long)elapsed.TotalMinutes;
        int lives = (int)Math.Min(minutes / MinutesPerLife, UIFinal.MaxLives);
        Credit(lives);
        totalTime = saved - (float)elapsed.TotalSeconds;
        Save();
    }

    /// <summary>
    /// Pays lives the timer has earned, up to the five a player holds; the caller writes the pair
    /// for the new countdown right after. The lives are counted as known before the wallet is asked,
    /// so the change notification that comes back finds nothing new and writes no pair of its own.
    /// </summary>
    private void Credit(int lives)
    {
        int held = Prefs.GetInt(PrefKeys.Life);
        // No more than there is room for: the wallet then goes straight to the new count, with no
        // passing value above five for the notification to see.
        int paid = Math.Min(lives, UIFinal.MaxLives - held);
        if (paid <= 0) return;
        _lastLives = held + paid;
        Wallet.AddLife(paid);
    }

    private float ReadSavedSeconds()
    {
        float saved = Prefs.GetFloat(PrefKeys.TotalTime, waitTime);
        if (!float.IsFinite(saved) || saved > waitTime)
        {
            Engine.Log.Write($"The life timer's saved seconds ({saved.ToString(CultureInfo.InvariantCulture)}) are out of range; a full period starts.");
            return waitTime;
        }
        return saved;
    }

    /// <summary>Reads a saved date: the round-trip form with its offset, else the older culture-neutral form as local time.</summary>
    public static bool TryReadDate(string text, TimeZoneInfo zone, out DateTimeOffset when)
    {
        if (DateTimeOffset.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.None, out when)) return true;
        if (DateTime.TryParseExact(text, LegacyDateForm, CultureInfo.InvariantCulture, DateTimeStyles.None, out var local))
        {
            when = new DateTimeOffset(local, zone.GetUtcOffset(local));
            return true;
        }
        when = default;
        return false;
    }

    /// <summary>The countdown as m:ss; a period that ran out this frame shows 0:00, never a negative time.</summary>
    private void ShowCountdown()
    {
        float left = MathF.Max(totalTime, 0f);
        int minutes = (int)(left / 60f);
        int seconds = (int)(left % 60f);
        if (minutes != _shownMinutes || seconds != _shownSeconds || _countdownText == null)
        {
            _shownMinutes = minutes;
            _shownSeconds = seconds;
            _countdownText = FormatCountdown(left);
        }
        if (textShow != null) textShow.Text = _countdownText;
        if (textShow2 != null && HeartsMenu != null && HeartsMenu.activeInHierarchy) textShow2.Text = _countdownText;
    }

    /// <summary>Whole minutes, then ":0" below ten seconds or ":", then whole seconds (fractions dropped toward zero).</summary>
    public static string FormatCountdown(float seconds)
    {
        float m = seconds / 60f;
        float s = seconds % 60f;
        return ((int)m).ToString(CultureInfo.InvariantCulture) + (s < 10f ? ":0" : ":") + ((int)s).ToString(CultureInfo.InvariantCulture);
    }

    private void OnLivesChanged()
    {
        int lives = Prefs.GetInt(PrefKeys.Life);
        if (lives == _lastLives) return;
        _lastLives = lives;
        // While away, the pair saved at the focus loss is what the time away is counted from.
        if (!_away && Started) Save();
    }
}
