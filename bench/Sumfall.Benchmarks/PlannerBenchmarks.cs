using BenchmarkDotNet.Attributes;
using Sumfall.Aids;
using Sumfall.Headless;
using Sumfall.Platform;
using Sumfall.SceneSetup;
using Sumfall.Settings;

namespace Sumfall.Benchmarks;

/// <summary>
/// The move planner at its worst: the largest board free play offers (8 × 10) with all four signs,
/// and the target that costs the search the most line checks. A target the board's tiles cannot
/// make within three swaps is mostly told at once from how far the tiles it needs lie; the costly
/// ones are those with a plan of three swaps found late, or none where the tiles lie near.
/// <para>
/// <see cref="PlanAtOnce"/> is the whole search in one go. The hint spreads it over frames, at most
/// <see cref="SwapHint.FrameWork"/> line checks in each, over the last seconds of its wait:
/// <see cref="FirstPlanningFrame"/> is the frame in which the hint reads the board and starts the
/// plan, <see cref="PlanningFrame"/> one of the frames after it, each a whole frame of the headless game at rest with its slice of the plan. The goal
/// for those is 2 ms of the game thread, and no allocation.
/// </para>
/// </summary>
[Config(typeof(FrameJobConfig))]
[MemoryDiagnoser]
public class PlannerBenchmarks
{
    private HeadlessHost _host = null!;
    private Board _board = null!;
    private FindMatches _matcher = null!;
    private GameSettings _settings = null!;
    private SwapHint _hint = null!;
    private readonly MovePlanner _planner = new();
    private int _key;

    /// <summary>Line checks of the whole search for the chosen target, and the frames the hint takes for it.</summary>
    public long Work { get; private set; }

    [GlobalSetup]
    public void BuildScene()
    {
        _host = new HeadlessGame { Seed = 3, Scene = new SceneOptions { DirectBoard = (8, 10), Range = (0, 4) } }.Start();
        var rest = new HeadlessBoardRest(_host);
        rest.Settle();
        _board = Board.instance!;
        _matcher = FindMatches.instance!;
        _settings = _host.Engine.FindActive<GameSettings>()!;
        _hint = _host.Engine.FindActive<SwapHint>()!;
        if (!_planner.Load(_board)) throw new InvalidOperationException("The board has no grid.");
        long most = -1;
        SwapPlan worst = SwapPlan.NotFound;
        for (int key = 0; key <= 81; key++)
        {
            long before = _planner.Work;
            var plan = _planner.Plan(key, PlanLimits.Free);
            long work = _planner.Work - before;
            if (work > most)
            {
                most = work;
                _key = key;
                worst = plan;
            }
        }
        Work = most;
        _matcher.Key = _key;
        Console.WriteLine($"// Worst target {_key} (plan: {worst}): {most} line checks, {(most + SwapHint.FrameWork - 1) / SwapHint.FrameWork} frames of the hint.");
    }

    [Benchmark]
    public SwapPlan PlanAtOnce() => _planner.Plan(_key, PlanLimits.Free);

    [IterationSetup(Target = nameof(RestingFrame))]
    public void HintsOff()
    {
        _matcher.Key = _key;
        _settings.SetHints(false);
        _host.Frame();
    }

    /// <summary>The same board at rest with hints off: the frame without the planner, to tell its share.</summary>
    [Benchmark(Baseline = true)]
    [InvocationCount(1)]
    public void RestingFrame() => _host.Frame();

    [IterationSetup(Target = nameof(FirstPlanningFrame))]
    public void RestartHint()
    {
        // Hints off for a frame forget the plan and start the wait over; the plan begins in the
        // first frame of the wait's last stretch.
        _matcher.Key = _key;
        _settings.SetHints(false);
        _host.Frame();
        _settings.SetHints(true);
        if (!_host.RunUntil(() => _hint.QuietFor >= SwapHint.QuietSeconds - SwapHint.PlanAheadSeconds, SwapHint.QuietSeconds))
            throw new InvalidOperationException("The board did not stay at rest.");
        if (_hint.PlanBegun) throw new InvalidOperationException("The plan began before its time.");
    }

    [Benchmark]
    [InvocationCount(1)]
    public void FirstPlanningFrame() => _host.Frame();

    [IterationCleanup(Target = nameof(FirstPlanningFrame))]
    public void CheckPlanBegun()
    {
        if (!_hint.PlanBegun) throw new InvalidOperationException("The frame measured did not plan.");
    }

    [IterationSetup(Target = nameof(PlanningFrame))]
    public void RestartHintAndStart()
    {
        RestartHint();
        _host.Frame();
    }

    [Benchmark]
    [InvocationCount(1)]
    public void PlanningFrame() => _host.Frame();
}

/// <summary>Steps a headless game until its board rests: no clear, no flagged tile, nothing scheduled.</summary>
internal sealed class HeadlessBoardRest
{
    private readonly HeadlessHost _host;

    public HeadlessBoardRest(HeadlessHost host) => _host = host;

    public void Settle()
    {
        _host.Frames(120);
        var board = Board.instance ?? throw new InvalidOperationException("The scene has no board.");
        for (int i = 0; i < 36_000 && !(board.IsAtRest() && _host.Engine.Scheduler.PendingCount == 0); i++) _host.Frame();
        if (!board.IsAtRest()) throw new InvalidOperationException("The board did not come to rest.");
    }
}
