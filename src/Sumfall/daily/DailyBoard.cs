using System.Globalization;
using Sumfall.Platform;

namespace Sumfall.Daily;

/// <summary>
/// The day's board on the play screen: dealt from its date alone, played in a fixed number of
/// moves with no lives at stake. When the moves are used up and the board rests, the board is
/// counted (the date's best, the streak) and its end card opens, with "Copy result". Home on the
/// pause card leaves it uncounted. The game's own random draws, and the board's dealing, are put
/// back as they were when the day's board is left, so a seeded run plays on as it would have.
/// </summary>
public sealed class DailyBoard : Behaviour
{
    public UIFinal ui = null!;
    public LevelHandler levels = null!;
    public Board board = null!;
    public GameHandler handler = null!;
    public GameObject mainGame = null!;
    public LevelTitle? title;
    public Label score = null!;
    public Label moves = null!;
    /// <summary>Shown in a level, hidden on the day's board (the score target, the progress bar) and the other way round.</summary>
    public GameObject[] levelOnly = Array.Empty<GameObject>();
    /// <summary>The card that opens when the board is over.</summary>
    public GameObject endCard = null!;

    public bool Active { get; private set; }
    /// <summary>The moves are used up and the board counted; the end card is shown.</summary>
    public bool Finished { get; private set; }
    public DateOnly Date { get; private set; }
    /// <summary>A hash of the tiles the board was dealt with (null for a board taken up again).</summary>
    public string? StartHash { get; private set; }
    /// <summary>The last board counted: its score, whether it was the date's new best, the streak after it.</summary>
    public (int score, bool best, int streak) Result { get; private set; }

    /// <summary>Raised when a board is left before its end (Home), and when a board over is left.</summary>
    public event Action? Ended;
    /// <summary>Raised inside the commit that counts a board played to its end.</summary>
    public event Action? Counted;

    private string? _outsideRandom;
    private (int divisor, bool due, bool counting, int gap, int row, int rows) _outsideDeal;

    protected internal override void Awake() => handler.Checked += OnChecked;

    /// <summary>
    /// Starts the board of <paramref name="date"/>; with <paramref name="layOut"/> the board is not
    /// dealt but laid out by it (a board taken up again), after the play screen is set up.
    /// </summary>
    public void Begin(DateOnly date, Action? layOut = null)
    {
        if (Active) Leave();
        var day = DailyRules.For(date);
        Active = true;
        Finished = false;
        Date = date;
        StartHash = null;
        Engine.Log.Info($"Daily board {DailyRecord.Text(date)}: {day.Width}x{day.Height} with {day.Signs}, {DailyRules.MoveLimit} moves.");

        ui.OpenOwnBoard(board, mainGame, levelOnly);
        if (title != null) title.fixedText = "Daily \u00B7 " + DailyRules.ShortDate(date);

        levels.LowerRange(day.Low);
        levels.UpperRange(day.High);
        levels.MovesNumber = DailyRules.MoveLimit;
        levels.Target = 0;
        board.TutorialFalse();
        board.width = day.Width;
        board.height = day.Height;
        board.tut_int = 1;
        moves.Text = DailyRules.MoveLimit.ToString(CultureInfo.InvariantCulture);
        score.Text = "0";
        handler.BeginPractice();

        // Every player's board of the date is the same: the draws and the dealing start from the date alone.
        _outsideRandom = Engine.Random.Snapshot();
        _outsideDeal = (board.specificNumdiv, board.fordiv, board.gaplock, board.divgap, board.operatorlocation, board.opcnt);
        Engine.Random.Reseed(DailyRules.Seed(date));
        (board.specificNumdiv, board.fordiv, board.gaplock, board.divgap, board.operatorlocation, board.opcnt) = (1, true, false, 3, 0, 0);
        if (layOut != null)
        {
            layOut();
            return;
        }
        board.Shuru();
        if (board.TileTags() is { } tiles) StartHash = DailyRules.BoardHash(board.width, board.height, tiles);
    }

    private void OnChecked()
    {
        if (!Active || Finished || moves.Text != "0" || !handler.BoardAtRest) return;
        Finish();
    }

    /// <summary>The moves are used up and the board rests: it is counted and its card opens.</summary>
    private void Finish()
    {
        Finished = true;
        int points = int.TryParse(score.Text, out int s) ? s : 0;
        var prefs = Engine.Prefs;
        bool best;
        using (prefs.Batch())
        {
            best = DailyRecord.Count(prefs, Date, points);
            Counted?.Invoke();
        }
        // The streak the board was counted into.
        int streak = Math.Max(0, prefs.GetInt(DailyRecord.Streak));
        Result = (points, best, streak);
        Engine.Log.Info($"Daily board {DailyRecord.Text(Date)} played: {points} points{(best ? ", the date's best" : "")}, streak {streak}.");
        endCard.SetActive(true);
    }

    /// <summary>What "Copy result" puts on the clipboard for the board last counted.</summary>
    public string ResultLine => DailyRules.ResultLine(Date, Result.score, DailyRules.MoveLimit, Result.streak);

    /// <summary>"Copy result": one line about the board, on the clipboard.</summary>
    public void CopyResult()
    {
        Engine.Services.Optional.Clipboard.SetText(ResultLine);
        Engine.Log.Write("Copied the daily result.");
    }

    /// <summary>Leaves the board (Home, or the end card's way back): the play screen gets its level look back.</summary>
    public void Leave()
    {
        if (!Active) return;
        Active = false;
        Finished = false;
        endCard.SetActive(false);
        handler.LeaveLevel();
        ui.CloseOwnBoard(board, levelOnly);
        if (title != null) title.fixedText = null;
        if (_outsideRandom != null) Engine.Random.TryRestore(_outsideRandom);
        (board.specificNumdiv, board.fordiv, board.gaplock, board.divgap, board.operatorlocation, board.opcnt) = _outsideDeal;
        _outsideRandom = null;
        Ended?.Invoke();
    }

    /// <summary>The end card's way on: back to the main menu.</summary>
    public void ToMainMenu()
    {
        Leave();
        ui.selection(0);
    }
}
