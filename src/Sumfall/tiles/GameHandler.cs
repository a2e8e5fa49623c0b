using Sumfall.Platform;

namespace Sumfall;

/// <summary>Where the level being played stands.</summary>
public enum LevelPlay
{
    /// <summary>No level has been started yet.</summary>
    None,
    Playing,
    Won,
    Lost,
    /// <summary>The player went back to the map (or home) before the level ended.</summary>
    Left,
    /// <summary>A board without an end: free play, or the practice board of the command line.</summary>
    Practice,
}

/// <summary>
/// Decides when the level being played is won or lost: after every solved equation and at the
/// end of every scan it compares the score with the level's score target. A win rates the level
/// with stars by the moves left; running out of moves below the target loses it.
/// </summary>
public sealed class GameHandler : Behaviour
{
    public const float DoneDelaySeconds = 1f;
    public const int WinCoins = 10;

    public static GameHandler? instance;

    public GameObject[] bututs = Array.Empty<GameObject>();
    public Label Score = null!;
    public Label Target = null!;
    /// <summary>The moves left: a decimal number, or "X" after a lost level.</summary>
    public Label Moves = null!;
    public UIFinal Ui = null!;
    public LevelHandler LH = null!;
    public Board brd = null!;

    /// <summary>A level is won or lost once; only a check while it is being played decides.</summary>
    public LevelPlay PlayState { get; private set; } = LevelPlay.None;

    /// <summary>Checks made since the scene started (statistics and checks).</summary>
    public int CheckCount { get; private set; }

    /// <summary>The stars of the last win, 0 before any.</summary>
    public int LastStars { get; private set; }

    /// <summary>The moves left at the last win.</summary>
    public int LastMovesLeft { get; private set; }

    /// <summary>Coins the last win paid, or for the first-play board the coins its clearing pays.</summary>
    public int LastReward { get; private set; }

    /// <summary>The level was won and then left before its level-complete panel opened.</summary>
    public bool LeftAfterWin { get; private set; }

    /// <summary>
    /// Raised once when a level in play ends (won, lost or left), after what the end itself writes
    /// and inside the same commit: what follows from the end (figures, a board put away that is
    /// no longer wanted) is kept with it or not at all.
    /// </summary>
    public event Action<LevelPlay>? LevelEnded;

    /// <summary>Raised after every check of the standing, whatever is being played (a board with an end of its own watches it).</summary>
    public event Action? Checked;

    /// <summary>Boards started since the scene began, levels and boards without an end alike: what a level's free help counts from.</summary>
    public int BoardStarts { get; private set; }

    protected internal override void Awake() => instance = this;

    /// <summary>Every level start passes through here: the level is in play again.</summary>
    public void BeginLevel()
    {
        PlayState = LevelPlay.Playing;
        LeftAfterWin = false;
        BoardStarts++;
        CancelInvoke(nameof(done));
        Engine.Log.Info($"Level started: level {LH.lvl}, {LH.W}x{LH.H} board, {LH.MovesNumber} moves, score target {LH.Target}.");
    }

    /// <summary>A board without an end starts: nothing can win or lose it.</summary>
    public void BeginPractice()
    {
        PlayState = LevelPlay.Practice;
        BoardStarts++;
        CancelInvoke(nameof(done));
    }

    /// <summary>
    /// The player left the level: scans still running can no longer win or lose it. A level left in
    /// the second after its win stays won (its stars and record are written, its coins still paid),
    /// but its level-complete panel no longer opens.
    /// </summary>
    public void LeaveLevel()
    {
        if (PlayState is LevelPlay.Playing or LevelPlay.Practice)
        {
            bool level = PlayState == LevelPlay.Playing;
            // The tutorial is left at no cost, and logged as what it is.
            if (level) Engine.Log.Info(brd.Tutorial ? "Tutorial left." : $"Level left: {Standing()}.");
            PlayState = LevelPlay.Left;
            if (level) LevelEnded?.Invoke(LevelPlay.Left);
        }
        else if (PlayState == LevelPlay.Won && IsInvoking(nameof(done))) LeftAfterWin = true;
    }

    /// <summary>Which level and slot, and the score against its target, for the log.</summary>
    private string Standing() =>
        $"level {LH.lvl}, slot {LevelAndStarsHandler.instance?.SelectedLevel ?? 0}, score {Score.Text} of {Target.Text}, {Moves.Text} moves left";

    /// <summary>The stars a win gives with <paramref name="left"/> of <paramref name="total"/> moves left: half or more three, under a quarter one.</summary>
    public static int StarsFor(int left, int total) => left >= total * 50 / 100 ? 3 : left < total * 25 / 100 ? 1 : 2;

    /// <summary>No collapse or cascade under way and no tile waiting to be cleared.</summary>
    public bool BoardAtRest => !brd.ClearRunning && !brd.MatchesOnBoard();

    public void MoveChecker()
    {
        CheckCount++;
        int s = _score.Read(Score);
        int t = _target.Read(Target);
        string m = Moves.Text;
        if (PlayState == LevelPlay.Playing)
        {
            if (s >= t)
            {
                int movesLeft = _moves.Read(Moves);
                int stars = StarsFor(movesLeft, LH.MovesNumber);
                PlayState = LevelPlay.Won;
                LastStars = stars;
                LastMovesLeft = movesLeft;
                Engine.Log.Info($"Level won: {Standing()}, {stars} stars.");
                using (Engine.Prefs.Batch())
                {
                    LH.SetlevelStars(stars);
                    LevelEnded?.Invoke(LevelPlay.Won);
                }
                Invoke(done, DoneDelaySeconds);
            }
            else if (m == "0" && brd.tut_int != 0 && BoardAtRest)
            {
                // Only a board at rest loses: a refill still under way may yet reach the target.
                PlayState = LevelPlay.Lost;
                Engine.Log.Info($"Level lost: {Standing()}.");
                Ui.selection(3);
                using (Engine.Prefs.Batch())
                {
                    UIFinal.instance?.SubtractLife(1);
                    LevelEnded?.Invoke(LevelPlay.Lost);
                }
                Moves.Text = "X";
                gameObject.Sound?.Play();
            }
        }
        UIFinal.instance?.UpdateProgressBar(t, s);
        Checked?.Invoke();
    }

    /// <summary>One second after a win: the reward, the level-complete panel, fresh labels.</summary>
    public void done()
    {
        if (PlayState == LevelPlay.Left || LeftAfterWin)
        {
            // The player went back to the map within the second: the coins were still earned.
            LastReward = brd.tut_int != 0 ? WinCoins : 0;
            if (brd.tut_int != 0) UIFinal.instance?.AddCoins(WinCoins);
            return;
        }
        // The first-play board pays nothing here: its coins come when it is cleared, just after
        // the card opens, and the card shows them.
        LastReward = brd.tut_int != 0 ? WinCoins : brd.TutorialReward;
        if (brd.tut_int != 0)
        {
            foreach (var b in bututs) b.SetActive(true);
            Ui.selection(4);
            UIFinal.instance?.AddCoins(WinCoins);
        }
        else
        {
            foreach (var b in bututs) b.SetActive(false);
            Ui.selection(4);
            UIFinal.instance?.LC();
        }
        Score.Text = "0";
        Moves.Text = "10";
    }

    // The labels' numbers, parsed once for each change of their texts.
    private readonly LabelNumber _score = new(), _target = new(), _moves = new();
}
