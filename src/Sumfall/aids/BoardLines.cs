namespace Sumfall.Aids;

/// <summary>
/// The swaps and the lines of three of one board size, in the small codes the move searches read a
/// board in: cell (c, r) is index c × height + r; a code is 0 for an empty cell, 1 to 10 for the
/// digits 0 to 9 and 11 to 14 for the signs "+", "-", "*", "D". Swaps are in scan order (columns,
/// then rows, the one to the right before the one up); a line lists its cells end, middle, end.
/// </summary>
internal sealed class BoardLines
{
    // A size's lines never change: each size's are made once and shared by every search.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(int w, int h), BoardLines> Made = new();

    /// <summary>The lines and swaps of a board size, made the first time the size is asked for.</summary>
    public static BoardLines For(int width, int height) => Made.GetOrAdd((width, height), size => new BoardLines(size.w, size.h));

    public const int Codes = 15;
    public const byte Empty = 0;
    public const byte FirstSign = 11;
    /// <summary>A tag that is neither a single digit nor one of the four signs.</summary>
    public const byte Other = byte.MaxValue;

    public int Width { get; }
    public int Height { get; }
    public int[] SwapA { get; }
    public int[] SwapB { get; }
    public int[] LineCells { get; }
    public int LineCount => LineCells.Length / 3;

    /// <summary>The lines through each cell: [CellLineStart[i], CellLineStart[i + 1]) in <see cref="CellLines"/>.</summary>
    public int[] CellLineStart { get; }
    public int[] CellLines { get; }

    /// <summary>The swaps that move a tile of each line, in scan order: [LineSwapStart[l], LineSwapStart[l + 1]) in <see cref="LineSwaps"/>.</summary>
    public int[] LineSwapStart { get; }
    public int[] LineSwaps { get; }

    private BoardLines(int w, int h)
    {
        Width = w;
        Height = h;
        int n = w * h;
        var swapA = new List<int>();
        var swapB = new List<int>();
        var lineCells = new List<int>();
        for (int c = 0; c < w; c++)
        {
            for (int r = 0; r < h; r++)
            {
                int i = c * h + r;
                if (c + 1 < w) { swapA.Add(i); swapB.Add(i + h); }
                if (r + 1 < h) { swapA.Add(i); swapB.Add(i + 1); }
                if (c >= 1 && c + 1 < w) lineCells.AddRange([i - h, i, i + h]);
                if (r >= 1 && r + 1 < h) lineCells.AddRange([i + 1, i, i - 1]);
            }
        }
        SwapA = swapA.ToArray();
        SwapB = swapB.ToArray();
        LineCells = lineCells.ToArray();
        int lines = LineCount;

        var byCell = new List<int>[n];
        var swapsAt = new List<int>[n];
        for (int i = 0; i < n; i++)
        {
            byCell[i] = new List<int>();
            swapsAt[i] = new List<int>();
        }
        for (int l = 0; l < lines; l++)
        {
            for (int k = 0; k < 3; k++) byCell[LineCells[l * 3 + k]].Add(l);
        }
        (CellLineStart, CellLines) = Flatten(byCell);

        for (int s = 0; s < SwapA.Length; s++)
        {
            swapsAt[SwapA[s]].Add(s);
            swapsAt[SwapB[s]].Add(s);
        }
        var byLine = new List<int>[lines];
        var touching = new SortedSet<int>();
        for (int l = 0; l < lines; l++)
        {
            touching.Clear();
            for (int k = 0; k < 3; k++) touching.UnionWith(swapsAt[LineCells[l * 3 + k]]);
            byLine[l] = touching.ToList();
        }
        (LineSwapStart, LineSwaps) = Flatten(byLine);
    }

    /// <summary>The code of a tag (null: an empty cell), or <see cref="Other"/>.</summary>
    public static byte Code(string? tag)
    {
        if (tag == null) return Empty;
        int kind = FindMatches.OperatorKind(tag);
        if (kind >= 0) return (byte)(FirstSign + kind);
        return tag.Length == 1 && tag[0] is >= '0' and <= '9' ? (byte)(tag[0] - '0' + 1) : Other;
    }

    public static (int[] start, int[] items) Flatten(List<int>[] lists)
    {
        var start = new int[lists.Length + 1];
        for (int i = 0; i < lists.Length; i++) start[i + 1] = start[i] + lists[i].Count;
        var items = new int[start[lists.Length]];
        for (int i = 0; i < lists.Length; i++) lists[i].CopyTo(items, start[i]);
        return (start, items);
    }
}

/// <summary>
/// Which lines of three make a target, in <see cref="BoardLines"/>' codes: <see cref="Ok"/> at
/// [end × 225 + middle × 15 + end]; <see cref="EndOk"/> at [end × 15 + middle] when some tile at the
/// other end completes the line, <see cref="MiddleOk"/> at [end × 15 + end] when some sign in the
/// middle does.
/// </summary>
internal sealed class TargetLines
{
    private const int Codes = BoardLines.Codes;

    public bool[] Ok { get; } = new bool[Codes * Codes * Codes];
    public bool[] EndOk { get; } = new bool[Codes * Codes];
    public bool[] MiddleOk { get; } = new bool[Codes * Codes];

    /// <summary>The lines that equal the key, as codes end, sign, end: <see cref="LineCount"/> of them, three codes each.</summary>
    public byte[] Lines { get; } = new byte[4 * 10 * 10 * 3];
    public int LineCount { get; private set; }

    private int _key = int.MinValue;

    public void Prepare(int key)
    {
        if (key == _key) return;
        _key = key;
        Array.Clear(Ok);
        Array.Clear(EndOk);
        Array.Clear(MiddleOk);
        LineCount = 0;
        for (int sign = 0; sign < 4; sign++)
        {
            string tag = sign switch { 0 => "+", 1 => "-", 2 => "*", _ => "D" };
            for (int x = 0; x <= 9; x++)
            {
                for (int y = 0; y <= 9; y++)
                {
                    if (FindMatches.EquationValue(tag, x, y) != key) continue;
                    Ok[((x + 1) * Codes + BoardLines.FirstSign + sign) * Codes + y + 1] = true;
                    EndOk[(x + 1) * Codes + BoardLines.FirstSign + sign] = true;
                    MiddleOk[(x + 1) * Codes + y + 1] = true;
                    int n = LineCount++ * 3;
                    Lines[n] = (byte)(x + 1);
                    Lines[n + 1] = (byte)(BoardLines.FirstSign + sign);
                    Lines[n + 2] = (byte)(y + 1);
                }
            }
        }
    }

    /// <summary>
    /// Whether one swap could make the line of these codes: one that changes one of its cells, or
    /// trades two neighbouring cells of it (the line standing already counts too).
    /// </summary>
    public bool OneSwapAway(int x, int o, int y) =>
        EndOk[x * Codes + o] || EndOk[y * Codes + o] || MiddleOk[x * Codes + y]
        || Ok[(o * Codes + x) * Codes + y] || Ok[(x * Codes + y) * Codes + o];

    /// <summary>
    /// Whether the line (cells <paramref name="x"/>, <paramref name="o"/>, <paramref name="y"/>)
    /// makes the key once the tiles of cells <paramref name="a"/> and <paramref name="b"/> trade places.
    /// </summary>
    public bool MadeBy(byte[] cells, int x, int o, int y, int a, int b)
    {
        int ca = cells[a], cb = cells[b];
        int vx = x == a ? cb : x == b ? ca : cells[x];
        int vo = o == a ? cb : o == b ? ca : cells[o];
        int vy = y == a ? cb : y == b ? ca : cells[y];
        return Ok[(vx * Codes + vo) * Codes + vy];
    }
}
