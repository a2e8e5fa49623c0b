using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Perfolizer.Horology;

namespace Sumfall.Benchmarks;

/// <summary>
/// What one frame of the real game costs, measured on the headless scene (a 6 × 8 board, all four
/// operators): one <c>Engine.Step(1/60 s)</c> through the headless host, input through removals,
/// drawing excluded. Every benchmark reports time and managed allocation per frame.
/// </summary>
[Config(typeof(FrameJobConfig))]
[MemoryDiagnoser]
public class FrameBenchmarks
{
    /// <summary>Frames in one measured clear: from the removal through the refill at 0.4 s to the new tiles at rest.</summary>
    public const int CascadeFrames = 32;

    private HeadlessBoard _scene = null!;
    private bool _swipeBack;

    [GlobalSetup]
    public void BuildScene()
    {
        _scene = new HeadlessBoard();
        _scene.WarmUp();
    }

    /// <summary>
    /// The board at rest with no input: the frame the game runs most, between swipes. Every tile
    /// snaps to its cell, the camera and the backdrop refit, the screens' animations run. Nothing
    /// changes from one frame to the next, so the frames are measured back to back.
    /// </summary>
    [Benchmark]
    public void SteadyPlay() => _scene.Host.Frame();

    // Each clear starts from a board at rest with a fresh line of three tiles flagged.
    [IterationSetup(Targets = new[] { nameof(ClearFrame), nameof(DuringCascade) })]
    public void FlagLine()
    {
        _scene.SettleToRest();
        _scene.FlagClear();
    }

    /// <summary>
    /// The single frame in which three flagged tiles leave the board: the operator tile's update
    /// removes them, builds a burst, sparks and a flash for each, plays the clear sound and starts
    /// the collapse, which moves the tiles above into their new cells at once.
    /// </summary>
    [Benchmark]
    [InvocationCount(1)]
    public void ClearFrame() => _scene.Host.Frame();

    /// <summary>
    /// The mean frame of a clear, over its first <see cref="CascadeFrames"/> frames (0.53 s): the
    /// removal frame above, the tiles falling into the gap, the frames the bursts and flashes play
    /// through the 0.4 s collapse wait, the refill that drops three new tiles from above, and their
    /// slide into place. The cascade check and the new target come later and are not in it.
    /// </summary>
    [Benchmark(OperationsPerInvoke = CascadeFrames)]
    [InvocationCount(1)]
    public void DuringCascade()
    {
        var host = _scene.Host;
        for (int i = 0; i < CascadeFrames; i++) host.Frame();
    }

    // A press on a tile in the middle of the board, run as its own frame; the release is queued.
    // The swipe alternates right and back, so the same two tiles trade places every time.
    [IterationSetup(Target = nameof(SwipeFrame))]
    public void PressTile()
    {
        _scene.SettleToRest();
        _scene.PrepareSwipeRight(_swipeBack ? 3 : 2, 4);
        _swipeBack = !_swipeBack;
    }

    /// <summary>
    /// The frame in which a swipe is released: the tile reads the swipe, swaps with its neighbour
    /// and starts its move check, which asks for an equation scan.
    /// </summary>
    [Benchmark]
    [InvocationCount(1)]
    public void SwipeFrame() => _scene.Host.Frame();
}

/// <summary>
/// One job that fits the whole run into well under a minute: 100 ms samples for the steady frame,
/// single-invocation samples (one frame, or one clear) for the benchmarks that need a fresh board
/// before each sample. No forced collection between samples: a full collection right before a
/// single measured frame leaves the caches cold and would time the collection's aftermath instead
/// of the frame. The frames allocate little enough that no collection falls inside a sample.
/// The single-invocation samples are far below 100 ms, so BenchmarkDotNet warns about the minimum
/// iteration time for them; that is expected, the timer is good to well under a microsecond.
/// </summary>
public sealed class FrameJobConfig : ManualConfig
{
    public FrameJobConfig()
    {
        AddJob(Job.Default
            .WithLaunchCount(1)
            .WithWarmupCount(10)
            .WithIterationCount(100)
            .WithIterationTime(TimeInterval.FromMilliseconds(100))
            .WithGcForce(false)
            .WithId("Frame"));
    }
}
