using Sumfall.Platform;
using Sumfall.Settings;

namespace Sumfall;

/// <summary>
/// The one screen controller. This half runs the menus: back navigation (one current menu and
/// the menu the back key leads to, no stack), the top-level panels behind a one-second loading
/// cover, the level's teardown on leaving, and the progress bar. The wallet is UIFinal.Wallet.cs.
/// </summary>
public sealed partial class UIFinal : Behaviour
{
    public const float CoverSeconds = 1f;
    public const float TeardownSeconds = 0.5f;

    public static UIFinal? instance;

    public GameObject[] lvltypes = Array.Empty<GameObject>();
    /// <summary>The top-level panels: 1 the level map, 2 play, 3 a lost level, 4 a won level.</summary>
    public GameObject[] Panels = Array.Empty<GameObject>();
    public LevelHandler LH = null!;
    public Board brd = null!;
    public GameObject? loader;
    private int b;
    private int back;
    public Image? ProgressBar;
    public GameObject? BackMenu;
    public GameObject? currentMenu;
    /// <summary>A level is on screen: the back key pauses instead of going back.</summary>
    public bool GamePlay;
    public Image? soundBtn;
    public Picture soundoff = Picture.SoundOff;
    public Picture soundon = Picture.SoundOn;
    public Label? ProgressText;

    protected internal override void Awake()
    {
        instance = this;
        // Before anything reads them: saved values outside the game's ranges are brought back.
        SavedRanges.Repair(Prefs, Engine.Log, LevelSlots.Table.Length + 1);
        ApplySoundSetting();
        LifePopup?.SetActive(false);
        if (Prefs.GetInt(PrefKeys.FirstTime) == 0)
        {
            AddLife(5);
            Prefs.SetInt(PrefKeys.FirstTime, 1);
        }
        currentMenu = MainMenu;
        MainMenu?.SetActive(true);
    }

    private void ApplySoundSetting()
    {
        switch (Prefs.GetInt(PrefKeys.sound))
        {
            case 0:
                if (soundBtn != null) soundBtn.Picture = soundon;
                Engine.Audio.MasterVolume = GameSettings.StoredVolume(Prefs, Engine.Log) / 100f;
                break;
            case 1:
                if (soundBtn != null) soundBtn.Picture = soundoff;
                Engine.Audio.MasterVolume = 0f;
                break;
        }
    }

    protected internal override void Start()
    {
        RaiseLifeText();
    }

    protected internal override void Update()
    {
        // The loading cover takes the keys too while it is shown.
        if (GamePlay || !Engine.Input.BackKeyDown || loader is { activeInHierarchy: true }) return;
        // The back key belongs to the menu the player sees on top, and to no menu at all while
        // another screen is in front of them (Shape Run, a video). The pair can point elsewhere
        // when a screen opened under a menu that stayed up (the lives menu over a level left from
        // the pause menu, say).
        var top = TopMenu();
        if (top == null || !Engine.BackKeyFor(top.gameObject)) return;
        if (top.gameObject != currentMenu) top.Register();
        GoBack();
    }

    public void GoBack()
    {
        if (currentMenu?.GetBehaviour<UIEscapeHandler>()?.back is { } back && currentMenu.activeInHierarchy)
        {
            back();
            return;
        }
        if (BackMenu == null || currentMenu == null) return;
        // The target is taken first: hiding the current menu may register another pair (a pop-up
        // hands the keys back to the menu under it), and the key leads where it pointed when pressed.
        var target = BackMenu;
        bool wasShown = target.activeSelf;
        currentMenu.SetActive(false);
        target.SetActive(true);
        // A menu that was already shown under the one closed registers itself as if it had just opened.
        if (wasShown && target.activeInHierarchy) target.GetBehaviour<UIEscapeHandler>()?.Register();
    }

    /// <summary>Every menu that carries a back handler, in the order they were made.</summary>
    internal readonly List<UIEscapeHandler> Menus = new();

    /// <summary>A menu was hidden while it held the back key: the menu still shown on top takes it, or none.</summary>
    internal void MenuClosed(GameObject menu)
    {
        if (currentMenu != menu) return;
        var top = TopMenu();
        if (top != null) top.Register();
        else UpdateMenu(null, null);
    }

    /// <summary>The shown menu drawn on top of all other shown menus, or null.</summary>
    private UIEscapeHandler? TopMenu()
    {
        UIEscapeHandler? top = null;
        foreach (var menu in Menus)
        {
            if (!menu.gameObject.activeInHierarchy || menu.gameObject.Removed) continue;
            if (top == null || DrawsAbove(menu.gameObject, top.gameObject)) top = menu;
        }
        return top;
    }

    /// <summary>Later siblings are drawn over earlier ones, and a child over its parent.</summary>
    private static bool DrawsAbove(GameObject a, GameObject b)
    {
        var pathA = PathOf(a);
        var pathB = PathOf(b);
        int i = 0;
        while (i < pathA.Count && i < pathB.Count && pathA[i] == pathB[i]) i++;
        if (i == pathA.Count) return false; // a is b or one of its ancestors
        if (i == pathB.Count) return true;  // a lies inside b
        var parent = pathA[i].Parent;
        if (parent == null) return false;
        var siblings = parent.Children;
        return IndexOf(siblings, pathA[i]) > IndexOf(siblings, pathB[i]);
    }

    private static List<GameObject> PathOf(GameObject o)
    {
        var path = new List<GameObject>();
        for (var at = o; at != null; at = at.Parent) path.Add(at);
        path.Reverse();
        return path;
    }

    private static int IndexOf(IReadOnlyList<GameObject> list, GameObject o)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == o) return i;
        return -1;
    }

    public void UpdateMenu(GameObject? _currentActiveMenu, GameObject? _backMenu)
    {
        BackMenu = _backMenu;
        currentMenu = _currentActiveMenu;
    }

    /// <summary>The index of the top-level panel chosen last.</summary>
    public int ChosenPanel => b;

    /// <summary>Shows one top-level panel behind the loading cover; 1 leaves play, 2 starts the chosen level.</summary>
    public void selection(int a)
    {
        b = a;
        loader?.SetActive(true);
        Invoke(unloading, CoverSeconds);
        for (int i = 0; i < Panels.Length; i++) Panels[i].SetActive(i == b);
        if (a == 1)
        {
            GameHandler.instance?.LeaveLevel();
            Invoke(LevelClearer, TeardownSeconds);
        }
        else if (a == 2)
        {
            // A level started within half a second of leaving the last one keeps its board.
            CancelInvoke(nameof(LevelClearer));
            LH.MoveSettler();
        }
    }

    public void lvlchk(int a) => back = a;

    public void lvlcomeback()
    {
        loader?.SetActive(true);
        Invoke(unloading, CoverSeconds);
        for (int i = 0; i < lvltypes.Length; i++) lvltypes[i].SetActive(i == back);
    }

    public void LevelClearer()
    {
        brd.ClearLevel();
        if (FindMatches.instance != null) FindMatches.instance.tutorialCount = 0;
        if (TutorialManager.instance != null) TutorialManager.instance.firstTutorial = 0;
    }

    public void LC() => Invoke(LevelClearer, TeardownSeconds);

    /// <summary>
    /// The play screen opens behind the cover on a board of its own, not a map level (free play,
    /// the day's board): a teardown still pending from the last level, which would empty the new
    /// board, is called off, and what only a map level shows is hidden.
    /// </summary>
    public void OpenOwnBoard(Board board, GameObject mainGame, GameObject[] levelOnly)
    {
        CancelInvoke(nameof(LevelClearer));
        board.EmptyBoard();
        mainGame.SetActive(true);
        loading(1);
        for (int i = 0; i < Panels.Length; i++) Panels[i].SetActive(i == 2);
        foreach (var o in levelOnly) o.SetActive(false);
    }

    /// <summary>A board of its own is left: it is emptied, the tutorial's progress is as stored, and a map level's pieces show again.</summary>
    public void CloseOwnBoard(Board board, GameObject[] levelOnly)
    {
        board.EmptyBoard();
        board.tut_int = Engine.Prefs.GetInt(PrefKeys.firsttut, 0);
        foreach (var o in levelOnly) o.SetActive(true);
    }

    public void loading(int a)
    {
        loader?.SetActive(true);
        Invoke(unloading, a);
    }

    public void unloading() => loader?.SetActive(false);

    // The bar's texts from 0 % to 100 %, made once: the bar is set again after every scan.
    private static readonly string[] PercentTexts = MakePercentTexts();

    private static string[] MakePercentTexts()
    {
        var texts = new string[101];
        for (int i = 0; i < texts.Length; i++) texts[i] = i + "%";
        return texts;
    }

    /// <summary>Shows the score's share of the target as the bar's fill and a whole percentage.</summary>
    public void UpdateProgressBar(float totalValue, float currentvalue)
    {
        // A target of 0 is reached by any score: a full bar rather than a division by zero.
        float r = totalValue > 0f ? currentvalue / totalValue : 1f;
        if (!float.IsFinite(r)) r = 1f;
        if (ProgressBar != null) ProgressBar.FillAmount = Math.Clamp(r, 0f, 1f);
        int percent = (int)MathF.Floor(r * 100f);
        if (ProgressText != null) ProgressText.Text = (uint)percent <= 100u ? PercentTexts[percent] : OverText(percent);
    }

    // A score past the target (a board without an end) shows over 100 %: the last such text is kept,
    // as a score stays the same through most scans.
    private int _overPercent;
    private string? _overText;

    private string OverText(int percent)
    {
        if (_overText == null || percent != _overPercent)
        {
            _overPercent = percent;
            _overText = percent + "%";
        }
        return _overText;
    }
}
