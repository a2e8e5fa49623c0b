using System.Numerics;
using System.Text.Json;
using Sumfall.Platform;
using Sumfall.SceneSetup;

namespace Sumfall.Headless;

public sealed record SimulationOptions(int Width, int Height, int Low, int High, float Seconds, int Seed);

public sealed class SimulationResult
{
    public long Frames { get; set; }
    public int Swipes { get; set; }
    public int EquationsSolved { get; set; }
    public int Score { get; set; }
    public int Cascades { get; set; }
    public int MaxCascadeDepth { get; set; }
    /// <summary>Times the board came to rest, and of those how often no single swap made the target.</summary>
    public int Rests { get; set; }
    public int RestsWithoutMove { get; set; }
    /// <summary>Rests with no way to a line within three swaps.</summary>
    public int RestsWithoutPlan { get; set; }
    public double FramesPerSecond { get; set; }
    public double BytesPerFrame { get; set; }
    public List<string> Violations { get; set; } = new();

    public string ToJson() => JsonSerializer.Serialize(this, ReportJson.Default.SimulationResult);
}

/// <summary>
/// Plays the real scene headless at 60 frames a second with random swipes, one whenever input
/// is open, and checks the board's invariants whenever it comes to rest.
/// </summary>
public sealed class Simulation
{
    private const float FrameSeconds = HeadlessHost.DefaultFrameSeconds;
    private readonly SimulationOptions _options;
    private readonly HeadlessHost _host;
    private readonly Engine _engine;
    private readonly Random _player;
    private readonly Dictionary<string, int> _violations = new();
    private readonly SolvedOnce _solvedOperators = new();
    private readonly BoardChecks _checks = new();
    private readonly Action<string> _violation;
    private int _swipes;
    private readonly RestCounter _rests = new();

    public Simulation(SimulationOptions options)
    {
        _options = options;
        _host = new HeadlessGame
        {
            Seed = options.Seed,
            Scene = new SceneOptions { DirectBoard = (options.Width, options.Height), Range = (options.Low, options.High) },
            FrameSeconds = FrameSeconds,
        }.Start();
        _engine = _host.Engine;
        _player = new Random(unchecked(options.Seed * 31 + 7));
        _violation = Violation;
    }

    private Board Board => Board.instance!;
    private FindMatches Matcher => FindMatches.instance!;

    public SimulationResult Run()
    {
        _host.Frame(); // the board is built in the first frame
        // An endless board: the moves never run out, so the simulation can play for as long as asked.
        GameHandler.instance!.Moves.Text = (int.MaxValue / 2).ToString();
        Matcher.Solved += OnSolved;
        Matcher.TargetChosen += OnTargetChosen;

        long total = (long)Math.Round(_options.Seconds / FrameSeconds);
        long frames = 1;
        var meter = RunMeter.Start();
        Vector2? pendingRelease = null;
        bool wasAtRest = false;
        while (frames < total)
        {
            if (pendingRelease is Vector2 release)
            {
                _engine.Input.PointerMove(release);
                _engine.Input.PointerUp(release);
                pendingRelease = null;
            }
            else if (Board.currentState == GameState.move && TryPickSwipe(out var from, out var to))
            {
                _engine.Input.PointerDown(from);
                pendingRelease = to;
                _swipes++;
            }
            _host.Frame();
            frames++;
            // Nothing on the board changes while it stays at rest, so each stretch of rest is
            // checked once, when it begins.
            // One look at the cells for both checks: every tile the grid holds in its cell for the
            // simulation's own, every live one for the board's rest the rest counter judges.
            var rest = Board.ReadRest();
            bool atRest = rest.Settled && rest.HeldTilesHome;
            if (atRest && !wasAtRest) CheckBoard();
            wasAtRest = atRest;
            _rests.Observe(Board.currentState == GameState.move && rest.AtRest, Board, Matcher.Key);
        }
        var cost = meter.Read(frames);

        return new SimulationResult
        {
            Frames = frames,
            Swipes = _swipes,
            EquationsSolved = Matcher.SolvedCount,
            Score = int.TryParse(Matcher.Score.Text, out int s) ? s : 0,
            Cascades = Board.CascadeCount,
            MaxCascadeDepth = Board.MaxCascadeDepth,
            Rests = _rests.Rests,
            RestsWithoutMove = _rests.RestsWithoutMove,
            RestsWithoutPlan = _rests.RestsWithoutPlan,
            FramesPerSecond = cost.FramesPerSecond,
            BytesPerFrame = cost.BytesPerFrame,
            Violations = _violations.Select(v => v.Value > 1 ? $"{v.Key} (x{v.Value})" : v.Key).ToList(),
        };
    }

    private bool TryPickSwipe(out Vector2 from, out Vector2 to)
    {
        from = to = default;
        int w = Board.width, h = Board.height;
        if (w <= 0 || h <= 0) return false;
        int c = _player.Next(w), r = _player.Next(h);
        var tile = Board.allDots![c, r];
        if (!tile.Present()) return false;
        var (dx, dy) = _player.Next(4) switch { 0 => (1f, 0f), 1 => (-1f, 0f), 2 => (0f, 1f), _ => (0f, -1f) };
        var p = tile!.position;
        from = _engine.WorldToScreen(new Vector3(p.X, p.Y, 0));
        to = _engine.WorldToScreen(new Vector3(p.X + dx * 0.8f, p.Y + dy * 0.8f, 0));
        return true;
    }

    private void Violation(string what)
    {
        _violations[what] = _violations.TryGetValue(what, out int n) ? n + 1 : 1;
    }

    private void OnSolved(GameObject operatorTile)
    {
        if (!_solvedOperators.Note(operatorTile)) Violation("an operator tile was solved twice");
    }

    private void CheckBoard() => _checks.Check(Board, Matcher, _violation);

    private void OnTargetChosen(int n1, int n2)
    {
        int key = Matcher.Key;
        int low = Board.OperatorDownRng, high = Board.OperatorRng;
        if (!FindMatches.IsKnownRange(low, high)) return;
        var digits = new List<int>();
        var grid = Board.allDots!;
        for (int c = 0; c < Board.width; c++)
            for (int r = 0; r < Board.height; r++)
                if (grid[c, r] is { } t && t.Present() && !t.RemovalPending && !Board.IsOperatorTag(t.tag)) digits.Add(FindMatches.Digit(t));
        bool formable = false, anyPair = false;
        for (int i = 0; i < digits.Count && !formable; i++)
        {
            for (int j = 0; j < digits.Count && !formable; j++)
            {
                if (i == j) continue;
                foreach (int value in TargetsOf(low, high, digits[i], digits[j]))
                {
                    anyPair = true;
                    if (value == key) { formable = true; break; }
                }
            }
        }
        if (anyPair && !formable) Violation("a new target is no value the range can form from two digits on the board");
    }

    /// <summary>The values a range can make of two digits, as the generator makes them.</summary>
    private static IEnumerable<int> TargetsOf(int low, int high, int a, int b)
    {
        int larger = Math.Max(a, b), smaller = Math.Min(a, b);
        bool divides = smaller != 0 && larger % smaller == 0;
        int quotient = smaller == 0 ? 0 : larger / smaller;
        bool dividingRange = FindMatches.NeedsDividingPair(low, high);
        if (dividingRange && !divides) yield break;
        switch ((low, high))
        {
            case (0, 1): yield return a + b; break;
            case (1, 2): yield return Math.Abs(a - b); break;
            case (2, 3): yield return a * b; break;
            case (3, 4): yield return quotient; break;
            case (0, 2): yield return Math.Abs(a - b); yield return a + b; break;
            case (1, 3): yield return Math.Abs(a - b); yield return a * b; break;
            case (3, 5): yield return a + b; yield return quotient; break;
            case (6, 8): yield return Math.Abs(a - b); yield return quotient; break;
            case (5, 7): yield return a * b; yield return quotient; break;
            case (0, 4): yield return a + b; yield return Math.Abs(a - b); yield return a * b; yield return quotient; break;
        }
    }
}

/// <summary>
/// The operator tiles solved so far, each in the life it was solved in: a cleared tile made again as
/// a new one (see <see cref="Template.Recycled"/>) is a new tile, which may be solved once more.
/// </summary>
public sealed class SolvedOnce
{
    private readonly HashSet<(GameObject tile, int life)> _solved = new();

    /// <summary>Notes a solved tile; false when that tile was already solved in this life of it.</summary>
    public bool Note(GameObject tile) => _solved.Add((tile, tile.Life));
}
