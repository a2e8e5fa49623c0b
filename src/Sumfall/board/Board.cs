using System.Numerics;
using Sumfall.Platform;
using Sumfall.Settings;

namespace Sumfall;

/// <summary>
/// The play field: a grid of <see cref="width"/> × <see cref="height"/> cells holding number and
/// operator tiles. Cell (c, r) rests at the world point (c, r, 0); column 0 is on the left, row 0
/// at the bottom. Starts level boards (<see cref="Shuru"/>, <see cref="SetUp"/>); the clearing,
/// collapse and refill live in Board.Clearing.cs.
/// </summary>
public sealed partial class Board : Behaviour
{
    public static Board? instance;

    public int width;
    public int height;
    /// <summary>Drop height: a new tile starts this many units above its cell and slides down.</summary>
    public int offSet;
    /// <summary>Number tile templates; index i carries the digit i + 1.</summary>
    public Template[] dots = Array.Empty<Template>();
    /// <summary>Operator tile templates, drawn from [<see cref="OperatorDownRng"/>, <see cref="OperatorRng"/>).</summary>
    public Template[] Operators = Array.Empty<Template>();
    /// <summary>The grid, [column, row]; an empty cell holds null.</summary>
    public TileGrid? allDots;
    /// <summary>The bodies of the tiles' move checks (several run at once after quick swipes).</summary>
    internal readonly RoutineBodies<Dot.MoveCheck> MoveChecks = new();
    public int OperatorDownRng;
    public int OperatorRng;
    /// <summary>Operator tiles now on the board.</summary>
    public int Add_number;
    /// <summary>Operator tiles placed by the last set-up; refills top the board up to this count.</summary>
    public int brdOpsNum;
    public int operatorlocation;
    public int opcnt;
    public int specificNumdiv = 1;
    public bool fordiv = true;
    public bool gaplock;
    public int divgap = 3;
    public GameState currentState = GameState.move;
    public bool ClearCheck = true;
    public bool Tutorial;
    /// <summary>0 until the first-play tutorial has been finished, 1 afterwards.</summary>
    public int tut_int;
    public bool once = true;
    public string gameMode = "Easy";
    public FindMatches findMatches = null!;
    public LevelHandler lvlhandler = null!;
    public tut tuts = null!;
    public GameObject? tutlayout;
    public GameObject? gamepanel;
    public GameObject? lvlpanel;
    public Template? ParticleEffectOnMatch;
    public Template? destroyEffect;
    /// <summary>
    /// The effects of a clear (pops, sparks, glows, cards, call-outs) and how many copies of each
    /// a quick run of clears has out at once: made with the first board, so play reuses them.
    /// </summary>
    public (Template effect, int copies)[] ReservedEffects = Array.Empty<(Template, int)>();
    public Label? levelRewardText;
    public int fallop;
    public Label? Score;
    /// <summary>The player's settings: with reduced motion a clear leaves out its extra sparks and flash, and tiles slide quicker.</summary>
    public GameSettings? settings;
    /// <summary>The moves left as the tiles read them off the moves label: parsed once per change of its text.</summary>
    public LabelNumber MovesShown { get; } = new();

    protected internal override void Awake() => instance = this;

    protected internal override void Start()
    {
        tut_int = Engine.Prefs.GetInt(PrefKeys.firsttut, 0);
    }

    public void TutorialTrue() => Tutorial = true;
    public void TutorialFalse() => Tutorial = false;

    public void SetEasy() => gameMode = "Easy";
    public void SetMedium() => gameMode = "Medium";
    public void SetHard() => gameMode = "Hard";

    /// <summary>The ranges whose boards are built so that pairs divide evenly.</summary>
    public static bool IsDivisionRange(int low, int high) =>
        (low, high) is (3, 4) or (3, 5) or (5, 7) or (6, 8);

    public bool OnDivisionRange => IsDivisionRange(OperatorDownRng, OperatorRng);

    public static bool IsOperatorTag(string tag) => FindMatches.OperatorKind(tag) >= 0;

    /// <summary>Starts a level board from the size and range the level start left behind.</summary>
    public void Shuru()
    {
        // A board is never built over a left one: whatever the old grid still holds goes first.
        RemoveTilesOfGrid();
        // Once the first play is stored as finished, a level board plays by the ordinary rules,
        // also after againtutorial when the tutorial itself was not played.
        int finished = Engine.Prefs.GetInt(PrefKeys.firsttut, 0);
        if (finished != 0) tut_int = finished;
        OperatorRng = lvlhandler.uprng;
        OperatorDownRng = lvlhandler.dwnrange;
        allDots = new TileGrid(Math.Max(0, width), Math.Max(0, height));
        SetUp();
    }

    private void RemoveTilesOfGrid()
    {
        if (allDots == null) return;
        int w = allDots.GetLength(0), h = allDots.GetLength(1);
        for (int c = 0; c < w; c++)
        {
            for (int r = 0; r < h; r++)
            {
                var tile = allDots[c, r];
                if (tile.Present()) Engine.Remove(tile);
                allDots[c, r] = null;
            }
        }
    }

    /// <summary>Fills the empty grid by the level's rules: operators only in even columns, one in
    /// the first or second row of every block of three rows; numbers everywhere else.</summary>
    public void SetUp()
    {
        Deals++;
        Add_number = 0;
        ResetOperatorCounts();
        int columnFlag = 1;
        for (int c = 0; c < width; c++)
        {
            opcnt = 3;
            columnFlag = 1 - columnFlag;
            bool evenColumn = columnFlag == 0;
            for (int r = 0; r < height; r++)
            {
                if (opcnt == 3 && height - r >= 2)
                {
                    operatorlocation = Engine.Random.Range(r, r + 2);
                    opcnt = 0;
                }
                if (evenColumn && r == operatorlocation)
                {
                    PlaceOperator(Engine.Random.Range(OperatorDownRng, OperatorRng), c, r);
                }
                else
                {
                    var template = OnDivisionRange ? dots[NextDivisorCycleIndex()] : dots[Engine.Random.Range(0, dots.Length)];
                    PlaceTile(template, c, r);
                }
                opcnt++;
            }
        }
        brdOpsNum = Add_number;
        for (int i = 0; i < ReservedEffects.Length; i++) Engine.Reserve(ReservedEffects[i].effect, ReservedEffects[i].copies);
        ReserveTiles();
        findMatches.gameObject.SetActive(true);
        findMatches.numgenerator();
        Engine.Log.Write("strting" + Add_number);
    }

    /// <summary>
    /// A number template index from the division set {0, 1, 2, 3, 5, 7, 8}: a third of the time
    /// index 5 ("6"), a third one of 0–3 ("1"–"4"), a third 7 or 8 ("8", "9").
    /// </summary>
    public int DivisionTemplateIndex()
    {
        int k = Engine.Random.Range(0, 3);
        return k switch
        {
            1 => 5,
            0 => Engine.Random.Range(0, 4),
            _ => Engine.Random.Range(7, 9),
        };
    }

    /// <summary>
    /// The divisor cycle of a division-range set-up: every fourth number tile is a divisor that
    /// the first tile of its cycle fixed, so that boards always hold pairs that divide evenly.
    /// </summary>
    private int NextDivisorCycleIndex()
    {
        int candidate = DivisionTemplateIndex();
        if (fordiv)
        {
            divgap = 4;
            if (candidate is 1 or 3 or 7)
            {
                int m = Engine.Random.Range(0, 3);
                specificNumdiv = m switch { 0 => 1, 1 => 0, _ => 3 };
            }
            else if (candidate is 2 or 5 or 8)
            {
                int m = Engine.Random.Range(0, 2);
                specificNumdiv = m == 0 ? 2 : 0;
            }
            gaplock = true;
            fordiv = false;
            divgap--;
        }
        else if (gaplock)
        {
            divgap--;
        }
        if (divgap == 0)
        {
            fordiv = true;
            gaplock = false;
            return specificNumdiv;
        }
        return candidate;
    }

    /// <summary>
    /// Makes enough tiles of every kind this board deals, with the board, for a quick player's run
    /// of clears to make its refills again from cleared tiles rather than build new ones: of each
    /// number a quarter of the cells and four more (a digit's share of the board can double or so
    /// in a minute of play), of each sign in the range half the board's signs and eight more.
    /// </summary>
    private void ReserveTiles()
    {
        int numbers = width * height / 4 + 4;
        for (int i = 0; i < dots.Length; i++) Engine.Reserve(dots[i], numbers);
        int signs = brdOpsNum / 2 + 8;
        for (int i = Math.Max(0, OperatorDownRng); i < Math.Min(OperatorRng, Operators.Length); i++) Engine.Reserve(Operators[i], signs);
    }

    /// <summary>Creates a tile above its cell; it slides down into the cell by itself.</summary>
    public GameObject PlaceTile(Template template, int column, int row)
    {
        var tile = Engine.Instantiate(template, new Vector3(column, row + offSet, 0));
        var dot = tile.GetBehaviour<Dot>();
        if (dot != null)
        {
            dot.row = row;
            dot.column = column;
        }
        tile.SetParent(gameObject);
        allDots![column, row] = tile;
        return tile;
    }

    /// <summary>Places an operator tile and counts it.</summary>
    public GameObject PlaceOperator(int templateIndex, int column, int row)
    {
        var tile = PlaceTile(Operators[templateIndex], column, row);
        CountOperator(tile);
        return tile;
    }

    public void CountOperator(GameObject tile)
    {
        Add_number++;
        int kind = FindMatches.OperatorKind(tile.tag);
        if (kind >= 0) findMatches.opsnum[kind]++;
    }

    private void ResetOperatorCounts()
    {
        var counts = findMatches.opsnum;
        for (int i = 0; i < counts.Length; i++) counts[i] = 0;
    }
}
