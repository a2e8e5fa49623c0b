using System.Globalization;
using Sumfall.Platform;

namespace Sumfall;

/// <summary>
/// The life timer on screen. While fewer than five lives are held, a life comes back every
/// <see cref="waitTime"/> seconds of real time: the seconds left show as minutes and seconds in
/// two labels, and "Full" at five lives. The counting itself, also of the time the game spends
/// closed or in the background, is the <see cref="LifeTimer"/>'s; this behaviour hands it the
/// frames, the focus changes, quitting and the wallet's changes, and shows what it holds.
/// A life that arrives while the lives menu is open closes it in favour of the main menu.
/// </summary>
public sealed class FuelScript : Behaviour
{
    public const string FullText = "Full";

    public static FuelScript? instanceRef;

    public Label? textShow;
    public Label? textShow2;
    public GameObject? HeartsMenu;
    public GameObject? MainMenu;
    public GameObject? LevelMapUI;
    /// <summary>Seconds left of the running period (the timer's own count).</summary>
    public float totalTime
    {
        get => Timer.SecondsLeft;
        set => Timer.SecondsLeft = value;
    }
    public float waitTime = 600f;
    public float min;
    public float sec;

    private LifeTimer? _timer;
    // The countdown's text is built only when the whole minutes or seconds change.
    private string? _countdownText;
    private int _shownMinutes = int.MinValue;
    private int _shownSeconds = int.MinValue;

    private IPreferenceStore Prefs => Engine.Prefs;
    private static UIFinal Wallet => UIFinal.instance!;

    private LifeTimer Timer => _timer ??= new LifeTimer(Engine.Prefs, Engine.Clock, Engine.Log, lives => Wallet.AddLife(lives), waitTime);

    /// <summary>True from a focus loss until the next focus gain.</summary>
    public bool IsAway => _timer?.IsAway ?? false;

    protected internal override void Awake() => instanceRef = this;

    protected internal override void OnEnable() => UIFinal.UpdateLifeText += OnLivesChanged;

    protected internal override void OnDisable() => UIFinal.UpdateLifeText -= OnLivesChanged;

    protected internal override void Start()
    {
        Timer.Start();
        Engine.Log.Write("Total time: " + totalTime.ToString(CultureInfo.InvariantCulture));
    }

    protected internal override void OnFocusLost() => Timer.FocusLost();

    protected internal override void OnFocusGained() => Timer.FocusGained();

    protected internal override void OnQuit() => Timer.Quit();

    protected internal override void Update()
    {
        int arrived = Timer.Step(Engine.Time.UnscaledDeltaTime);
        if (arrived > 0 && HeartsMenu != null && HeartsMenu.activeInHierarchy)
        {
            HeartsMenu.SetActive(false);
            MainMenu?.SetActive(true);
        }
        // One read of the lives a frame (a store lookup): the timer's, unless it had none to make
        // or paid some (then the wallet's, which holds the same value).
        int lives = Timer.LivesAfterStep;
        if (lives < 0) lives = Wallet.GetLife();
        if (lives < UIFinal.MaxLives)
        {
            min = totalTime / 60f;
            sec = totalTime % 60f;
            ShowCountdown();
        }
        else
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

    /// <summary>The countdown as m:ss, never below 0:00.</summary>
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

    private void OnLivesChanged() => Timer.LivesChanged();
}
