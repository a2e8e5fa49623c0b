using System.Globalization;
using Sumfall.Platform;
using Sumfall.Resume;

namespace Sumfall.Stats;

/// <summary>
/// Counts how the player is doing as it happens, and keeps the counts in the save store: levels
/// won, lost and left, which slots were won at the first try, the best score of every slot, and
/// the time spent playing (a board or a Shape Run stage on screen and not paused). The counts of
/// a level's end are written in the same commit as the end itself.
/// </summary>
public sealed class PlayStats : Behaviour
{
    public const string Won = "Stats LevelsWon";
    public const string Lost = "Stats LevelsLost";
    public const string Left = "Stats LevelsLeft";
    public const string FirstTries = "Stats FirstTries";
    public const string FirstTryWins = "Stats FirstTryWins";
    /// <summary>string: one character a slot, "1" once the slot has been played to an end (won, lost or left).</summary>
    public const string Tried = "Stats Tried";
    public const string Seconds = "Stats Seconds";
    public const string BestPrefix = "Stats Best ";

    /// <summary>Time in play is written once this much has gathered, and at every end, rest, focus loss and quit.</summary>
    public const float FlushSeconds = 30f;

    public GameHandler handler = null!;
    public LevelAndStarsHandler stars = null!;
    public Board board = null!;
    public BoardShelf shelf = null!;
    /// <summary>While shown (and not paused), time counts as played: the play screen.</summary>
    public OnGameStart play = null!;
    /// <summary>While it runs, time counts as played: Shape Run's stage.</summary>
    public stage? stageRun;

    private float _unwritten;
    // For a save from before the counts were kept: the slots it had already won were tried before.
    private string? _triedBefore;

    public static string BestKey(int slot) => BestPrefix + slot.ToString(CultureInfo.InvariantCulture);

    /// <summary>A count as stored; one edited below zero reads as none.</summary>
    public static int Count(IPreferenceStore prefs, string key) => Math.Max(0, prefs.GetInt(key));

    protected internal override void Awake()
    {
        handler.LevelEnded += OnLevelEnded;
        shelf.GivenUp += saved => Ended(saved.Slot, saved.Score, LevelPlay.Left);
        shelf.Writing += _ => WriteTime();
    }

    protected internal override void Start()
    {
        var prefs = Engine.Prefs;
        if (prefs.HasKey(Tried)) return;
        string record = prefs.GetString(PrefKeys.LevelData);
        var tried = new char[record.Length];
        for (int i = 0; i < record.Length; i++) tried[i] = LevelAndStarsHandler.StarsOf(record[i]) > 0 ? '1' : '0';
        _triedBefore = new string(tried);
    }

    private void OnLevelEnded(LevelPlay outcome)
    {
        // The tutorial is no level of the map's to count.
        if (board.Tutorial || board.tut_int == 0) return;
        Ended(stars.SelectedLevel, int.TryParse(handler.Score.Text, out int s) ? s : 0, outcome);
    }

    private void Ended(int slot, int score, LevelPlay outcome)
    {
        var prefs = Engine.Prefs;
        using var batch = prefs.Batch();
        string key = outcome switch { LevelPlay.Won => Won, LevelPlay.Lost => Lost, _ => Left };
        prefs.SetInt(key, Count(prefs, key) + 1);
        if (slot >= 0)
        {
            string tried = prefs.HasKey(Tried) ? prefs.GetString(Tried) : _triedBefore ?? "";
            if (slot >= tried.Length || tried[slot] != '1')
            {
                prefs.SetInt(FirstTries, Count(prefs, FirstTries) + 1);
                if (outcome == LevelPlay.Won) prefs.SetInt(FirstTryWins, Count(prefs, FirstTryWins) + 1);
                var marks = tried.PadRight(slot + 1, '0').ToCharArray();
                marks[slot] = '1';
                prefs.SetString(Tried, new string(marks));
            }
            if (score > Count(prefs, BestKey(slot))) prefs.SetInt(BestKey(slot), score);
        }
        WriteTime();
    }

    private bool InPlay =>
        (play.gameObject.activeInHierarchy && !play.IsPaused) ||
        (stageRun != null && stageRun.gameObject.activeInHierarchy && stageRun.play && !stageRun.end);

    protected internal override void Update()
    {
        if (!InPlay) return;
        _unwritten += Engine.Time.UnscaledDeltaTime;
        if (_unwritten >= FlushSeconds) WriteTime();
    }

    protected internal override void OnFocusLost() => WriteTime();

    protected internal override void OnQuit() => WriteTime();

    /// <summary>The whole seconds gathered so far are added to the stored time; the fraction waits for the next.</summary>
    private void WriteTime()
    {
        int whole = (int)_unwritten;
        if (whole <= 0) return;
        _unwritten -= whole;
        var prefs = Engine.Prefs;
        prefs.SetInt(Seconds, (int)Math.Min(int.MaxValue, (long)Count(prefs, Seconds) + whole));
    }

    /// <summary>Seconds played, the stored ones and those not yet written.</summary>
    public int SecondsPlayed => (int)Math.Min(int.MaxValue, (long)Count(Engine.Prefs, Seconds) + (int)_unwritten);
}
