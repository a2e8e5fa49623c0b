using System.Collections.Concurrent;

namespace Sumfall.Aids;

/// <summary>
/// The tables <see cref="MovePlanner"/> searches a board size with: its swaps and lines
/// (<see cref="Lines"/>), the steps between cells, the swaps near each swap, and for each swap the
/// lines a third swap may finish after it, each with the swaps that may finish it. They depend on
/// the size alone and are never changed, so each size's are made once and shared by every planner.
/// </summary>
internal sealed class PlannerTables
{
    private static readonly ConcurrentDictionary<(int w, int h), PlannerTables> Made = new();

    public BoardLines Lines { get; }

    /// <summary>Steps between two cells, [a × cells + b], capped just past the longest plan.</summary>
    public byte[] Steps { get; }

    /// <summary>The four cells next to each cell, [cell × 4 + k], -1 off the board.</summary>
    public int[] Neighbours { get; }

    /// <summary>
    /// Steps between two cells for a line along a row ([a × cells + b]), each step up or down counted
    /// twice, as it takes a move of its own (see MovePlanner.Walks), capped just past what the longest plan can make up.
    /// </summary>
    public byte[] RowLineSteps { get; }

    /// <summary>As <see cref="RowLineSteps"/>, for a line up a column: each step to the side counted twice.</summary>
    public byte[] ColumnLineSteps { get; }

    /// <summary>Each cell's column and row.</summary>
    public byte[] Columns { get; }
    public byte[] Rows { get; }

    /// <summary>The swaps with a cell within three steps of a cell of each swap: [NearStart[s], NearStart[s + 1]) in <see cref="Near"/>.</summary>
    public int[] NearStart { get; }
    public int[] Near { get; }

    /// <summary>
    /// For each swap s, groups [SwapGroupStart[s], SwapGroupStart[s + 1]): each a line
    /// (<see cref="GroupLine"/>) with the swaps touching it, in scan order, such that the line or the
    /// swap includes a cell of s ([GroupStart[g], GroupStart[g + 1]) in <see cref="GroupSwaps"/>).
    /// </summary>
    public int[] SwapGroupStart { get; }
    public int[] GroupStart { get; }
    public int[] GroupLine { get; }
    public int[] GroupSwaps { get; }

    public static PlannerTables For(int width, int height) => Made.GetOrAdd((width, height), size => new PlannerTables(size.w, size.h));

    private PlannerTables(int w, int h)
    {
        Lines = BoardLines.For(w, h);
        int n = w * h;
        var swapA = Lines.SwapA;
        var swapB = Lines.SwapB;
        var lineCells = Lines.LineCells;
        int swaps = swapA.Length;
        int lines = Lines.LineCount;

        Steps = new byte[n * n];
        RowLineSteps = new byte[n * n];
        ColumnLineSteps = new byte[n * n];
        for (int a = 0; a < n; a++)
        {
            for (int b = 0; b < n; b++)
            {
                int columns = Math.Abs(a / h - b / h), rows = Math.Abs(a % h - b % h);
                Steps[a * n + b] = (byte)Math.Min(MovePlanner.MaxSwaps + 1, columns + rows);
                RowLineSteps[a * n + b] = (byte)Math.Min(2 * MovePlanner.MaxSwaps + 1, columns + 2 * rows);
                ColumnLineSteps[a * n + b] = (byte)Math.Min(2 * MovePlanner.MaxSwaps + 1, 2 * columns + rows);
            }
        }

        Neighbours = new int[n * 4];
        Columns = new byte[n];
        Rows = new byte[n];
        for (int i = 0; i < n; i++)
        {
            int c = i / h, r = i % h;
            Columns[i] = (byte)c;
            Rows[i] = (byte)r;
            Neighbours[i * 4] = c > 0 ? i - h : -1;
            Neighbours[i * 4 + 1] = c + 1 < w ? i + h : -1;
            Neighbours[i * 4 + 2] = r > 0 ? i - 1 : -1;
            Neighbours[i * 4 + 3] = r + 1 < h ? i + 1 : -1;
        }

        // The swaps near each swap: a cell of one within three steps of a cell of the other.
        var near = new List<int>[swaps];
        for (int s = 0; s < swaps; s++)
        {
            near[s] = new List<int>();
            for (int t = 0; t < swaps; t++)
            {
                if (t == s) continue;
                int d = Math.Min(Math.Min(Steps[swapA[s] * n + swapA[t]], Steps[swapA[s] * n + swapB[t]]),
                    Math.Min(Steps[swapB[s] * n + swapA[t]], Steps[swapB[s] * n + swapB[t]]));
                if (d <= 3) near[s].Add(t);
            }
        }
        (NearStart, Near) = BoardLines.Flatten(near);

        // Every (line, swap) where the swap touches the line, listed for each cell among the line's
        // and the swap's: lines in order, and within a line its swaps in order, so each list is sorted.
        var combosAt = new List<(int line, int swap)>[n];
        for (int i = 0; i < n; i++) combosAt[i] = new List<(int, int)>();
        Span<int> cells = stackalloc int[5];
        for (int l = 0; l < lines; l++)
        {
            for (int k = Lines.LineSwapStart[l]; k < Lines.LineSwapStart[l + 1]; k++)
            {
                int s = Lines.LineSwaps[k];
                int count = 0;
                cells[count++] = lineCells[l * 3];
                cells[count++] = lineCells[l * 3 + 1];
                cells[count++] = lineCells[l * 3 + 2];
                if (!cells[..count].Contains(swapA[s])) cells[count++] = swapA[s];
                if (!cells[..count].Contains(swapB[s])) cells[count++] = swapB[s];
                for (int c = 0; c < count; c++) combosAt[cells[c]].Add((l, s));
            }
        }

        // For each swap, those that include one of its cells, grouped by line: the two cells' sorted
        // lists merged, each pair once.
        var groupStarts = new List<int>();
        var groupLines = new List<int>();
        var groupSwaps = new List<int>();
        SwapGroupStart = new int[swaps + 1];
        for (int s = 0; s < swaps; s++)
        {
            var first = combosAt[swapA[s]];
            var second = combosAt[swapB[s]];
            int i = 0, j = 0, lastLine = -1;
            while (i < first.Count || j < second.Count)
            {
                (int line, int swap) next;
                if (j >= second.Count || (i < first.Count && first[i].CompareTo(second[j]) < 0)) next = first[i++];
                else if (i >= first.Count || second[j].CompareTo(first[i]) < 0) next = second[j++];
                else
                {
                    next = first[i++];
                    j++;
                }
                if (next.line != lastLine)
                {
                    groupStarts.Add(groupSwaps.Count);
                    groupLines.Add(next.line);
                    lastLine = next.line;
                }
                groupSwaps.Add(next.swap);
            }
            SwapGroupStart[s + 1] = groupLines.Count;
        }
        groupStarts.Add(groupSwaps.Count);
        GroupStart = groupStarts.ToArray();
        GroupLine = groupLines.ToArray();
        GroupSwaps = groupSwaps.ToArray();
    }
}
