/*
 * Runs the same stage twice with one seed and expects equal spawns, taps and score, so a run can
 * be reproduced.
 */
using Sumfall.Headless;

namespace Sumfall.Tests;

public class StageSimulationTests
{
    [Fact]
    public void A_seed_repeats_a_stage_run()
    {
        var a = new StageSimulation(3, 11).Run(20f);
        var b = new StageSimulation(3, 11).Run(20f);
        Assert.Equal((a.Spawns, a.GreenTaps, a.RedTaps, a.Score), (b.Spawns, b.GreenTaps, b.RedTaps, b.Score));
    }
}
