using System.Globalization;
using Sumfall.Platform;

namespace Sumfall;

public sealed partial class FindMatches
{
    // The number tiles of the board, reused by every call so that picking a target allocates nothing.
    private readonly List<(int c, int r, int digit)> _numberCells = new();

    /// <summary>Set when the last call could not form a new target and kept the old one.</summary>
    public bool KeptPreviousTarget { get; private set; }

    /// <summary>Raised with the two digits after a new target has been chosen (checks and statistics).</summary>
    public event Action<int, int>? TargetChosen;

    /// <summary>
    /// Chooses the level's target from two number tiles really on the board and one of the level's
    /// operators, shows it and starts a scan. During the first-play tutorial it alternates 5 and 9.
    /// </summary>
    public void numgenerator()
    {
        KeptPreviousTarget = false;
        if (board.tut_int == 0)
        {
            if (Engine.Log.Enabled) Engine.Log.Write($"tutorial count : {tutorialCount},  {Key}");
            if (tutorialCount == 0)
            {
                tutorialCount = 1;
                Key = 5;
            }
            else if (tutorialCount >= 1)
            {
                tutorialCount = 0;
                Key = 9;
            }
            if (Engine.Log.Enabled) Engine.Log.Write($"tutorial count : {tutorialCount},  {Key}");
            text.Text = NumberText.Of(Key);
            FindAllMatches();
            return;
        }

        if (!TryDrawTarget(out int key, out var first, out var second, out string? why))
        {
            KeepTarget(why!);
            return;
        }
        if (Engine.Log.Enabled)
        {
            // Written into a buffer on the stack: a new target's lines make no strings.
            Span<char> line = stackalloc char[64];
            if (line.TryWrite(CultureInfo.InvariantCulture, $"Number1:{first.digit}lcation{first.c}{first.r}", out int n))
                Engine.Log.Write(LogLevel.Debug, line[..n]);
            if (line.TryWrite(CultureInfo.InvariantCulture, $"Number2:{second.digit}location{second.c}{second.r}", out n))
                Engine.Log.Write(LogLevel.Debug, line[..n]);
        }
        ShowTarget(key, first.digit, second.digit);
    }

    /// <summary>
    /// Draws a target by the level's rule, showing nothing: two number tiles really on the board
    /// and one of the level's operators. False, with the reason, when the board offers none (then
    /// the target should stay as it is).
    /// </summary>
    public bool TryDrawTarget(out int key, out int n1, out int n2)
    {
        bool drawn = TryDrawTarget(out key, out var first, out var second, out _);
        n1 = first.digit;
        n2 = second.digit;
        return drawn;
    }

    private bool TryDrawTarget(out int key, out (int c, int r, int digit) first, out (int c, int r, int digit) second, out string? why)
    {
        key = Key;
        why = null;
        CollectNumberCells();
        int low = board.OperatorDownRng, high = board.OperatorRng;
        if (!TryDrawPair(low, high, out first, out second))
        {
            why = "the board holds no two number tiles that make a target";
            return false;
        }
        if (!TryTarget(low, high, first.digit, second.digit, out key))
        {
            if (IsKnownRange(low, high))
            {
                why = "none of the level's operators is on the board";
                return false;
            }
            key = Key; // a range the rules do not know keeps the target
        }
        return true;
    }

    /// <summary>Shows a new target drawn from the two digits, and starts a scan for it.</summary>
    public void ShowTarget(int key, int n1, int n2)
    {
        KeptPreviousTarget = false;
        Key = key;
        text.Text = NumberText.Of(Key);
        FindAllMatches();
        TargetChosen?.Invoke(n1, n2);
        var levels = LevelAndStarsHandler.instance;
        if (levels == null || levels.SelectedLevel <= 1) OnTargetChange();
    }

    private void KeepTarget(string why)
    {
        KeptPreviousTarget = true;
        if (Engine.Log.Enabled) Engine.Log.Write($"Target stays {Key}: {why}.");
        text.Text = NumberText.Of(Key);
        FindAllMatches();
    }

    public static bool IsKnownRange(int low, int high) =>
        (low, high) is (0, 1) or (1, 2) or (2, 3) or (3, 4) or (0, 2) or (1, 3) or (3, 5) or (6, 8) or (5, 7) or (0, 4);

    /// <summary>The ranges on which the two digits must divide evenly before a target is made.</summary>
    public static bool NeedsDividingPair(int low, int high) => (low, high) is (3, 4) or (3, 5) or (6, 8) or (5, 7);

    private void CollectNumberCells()
    {
        _numberCells.Clear();
        var grid = board.allDots;
        if (grid == null) return;
        int w = Math.Min(board.width, grid.GetLength(0)), h = Math.Min(board.height, grid.GetLength(1));
        for (int c = 0; c < w; c++)
        {
            for (int r = 0; r < h; r++)
            {
                var tile = grid[c, r];
                // Only tiles that are still there: a cell a cascade has emptied, or a tile on its way out, is no choice.
                if (!tile.Present() || tile!.RemovalPending || Board.IsOperatorTag(tile.tag)) continue;
                _numberCells.Add((c, r, Digit(tile)));
            }
        }
    }

    /// <summary>
    /// Two different number cells, each uniform over the board's number tiles; on a division range
    /// the pair is drawn again until the larger digit is a multiple of the smaller, which is a
    /// uniform choice among the pairs that divide.
    /// </summary>
    private bool TryDrawPair(int low, int high, out (int c, int r, int digit) first, out (int c, int r, int digit) second)
    {
        first = second = default;
        int count = _numberCells.Count;
        if (count < 2) return false;
        DrawTwo(out first, out second);
        if (!NeedsDividingPair(low, high)) return true;

        int remainder = Remainder(first.digit, second.digit);
        if (Engine.Log.Enabled) Engine.Log.Write($"Specificly for division : {remainder}");
        if (remainder == 0) return true;

        int dividing = 0;
        for (int i = 0; i < count; i++)
            for (int k = 0; k < count; k++)
                if (i != k && Remainder(_numberCells[i].digit, _numberCells[k].digit) == 0) dividing++;
        if (dividing == 0) return false;
        int pick = Engine.Random.Range(0, dividing);
        for (int i = 0; i < count; i++)
        {
            for (int k = 0; k < count; k++)
            {
                if (i == k || Remainder(_numberCells[i].digit, _numberCells[k].digit) != 0) continue;
                if (pick-- == 0)
                {
                    first = _numberCells[i];
                    second = _numberCells[k];
                    return true;
                }
            }
        }
        return false;
    }

    private void DrawTwo(out (int c, int r, int digit) first, out (int c, int r, int digit) second)
    {
        int count = _numberCells.Count;
        int a = Engine.Random.Range(0, count);
        int b = Engine.Random.Range(0, count - 1);
        if (b >= a) b++;
        first = _numberCells[a];
        second = _numberCells[b];
    }

    /// <summary>The larger digit modulo the smaller; a zero divisor never divides.</summary>
    private static int Remainder(int n1, int n2)
    {
        int larger = Math.Max(n1, n2), smaller = Math.Min(n1, n2);
        return smaller == 0 ? -1 : larger % smaller;
    }

    private static int Quotient(int n1, int n2)
    {
        int larger = Math.Max(n1, n2), smaller = Math.Min(n1, n2);
        return smaller == 0 ? 0 : larger / smaller;
    }

    private bool Has(int kind) => opsnum[kind] >= 1;

    /// <summary>The target of a pair by the level's range. False when the range's rule finds none of its kinds.</summary>
    private bool TryTarget(int low, int high, int n1, int n2, out int key)
    {
        int sum = n1 + n2, difference = Math.Abs(n1 - n2), product = n1 * n2, quotient = Quotient(n1, n2);
        key = Key;
        switch ((low, high))
        {
            case (0, 1): key = sum; return true;
            case (1, 2): key = difference; return true;
            case (2, 3): key = product; return true;
            case (3, 4): key = quotient; return true;
            case (0, 2): return Choose(1, difference, 0, sum, out key);
            case (1, 3): return Choose(1, difference, 2, product, out key);
            case (3, 5): return Choose(0, sum, 3, quotient, out key);
            case (6, 8): return Choose(1, difference, 3, quotient, out key);
            case (5, 7): return Choose(2, product, 3, quotient, out key);
            case (0, 4): return FourWay(sum, difference, product, quotient, out key);
            default: return false;
        }
    }

    /// <summary>Prefers each kind half of the time, taking the other when the preferred one is not on the board.</summary>
    private bool Choose(int firstKind, int firstValue, int secondKind, int secondValue, out int key)
    {
        key = Key;
        int h = Engine.Random.Range(0, 2);
        if (h == 0 && Has(firstKind)) { key = firstValue; return true; }
        if (Has(secondKind)) { key = secondValue; return true; }
        if (Has(firstKind)) { key = firstValue; return true; }
        return false;
    }

    /// <summary>
    /// The rule for boards with all four operators: a sum or difference chosen first is replaced by
    /// the product or the quotient when those kinds are on the board.
    /// </summary>
    private bool FourWay(int sum, int difference, int product, int quotient, out int key)
    {
        key = Key;
        if (!Has(0) && !Has(1) && !Has(2) && !Has(3)) return false;
        int h = Engine.Random.Range(0, 4);
        bool pending = false;
        while (true)
        {
            bool skipToQuotient = false;
            if (h == 0 && Has(0))
            {
                key = sum;
                pending = false;
            }
            else if (Has(1))
            {
                key = difference;
                pending = false;
                skipToQuotient = true;
            }
            else
            {
                pending = true;
            }
            if (!skipToQuotient && Has(2))
            {
                key = product;
                return true;
            }
            if (Has(3))
            {
                key = quotient;
                return true;
            }
            h = 0;
            if (!pending) return true;
        }
    }
}
