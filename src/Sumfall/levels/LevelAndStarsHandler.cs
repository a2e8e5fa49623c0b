using Sumfall.Platform;

namespace Sumfall;

/// <summary>
/// Owns the level record ("LevelData": one digit per unlocked slot, the best stars won there),
/// the level map and the number of the slot being played.
/// </summary>
public sealed class LevelAndStarsHandler : Behaviour
{
    public static LevelAndStarsHandler? instance;

    public LevelData[] LevelUnlockBtns = Array.Empty<LevelData>();
    public GameObject[] LevelLockBtns = Array.Empty<GameObject>();
    /// <summary>The slot being played, from 0; the index into the level record.</summary>
    public int SelectedLevel;
    public string LevelDataHolder = "";
    public char[] CharArray = Array.Empty<char>();
    public ScrollView? SR;
    public GameObject? HintText;
    public GameObject? moveHint;
    public bool hintshown;

    private IPreferenceStore Prefs => Engine.Prefs;

    protected internal override void Awake()
    {
        instance = this;
        if (Prefs.GetString(PrefKeys.LevelData) == "") Prefs.SetString(PrefKeys.LevelData, "0");
        CheckLevelsUnlocked();
    }

    private void ReadRecord()
    {
        LevelDataHolder = Prefs.GetString(PrefKeys.LevelData);
        CharArray = LevelDataHolder.ToCharArray();
    }

    /// <summary>The map's scroll position for a record of that many unlocked slots: a step per twelve.</summary>
    public static float ScrollPositionFor(int unlocked)
    {
        if (unlocked <= 12) return 0f;
        if (unlocked >= 97) return 1f;
        return ((unlocked - 1) / 12) * 0.125f;
    }

    /// <summary>Stars shown for a record character: "0"–"3"; anything else shows none.</summary>
    public static int StarsOf(char c) => c is >= '0' and <= '3' ? c - '0' : 0;

    /// <summary>Times the map was refreshed from the record (what follows the map, such as its scroll, watches it).</summary>
    public int Refreshes { get; private set; }

    /// <summary>Refreshes the level map from the record.</summary>
    public void CheckLevelsUnlocked()
    {
        Refreshes++;
        ReadRecord();
        int n = CharArray.Length;
        if (SR != null) SR.VerticalPosition = ScrollPositionFor(n);
        // A record longer than the map (the last slot won) shows what the map has slots for.
        int slots = Math.Min(n, Math.Min(LevelUnlockBtns.Length, LevelLockBtns.Length));
        for (int i = 0; i < slots; i++)
        {
            var button = LevelUnlockBtns[i];
            button.gameObject.SetActive(true);
            LevelLockBtns[i].SetActive(false);
            int d = StarsOf(CharArray[i]);
            for (int j = 0; j < d && j < button.MyStars.Length; j++) button.MyStars[j].SetActive(true);
            // The newest slot is where a keyboard's focus starts on the map.
            if (button.gameObject.Button != null) button.gameObject.Button.Primary = i == n - 1;
            var animator = button.gameObject.Animator;
            if (i == n - 1)
            {
                if (animator != null) animator.Enabled = true;
            }
            else
            {
                if (animator != null) animator.Enabled = false;
                Engine.Log.Write("here");
            }
        }
    }

    /// <summary>Unlocks the next slot when the won slot is the last unlocked one.</summary>
    public void UnlockNewLevel()
    {
        ReadRecord();
        if (CharArray.Length != SelectedLevel + 1) return;
        Prefs.SetString(PrefKeys.LevelData, LevelDataHolder + "0");
        Engine.Log.Write("New String: " + Prefs.GetString(PrefKeys.LevelData));
    }

    /// <summary>Keeps the better star count for the selected slot, then refreshes the map.</summary>
    public void CheckStars(int TotalStarsForCurrentLevel)
    {
        if (TotalStarsForCurrentLevel > 3) return;
        ReadRecord();
        int i = SelectedLevel;
        if (i >= 0 && i < CharArray.Length && StarsOf(CharArray[i]) < TotalStarsForCurrentLevel)
        {
            CharArray[i] = (char)('0' + TotalStarsForCurrentLevel);
        }
        Prefs.SetString(PrefKeys.LevelData, new string(CharArray));
        Engine.Log.Write("New String: " + Prefs.GetString(PrefKeys.LevelData));
        CheckLevelsUnlocked();
    }

    /// <summary>A slot button reports its slot; any slot but 0 builds its board here.</summary>
    public void SetSelecteLevelValue(int val)
    {
        SelectedLevel = val;
        if (val >= 2) HintText?.SetActive(false);
        if (val != 0) Board.instance?.Shuru();
    }

    /// <summary>Shows the move hint once per run.</summary>
    public void ShowMoveHint()
    {
        if (hintshown) return;
        moveHint?.SetActive(true);
        hintshown = true;
    }
}
