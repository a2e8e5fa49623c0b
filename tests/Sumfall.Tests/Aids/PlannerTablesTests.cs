/*
 * Rebuilds the planner's lookup tables for several board sizes the slow way and compares them with
 * those PlannerTables.For returns. The theory takes one size at a time and hands the BoardLines
 * held by the tables to Plainly, so swap and line numbers mean the same on both sides. Plainly
 * tries every swap against every other swap and every line, then returns flat arrays with their
 * start offsets. The arrays are compared element by element, so the order of the entries counts as
 * well as their content.
 */
using Sumfall.Aids;

namespace Sumfall.Tests;

public class PlannerTablesTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 5)]
    [InlineData(3, 3)]
    [InlineData(5, 7)]
    [InlineData(6, 8)]
    [InlineData(8, 10)]
    [InlineData(10, 4)]
    public void A_size_s_tables_are_made_once_and_hold_what_the_plain_construction_gives(int w, int h)
    {
        var tables = PlannerTables.For(w, h);
        // Both checks are on the reference: a second request must return the same object, and the
        // lines inside must be the shared ones of that size.
        Assert.Same(tables, PlannerTables.For(w, h));
        Assert.Same(tables.Lines, BoardLines.For(w, h));
        var (swapGroupStart, groupStart, groupLine, groupSwaps, nearStart, near) = Plainly(tables.Lines);
        Assert.Equal(nearStart, tables.NearStart);
        Assert.Equal(near, tables.Near);
        Assert.Equal(swapGroupStart, tables.SwapGroupStart);
        Assert.Equal(groupStart, tables.GroupStart);
        Assert.Equal(groupLine, tables.GroupLine);
        Assert.Equal(groupSwaps, tables.GroupSwaps);
    }

    // The groups straight from their definition: for each swap s, every (line, swap touching the line)
    // whose cells together include a cell of s, sorted by line and then swap, grouped by line.
    private static (int[], int[], int[], int[], int[], int[]) Plainly(BoardLines lines)
    {
        int h = lines.Height;
        int swaps = lines.SwapA.Length;
        // A cell's number is column * height + row. With a height of 7, cell 9 is column 1, row 2,
        // and its distance to cell 0 is 1 + 2 = 3.
        int Distance(int a, int b) => Math.Abs(a / h - b / h) + Math.Abs(a % h - b % h);
        int[] Cells(int s) => new[] { lines.SwapA[s], lines.SwapB[s] };
        int[] LineCellsOf(int l) => new[] { lines.LineCells[l * 3], lines.LineCells[l * 3 + 1], lines.LineCells[l * 3 + 2] };

        var nearStart = new List<int> { 0 };
        var near = new List<int>();
        for (int s = 0; s < swaps; s++)
        {
            for (int t = 0; t < swaps; t++)
            {
                // The closest pair of cells decides, and a distance of exactly 3 still counts. Two
                // swaps sharing a cell are at distance 0; only the swap itself is left out.
                if (t != s && Cells(s).SelectMany(x => Cells(t).Select(y => Distance(x, y))).Min() <= 3) near.Add(t);
            }
            // The end of one list is the start of the next: the neighbours of s stand in near from
            // nearStart[s] up to, not including, nearStart[s + 1].
            nearStart.Add(near.Count);
        }

        var swapGroupStart = new List<int> { 0 };
        var groupStart = new List<int>();
        var groupLine = new List<int>();
        var groupSwaps = new List<int>();
        for (int s = 0; s < swaps; s++)
        {
            // Tuples sort by line first and then by swap, so all pairs of one line come out
            // together, which the grouping below relies on.
            var pairs = new SortedSet<(int line, int swap)>();
            for (int l = 0; l < lines.LineCount; l++)
            {
                for (int t = 0; t < swaps; t++)
                {
                    if (!Cells(t).Intersect(LineCellsOf(l)).Any()) continue;
                    if (LineCellsOf(l).Concat(Cells(t)).Intersect(Cells(s)).Any()) pairs.Add((l, t));
                }
            }
            int last = -1;
            foreach (var (line, swap) in pairs)
            {
                // No line has the number -1, so the first pair of each swap opens a group even
                // when the previous swap ended on the same line.
                if (line != last)
                {
                    groupStart.Add(groupSwaps.Count);
                    groupLine.Add(line);
                    last = line;
                }
                groupSwaps.Add(swap);
            }
            swapGroupStart.Add(groupLine.Count);
        }
        // Closes the last group, which makes groupStart one longer than groupLine. Without any
        // swap it holds just the 0 added here.
        groupStart.Add(groupSwaps.Count);
        return (swapGroupStart.ToArray(), groupStart.ToArray(), groupLine.ToArray(), groupSwaps.ToArray(), nearStart.ToArray(), near.ToArray());
    }
}
