using Sumfall.Platform;

namespace Sumfall;

/// <summary>A change notification of the wallet: no argument, no result.</summary>
public delegate void CoinsDel();

/// <summary>
/// The wallet half of the screen controller: coins and lives live only in the store, under
/// "Coins" and "Life". These operations are their only writers, and each change raises its
/// notification at once, so every display is up to date before the operation returns.
/// </summary>
public sealed partial class UIFinal
{
    public const int MaxLives = 5;
    public const int LifePrice = 20;

    public static event CoinsDel? UpdateCoinsText;
    public static event CoinsDel? UpdateLifeText;

    public GameObject? LifeMenu;
    public GameObject? LifePopup;
    public GameObject? LifeFullPop;
    public GameObject? MainMenu;

    private IPreferenceStore Prefs => Engine.Prefs;

    public void AddCoins(int val)
    {
        Prefs.SetInt(PrefKeys.Coins, Math.Clamp(SavedRanges.Add(Prefs.GetInt(PrefKeys.Coins), val), 0, SavedRanges.MaxCoins));
        UpdateCoinsText?.Invoke();
    }

    public void SubtractCoins(int val)
    {
        Prefs.SetInt(PrefKeys.Coins, Math.Clamp(SavedRanges.Add(Prefs.GetInt(PrefKeys.Coins), -val), 0, SavedRanges.MaxCoins));
        UpdateCoinsText?.Invoke();
    }

    public void AddLife(int val)
    {
        Prefs.SetInt(PrefKeys.Life, SavedRanges.Add(Prefs.GetInt(PrefKeys.Life), val));
        UpdateLifeText?.Invoke();
        SetLife();
    }

    public void SetLife()
    {
        if (Prefs.GetInt(PrefKeys.Life) > MaxLives) Prefs.SetInt(PrefKeys.Life, MaxLives);
        UpdateLifeText?.Invoke();
    }

    public void SubtractLife(int val)
    {
        int lives = Prefs.GetInt(PrefKeys.Life);
        if (lives >= 1) Prefs.SetInt(PrefKeys.Life, Math.Max(0, lives - val));
        UpdateLifeText?.Invoke();
    }

    public int GetLife() => Prefs.GetInt(PrefKeys.Life);

    public int GetCoins() => Prefs.GetInt(PrefKeys.Coins);

    /// <summary>Sells one life for 20 coins (the button says so; the name is older than the price).</summary>
    public void Buy5Lives()
    {
        if (GetLife() >= MaxLives)
        {
            LifeFullPop?.SetActive(true);
            return;
        }
        if (Prefs.GetInt(PrefKeys.Coins) < LifePrice)
        {
            LifePopup?.SetActive(true);
            return;
        }
        SubtractCoins(LifePrice);
        AddLife(1);
        LifeMenu?.SetActive(false);
        MainMenu?.SetActive(true);
    }

    public void OpenLifeMenu() => LifeMenu?.SetActive(true);

    internal static void RaiseLifeText() => UpdateLifeText?.Invoke();

    /// <summary>Forgets every listener (a new scene starts with none).</summary>
    internal static void ResetNotifications()
    {
        UpdateCoinsText = null;
        UpdateLifeText = null;
    }
}
