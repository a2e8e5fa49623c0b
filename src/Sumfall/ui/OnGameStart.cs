using Sumfall.Platform;

namespace Sumfall;

/// <summary>
/// Marks the game as in play while its object (the play panel) is shown: the menus ignore the
/// back key, which pauses and unpauses instead. Pausing sets the global time scale to 1e-7.
/// A pause starts only while the level is really playing (never under the loading cover), and
/// the pause menu never outlives the play panel: hidden while paused, by any route, the panel
/// takes the pause menu with it and time runs again. When the window loses the focus, a level in
/// play pauses by itself (and stays paused when the focus comes back).
/// </summary>
public sealed class OnGameStart : Behaviour
{
    public const float PausedTimeScale = 1e-7f;

    public GameObject? BG;
    public GameObject? particleEffect;
    public GameObject PauseMenu = null!;
    /// <summary>The board: leaving its tutorial costs nothing.</summary>
    public Board? board;
    private bool Pause;
    // The focus went while the level could not pause (under the loading cover): pause once it can.
    private bool _pauseWhenPossible;

    public bool IsPaused => Pause;

    protected internal override void OnEnable()
    {
        Pause = false;
        BG?.SetActive(true);
        particleEffect?.SetActive(false);
        if (UIFinal.instance != null) UIFinal.instance.GamePlay = true;
    }

    protected internal override void OnDisable()
    {
        BG?.SetActive(false);
        particleEffect?.SetActive(true);
        if (UIFinal.instance != null) UIFinal.instance.GamePlay = false;
        // Play ended while paused (the level-complete panel due in the frame of the pause, or any
        // other way out): the pause goes with it, so nothing is left frozen under another panel.
        if (Pause) Resume();
        _pauseWhenPossible = false;
    }

    /// <summary>Asked in order when the back key goes down in play; one that returns true has used the key.</summary>
    public readonly List<Func<bool>> BackKeyTakers = new();

    private bool BackKeyTaken()
    {
        for (int i = 0; i < BackKeyTakers.Count; i++)
        {
            if (BackKeyTakers[i]()) return true;
        }
        return false;
    }

    /// <summary>The level can be paused: the play panel is shown and the loading cover is not.</summary>
    public bool CanPause => gameObject.activeInHierarchy && UIFinal.instance?.loader is not { activeInHierarchy: true };

    /// <summary>The screens of play that may lie over the play panel (the pause menu, the cards it opens).</summary>
    public readonly List<GameObject> ScreensOverPlay = new();

    /// <summary>The back key went down with the play panel, or one of the screens of play over it, in front.</summary>
    private bool BackKeyForPlay()
    {
        if (Engine.BackKeyFor(gameObject)) return true;
        for (int i = 0; i < ScreensOverPlay.Count; i++)
        {
            if (Engine.BackKeyFor(ScreensOverPlay[i])) return true;
        }
        return false;
    }

    protected internal override void Update()
    {
        // Most frames have no key and nothing waiting: nothing to ask.
        if (!Engine.Input.BackKeyDown && !_pauseWhenPossible && !Engine.Input.KeyWentDown(GameKey.Pause)) return;
        // The loading cover takes the keys while it is shown, and so does any other screen in front
        // of play (the lives menu, Shape Run): a level hidden under it does not pause.
        if (CanPause && BackKeyForPlay())
        {
            // What lies over the level takes the key first (a picked tile is let go, a card opened
            // from the pause menu closes); only then does it pause or resume.
            if (!BackKeyTaken()) GamePause();
        }
        // A gamepad's Start pauses and goes on, with the level or its pause card in front.
        if (CanPause && Engine.Input.KeyWentDown(GameKey.Pause) && (Engine.IsOnTop(gameObject) || Engine.IsOnTop(PauseMenu))) GamePause();
        if (_pauseWhenPossible && CanPause)
        {
            _pauseWhenPossible = false;
            if (!Pause) GamePause();
        }
    }

    protected internal override void OnFocusLost()
    {
        if (Pause) return;
        if (CanPause) GamePause();
        else _pauseWhenPossible = true;
    }

    protected internal override void OnFocusGained() => _pauseWhenPossible = false;

    public void GamePause()
    {
        if (!Pause)
        {
            if (!CanPause) return;
            Pause = true;
            Engine.Time.TimeScale = PausedTimeScale;
            PauseMenu.SetActive(true);
        }
        else
        {
            Engine.Time.TimeScale = 1f;
            PauseMenu.SetActive(false);
            Pause = false;
        }
    }

    public void Resume()
    {
        Engine.Time.TimeScale = 1f;
        PauseMenu.SetActive(false);
        Pause = false;
    }

    /// <summary>
    /// Leaving the level from the pause menu costs a life, unless the level is already won (its
    /// panel was still on its way); the screen change is the button's.
    /// </summary>
    public void HomeBtn()
    {
        Engine.Time.TimeScale = 1f;
        PauseMenu.SetActive(false);
        // A won level is kept, and a board without an end (free play) or the tutorial (played or
        // replayed) has no life at stake.
        if (GameHandler.instance?.PlayState is not (LevelPlay.Won or LevelPlay.Practice) && board is not { Tutorial: true })
            UIFinal.instance?.SubtractLife(1);
        Pause = false;
    }
}
