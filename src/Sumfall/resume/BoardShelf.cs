using System.Globalization;
using Sumfall.Aids;
using Sumfall.Daily;
using Sumfall.Platform;
using Sumfall.Practice;

namespace Sumfall.Resume;

/// <summary>
/// Keeps the board being played, so that closing the game never loses it: every time the board
/// comes to rest after a change, its whole state is written to the save store as one document,
/// one place for each kind of board (a level, a free-play board, the day's board). Winning,
/// losing or leaving a board takes it off the shelf; closing the window does not, and the next
/// start offers to go on with it exactly where it rested.
/// <para>
/// At the first frame every board on the shelf is read: one that no longer reads, or whose slot is
/// no longer unlocked, is dropped with a line in the log.
/// </para>
/// </summary>
public sealed class BoardShelf : Behaviour
{
    public UIFinal ui = null!;
    public LevelHandler levels = null!;
    public LevelAndStarsHandler stars = null!;
    public Board board = null!;
    public FindMatches matcher = null!;
    public GameHandler handler = null!;
    public GameObject mainGame = null!;
    public FreePlay freePlay = null!;
    public DailyBoard daily = null!;
    /// <summary>The play screen's helps, whose free use goes with the board.</summary>
    public UndoAid? undo;
    public ShuffleAid? shuffle;

    private readonly SavedBoard?[] _shelf = new SavedBoard?[3];
    private bool _read;
    // What the board looked like when it was last written: a new rest with the same look is not written again.
    private (BoardKind kind, int deals, int rearrangements, int key, int score, int moves) _written;
    private bool _writtenOnce;

    /// <summary>Goes up with every change of what is on the shelf (the main menu's caption watches it).</summary>
    public int Version { get; private set; }

    /// <summary>Raised inside the commit that writes a board (figures that go with it are written in the same commit).</summary>
    public event Action<SavedBoard>? Writing;

    /// <summary>Raised when a level put away is given up for another slot: it counts as left.</summary>
    public event Action<SavedBoard>? GivenUp;

    /// <summary>The name a kind of board is kept under in the save store.</summary>
    public static string DocumentName(BoardKind kind) => kind switch
    {
        BoardKind.Level => "board level",
        BoardKind.Free => "board free",
        _ => "board daily",
    };

    protected internal override void Awake()
    {
        // The tutorial is a level too, but never one that is kept: its end leaves the shelf alone.
        handler.LevelEnded += _ =>
        {
            if (!board.Tutorial && board.tut_int != 0) TakeOff(BoardKind.Level);
        };
        freePlay.Ended += () => TakeOff(BoardKind.Free);
        daily.Ended += () => TakeOff(BoardKind.Daily);
        daily.Counted += () => TakeOff(BoardKind.Daily);
    }

    protected internal override void Start() => ReadShelf();

    /// <summary>Reads every board on the shelf once, dropping those that cannot be taken up again.</summary>
    private void ReadShelf()
    {
        if (_read) return;
        _read = true;
        foreach (var kind in Enum.GetValues<BoardKind>())
        {
            string? text = Engine.Prefs.GetDocument(DocumentName(kind));
            if (text == null) continue;
            var saved = SavedBoard.FromJson(text, out string? problem);
            if (saved != null && saved.Kind != kind) problem = $"it is a {saved.Kind.ToString().ToLowerInvariant()} board";
            else if (saved != null) problem = Unusable(saved);
            if (problem != null)
            {
                Engine.Log.Warn($"The {Describe(kind)} put away could not be taken up again ({problem}); it is dropped.");
                Engine.Prefs.RemoveDocument(DocumentName(kind));
                continue;
            }
            _shelf[(int)kind] = saved;
        }
        Version++;
    }

    private static string Describe(BoardKind kind) => kind switch
    {
        BoardKind.Level => "level",
        BoardKind.Free => "free-play board",
        _ => "day's board",
    };

    /// <summary>Why a board that reads still cannot be laid out in this game, or null.</summary>
    private string? Unusable(SavedBoard saved)
    {
        if (!new GameRandom(0).TryRestore(saved.Random)) return "its random draws do not read";
        if (!board.CanLayOut(saved.Tiles)) return "a tile in it is not one of the game's";
        switch (saved.Kind)
        {
            case BoardKind.Level:
                if (saved.Slot < 0 || saved.Slot >= LevelSlots.Table.Length) return $"slot {saved.Slot} is not on the map";
                if (saved.Slot >= Engine.Prefs.GetString(PrefKeys.LevelData).Length) return $"slot {saved.Slot} is not unlocked";
                var slot = LevelSlots.Table[saved.Slot];
                if ((saved.Level, saved.Low, saved.High) != (slot.Level, slot.Low, slot.High)) return $"slot {saved.Slot} is played differently now";
                var (w, h) = saved.Slot == 0 ? (3, 3) : LevelHandler.SizeOf(slot.Level, out int sw, out int sh) ? (sw, sh) : (0, 0);
                if ((saved.Width, saved.Height) != (w, h)) return $"slot {saved.Slot} is played on another board now";
                if (saved.MovesLeft > saved.Moves || saved.Score >= saved.ScoreTarget) return "its score and moves do not go together";
                return null;
            case BoardKind.Free:
                if (!FreePlay.TryRange(saved.Signs, out int low, out int high) || (low, high) != (saved.Low, saved.High)) return "its signs are not on offer";
                if (saved.Width is < FreePlay.MinWidth or > FreePlay.MaxWidth || saved.Height is < FreePlay.MinHeight or > FreePlay.MaxHeight)
                    return $"its size {saved.Width}x{saved.Height} is not on offer";
                return null;
            default:
                if (!DailyRecord.TryRead(saved.Date, out var date)) return $"its date \"{saved.Date}\" does not read";
                var day = DailyRules.For(date);
                if ((saved.Width, saved.Height, saved.Low, saved.High) != (day.Width, day.Height, day.Low, day.High))
                    return $"the board of {saved.Date} is dealt differently now";
                if (saved.MovesLeft > DailyRules.MoveLimit) return "it has more moves left than the day's board is dealt";
                return null;
        }
    }

    /// <summary>The board of that kind on the shelf, or null.</summary>
    public SavedBoard? Peek(BoardKind kind)
    {
        ReadShelf();
        return _shelf[(int)kind];
    }

    // ---- putting away ----------------------------------------------------------------------------

    /// <summary>The kind of board being played that is kept, or null (menus, the tutorial, a practice board).</summary>
    private BoardKind? KindInPlay()
    {
        if (daily.Active) return !daily.Finished && handler.PlayState == LevelPlay.Practice ? BoardKind.Daily : null;
        if (freePlay.Active) return handler.PlayState == LevelPlay.Practice ? BoardKind.Free : null;
        if (handler.PlayState == LevelPlay.Playing && !board.Tutorial && board.tut_int != 0) return BoardKind.Level;
        return null;
    }

    protected internal override void Update()
    {
        if (KindInPlay() is not BoardKind kind) return;
        var look = (kind, board.Deals, board.Rearrangements, matcher.Key, handler.Score.Version, handler.Moves.Version);
        if (_writtenOnce && look == _written) return;
        if (!board.IsAtRest()) return;
        if (Write(kind)) _written = look;
        _writtenOnce = true;
    }

    private bool Write(BoardKind kind)
    {
        string? tiles = board.TileTags();
        if (tiles == null) return false;
        int score = int.TryParse(handler.Score.Text, out int s) ? s : 0;
        int movesLeft = int.TryParse(handler.Moves.Text, out int m) ? m : 0;
        var saved = new SavedBoard
        {
            Kind = kind,
            SavedAt = StoredDates.Write(Engine.Clock.Now),
            Slot = kind == BoardKind.Level ? stars.SelectedLevel : 0,
            Level = levels.lvl,
            Low = levels.dwnrange,
            High = levels.uprng,
            Signs = kind switch { BoardKind.Free => freePlay.SignSet, BoardKind.Daily => DailyRules.For(daily.Date).Signs, _ => "" },
            Date = kind == BoardKind.Daily ? DailyRecord.Text(daily.Date) : "",
            Width = board.width,
            Height = board.height,
            Tiles = tiles,
            Target = matcher.Key,
            Score = score,
            MovesLeft = movesLeft,
            Moves = levels.MovesNumber,
            ScoreTarget = levels.Target,
            Stars = GameHandler.StarsFor(movesLeft, levels.MovesNumber),
            Random = Engine.Random.Snapshot(),
            FreeUndoTaken = undo?.FreeTaken == true,
            FreeShuffleTaken = shuffle?.FreeTaken == true,
            Operators = board.Add_number,
            OperatorsDealt = board.brdOpsNum,
            OperatorCounts = (int[])matcher.opsnum.Clone(),
            OperatorRow = board.operatorlocation,
            RowsSinceOperator = board.opcnt,
            Divisor = board.specificNumdiv,
            DivisorCycleDue = board.fordiv,
            DivisorCounting = board.gaplock,
            DivisorGap = board.divgap,
            TutorialTargets = matcher.tutorialCount,
            SecondTutorialStepDue = board.once,
        };
        var prefs = Engine.Prefs;
        using (prefs.Batch())
        {
            prefs.SetDocument(DocumentName(kind), saved.ToJson());
            Writing?.Invoke(saved);
        }
        _shelf[(int)kind] = saved;
        Version++;
        Engine.Log.Write($"Board put away at rest: {Describe(kind)}, score {score}, {movesLeft} moves left.");
        return true;
    }

    private void TakeOff(BoardKind kind)
    {
        ReadShelf();
        if (_shelf[(int)kind] == null && Engine.Prefs.GetDocument(DocumentName(kind)) == null) return;
        _shelf[(int)kind] = null;
        Engine.Prefs.RemoveDocument(DocumentName(kind));
        _writtenOnce = false;
        Version++;
    }

    // ---- taking up again ---------------------------------------------------------------------------

    /// <summary>Goes on with the level put away, on the play screen, exactly where it rested; false when there is none.</summary>
    public bool ContinueLevel()
    {
        if (Peek(BoardKind.Level) is not { } saved) return false;
        var slot = LevelSlots.Table[saved.Slot];
        levels.lvlSetter(slot.Level);
        levels.LowerRange(slot.Low);
        levels.UpperRange(slot.High);
        levels.levelNumberSet(slot.Level);
        stars.SelectedLevel = saved.Slot;
        if (saved.Slot >= 2) stars.HintText?.SetActive(false);
        board.TutorialFalse();
        mainGame.SetActive(true);
        ui.selection(2);
        // The first slot's fixed board has the tutorial's moves and target.
        if (saved.Slot == 0) levels.MoveSettlertut();
        LayOut(saved);
        Engine.Log.Info($"Level continued: slot {saved.Slot}, score {saved.Score} of {saved.ScoreTarget}, {saved.MovesLeft} moves left.");
        return true;
    }

    /// <summary>Goes on with the free-play board put away; false when there is none.</summary>
    public bool ContinueFree()
    {
        if (Peek(BoardKind.Free) is not { } saved) return false;
        if (!freePlay.Begin(saved.Width, saved.Height, saved.Signs, () => LayOut(saved))) return false;
        Engine.Log.Info($"Free play continued: {saved.Width}x{saved.Height} with {saved.Signs}, score {saved.Score}.");
        return true;
    }

    /// <summary>Goes on with the day's board put away (an earlier day's too: it counts for its own date); false when there is none.</summary>
    public bool ContinueDaily()
    {
        if (Peek(BoardKind.Daily) is not { } saved || !DailyRecord.TryRead(saved.Date, out var date)) return false;
        daily.Begin(date, () => LayOut(saved));
        Engine.Log.Info($"Daily board continued: {saved.Date}, score {saved.Score}, {saved.MovesLeft} moves left.");
        return true;
    }

    /// <summary>
    /// Another slot is started while a level is put away: the one put away is left, as Home would
    /// leave it, and costs a life.
    /// </summary>
    public void GiveUpLevel()
    {
        if (Peek(BoardKind.Level) is not { } saved) return;
        using (Engine.Prefs.Batch())
        {
            ui.SubtractLife(1);
            TakeOff(BoardKind.Level);
            GivenUp?.Invoke(saved);
        }
        Engine.Log.Info($"The level put away (slot {saved.Slot}) was left for another slot; one life taken.");
    }

    /// <summary>Lays the board out as it rested and puts its figures back; the random draws go on from where they were.</summary>
    private void LayOut(SavedBoard saved)
    {
        board.tut_int = 1;
        board.OperatorRng = levels.uprng;
        board.OperatorDownRng = levels.dwnrange;
        board.LayOut(saved.Width, saved.Height, saved.Tiles);
        board.Add_number = saved.Operators;
        board.brdOpsNum = saved.OperatorsDealt;
        board.operatorlocation = saved.OperatorRow;
        board.opcnt = saved.RowsSinceOperator;
        board.specificNumdiv = saved.Divisor;
        board.fordiv = saved.DivisorCycleDue;
        board.gaplock = saved.DivisorCounting;
        board.divgap = saved.DivisorGap;
        board.once = saved.SecondTutorialStepDue;
        for (int i = 0; i < matcher.opsnum.Length; i++) matcher.opsnum[i] = saved.OperatorCounts[i];
        matcher.tutorialCount = saved.TutorialTargets;
        matcher.Key = saved.Target;
        matcher.text.Text = saved.Target.ToString(CultureInfo.InvariantCulture);
        handler.Score.Text = saved.Score.ToString(CultureInfo.InvariantCulture);
        handler.Moves.Text = saved.MovesLeft.ToString(CultureInfo.InvariantCulture);
        ui.UpdateProgressBar(levels.Target, saved.Score);
        Engine.Random.TryRestore(saved.Random);
        if (saved.FreeUndoTaken) undo?.TakeFree();
        if (saved.FreeShuffleTaken) shuffle?.TakeFree();
        // The board rests as it was written; a scan that was due then is due again now.
        matcher.gameObject.SetActive(true);
        matcher.FindAllMatches();
        _written = (saved.Kind, board.Deals, board.Rearrangements, matcher.Key, handler.Score.Version, handler.Moves.Version);
        _writtenOnce = true;
    }
}
