using System.Globalization;
using Sumfall.Platform;

namespace Sumfall;

/// <summary>
/// The life timer's bookkeeping, apart from its labels and menus (<see cref="FuelScript"/>): one
/// rule for every stretch of time. While fewer than five lives are held, a life comes back per
/// period (600 s) of time on the clock, whatever the game did meanwhile; at five the countdown
/// stands. The same rule (<see cref="Credit"/>) credits a frame, a frame that took hours (a
/// stopped process, a sleeping laptop), the time in the background and the time the game was
/// closed or killed.
/// <para>
/// What is waited is kept as a pair in the store: the seconds left ("TotalTime", 0 to 600) and
/// the date they were left at ("PlayDateFuel"), or <see cref="FullMark"/> while five lives are held,
/// so that time spent at five lives never turns into lives later. The pair is written when the
/// lives change, at each credit, at a focus loss and at quit, once a minute while counting, and
/// when the clock is found set back. From a focus loss to the next focus gain the countdown stands
/// and the pair saved at the loss is what the time away is counted from, also when the game is
/// closed meanwhile.
/// </para>
/// <para>
/// Time is read on the clock, so a frame counts what it really took. A clock set back counts as no
/// time: across a gap, the time since the pair is zero; while the game runs, the frame counts its
/// own length and the pair is written again at the new reading, so later gaps count from there.
/// </para>
/// </summary>
public sealed class LifeTimer
{
    public const float DefaultPeriod = 600f;
    /// <summary>The saved date while five lives are held: nothing is being waited for.</summary>
    public const string FullMark = "full";
    /// <summary>How often the pair is written while the countdown runs.</summary>
    public const float SaveEverySeconds = 60f;
    /// <summary>A clock found this far behind its last reading counts as set back (and the pair is written again).</summary>
    public static readonly TimeSpan SetBackTolerance = TimeSpan.FromSeconds(1);

    private readonly IPreferenceStore _prefs;
    private readonly IClock _clock;
    private readonly ILog _log;
    private readonly Action<int> _payLives;

    /// <summary>Seconds left of the running period, 0 to <see cref="Period"/>; stands at five lives.</summary>
    public float SecondsLeft;

    // The clock as last read by a frame or a credit: the next frame counts from here.
    private DateTimeOffset _lastSeen;
    // The lives as last known: a change made elsewhere writes the pair. The timer's own credits
    // count themselves in before they are paid, so their notification writes nothing of its own.
    private int _knownLives = -1;
    private float _sinceSave;

    /// <param name="payLives">Adds lives to the wallet (which holds them at five and tells its listeners).</param>
    public LifeTimer(IPreferenceStore prefs, IClock clock, ILog log, Action<int> payLives, float period = DefaultPeriod)
    {
        _prefs = prefs;
        _clock = clock;
        _log = log;
        _payLives = payLives;
        Period = period > 0f && float.IsFinite(period) ? period : DefaultPeriod;
    }

    public float Period { get; }

    /// <summary>From a focus loss until the next focus gain: the countdown stands.</summary>
    public bool IsAway { get; private set; }

    /// <summary>The saved pair has been read; before that, focus changes and quitting leave it as it is.</summary>
    public bool Started { get; private set; }

    private int Lives => _prefs.GetInt(PrefKeys.Life);

    /// <summary>
    /// The rule: with <paramref name="secondsLeft"/> s left and <paramref name="elapsed"/> s gone by,
    /// no life while the time is short of the seconds left; otherwise one life, and one more per
    /// whole period after it, with the rest of the period left. Held at five lives, where the
    /// countdown stands (at a full period when the fifth life came from the countdown).
    /// </summary>
    public static (int Lives, float SecondsLeft) Credit(int lives, float secondsLeft, double elapsed, float period = DefaultPeriod)
    {
        if (lives >= UIFinal.MaxLives || double.IsNaN(elapsed) || elapsed < 0.0) return (lives, secondsLeft);
        if (elapsed < secondsLeft) return (lives, (float)(secondsLeft - elapsed));
        double over = elapsed - secondsLeft;
        double periods = Math.Floor(over / period);
        if (lives + 1 + periods >= UIFinal.MaxLives) return (UIFinal.MaxLives, period);
        return (lives + 1 + (int)periods, (float)(period - (over - periods * period)));
    }

    /// <summary>Before the first frame: the first start's full period, then the time since the saved pair.</summary>
    public void Start()
    {
        if (_prefs.GetInt(PrefKeys.OneTime10) == 0)
        {
            _prefs.SetFloat(PrefKeys.TotalTime, Period);
            SecondsLeft = Period;
            _prefs.SetInt(PrefKeys.OneTime10, 1);
        }
        Started = true;
        _knownLives = Lives;
        CreditSinceSaved();
    }

    /// <summary>
    /// The lives held as the last <see cref="Step"/> read them, when it read them and credited none
    /// (nothing has changed them since within that step); otherwise -1.
    /// </summary>
    public int LivesAfterStep { get; private set; } = -1;

    /// <summary>One frame of <paramref name="frameSeconds"/> real seconds; gives the lives it credited.</summary>
    public int Step(float frameSeconds)
    {
        var now = _clock.Now;
        var step = now - _lastSeen;
        _lastSeen = now;
        LivesAfterStep = -1;
        if (!Started || IsAway) return 0;
        int held = Lives;
        if (held >= UIFinal.MaxLives)
        {
            LivesAfterStep = held;
            return 0;
        }
        bool setBack = step < TimeSpan.Zero;
        double elapsed = setBack ? (float.IsFinite(frameSeconds) ? Math.Max(0f, frameSeconds) : 0f) : step.TotalSeconds;
        int paid = Advance(elapsed, held);
        if (paid == 0) LivesAfterStep = held;
        _sinceSave += (float)elapsed;
        if (paid > 0 || _sinceSave >= SaveEverySeconds || setBack && -step > SetBackTolerance) Save();
        return paid;
    }

    public void FocusLost()
    {
        if (IsAway || !Started) return;
        Save();
        IsAway = true;
    }

    public void FocusGained()
    {
        // A gain with no loss before it has nothing to credit: the frames counted that time.
        if (!IsAway) return;
        IsAway = false;
        CreditSinceSaved();
    }

    /// <summary>The game closes: the pair is written, unless the one saved at a focus loss still stands.</summary>
    public void Quit()
    {
        if (Started && !IsAway) Save();
    }

    /// <summary>The wallet's lives changed: the pair is written for the new count.</summary>
    public void LivesChanged()
    {
        if (!Started) return;
        int lives = Lives;
        if (lives == _knownLives) return;
        bool wasFull = _knownLives >= UIFinal.MaxLives;
        _knownLives = lives;
        // While away, the pair saved at the focus loss is what the time away is counted from.
        if (IsAway) return;
        // A life spent at five starts the countdown from this moment.
        if (wasFull && lives < UIFinal.MaxLives) _lastSeen = _clock.Now;
        Save();
    }

    /// <summary>
    /// Writes the seconds left and the date they were left at ("full" at five lives): the clock's
    /// last reading, which the seconds were counted to, so time since then is credited later.
    /// </summary>
    public void Save()
    {
        _prefs.SetFloat(PrefKeys.TotalTime, SecondsLeft);
        _prefs.SetString(PrefKeys.PlayDateFuel, Lives >= UIFinal.MaxLives ? FullMark : StoredDates.Write(_lastSeen));
        _sinceSave = 0f;
    }

    /// <summary>Credits the time since the saved pair and writes the pair again for the countdown after it.</summary>
    private void CreditSinceSaved()
    {
        var now = _clock.Now;
        _lastSeen = now;
        float saved = ReadSavedSeconds();
        string text = _prefs.GetString(PrefKeys.PlayDateFuel);
        SecondsLeft = saved;
        if (text == FullMark)
        {
            // Nothing was being waited for. Lives below five here were spent just before a kill.
            if (Lives < UIFinal.MaxLives) Save();
            return;
        }
        if (!StoredDates.TryRead(text, _clock.Zone, out var then))
        {
            if (text.Length > 0) _log.Write($"The life timer's saved date \"{text}\" does not read as a date; no time away is counted.");
            // The countdown goes on from here, so the pair says so (a first start, at five lives, has none yet).
            if (text.Length > 0 || Lives < UIFinal.MaxLives) Save();
            return;
        }
        if (StoredDates.IsSetBack(then, now, SetBackTolerance))
            _log.Write($"The clock is {(then - now).TotalMinutes:0} minutes behind the life timer's saved date; no time away is counted.");
        Advance(StoredDates.Since(then, now).TotalSeconds, Lives);
        Save();
    }

    // Applies the rule to the countdown, from the lives held now, and pays what it earned.
    private int Advance(double elapsed, int held)
    {
        var (lives, left) = Credit(held, SecondsLeft, elapsed, Period);
        SecondsLeft = left;
        int paid = lives - held;
        if (paid <= 0) return 0;
        // The wallet goes straight to the new count, and its notification finds nothing new.
        _knownLives = lives;
        _payLives(paid);
        return paid;
    }

    // The saved seconds, kept to 0 to a period. Older versions could leave them below zero after a
    // long time away (time already paid for in lives): such a value starts a fresh period, since
    // reading it as 0 would make a life due at once.
    private float ReadSavedSeconds()
    {
        float saved = _prefs.GetFloat(PrefKeys.TotalTime, Period);
        if (float.IsFinite(saved) && saved >= 0f && saved <= Period) return saved;
        _log.Write($"The life timer's saved seconds ({saved.ToString(CultureInfo.InvariantCulture)}) are out of range (0 to {Period.ToString(CultureInfo.InvariantCulture)}); a full period starts.");
        return Period;
    }
}
