using BenchmarkDotNet.Running;

namespace Sumfall.Benchmarks;

/// <summary>
/// Frame benchmarks of the headless game. Run in Release from the repository root:
/// <c>dotnet run -c Release --project bench/Sumfall.Benchmarks -- --filter '*'</c>
/// (<c>--filter '*SteadyPlay*'</c> for one benchmark, <c>--list flat</c> to see them all).
/// </summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
