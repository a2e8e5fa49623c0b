using Sumfall.Platform;

namespace Sumfall;

/// <summary>
/// Holds the level's current target (<see cref="Key"/>) and scans the board for equations equal
/// to it. The number generator that picks the target lives in FindMatches.Generator.cs.
/// </summary>
public sealed partial class FindMatches : Behaviour
{
    public static FindMatches? instance;

    public Template? showans;
    public GameHandler GH = null!;
    public Label Score = null!;
    public int Key = 4;
    public Label text = null!;
    public Board board = null!;
    public GameObject? go;
    public bool tut;
    public readonly List<GameObject> currentMatches = new();
    public readonly int[] n = { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 };
    /// <summary>Operator tiles of each kind on the board: [0] "+", [1] "-", [2] "*", [3] "D".</summary>
    public int[] opsnum = new int[4];
    public GameObject? showEquationObject;
    public int tutorialCount;

    protected internal override void Awake() => instance = this;

    protected internal override void Start() => tut = true;

    /// <summary>The <see cref="opsnum"/> index of an operator tag, or -1 for any other tag.</summary>
    public static int OperatorKind(string tag) => tag switch
    {
        "+" => 0,
        "-" => 1,
        "*" => 2,
        "D" => 3,
        _ => -1,
    };

    /// <summary>Starts a new scan of the board.</summary>
    public void FindAllMatches()
    {
        Engine.Log.Write("find all matches");
        StartRoutine(FindAllMatchesCo());
    }

    /// <summary>The equation scan. Until matching lands it only waits its 0.2 s.</summary>
    public IEnumerator<Wait> FindAllMatchesCo()
    {
        yield return Wait.ForSeconds(0.2f);
    }

    /// <summary>Picks a new target from the board. Until the generator lands it keeps the target.</summary>
    public void numgenerator()
    {
        if (text != null) text.Text = Key.ToString();
    }
}
