#pragma warning disable CS8981 // the game's own lower-case name
using Sumfall.Platform;

namespace Sumfall;

/// <summary>
/// The older matcher: flags every three equal tiles in a row or a column, whatever their tags,
/// with no target, no score and no call onwards. Nothing in play uses it; its scan runs only
/// when something calls <see cref="FindAllMatches"/>.
/// </summary>
public sealed class dotbackup : Behaviour
{
    public Board? board;
    public List<GameObject> currentMatches = new();
    public int[] n = { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 };

    protected internal override void Start()
    {
        board = Engine.FindActive<Board>() ?? Board.instance;
        for (int i = 0; i < n.Length; i++) Engine.Log.Write(n[i].ToString());
    }

    public void FindAllMatches() => StartRoutine(FindAllMatchesCo());

    private IEnumerator<Wait> FindAllMatchesCo()
    {
        yield return Wait.ForSeconds(0.2f);
        var b = board;
        var grid = b?.allDots;
        if (b == null || grid == null) yield break;
        int width = Math.Min(b.width, grid.GetLength(0));
        int height = Math.Min(b.height, grid.GetLength(1));
        for (int i = 0; i < width; i++)
        {
            for (int j = 0; j < height; j++)
            {
                var t = grid[i, j];
                if (!t.Present()) continue;
                if (i > 0 && i < width - 1) Triple(grid[i - 1, j], grid[i + 1, j], t!);
                if (j > 0 && j < height - 1) Triple(grid[i, j + 1], grid[i, j - 1], t!);
            }
        }
    }

    // A find flags its tiles, logs the digit and scans again. A triple found again whose tiles
    // are all flagged already starts no further scan: otherwise every scan would find the same
    // triples once more and start more scans than it ends, and the game would never catch up.
    private void Triple(GameObject? first, GameObject? second, GameObject t)
    {
        if (!first.Present() || !second.Present()) return;
        if (first!.tag != t.tag || second!.tag != t.tag) return;
        bool fresh = !Flagged(first) || !Flagged(second) || !Flagged(t);
        Flag(first);
        Flag(second);
        Flag(t);
        if (int.TryParse(t.tag, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int digit))
            Engine.Log.Write(digit.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (fresh) FindAllMatches();
    }

    private bool Flagged(GameObject o) => o.GetBehaviour<Dot>() is { isMatched: true } && currentMatches.Contains(o);

    private void Flag(GameObject o)
    {
        if (!currentMatches.Contains(o)) currentMatches.Add(o);
        var dot = o.GetBehaviour<Dot>();
        if (dot != null) dot.isMatched = true;
    }
}
