using Sumfall.Platform;

namespace Sumfall;

/// <summary>
/// The parameters of the level being played: number, board size, moves, score target and the
/// operator range, and the level-complete screens with their star reveal.
/// </summary>
public sealed class LevelHandler : Behaviour
{
    public const int TutorialMoves = 10;
    public const int TutorialTarget = 20;

    public int lvl;
    public int levelnumber;
    /// <summary>Lower bound, inclusive, of the operator template range.</summary>
    public int dwnrange;
    /// <summary>Upper bound, exclusive, of the operator template range.</summary>
    public int uprng;
    public int W;
    public int H;
    public int MovesNumber;
    public int Target;
    public GameObject? Brd;
    public Label? ShowMoves;
    public Label? ShowTarget;
    public Label? Score;

    public GameObject[] CompletionStars = Array.Empty<GameObject>();
    public GameObject? LevelClearUI1;
    public GameObject? LevelClearUI2;
    public GameObject? LevelClearMain;
    public GameObject? GameOverMenu;

    public void lvlSetter(int a) => lvl = a;
    public void levelNumberSet(int a) => levelnumber = a;
    public void LowerRange(int a) => dwnrange = a;
    public void UpperRange(int a) => uprng = a;

    private Board? TheBoard => Brd?.GetBehaviour<Board>();

    /// <summary>The board size of a level number; false above the table (the size then stays).</summary>
    public static bool SizeOf(int level, out int width, out int height)
    {
        if (level <= 4) { width = 3; height = level + 1; return true; }
        if (level <= 9) { width = 4; height = level - 3; return true; }
        if (level <= 15) { width = 5; height = level - 8; return true; }
        if (level <= 22) { width = 6; height = level - 14; return true; }
        width = height = 0;
        return false;
    }

    /// <summary>Sets board size, moves, score target, labels and progress bar from the level number.</summary>
    public void MoveSettler()
    {
        ApplySize(SizeOf(lvl, out int w, out int h), w, h);
        MovesNumber = H + (int)Math.Pow(2, W);
        Target = MovesNumber / 2 * 10;
        ShowLevel();
    }

    /// <summary>As <see cref="MoveSettler"/>, with the tutorial's 10 moves and target 20.</summary>
    public void MoveSettlertut()
    {
        bool inTable = lvl <= 22; // the same rows, tested as ranges
        int w = 0, h = 0;
        if (inTable) SizeOf(lvl, out w, out h);
        ApplySize(inTable, w, h);
        MovesNumber = TutorialMoves;
        Target = TutorialTarget;
        ShowLevel();
    }

    private void ApplySize(bool inTable, int w, int h)
    {
        if (!inTable) return;
        W = w;
        H = h;
        var board = TheBoard;
        if (board != null)
        {
            board.width = W;
            board.height = H;
        }
    }

    private void ShowLevel()
    {
        if (ShowMoves != null) ShowMoves.Text = MovesNumber.ToString();
        if (ShowTarget != null) ShowTarget.Text = Target.ToString();
        if (Score != null) Score.Text = "0";
        GameHandler.instance?.BeginLevel();
        int score = Score != null && int.TryParse(Score.Text, out int s) ? s : 0;
        UIFinal.instance?.UpdateProgressBar(Target, score);
    }

    /// <summary>Records the win's stars and reveals them on the level-complete screen.</summary>
    public void SetlevelStars(int num)
    {
        foreach (var star in CompletionStars) star.SetActive(false);
        StartRoutine(Showstars(num));
    }

    public IEnumerator<Wait> Showstars(int num)
    {
        var levels = LevelAndStarsHandler.instance;
        levels?.UnlockNewLevel();
        levels?.CheckStars(num);
        LevelClearUI1?.SetActive(true);
        LevelClearUI2?.SetActive(false);
        yield return Wait.ForSeconds(3f);
        LevelClearUI1?.SetActive(false);
        LevelClearUI2?.SetActive(true);
        for (int i = 0; i < num && i < CompletionStars.Length; i++)
        {
            yield return Wait.ForSeconds(0.5f);
            CompletionStars[i].SetActive(true);
        }
    }

    /// <summary>The level-complete screen's Next level: needs a life; clears the board.</summary>
    public void Nextlvl()
    {
        if (Engine.Prefs.GetInt(PrefKeys.Life) >= 1)
        {
            TheBoard?.ClearLevel();
            return;
        }
        LevelClearMain?.SetActive(false);
        UIFinal.instance?.OpenLifeMenu();
    }

    /// <summary>Play again: needs a life; the same level with fresh moves, target and board.</summary>
    public void SamelevelRepeat()
    {
        if (Engine.Prefs.GetInt(PrefKeys.Life) >= 1)
        {
            Engine.Log.Write("lvl value: " + lvl);
            var board = TheBoard;
            board?.ClearLevel();
            MoveSettler();
            board?.Shuru();
            levelnumber = lvl;
            return;
        }
        GameOverMenu?.SetActive(false);
        UIFinal.instance?.OpenLifeMenu();
    }
}
