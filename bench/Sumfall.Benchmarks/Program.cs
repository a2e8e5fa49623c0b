using BenchmarkDotNet.Running;

namespace Sumfall.Benchmarks;

/// <summary>
/// Frame benchmarks of the headless game. Run in Release from the repository root:
/// <c>dotnet run -c Release --project bench/Sumfall.Benchmarks -- --filter '*'</c>
/// (<c>--filter '*SteadyPlay*'</c> for one benchmark, <c>--list flat</c> to see them all).
/// <para>
/// <c>side-by-side</c> runs the game's window against a bare raylib program instead (under a
/// display; see <see cref="SideBySide"/>), and <c>bare</c> runs that program alone.
/// <c>stage-side-by-side</c> and <c>bare-stage</c> do the same for a Shape Run stage at speed 6
/// (see <see cref="StageSideBySide"/>). <c>shipped</c> measures the packaged game against both bare
/// programs and holds it to its limits (see <see cref="Shipped"/>).
/// </para>
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "shipped") return Shipped.Run(args[1..]);
        if (args.Length > 0 && args[0] == "side-by-side") return SideBySide.Run(args[1..]);
        if (args.Length > 0 && args[0] == "stage-side-by-side") return StageSideBySide.Run(args[1..]);
        if (args.Length > 0 && args[0] == "bare-stage") return BareStage.Run(SideBySide.Option(args, "--frames", 600), args.Contains("--gradient"));
        if (args.Length > 0 && args[0] == "bare-board") return BareBoard.Run(SideBySide.Option(args, "--frames", 600));
        if (args.Length > 0 && args[0] == "bare") return BareRaylib.Run(SideBySide.Option(args, "--frames", 600), args.Contains("--msaa"));
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
