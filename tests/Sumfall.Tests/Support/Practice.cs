using Sumfall.Platform;

namespace Sumfall.Tests;

/// <summary>A practice board on the play screen, laid out by hand, with a target of the test's choosing.</summary>
public static class Practice
{
    public static TestGame Laid(int key, int low, int high, params string[] rowsTopFirst)
    {
        var cells = rowsTopFirst[0].Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
        var g = TestGame.WithBoard(cells, rowsTopFirst.Length, low, high);
        g.Host.Frame();
        g.Settle();
        g.Host.RunFor(0.5f); // the first scan of the random board is over
        var grid = g.Board.allDots!;
        foreach (var t in grid)
            if (t.Present()) g.Engine.Remove(t);
        BoardLayout.Lay(g, low, high, rowsTopFirst);
        g.Matcher.Key = key;
        g.Host.Label("MovesLabel").Text = "20";
        return g;
    }
}
