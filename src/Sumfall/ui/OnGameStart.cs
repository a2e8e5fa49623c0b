using Sumfall.Platform;

namespace Sumfall;

/// <summary>
/// Marks the game as in play while its object (the play panel) is shown: the menus ignore the
/// back key, which pauses and unpauses instead. Pausing sets the global time scale to 1e-7.
/// </summary>
public sealed class OnGameStart : Behaviour
{
    public const float PausedTimeScale = 1e-7f;

    public GameObject? BG;
    public GameObject? particleEffect;
    public GameObject PauseMenu = null!;
    private bool Pause;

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
    }

    protected internal override void Update()
    {
        // The loading cover takes the keys while it is shown.
        if (Engine.Input.BackKeyDown && UIFinal.instance?.loader is not { activeInHierarchy: true }) GamePause();
    }

    public void GamePause()
    {
        if (!Pause)
        {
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

    /// <summary>Leaving the level from the pause menu costs a life; the screen change is the button's.</summary>
    public void HomeBtn()
    {
        Engine.Time.TimeScale = 1f;
        PauseMenu.SetActive(false);
        UIFinal.instance?.SubtractLife(1);
        Pause = false;
    }
}
